using System.Collections;

namespace KZ.Engine;

/// <summary>Keeps the world's running routines and steps them once per frame (and once more at its end).</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];
    private bool removedAny;

    public int Count => routines.Count;

    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        var routine = new Routine(body, owner);
        if (routine.Step(Time.FrameCount))
        {
            routines.Add(routine);
        }

        return routine;
    }

    /// <summary>Steps every routine whose wait is over; those waiting for the end of the frame wait for <see cref="StepEndOfFrame"/>.</summary>
    public void StepFrame()
    {
        int frame = Time.FrameCount;
        double time = Time.TimeAsDouble;
        double real = Time.RealtimeSinceStartup;
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (r.IsDone)
            {
                removedAny = true;
                continue;
            }

            if (r.AtEndOfFrame || r.LastStepFrame == frame || !r.Ready(time, real))
            {
                continue;
            }

            if (!r.Step(frame))
            {
                removedAny = true;
                ResumeWaiters(r, frame);
            }
        }
    }

    public void StepEndOfFrame()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (!r.IsDone && r.AtEndOfFrame && !r.Step(frame))
            {
                removedAny = true;
                ResumeWaiters(r, frame);
            }
        }

        // A routine that waited for the end of this frame resumes at the end, not again at the next frame's step.
        Compact();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Routine r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
                removedAny = true;
            }
        }
    }

    public void StopAllRoutines()
    {
        foreach (Routine r in routines)
        {
            r.Stop();
        }

        routines.Clear();
    }

    // A routine that waited on one that just ended goes on in the same step, and so on up the chain.
    private void ResumeWaiters(Routine ended, int frame)
    {
        while (ended.TakeWaiter() is { } waiter && !waiter.Step(frame))
        {
            ended = waiter;
        }
    }

    private void Compact()
    {
        if (removedAny)
        {
            routines.RemoveAll(static r => r.IsDone);
            removedAny = false;
        }
    }
}
