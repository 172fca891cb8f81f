/*
 * Pins down when the event dispatcher delivers. DispatchEvent only queues; listeners run inside
 * OnTick, so the tests alternate the two and compare a log of the calls. Events sent by a listener
 * wait in a separate pending queue, which takes up the next tick before the main queue gets its
 * turn. Changes to listeners made while the main queue is delivered wait until the tick is over,
 * while those made during pending delivery act at once.
 */
using QRFramework;

namespace KZ.Shell.Tests.Core;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly List<string> log = [];

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up on each use, after the world has been built, and not held in a static field that
    /// would outlast the test.
    /// </summary>
    private static EventDispatcher Dispatcher => EventDispatcher.Instance();

    /// <summary>
    /// Each call returns a new callback, so a test that wants to unregister one has to keep the
    /// instance it registered.
    /// </summary>
    private EventCallback Recorder(string who) => e => log.Add($"{who}:{e.sEventName}:{Arg(e)}");

    /// <summary>
    /// Null and empty argument lists both give an empty string, which is why some entries end in a
    /// colon.
    /// </summary>
    private static string Arg(EventDataBase e) => e.eventValue is { Length: > 0 } values ? values[0]?.ToString() ?? "" : "";

    [Fact]
    public void EventsForNamesNeverRegisteredAreDropped()
    {
        // Sent before the name was registered, so it is dropped and not saved for the later
        // listener.
        Dispatcher.DispatchEvent("x", ["early"]);
        Dispatcher.RegistEventListener("x", Recorder("A"));
        Dispatcher.OnTick();
        Dispatcher.OnTick();
        Assert.Empty(log);
    }

    [Fact]
    public void AnEventIsDeliveredOnTheNextTickExactlyOnceWithItsArguments()
    {
        Dispatcher.RegistEventListener("x", Recorder("A"));
        Dispatcher.DispatchEvent("x", [7]);
        Assert.Empty(log);

        Dispatcher.OnTick();
        Dispatcher.OnTick();

        Assert.Equal(["A:x:7"], log);
    }

    [Fact]
    public void EventsSentDuringDeliveryComeNextTickBeforeEventsSentAfterIt()
    {
        Dispatcher.RegistEventListener("y", Recorder("B"));
        Dispatcher.RegistEventListener("x", e =>
        {
            log.Add($"A:x:{Arg(e)}");
            if (Arg(e) == "1")
            {
                // Sent during delivery, so it goes to the pending queue. The second tick delivers
                // it alone, and "2", sent after the first tick, has to wait for the third.
                Dispatcher.DispatchEvent("y", ["from A"]);
            }
        });
        Dispatcher.DispatchEvent("x", ["1"]);

        Dispatcher.OnTick();
        Dispatcher.DispatchEvent("x", ["2"]);
        Assert.Equal(["A:x:1"], log);

        Dispatcher.OnTick();
        Assert.Equal(["A:x:1", "B:y:from A"], log);

        Dispatcher.OnTick();
        Assert.Equal(["A:x:1", "B:y:from A", "A:x:2"], log);
    }

    [Fact]
    public void AListenerRemovedDuringDeliveryGetsTheRestOfTheTickThenNothing()
    {
        // Declared before the lambda so that the callback can refer to itself when it unregisters.
        EventCallback? self = null;
        self = e =>
        {
            log.Add($"A:{Arg(e)}");
            Dispatcher.UnregistEventListener("x", self);
        };
        Dispatcher.RegistEventListener("x", self);
        Dispatcher.DispatchEvent("x", ["1"]);
        // Already queued when the first call asks for removal, and still delivered, because the
        // removal waits for the end of the tick. Asking a second time does no harm.
        Dispatcher.DispatchEvent("x", ["2"]);

        Dispatcher.OnTick();
        Dispatcher.DispatchEvent("x", ["3"]);
        Dispatcher.OnTick();

        Assert.Equal(["A:1", "A:2"], log);
    }

    [Fact]
    public void AListenerRegisteredDuringDeliveryIsLiveFromTheNextTickAndItsEventsAreQueued()
    {
        Dispatcher.RegistEventListener("x", e =>
        {
            log.Add($"A:{Arg(e)}");
            if (Arg(e) == "1")
            {
                Dispatcher.RegistEventListener("late", Recorder("L"));
                // B misses "2", which is delivered in this same tick, and first hears "3".
                Dispatcher.RegistEventListener("x", Recorder("B"));
                // The name was registered only a moment ago, during this delivery, yet that is
                // enough for the event to be queued and not dropped.
                Dispatcher.DispatchEvent("late", ["queued"]);
            }
        });
        Dispatcher.DispatchEvent("x", ["1"]);
        Dispatcher.DispatchEvent("x", ["2"]);

        Dispatcher.OnTick();
        Assert.Equal(["A:1", "A:2"], log);

        Dispatcher.OnTick();
        Dispatcher.DispatchEvent("x", ["3"]);
        Dispatcher.OnTick();

        Assert.Equal(["A:1", "A:2", "L:late:queued", "A:3", "B:x:3"], log);
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthersOrTheQueue()
    {
        Dispatcher.RegistEventListener("x", Recorder("A"));
        // Stands between A and C and throws for both events, so C's entries prove that the failure
        // is contained within one call.
        Dispatcher.RegistEventListener("x", _ => throw new InvalidOperationException("boom"));
        Dispatcher.RegistEventListener("x", Recorder("C"));
        Dispatcher.DispatchEvent("x", ["1"]);
        Dispatcher.DispatchEvent("x", ["2"]);

        Dispatcher.OnTick();
        Dispatcher.OnTick();

        Assert.Equal(["A:x:1", "C:x:1", "A:x:2", "C:x:2"], log);
    }

    [Fact]
    public void WithEveryListenerRemovedTheNameStaysKnownAndEventsGoToNobody()
    {
        EventCallback a = Recorder("A");
        Dispatcher.RegistEventListener("x", a);
        Dispatcher.UnregistEventListener("x", a);
        // The name is still known, so the event is queued and then used up by the tick with nobody
        // listening. Registering again afterwards does not bring it back.
        Dispatcher.DispatchEvent("x", ["1"]);
        Dispatcher.OnTick();
        Assert.Empty(log);

        Dispatcher.RegistEventListener("x", a);
        Dispatcher.OnTick();
        Assert.Empty(log);
    }

    [Fact]
    public void TwiceRegisteredIsCalledTwiceAndOneRemovalRemovesOne()
    {
        EventCallback a = Recorder("A");
        Dispatcher.RegistEventListener("x", a);
        Dispatcher.RegistEventListener("x", a);
        Dispatcher.DispatchEvent("x", ["1"]);
        Dispatcher.OnTick();
        // Takes away one of the two registrations, so "2" is logged once.
        Dispatcher.UnregistEventListener("x", a);
        Dispatcher.DispatchEvent("x", ["2"]);
        Dispatcher.OnTick();

        Assert.Equal(["A:x:1", "A:x:1", "A:x:2"], log);
    }

    [Fact]
    public void DuringPendingDeliveryChangesTakeEffectAtOnce()
    {
        EventCallback c = Recorder("C");
        Dispatcher.RegistEventListener("y", e =>
        {
            log.Add("B");
            // This runs during pending delivery, where the registration counts at once: C receives
            // the very event that B is handling.
            Dispatcher.RegistEventListener("y", c);
        });
        Dispatcher.RegistEventListener("x", _ => Dispatcher.DispatchEvent("y", null));
        Dispatcher.DispatchEvent("x", null);

        Dispatcher.OnTick();
        Dispatcher.OnTick();

        Assert.Equal(["B", "C:y:"], log);
    }

    [Fact]
    public void RemovingAnUnknownCallbackOrNameDoesNothing()
    {
        Dispatcher.UnregistEventListener("nobody", Recorder("A"));
        Dispatcher.RegistEventListener("x", Recorder("A"));
        // A different callback from the registered one, so nothing is removed and A still hears
        // the event.
        Dispatcher.UnregistEventListener("x", Recorder("other"));
        Dispatcher.DispatchEvent("x", ["1"]);
        Dispatcher.OnTick();
        Assert.Equal(["A:x:1"], log);
    }

    private sealed class Scored : EventDataBase
    {
        public int Points { get; init; }
    }

    [Fact]
    public void DerivedEventsAreNamedAfterTheirClassAndDeliveredAsThemselves()
    {
        var scored = new Scored { Points = 3 };
        Assert.Equal(typeof(Scored).FullName, scored.sEventName);
        EventDataBase? received = null;
        // A derived event is listened for by its class's full name, which it carries in
        // sEventName.
        Dispatcher.RegistEventListener(scored.sEventName, e => received = e);

        Dispatcher.DispatchEvent(scored);
        Dispatcher.OnTick();

        Assert.Same(scored, received);
    }

    [Fact]
    public void TestPendingEventsMovesThemIntoTheMainQueue()
    {
        Dispatcher.RegistEventListener("y", Recorder("B"));
        Dispatcher.RegistEventListener("x", _ => Dispatcher.DispatchEvent("y", ["p"]));
        Dispatcher.DispatchEvent("x", null);
        Dispatcher.OnTick();

        // Left in the pending queue, "p" would take up the next tick alone and "q" would wait for
        // another. Moved to the main queue, both arrive in one tick, in order.
        Dispatcher.testPendingEvents();
        Dispatcher.DispatchEvent("y", ["q"]);
        Dispatcher.OnTick();

        Assert.Equal(["B:y:p", "B:y:q"], log);
    }

    [Fact]
    public void SendersOnOtherThreadsAreSerialisedWithTheTick()
    {
        int received = 0;
        // A plain increment is enough because listeners run inside OnTick, which only this thread
        // calls.
        Dispatcher.RegistEventListener("x", _ => received++);
        const int senders = 4;
        const int each = 500;
        var threads = new Thread[senders];
        for (int i = 0; i < senders; i++)
        {
            threads[i] = new Thread(() =>
            {
                for (int n = 0; n < each; n++)
                {
                    Dispatcher.DispatchEvent("x", null);
                }
            });
            threads[i].Start();
        }

        // Ticking while the senders are still running makes queueing and delivery overlap, which
        // is what the test is about.
        while (Array.Exists(threads, t => t.IsAlive))
        {
            Dispatcher.OnTick();
        }

        // Collects what was queued after the loop's last tick, to reach the full 4 * 500 = 2000.
        Dispatcher.OnTick();
        Assert.Equal(senders * each, received);
    }
}
