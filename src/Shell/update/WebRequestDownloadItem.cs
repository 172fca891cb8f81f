using System.Collections;
using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot;

/// <summary>
/// A file download over the engine's URL fetch, given up after <see cref="TimeOut"/> seconds of game time.
/// The target file appears only once the transfer is complete. A cut transfer keeps what it received, and the
/// next download of the same file asks the server for the rest only.
/// </summary>
public sealed class WebRequestDownloadItem : DownloadItem
{
    public const float TimeOut = 180f;

    private readonly TaskCompletionSource<bool> transferred = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private UrlRequest? m_webRequest;
    private UrlRequest? armed;

    public WebRequestDownloadItem(string url, string path)
        : base(url, path)
    {
    }

    public bool Success { get; private set; }

    /// <summary>
    /// Ends off the main thread as soon as the transfer has, a frame before the routine sees it: true when the
    /// file is in place. Work that follows the download can start on it without waiting for a frame.
    /// </summary>
    public Task<bool> Transferred => transferred.Task;

    public override IEnumerator StartDownload()
    {
        Success = false;
        Logger.Log("begin download: " + m_srcUrl);
        DownloadCheck();
        return Download();
    }

    /// <summary>
    /// Sends the transfer ahead of <see cref="StartDownload"/>, the moment <paramref name="gate"/> opens with true
    /// and without waiting for a frame; the download then adopts it. A gate that ends otherwise leaves nothing sent,
    /// and the download fails as a transfer that did not arrive.
    /// </summary>
    /// <param name="gate">Opens the transfer with true.</param>
    public void Arm(Task<bool> gate)
    {
        ArgumentNullException.ThrowIfNull(gate);
        if (armed is not null || m_webRequest is not null || m_srcUrl.Length == 0 || m_saveFilePath.Length == 0)
        {
            return;
        }

        DownloadCheck();
        armed = NewRequest();
        armed.SendWhen(gate);
    }

    public IEnumerator Download()
    {
        if (m_srcUrl.Length == 0 || m_saveFilePath.Length == 0)
        {
            Logger.LogError("Download Failed: " + m_srcUrl + ", error is:no address or no target file");
            transferred.TrySetResult(false);
            yield break;
        }

        UrlRequest request = armed ?? NewRequest();
        m_webRequest?.Dispose();
        m_webRequest = request;
        if (armed is null)
        {
            request.Send();
        }

        armed = null;
        m_isStartDownload = true;
        float waited = 0;
        bool timedOut = false;
        while (!request.IsDone)
        {
            if (waited > TimeOut)
            {
                // The cancelled transfer still owns its partial file until it has wound down.
                request.Abort();
                timedOut = true;
                while (!request.IsDone)
                {
                    yield return null;
                }

                break;
            }

            yield return null;
            waited += Time.DeltaTime;
        }

        m_isStartDownload = false;
        m_currentLength = request.BytesReceived;
        string? error = timedOut ? "timeout" : request.Error;
        if (error is not null)
        {
            Logger.LogError("Download Failed: " + m_srcUrl + ", error is:" + error);
            yield break;
        }

        Success = true;
    }

    public override float GetProcess() => m_webRequest?.Progress ?? 0f;

    public override long GetCurrentLength() => m_webRequest?.BytesReceived ?? m_currentLength;

    /// <summary>Always 0: the length is not known ahead of the transfer.</summary>
    public override long GetLength() => 0;

    public override void Destroy()
    {
        m_webRequest?.Dispose();
        m_webRequest = null;
        armed?.Dispose();
        armed = null;
    }

    private UrlRequest NewRequest()
    {
        UrlRequest request = UrlRequest.GetToFile(m_srcUrl, m_saveFilePath);
        request.Resumable = true;
        request.Transferred.ContinueWith(static (done, target) => ((TaskCompletionSource<bool>)target!).TrySetResult(done.Result), transferred, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    private void DownloadCheck()
    {
        if (m_srcUrl.Length > 0 && m_saveFilePath.Length > 0)
        {
            FileTool.CreateDirectory(m_saveFilePath);
        }
    }
}
