using System.Collections;
using KZ.Engine;

namespace QuorinHot;

/// <summary>Runs one routine on any scene object and removes itself when the routine has finished.</summary>
public sealed class CoroutineBehaviour : Behaviour
{
    public void Run(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        StartRoutine(RunThenRemove(routine));
    }

    public void Run(EnumeratorDelegate foo)
    {
        ArgumentNullException.ThrowIfNull(foo);
        Run(foo());
    }

    // The routine runs as a routine of its own, so a failure ends only it and the helper still goes away.
    private IEnumerator RunThenRemove(IEnumerator routine)
    {
        yield return StartRoutine(routine);
        Destroy(this);
    }
}
