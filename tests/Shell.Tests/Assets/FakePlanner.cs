using KZ.Engine;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

/// <summary>
/// A download planner that downloads nothing: it registers every bundle of the local manifest in the
/// manager's RAM catalogue and calls back at once, from inside the manager's creation.
/// </summary>
public sealed class FakePlanner : Behaviour, IDownloadPlanner
{
    public List<string> Calls { get; } = [];

    public void Download(Callback onFinished) => Finish("Download", onFinished);

    public void SkipDownload(Callback onFinished) => Finish("SkipDownload", onFinished);

    private void Finish(string call, Callback callback)
    {
        Calls.Add(call);
        ManifestManager manager = ManifestManager.Instance!;
        foreach (AB ab in ManifestManager.GetManifest().GetABs())
        {
            manager.RamManifestAddAb(ab.bundle);
        }

        callback();
    }
}
