using KZ.Engine;

namespace QRFramework;

/// <summary>
/// One instance of a plain class per run, created on first use; safe to ask for from any thread. Each run
/// (world) has its own, disposed with it when the class is disposable.
/// </summary>
public class Singleton<T> where T : class, new()
{
    // Serialises the first creation only; the instance itself lives in the run.
    private static readonly Lock sync = new();

    public static T Instance
    {
        get
        {
            Holder holder = RunServices.Current.Get<Holder>();
            T? made = Volatile.Read(ref holder.Instance);
            if (made is null)
            {
                lock (sync)
                {
                    made = holder.Instance ??= new T();
                }
            }

            return made;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref RunServices.Current.Get<Holder>().Instance, value);
        }
    }

    public void Dispose()
    {
    }

    private sealed class Holder : IDisposable
    {
        public T? Instance;

        public void Dispose() => (Instance as IDisposable)?.Dispose();
    }
}
