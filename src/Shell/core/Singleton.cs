namespace QRFramework;

/// <summary>One instance of a plain class per process, created on first use; safe to ask for from any thread.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly Lock sync = new();
    private static T? mInstance;

    public static T Instance
    {
        get
        {
            if (mInstance is null)
            {
                lock (sync)
                {
                    mInstance ??= new T();
                }
            }

            return mInstance;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            mInstance = value;
        }
    }

    public void Dispose()
    {
    }

    /// <summary>Forgets the instance, so a test can start from a fresh process's state.</summary>
    internal static void ResetInstance()
    {
        lock (sync)
        {
            mInstance = null;
        }
    }
}
