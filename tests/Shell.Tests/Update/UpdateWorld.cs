using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.Players;
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Update;

/// <summary>A component that only hosts routines.</summary>
public sealed class Host : Behaviour
{
}

/// <summary>
/// A headless player on the simulated clock, a loopback content server as the version answer's content
/// address, a recording dialog backend and a record of the engine's log.
/// </summary>
public sealed class UpdateWorld : IDisposable
{
    private readonly ShellWorld shell = new();
    private readonly Reachability reachability = NetworkStatus.Reachability;

    public UpdateWorld()
    {
        UICommon.Backend = Dialogs;
        BaseDefine.BaseVmsMod.abUrl = Server.BaseUrl;
        NetworkStatus.Reachability = Reachability.WifiOrWired;
        EngineLog.MessageLogged += Record;
        Host = new SceneObject("host").AddComponent<Host>();
    }

    public LoopbackServer Server { get; } = new();

    public FakeDialogBackend Dialogs { get; } = new();

    public Host Host { get; }

    /// <summary>The package folder (streaming assets).</summary>
    public string Package => shell.Package;

    /// <summary>The local store folder.</summary>
    public string Store => shell.Data;

    public List<(LogKind Kind, string Message)> Log { get; } = [];

    public HeadlessPlayer Player => shell.Player;

    public string LocalFile(string bundle) => PathHelper.BundleToLocalFile(bundle);

    /// <summary>
    /// Runs frames until the condition holds or the game time is spent. Each frame also gives the loopback
    /// transfers a moment of wall time, so game-time time-outs do not race ahead of real I/O.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds) => Player.RunUntilWithinSeconds(Pacing.WithWallTime(condition), seconds);

    public void RunFor(double seconds) => RunUntil(static () => false, seconds);

    /// <summary>Runs the routine on the host until it ends; fails the test when it is still running after the time.</summary>
    public void RunToEnd(System.Collections.IEnumerator routine, double seconds = 600)
    {
        Routine running = Host.StartRoutine(routine);
        Assert.True(RunUntil(() => running.IsDone, seconds), "the routine did not end in time");
    }

    /// <summary>Files of the local store left by an unfinished or failed step.</summary>
    public List<string> TemporaryFiles()
    {
        var found = new List<string>();
        if (!Directory.Exists(Store))
        {
            return found;
        }

        foreach (string file in Directory.EnumerateFiles(Store, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(PathHelper.RawSuffix, StringComparison.Ordinal) || file.EndsWith(PathHelper.DecodeSuffix, StringComparison.Ordinal)
                || file.EndsWith(PathHelper.PatchedSuffix, StringComparison.Ordinal) || file.EndsWith(UrlRequest.PartialSuffix, StringComparison.Ordinal)
                || file.EndsWith(UrlRequest.ValidatorSuffix, StringComparison.Ordinal)
                || file.EndsWith(PathHelper.Suffix, StringComparison.Ordinal) || file.EndsWith(PathHelper.TempSuffix, StringComparison.Ordinal))
            {
                found.Add(Path.GetRelativePath(Store, file));
            }
        }

        return found;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Record;
        NetworkStatus.Reachability = reachability;
        Server.Dispose();
        shell.Dispose();
    }

    private void Record(LogKind kind, string message)
    {
        lock (Log)
        {
            Log.Add((kind, message));
        }
    }
}
