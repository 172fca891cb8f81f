/*
 * Checks when routines, the iterators a behaviour starts with StartRoutine, go on after each kind
 * of wait, and how they end. StartRoutine runs the iterator up to its first wait before it
 * returns, so a routine started before any frame makes its first entry on frame 0. Most tests pass
 * a list into a small iterator, let the fixture's player run frames and compare the frame numbers
 * or names collected. Frames last 1/30 s, which turns waits in seconds into exact frame counts.
 */
using System.Collections;

namespace KZ.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly WorldFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Has no hooks, so nothing runs on it except the routines a test starts.
    /// </summary>
    private sealed class Host : Behaviour;

    private sealed class Flag : IWaitable
    {
        public int Asked { get; private set; }

        public bool Raised { get; set; }

        /// <summary>
        /// Each read is counted, so a test can tell how often the engine asks and not only when the
        /// wait ends.
        /// </summary>
        public bool KeepWaiting
        {
            get
            {
                Asked++;
                return !Raised;
            }
        }
    }

    private Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Notes the frame on which it starts and the one on which the wait lets it go on. A second
    /// entry is therefore the sign that the wait is over; a null wait means the next frame.
    /// </summary>
    private static IEnumerator Record(List<int> frames, object? wait)
    {
        frames.Add(Time.FrameCount);
        yield return wait;
        frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// The label is turned into a wait object by the test, and the number is the frame on which the
    /// routine should resume. Zero stands for the end of the current frame.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "next frame", 1 },
        { "3 s", 90 },
        { "0 s", 1 },
        { "end of frame", 0 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesOnItsFrame(string kind, int resumeFrame)
    {
        // "next frame" has no arm of its own and falls to the null at the end.
        object? wait = kind switch
        {
            "3 s" => new WaitSeconds(3),
            "0 s" => new WaitSeconds(0),
            "end of frame" => WaitEndOfFrame.Instance,
            _ => null,
        };
        var frames = new List<int>();
        NewHost().StartRoutine(Record(frames, wait));
        Assert.Equal([0], frames);

        fixture.Player.RunUntilWithinFrames(() => frames.Count == 2, 200);

        // The routine starts on frame 0, before any frame has run, so the first end of frame it
        // can meet is that of frame 1. The 0 in the table becomes 1 for that reason.
        Assert.Equal(resumeFrame == 0 ? 1 : resumeFrame, frames[1]);
    }

    /// <summary>
    /// Three seconds at 1/30 s per frame are 90 frames, and after 89 only about 2.97 s have passed.
    /// Rounding in the summed time must not move the end by a frame either way.
    /// </summary>
    [Fact]
    public void ThreeSecondWaitEndsOnFrameNinetyNotEightyNine()
    {
        var frames = new List<int>();
        NewHost().StartRoutine(Record(frames, new WaitSeconds(3)));
        fixture.Player.RunFrames(89);
        Assert.Single(frames);
        fixture.Player.RunFrames(1);
        Assert.Equal([0, 90], frames);
    }

    [Fact]
    public void EndOfFrameWaitResumesAfterLateHooksOfTheSameFrame()
    {
        var order = new List<string>();
        var o = new SceneObject("o");
        o.AddComponent<LateLogger>().Order = order;
        // This frame gets the behaviour's start over with, and the "late" it logs is cleared
        // below. The routine only reaches its wait when started and logs nothing yet.
        fixture.Player.RunFrames(1);
        o.GetComponent<LateLogger>()!.StartRoutine(EndOfFrame(order));
        order.Clear();
        fixture.Player.RunFrames(1);
        Assert.Equal(["late", "end"], order);
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        yield return WaitEndOfFrame.Instance;
        order.Add("end");
    }

    private sealed class LateLogger : Behaviour
    {
        public List<string> Order { get; set; } = [];

        protected override void OnLateUpdate() => Order.Add("late");
    }

    /// <summary>
    /// Both kinds of wait are asked once when yielded and once in each of the four frames, which
    /// makes five. The fifth frame asks again, gets the new answer and resumes the routine in that
    /// same frame.
    /// </summary>
    [Fact]
    public void ConditionAndWaitableAreAskedWhenYieldedAndThenOncePerFrame()
    {
        bool go = false;
        int asked = 0;
        var frames = new List<int>();
        var flag = new Flag();
        Host host = NewHost();
        host.StartRoutine(Record(frames, new WaitUntil(() =>
        {
            asked++;
            return go;
        })));
        var flagFrames = new List<int>();
        host.StartRoutine(Record(flagFrames, flag));

        fixture.Player.RunFrames(4);
        Assert.Equal(5, asked);
        Assert.Equal(5, flag.Asked);

        go = true;
        flag.Raised = true;
        fixture.Player.RunFrames(1);
        Assert.Equal([0, 5], frames);
        Assert.Equal([0, 5], flagFrames);

        // A wait that is already over costs no frame.
        var over = new List<int>();
        host.StartRoutine(Record(over, new Flag { Raised = true }));
        Assert.Equal([5, 5], over);
    }

    /// <summary>
    /// Starting the two routines logs "other0", "outer-begin" and "nested0" before any frame.
    /// Frames 1 and 2 then advance them in the order they were started. On frame 3 the other
    /// routine ends first, so it is already over when the outer one leaves its nested steps and
    /// waits on it.
    /// </summary>
    [Fact]
    public void NestedRoutineRunsInsideAndAnotherRoutineIsWaitedOn()
    {
        var log = new List<string>();
        Host host = NewHost();
        Routine inner = host.StartRoutine(Steps(log, "other", 3));
        host.StartRoutine(Outer(log, inner));
        fixture.Player.RunFrames(10);
        Assert.Equal(
            ["other0", "outer-begin", "nested0", "other1", "nested1", "other2", "nested2", "outer-after-nested", "outer-after-other"],
            log);
    }

    [Fact]
    public void AChainOfRoutinesGoesOnInTheFrameItsInnermostEnds()
    {
        var frames = new List<int>();
        Host host = NewHost();
        host.StartRoutine(Waiting(host, frames, depth: 3));
        fixture.Player.RunFrames(6);

        // Each level starts the next a frame later, so the innermost ends on frame 4 and every routine above it
        // resumes in that frame, innermost first, although each was started before the one it waits on.
        Assert.Equal([4, 4, 4, 4], frames);
    }

    /// <summary>
    /// Starts depth + 1 routines in all, each waiting on the next, and each writes its frame only
    /// after the one below has finished. Depth 3 therefore gives four entries.
    /// </summary>
    private static IEnumerator Waiting(Host host, List<int> frames, int depth)
    {
        yield return null;
        if (depth > 0)
        {
            yield return host.StartRoutine(Waiting(host, frames, depth - 1));
        }

        frames.Add(Time.FrameCount);
    }

    /// <summary>
    /// Logs its first entry as soon as it runs and needs one more resume after the last to end:
    /// with a count of 3 it logs on its first run and the next two frames, and ends on the third.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(name + i);
            yield return null;
        }
    }

    /// <summary>
    /// The two waits differ. A yielded iterator is run as part of this routine, while a yielded
    /// Routine is already running by itself and is only waited for.
    /// </summary>
    private static IEnumerator Outer(List<string> log, Routine other)
    {
        log.Add("outer-begin");
        yield return Steps(log, "nested", 3);
        log.Add("outer-after-nested");
        yield return other;
        log.Add("outer-after-other");
    }

    [Fact]
    public void AsyncOperationIsWaitedOnUntilDone()
    {
        fixture.Player.CodeScenes.Register("S", _ => { });
        var frames = new List<int>();
        Host host = NewHost();
        // Loading the scene destroys objects that are not kept, and the routine would stop with
        // its host before it could make the second entry.
        SceneObject.KeepAcrossScenes(host.SceneObject);
        host.StartRoutine(Record(frames, fixture.World.Scenes.LoadAsync("S")));
        fixture.Player.RunFrames(3);
        Assert.Equal(2, frames.Count);
    }

    /// <summary>
    /// Each way of stopping the owner must end the routine, leave none counted in the world and
    /// release what the nested iterators hold.
    /// </summary>
    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void RoutineStopsWithItsOwner(string how)
    {
        int ticks = 0;
        int released = 0;
        Host host = NewHost();
        // Two holders around an endless iterator make three levels, so a count of 2 in released
        // shows that both outer levels were left properly. Forever ticks once on starting and once
        // in each of two frames, hence the 3 below.
        Routine r = host.StartRoutine(Holding(Holding(Forever(() => ticks++), () => released++), () => released++));
        fixture.Player.RunFrames(2);
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "destroy object": SceneObject.Destroy(host.SceneObject); break;
            case "destroy component": Component.Destroy(host); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            default: host.Enabled = false; break;
        }

        int before = ticks;
        fixture.Player.RunFrames(3);
        Assert.True(r.IsDone);
        // One more tick is allowed because a destroyed owner still runs through the frame in which
        // it goes; the other ways may stop the routine at once.
        Assert.InRange(ticks, before, before + 1);
        Assert.Equal(0, fixture.World.RoutineCount);
        Assert.Equal(2, released);
    }

    /// <summary>Runs the inner routine nested and releases something when it is left, however that happens.</summary>
    private static IEnumerator Holding(IEnumerator inner, Action release)
    {
        // An iterator abandoned at a yield runs its finally block only when it is disposed, so
        // release is called here only if the engine disposes each level of a stopped routine.
        try
        {
            yield return inner;
        }
        finally
        {
            release();
        }
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// An exception inside a routine must not escape from RunFrames. It ends that routine and
    /// reaches the log as an Exception message containing the text of the error.
    /// </summary>
    [Fact]
    public void FailingRoutineEndsAndIsReported()
    {
        var errors = new List<string>();
        void OnLog(LogKind kind, string message)
        {
            if (kind == LogKind.Exception)
            {
                errors.Add(message);
            }
        }

        EngineLog.MessageLogged += OnLog;
        try
        {
            Routine r = NewHost().StartRoutine(Failing());
            fixture.Player.RunFrames(2);
            Assert.True(r.IsDone);
            Assert.Contains(errors, e => e.Contains("broken step"));
        }
        finally
        {
            // The event is static and would otherwise go on calling this handler after the test.
            EngineLog.MessageLogged -= OnLog;
        }
    }

    private static IEnumerator Failing()
    {
        // Puts the throw into a frame; without this wait it would happen inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("broken step");
    }
}
