namespace QuorinHot;

/// <summary>
/// The download planner as the manifest manager drives it: bring the required bundles up to date (or only
/// register those already present) and call back once they are present and registered in the manager's
/// <see cref="RamManifest"/>.
/// </summary>
public interface IDownloadPlanner
{
    void Download(Callback onFinished);

    void SkipDownload(Callback onFinished);
}
