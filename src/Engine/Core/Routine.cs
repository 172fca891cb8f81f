using System.Collections;

namespace KZ.Engine;

/// <summary>
/// A frame-stepped routine owned by a behaviour. A yielded routine enumerator runs nested inside this one;
/// a yielded <see cref="Routine"/> is waited on until it ends.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> stack = new(4);
    private double resumeAt;
    private bool resumeAtRealTime;
    private IWaitable? waitingOn;
    private Routine? waiter;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsDone { get; private set; }

    bool IWaitable.KeepWaiting => !IsDone;

    internal bool AtEndOfFrame { get; private set; }

    internal int LastStepFrame { get; private set; } = -1;

    /// <summary>Ends the routine; it runs no further step.</summary>
    public void Stop()
    {
        IsDone = true;
        waitingOn = null;
        // Disposing an iterator runs its pending finally blocks, so a stopped routine still releases what it holds.
        while (stack.TryPop(out IEnumerator? body))
        {
            if (body is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception error)
                {
                    EngineLog.Exception(error);
                }
            }
        }
    }

    /// <summary>The routine that waits on this one and has not been stepped since, taken once this one has ended.</summary>
    internal Routine? TakeWaiter()
    {
        Routine? w = waiter;
        waiter = null;
        return w is not null && !w.IsDone && ReferenceEquals(w.waitingOn, this) ? w : null;
    }

    /// <summary>Whether the routine's wait is over as of now.</summary>
    internal bool Ready(double time, double realTime)
    {
        if (resumeAt > 0)
        {
            return (resumeAtRealTime ? realTime : time) >= resumeAt;
        }

        return waitingOn is null || !waitingOn.KeepWaiting;
    }

    /// <summary>Runs the routine to its next wait. Returns false when it has ended.</summary>
    internal bool Step(int frame)
    {
        LastStepFrame = frame;
        resumeAt = 0;
        waitingOn = null;
        AtEndOfFrame = false;
        while (!IsDone)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception error)
            {
                EngineLog.Exception(error);
                Stop();
                return false;
            }

            if (IsDone)
            {
                return false;
            }

            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return false;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitSeconds wait:
                    resumeAt = Time.TimeAsDouble + wait.Seconds;
                    resumeAtRealTime = false;
                    if (wait.Seconds <= 0)
                    {
                        resumeAt = double.Epsilon;
                    }

                    return true;
                case WaitRealSeconds wait:
                    resumeAt = Time.RealtimeSinceStartup + Math.Max(wait.Seconds, 0);
                    resumeAtRealTime = true;
                    return true;
                case Routine { IsDone: true }:
                    continue;
                case Routine child:
                    // The child wakes this routine in the step it ends, so a chain of routines costs no frames.
                    waitingOn = child;
                    child.waiter = this;
                    return true;
                case WaitEndOfFrame:
                    AtEndOfFrame = true;
                    return true;
                case IWaitable waitable:
                    // Asked at once, as on every later frame: a wait that is already over costs no frame.
                    if (!waitable.KeepWaiting)
                    {
                        continue;
                    }

                    waitingOn = waitable;
                    return true;
                default:
                    return true;
            }
        }

        return false;
    }
}
