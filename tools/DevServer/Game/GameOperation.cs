namespace KZ.Tools.DevServer.Game;

/// <summary>Serves one request; it answers through the request (now or later) or not at all.</summary>
public delegate void GameOperation(GameRequest request);
