namespace QRFramework;

/// <summary>Where the script host is on its way from reading the game code to running the game.</summary>
public enum ScriptHostState
{
    /// <summary>Reading, checking and loading the game code; only the event dispatcher runs each frame.</summary>
    Loading,

    /// <summary>"InitGame" was called; the game has not called back yet.</summary>
    WaitingForGame,

    /// <summary>The game called back; every frame reaches its "Update".</summary>
    Running,

    /// <summary>The game code was refused or could not be started; the player was shown a tip.</summary>
    Failed,
}
