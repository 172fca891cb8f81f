using System.Collections;
using KZ.Engine;

namespace KZ.Shell.Tests.Assets;

/// <summary>Owns the routines a test starts.</summary>
public sealed class RoutineHost : Behaviour
{
    public Routine Run(IEnumerator routine) => StartRoutine(routine);
}
