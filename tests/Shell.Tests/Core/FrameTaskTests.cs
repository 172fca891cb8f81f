/*
 * Checks the SceneObject helpers that start coroutines, list and remove children, set layers and
 * ensure a component exists, along with CoroutingTool. The tests build their objects in a fresh
 * ShellWorld and move time on with world.Frames, since later coroutine steps and destruction are
 * completed only as frames pass. Coroutine tests pass in routines that write to a list, so the
 * list shows how far a routine got, while HelperCount tells whether its CoroutineBehaviour is
 * still attached.
 */
using System.Collections;
using KZ.Engine;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

public sealed class FrameTaskTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Logs before it yields, so one more step is needed to finish than there are entries: with a
    /// count of 3, the fourth step ends the routine.
    /// </summary>
    private static IEnumerator Steps(List<int> log, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Failing(List<int> log)
    {
        log.Add(0);
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private static int HelperCount(SceneObject o)
    {
        var found = new List<CoroutineBehaviour>();
        o.GetComponents(found);
        return found.Count;
    }

    [Fact]
    public void StartCoroutineExtRunsTheRoutineAndLeavesNoHelperBehind()
    {
        var host = new SceneObject("host");
        var log = new List<int>();

        host.StartCoroutineExt(Steps(log, 3));
        // The first step has already run when the call returns, before any frame, and the helper
        // stays for the steps still to come.
        Assert.Equal([0], log);
        Assert.Equal(1, HelperCount(host));

        world.Frames(5);

        Assert.Equal([0, 1, 2], log);
        Assert.Equal(0, HelperCount(host));
        Assert.True(host.IsAlive);
    }

    [Fact]
    public void AFailingRoutineStillRemovesItsHelper()
    {
        var host = new SceneObject("host");
        var log = new List<int>();
        // Passes a function that makes the routine, not the routine itself; its second step
        // throws, and the helper must go all the same.
        host.StartCoroutineExt(() => Failing(log));

        world.Frames(4);

        Assert.Equal([0], log);
        Assert.Equal(0, HelperCount(host));
    }

    [Fact]
    public void TwoHelpersOnOneObjectRunIndependently()
    {
        var host = new SceneObject("host");
        var shortLog = new List<int>();
        var longLog = new List<int>();
        host.StartCoroutineExt(Steps(shortLog, 1));
        host.StartCoroutineExt(Steps(longLog, 4));

        // Two frames are enough for the one-entry routine to end and drop its helper, while the
        // four-entry routine still holds its own, so one helper is left.
        world.Frames(2);
        Assert.Equal(1, HelperCount(host));
        world.Frames(4);

        Assert.Equal([0, 1, 2, 3], longLog);
        Assert.Equal(0, HelperCount(host));
    }

    [Fact]
    public void RoutineToolIsTheLastCreatedAndSurvivesSceneChanges()
    {
        world.Player.CodeScenes.Register("Next", static _ => { });
        CoroutingTool first = new SceneObject("tool1").AddComponent<CoroutingTool>();
        CoroutingTool second = new SceneObject("tool2").AddComponent<CoroutingTool>();
        Assert.Same(second, CoroutingTool.Instance);

        world.Player.World.Scenes.Load("Next");
        world.Frames(2);

        Assert.True(first.IsAlive && second.IsAlive);
        var log = new List<int>();
        second.StartRoutine(Steps(log, 2));
        world.Frames(2);
        Assert.Equal([0, 1], log);
    }

    [Fact]
    public void ChildrenAreListedInOrderAndRemovedAtTheEndOfTheFrame()
    {
        var parent = new SceneObject("parent");
        SceneObject[] children = [new("a"), new("b"), new("c")];
        foreach (SceneObject child in children)
        {
            child.Transform.SetParent(parent.Transform);
        }

        Assert.Equal(children, parent.GetAllChildren());

        parent.RemoveAllChildren();
        // All three are still attached here, because removal is deferred until the frame ends.
        Assert.Equal(3, parent.Transform.ChildCount);
        world.Frames(1);

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.True(parent.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemoveChildrenWithComponentDestroysEveryCarrierBelow(bool includeInactive)
    {
        var root = new SceneObject("root");
        var keep = Child(root, "keep");
        // Markers sit on carrier, on below under it, and on the inactive hidden under the unmarked
        // keep. The removal must therefore cope with a marked child inside a marked parent and
        // also search beneath objects it keeps.
        var carrier = Child(root, "carrier");
        carrier.AddComponent<Marker>();
        var below = Child(carrier, "below");
        below.AddComponent<Marker>();
        var hidden = Child(keep, "hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        root.RemoveChildrenWithComponent<Marker>(includeInactive);
        world.Frames(1);

        Assert.True(root.IsAlive && keep.IsAlive);
        Assert.True(carrier.IsDestroyed && below.IsDestroyed);
        Assert.Equal(includeInactive, hidden.IsDestroyed);
    }

    [Fact]
    public void RemoveChildrenWithComponentDestroysTheObjectItselfWhenItCarriesOne()
    {
        var root = new SceneObject("root");
        root.AddComponent<Marker>();

        // The second call is made on a null reference, which an extension method allows, and must
        // pass quietly.
        root.RemoveChildrenWithComponent<Marker>(includeInactive: false);
        ((SceneObject?)null).RemoveChildrenWithComponent<Marker>(includeInactive: true);
        world.Frames(1);

        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void LayersAreSetByNameAndRecursively()
    {
        // Layer names are held statically, so the finally block clears the name again, even when
        // an assertion fails.
        Layers.SetName(8, "Battle");
        try
        {
            var root = new SceneObject("root");
            var a = Child(root, "a");
            var b = Child(a, "b");
            b.Layer = 3;

            root.SetLayer("Battle");
            Assert.Equal(8, root.Layer);
            Assert.Throws<ArgumentException>(() => root.SetLayer("NoSuchLayer"));

            // With oldLayer 0 only objects on layer 0 change: root stays at 8, a goes from 0 to 5,
            // b stays at 3.
            root.SetLayerRecursively(5, oldLayer: 0);
            Assert.Equal((8, 5, 3), (root.Layer, a.Layer, b.Layer));

            // b is now on 0 below an object on 5, so this passes only if the walk goes on beneath
            // objects that do not match.
            b.Layer = 0;
            root.SetLayerRecursively(5, oldLayer: 0);
            Assert.Equal(5, b.Layer);

            root.SetLayerRecursively(2);
            Assert.Equal((2, 2, 2), (root.Layer, a.Layer, b.Layer));
        }
        finally
        {
            Layers.SetName(8, null);
        }
    }

    [Fact]
    public void EnsureComponentAddsOnlyWhenMissing()
    {
        var host = new SceneObject("host");
        Marker first = host.EnsureComponent<Marker>();
        Assert.Same(first, host.EnsureComponent<Marker>());
        var all = new List<Marker>();
        host.GetComponents(all);
        Assert.Single(all);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
