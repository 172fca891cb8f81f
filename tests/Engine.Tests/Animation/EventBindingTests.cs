using KZ.Engine.Animation;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Animation;

/// <summary>When a clip's event methods are found: with the controller, or at the event's first firing for a late component.</summary>
public sealed class EventBindingTests : IDisposable
{
    // One clip of a second with an event at its middle, played once.
    private const string Controller = """
        {
          "clips": [ {"name": "swing", "length": 1, "events": [ {"time": 0.5, "function": "Hit", "parameter": "hit"} ]} ],
          "layers": [ {"states": [ {"name": "swing", "clip": "swing"} ]} ]
        }
        """;

    private readonly WorldFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void AnEventMethodOnAComponentAddedAfterTheAnimatorBoundIsStillCalled()
    {
        var body = new SceneObject("late");
        Animator animator = body.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("late.controller", Controller);
        animator.Advance(0.1f);

        EventCounter counter = body.AddComponent<EventCounter>();
        animator.Advance(0.6f);

        Assert.Equal(1, counter.Hits);
    }

    [Fact]
    public void TheFirstFiringOfAnEventInPlayAllocatesNothing()
    {
        // A first character through the whole clip, so the code it runs is ready before the one measured.
        Play(new SceneObject("first"), out Animator first);
        first.Advance(1f);

        EventCounter counter = Play(new SceneObject("second"), out Animator second);
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Advance(0.6f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((1, 0L), (counter.Hits, allocated));
    }

    private static EventCounter Play(SceneObject body, out Animator animator)
    {
        EventCounter counter = body.AddComponent<EventCounter>();
        animator = body.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(body.Name + ".controller", Controller);
        animator.Advance(0.1f);
        return counter;
    }

    /// <summary>Counts the events it is sent, allocating nothing.</summary>
    private sealed class EventCounter : Behaviour
    {
        public int Hits { get; private set; }

        public void Hit(string text) => Hits += text.Length > 0 ? 1 : 0;
    }
}
