namespace KZ.Engine;

/// <summary>Work that completes over frames (a scene load, a URL fetch); a routine can wait on it.</summary>
public abstract class AsyncOperation : IWaitable
{
    private Action<AsyncOperation>? completed;

    public abstract bool IsDone { get; }

    /// <summary>0..1.</summary>
    public abstract float Progress { get; }

    public bool KeepWaiting => !IsDone;

    /// <summary>Called on the main thread once the operation is done (at once when it already is).</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    /// <summary>Called by the operation on the main thread when it turns done.</summary>
    protected void RaiseCompleted()
    {
        Action<AsyncOperation>? handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
