namespace QuorinHot;

/// <summary>
/// A whole-bundle download prepared before its job runs: the transfer waits behind a gate and its decode is
/// armed to start the moment the packed file lands. The job's download routine adopts both; a dropped one
/// sends nothing if its gate has not opened yet, and its decode then ends without touching anything.
/// </summary>
internal sealed class ArmedDownload
{
    public ArmedDownload(string url, string bundleName, WebRequestDownloadItem transfer, DecodeCoroutine decode, Task<bool> gate)
    {
        Url = url;
        BundleName = bundleName;
        Transfer = transfer;
        Decode = decode;
        Gate = gate;
    }

    public string Url { get; }

    public string BundleName { get; }

    public WebRequestDownloadItem Transfer { get; }

    public DecodeCoroutine Decode { get; }

    /// <summary>Opens the transfer with true.</summary>
    public Task<bool> Gate { get; }

    /// <summary>Whether the download of <paramref name="url"/> into <paramref name="bundleName"/> may adopt this one.</summary>
    public bool Fits(string url, string bundleName) =>
        string.Equals(url, Url, StringComparison.Ordinal) && string.Equals(bundleName, BundleName, StringComparison.Ordinal)
        && !(Gate.IsCompleted && !(Gate.IsCompletedSuccessfully && Gate.Result));

    /// <summary>Gives the download up; a transfer whose gate has not opened is never sent.</summary>
    public void Drop() => Transfer.Destroy();
}
