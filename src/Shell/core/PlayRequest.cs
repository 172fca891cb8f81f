using KZ.Engine;

namespace QuorinHot;

/// <summary>
/// What the program that started the run asks of the game logic beyond showing its first scene: play on its own,
/// play a recorded battle again, or record the battle it plays. Set by the client before the first scene; the game
/// logic reads it through <see cref="Current"/>.
/// </summary>
public sealed class PlayRequest
{
    /// <summary>The current run's request; a run nobody asked anything of has an empty one.</summary>
    public static PlayRequest Current => RunServices.Current.Get<PlayRequest>();

    /// <summary>From the hall through one battle in automatic mode and back, then quit.</summary>
    public bool Autoplay { get; set; }

    /// <summary>A recorded battle to play again instead of a new one; absent plays a new one.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Where to write the battle played as a replay; absent writes none.</summary>
    public string? RecordReplayPath { get; set; }
}
