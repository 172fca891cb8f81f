namespace KZ.Shell.Tests.Core;

/// <summary>
/// Conditions for the players' run-until loops that give other threads a millisecond of wall time after every
/// frame in which they do not hold yet, so loopback transfers and file reads keep pace with simulated game time.
/// </summary>
internal static class Pacing
{
    public static Func<bool> WithWallTime(Func<bool> condition) => () =>
    {
        if (condition())
        {
            return true;
        }

        Thread.Sleep(1);
        return false;
    };
}
