using KZ.Engine;
using KZ.Engine.Java;

namespace QuorinHot;

/// <summary>
/// Copies one file of the installed Android package into the local store (its name followed by "@@"), so
/// ordinary file code can read it, and deletes the copy again on <see cref="Dispose"/>.
/// </summary>
public sealed class BytesLoader : IDisposable
{
    public const string ReaderClassName = "com.glimmerpod.Reader";
    public const string CurrentActivityField = "currentActivity";

    public BytesLoader(string? path)
    {
        Initiate();
        if (path is null)
        {
            return;
        }

        try
        {
            string name = path[(path.LastIndexOf('/') + 1)..];
            outFile = PathHelper.CopiedOutFile(name);
            JavaClass reader = helper ?? throw new InvalidOperationException("The package reader " + ReaderClassName + " is not bound (no activity or no such class).");
            if (!reader.CallStatic<bool>("ReadToFile", name, outFile))
            {
                Logger.LogWarning("Failed to call ReadToFile: " + path);
                outFile = null;
            }
        }
        catch (Exception error) when (error is JavaException or InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            // A copy that was never made must not be handed out, nor deleted later under a name it never had.
            Logger.LogError("BytesLoader " + path + ": " + error.Message);
            outFile = null;
        }
    }

    /// <summary>The run's bound reader class, none until <see cref="Initiate"/> found an activity and the class.</summary>
    public static JavaClass? helper => RunServices.Current.Find<RunState>()?.Reader;

    /// <summary>Path of the copy in the local store; none when the copy failed or after <see cref="Dispose"/>.</summary>
    public string? outFile { get; private set; }

    public bool disposed { get; private set; }

    /// <summary>Binds the reader class and opens it with the host activity, once per run.</summary>
    public static void Initiate()
    {
        RunState run = RunServices.Current.Get<RunState>();
        if (run.Initiated)
        {
            return;
        }

        run.Initiated = true;
        try
        {
            using var player = new JavaClass(JavaBridge.PlayerClassName);
            IJavaObject? activity = player.GetStatic<IJavaObject?>(CurrentActivityField);
            if (activity is null)
            {
                return;
            }

            var reader = new JavaClass(ReaderClassName);
            reader.CallStatic("Open", activity);
            run.Reader = reader;
        }
        catch (JavaException error)
        {
            Logger.LogError("BytesLoader.Initiate: " + error.Message);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (outFile is not null)
        {
            try
            {
                File.Delete(outFile);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("BytesLoader cannot delete " + outFile + ": " + error.Message);
            }

            outFile = null;
        }
    }

    private sealed class RunState : IDisposable
    {
        public bool Initiated;
        public JavaClass? Reader;

        public void Dispose()
        {
            Reader?.Dispose();
            Reader = null;
        }
    }
}
