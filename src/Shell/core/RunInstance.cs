using KZ.Engine;

namespace QuorinHot;

/// <summary>
/// The current run's one <typeparamref name="T"/> behind a static "Instance" member. Each run (world) holds its
/// own, so a new run starts without one and two runs side by side never see each other's.
/// </summary>
internal sealed class RunInstance<T>
    where T : class
{
    private T? value;

    /// <summary>The run's instance; none until one was set in this run.</summary>
    public static T? Value
    {
        get => RunServices.Current.Find<RunInstance<T>>()?.value;
        set
        {
            if (value is null)
            {
                // Clearing never makes the slot, so a component going away while its run ends cannot fail.
                RunInstance<T>? slot = RunServices.Current.Find<RunInstance<T>>();
                slot?.value = null;
                return;
            }

            RunServices.Current.Get<RunInstance<T>>().value = value;
        }
    }

    /// <summary>Forgets the run's instance if it is still <paramref name="instance"/>, so a newer one stays.</summary>
    public static void Forget(T instance)
    {
        RunInstance<T>? slot = RunServices.Current.Find<RunInstance<T>>();
        if (slot is not null && ReferenceEquals(slot.value, instance))
        {
            slot.value = null;
        }
    }
}
