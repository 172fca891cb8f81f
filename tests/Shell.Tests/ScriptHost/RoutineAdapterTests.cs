/*
 * Tests that RoutineAdapter lets native code drive an enumerator written in script. Adapt wraps a
 * script object in an adaptor, and the tests then step it either through the engine's routine
 * scheduler or by calling MoveNext, Current, Reset and Dispose themselves. The fixture records
 * progress in a list passed in by the test or in its own position, which shows how far the script
 * really ran. The last tests cover objects without enumerator methods and the allocation cost of a
 * step.
 */
using System.Collections;
using KZ.Engine;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class RoutineAdapterTests : IDisposable
{
    /// <summary>
    /// The three types differ in how their members can be found. Run is a compiler-built iterator
    /// with a finally block, ExplicitOnly hides Current and Reset behind the interface, and Empty
    /// has no enumerator methods at all. ExplicitOnly increments before it compares, so Current
    /// reads 10 and 20, and the failing third call leaves position at 3.
    /// </summary>
    private const string Source = """
        using System.Collections;
        using System.Collections.Generic;
        namespace Fx;

        public static class Steps
        {
            public static IEnumerator Run(List<string> log)
            {
                try
                {
                    log.Add("a");
                    yield return null;
                    log.Add("b");
                    yield return "item";
                    log.Add("c");
                }
                finally
                {
                    log.Add("finally");
                }
            }
        }

        public class ExplicitOnly : IEnumerator
        {
            private int position;

            object IEnumerator.Current => position * 10;

            public bool MoveNext() => ++position <= 2;

            void IEnumerator.Reset() => position = 0;

            public override string ToString() => "at " + position;
        }

        public class Empty { }
        """;

    private readonly ScriptHostWorld world = new(Source, "Routines");

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Creates the counterpart from a new RoutineAdapter directly, so these tests need no adaptor
    /// registered in the domain.
    /// </summary>
    private RoutineAdapter.Adaptor Adapt(object scriptEnumerator) =>
        (RoutineAdapter.Adaptor)new RoutineAdapter().CreateCounterpart(world.Domain, scriptEnumerator);

    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void EngineSchedulerStepsAScriptIteratorThroughTheAdapter()
    {
        var log = new List<string>();
        object iterator = world.Domain.Invoke("Fx.Steps", "Run", null, log)!;
        var runner = new SceneObject("runner").AddComponent<Runner>();

        // StartRoutine runs the iterator up to its first yield at once, so "a" is logged before
        // any frame. Each frame then resumes it once. The yielded string "item" delays it no
        // longer than null does, and the second frame reaches the end and the finally block.
        Routine routine = runner.StartRoutine(Adapt(iterator));
        Assert.Equal(["a"], log);
        world.Player.RunFrames(1);
        Assert.Equal(["a", "b"], log);
        world.Player.RunFrames(1);

        Assert.True(routine.IsDone);
        Assert.Equal(["a", "b", "c", "finally"], log);
    }

    [Fact]
    public void CurrentAndDisposeUseTheExplicitInterfaceForms()
    {
        var log = new List<string>();
        RoutineAdapter.Adaptor steps = Adapt(world.Domain.Invoke("Fx.Steps", "Run", null, log)!);
        RoutineAdapter.Adaptor explicitOnly = Adapt(world.New("Fx.ExplicitOnly"));

        Assert.True(steps.MoveNext());
        Assert.True(steps.MoveNext());
        Assert.Equal("item", steps.Current);
        // The iterator is suspended at its second yield here. Disposing it runs the finally block
        // without resuming the body, which is why "c" is absent from the log.
        steps.Dispose();
        Assert.Equal(["a", "b", "finally"], log);

        var seen = new List<object?>();
        while (explicitOnly.MoveNext())
        {
            seen.Add(explicitOnly.Current);
        }

        Assert.Equal([10, 20], seen);
        Assert.Equal("at 3", explicitOnly.ToString());
    }

    /// <summary>
    /// Fx.Empty implements none of the methods, so the adaptor has to answer by itself: false,
    /// null, two calls that do nothing, and the type name as text.
    /// </summary>
    [Fact]
    public void MissingMethodsGiveTheDefaults()
    {
        RoutineAdapter.Adaptor empty = Adapt(world.New("Fx.Empty"));

        Assert.False(empty.MoveNext());
        Assert.Null(empty.Current);
        empty.Reset();
        empty.Dispose();
        Assert.Equal("Fx.Empty", empty.ToString());
    }

    [Fact]
    public void AdvancingAllocatesNothing()
    {
        RoutineAdapter.Adaptor explicitOnly = Adapt(world.New("Fx.ExplicitOnly"));
        IEnumerator native = explicitOnly;
        // One call of each method before measuring keeps first-use costs out of the count. The
        // loop leaves Current out because its getter boxes an int, which would allocate. From the
        // third step on MoveNext returns false, but the call still goes through to the script.
        native.MoveNext();
        native.Reset();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            native.MoveNext();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
