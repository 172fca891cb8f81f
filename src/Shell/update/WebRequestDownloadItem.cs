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

    public IEnumerator Download()
    {
        if (m_srcUrl.Length == 0 || m_saveFilePath.Length == 0)
        {
            Logger.LogError("Download Failed: " + m_srcUrl + ", error is:no address or no target file");
            transferred.TrySetResult(false);
            yield break;
        }

        UrlRequest request = UrlRequest.GetToFile(m_srcUrl, m_saveFilePath);
        request.Resumable = true;
        m_webRequest?.Dispose();
        m_webRequest = request;
        request.Send();
        request.Transferred.ContinueWith(static (done, target) => ((TaskCompletionSource<bool>)target!).TrySetResult(done.Result), transferred, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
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
    }

    private void DownloadCheck()
    {
        if (m_srcUrl.Length > 0 && m_saveFilePath.Length > 0)
        {
            FileTool.CreateDirectory(m_saveFilePath);
        }
    }
}
