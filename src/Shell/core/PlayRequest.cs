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

    /// <summary>Where an automatic run saves pictures of its moments (a window only draws them); absent saves none.</summary>
    public string? ShotsFolder { get; set; }

    /// <summary>
    /// Why the game logic refused an input the request named (a damaged replay file); absent while none was
    /// refused. The program that started the run ends with its data-error code when it is set.
    /// </summary>
    public string? RefusedInput { get; private set; }

    /// <summary>Records that an input the request named is damaged and quits the run.</summary>
    public void Refuse(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        RefusedInput = reason;
        World.Require().RequestQuit();
    }
}
