namespace QRFramework;

/// <summary>A callback with one untyped argument; a request's handler travels back to the game logic with its response.</summary>
public delegate void RequestHandler(object? data);
