namespace KZ.Engine.Rendering;

/// <summary>
/// Pictures of the screen a run asks for by file name: the window saves each at the end of the frame being drawn.
/// A player without a window never draws one, so only the last few requests are kept.
/// </summary>
public sealed class ScreenCapture
{
    /// <summary>Requests kept while nothing draws; the oldest is dropped beyond it.</summary>
    public const int MaxPending = 4;

    private readonly Lock gate = new();
    private readonly Queue<string> pending = new();

    /// <summary>Requests not yet saved.</summary>
    public static int PendingCount
    {
        get
        {
            ScreenCapture run = Run;
            lock (run.gate)
            {
                return run.pending.Count;
            }
        }
    }

    private static ScreenCapture Run => RunServices.Current.Get<ScreenCapture>();

    /// <summary>Saves the frame being drawn as a PNG at <paramref name="path"/> (made absolute now).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        ScreenCapture run = Run;
        lock (run.gate)
        {
            if (run.pending.Count == MaxPending)
            {
                run.pending.Dequeue();
            }

            run.pending.Enqueue(full);
        }
    }

    /// <summary>The next file to save the current frame to, for the window's end of frame.</summary>
    public static bool TryTake(out string path)
    {
        if (RunServices.Current.Find<ScreenCapture>() is not { } run)
        {
            path = "";
            return false;
        }

        lock (run.gate)
        {
            return run.pending.TryDequeue(out path!);
        }
    }
}
