using KZ.Engine;
using KZ.Engine.Platform;

namespace QuorinHot.Network;

/// <summary>
/// A text download, or a download into a file, that a routine waits on and that gives up after a time-out
/// of game time. Afterwards <see cref="error"/> is absent on success, "timeout", or what went wrong.
/// </summary>
public sealed class WebClientTimer : IWaitable
{
    public const string TimeoutError = "timeout";

    private readonly string url;
    private readonly float timeout;
    private readonly TaskCompletionSource<bool> transferred = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private UrlRequest? request;
    private bool started;
    private bool done;
    private bool aborting;
    private int lastPolledFrame = -1;

    /// <param name="url">What to fetch.</param>
    /// <param name="filePath">Where the received bytes go; absent for a text download.</param>
    /// <param name="timeout">Seconds of game time, counted from the first frame the transfer runs.</param>
    public WebClientTimer(string url, string? filePath, float timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeout);
        Logger.Log("Connect " + url);
        this.url = url;
        this.filePath = filePath;
        this.timeout = timeout;
    }

    /// <summary>The text received by a text download.</summary>
    public string? DownloadString { get; private set; }

    /// <summary>1 after success, 0 otherwise.</summary>
    public float process { get; private set; }

    public string? error { get; private set; }

    /// <summary>
    /// Ends off the main thread as soon as the transfer has, a frame before the routine sees it: true when the
    /// file or text has arrived. Work that follows the download can start on it without waiting for a frame.
    /// </summary>
    public Task<bool> Transferred => transferred.Task;

    public string? filePath { get; }

    public float timeWaiting { get; private set; }

    /// <summary>The transfer has reported its end (or could not start).</summary>
    public bool finished { get; private set; }

    public bool KeepWaiting
    {
        get
        {
            // Polled once per frame; a second question in the same frame must not count the frame twice.
            if (!done && Time.FrameCount != lastPolledFrame)
            {
                lastPolledFrame = Time.FrameCount;
                Poll();
            }

            return !done;
        }
    }

    private void Poll()
    {
        if (!started)
        {
            started = true;
            Start();
            if (finished)
            {
                Finish();
            }

            return;
        }

        UrlRequest transfer = request!;
        if (aborting)
        {
            // A cancelled file download still owns its partial file until it has wound down; waiting for that
            // keeps a retry from writing the same file at the same time.
            if (transfer.IsDone)
            {
                Finish();
            }

            return;
        }

        if (!finished && transfer.IsDone)
        {
            error = transfer.Error;
            if (filePath is null && error is null)
            {
                DownloadString = transfer.Text;
            }

            finished = true;
        }

        if (finished)
        {
            Finish();
            return;
        }

        timeWaiting += Time.DeltaTime;
        if (timeWaiting > timeout)
        {
            transfer.Abort();
            error = TimeoutError;
            if (filePath is not null)
            {
                aborting = true;
                return;
            }

            Finish();
        }
    }

    /// <summary>
    /// Sends the transfer the moment <paramref name="gate"/> opens with true, off the main thread and before
    /// anything waits on this, so the download can follow another step without waiting for a frame. A gate that
    /// ends otherwise leaves nothing sent, and the download ends with an error. Does nothing once started.
    /// </summary>
    /// <param name="gate">Opens the transfer with true.</param>
    internal void SendWhen(Task<bool> gate)
    {
        ArgumentNullException.ThrowIfNull(gate);
        if (started)
        {
            return;
        }

        started = true;
        Start(gate);
    }

    private void Start(Task<bool>? gate = null)
    {
        process = 0;
        timeWaiting = 0;
        try
        {
            if (filePath is null)
            {
                request = UrlRequest.Get(url);
            }
            else
            {
                FileTool.CreateDirectory(filePath);
                request = UrlRequest.GetToFile(url, filePath);
            }

            if (gate is null)
            {
                request.Send();
            }
            else
            {
                request.SendWhen(gate);
            }

            request.Transferred.ContinueWith(static (done, target) => ((TaskCompletionSource<bool>)target!).TrySetResult(done.Result), transferred, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception failure) when (failure is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = failure.Message;
            finished = true;
            transferred.TrySetResult(false);
        }
    }

    private void Finish()
    {
        if (string.IsNullOrEmpty(error))
        {
            error = null;
            process = 1;
        }
        else
        {
            process = 0;
        }

        request?.Dispose();
        request = null;
        done = true;
    }
}
