/*
 * Turns sink callbacks into a list that tests can wait on. The list doubles as the lock and the
 * monitor: Record appends and pulses, WaitFor retests its condition on each wake, and Snapshot
 * copies under the same lock.
 */
using QRFramework;

namespace KZ.Shell.Tests.Net;

/// <summary>Collects what a <see cref="SocketClient"/> reports, from whichever thread reports it.</summary>
public sealed class RecordingSink
{
    private readonly List<(int Code, byte[] Body, int Generation)> events = [];

    internal NetEventSink Sink => Record;

    public IReadOnlyList<(int Code, byte[] Body, int Generation)> Snapshot()
    {
        lock (events)
        {
            return [.. events];
        }
    }

    /// <summary>Waits on the wall clock until the events satisfy the condition; false after the deadline.</summary>
    public bool WaitFor(Func<IReadOnlyList<(int Code, byte[] Body, int Generation)>, bool> condition, double seconds = 10)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        lock (events)
        {
            while (!condition(events))
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                // Waiting gives up the lock, so Record can enter; the loop then retests, because a
                // pulse only means that something was added.
                Monitor.Wait(events, left);
            }

            return true;
        }
    }

    public bool WaitForCode(int code, double seconds = 10) => WaitFor(e => e.Any(x => x.Code == code), seconds);

    private void Record(int code, ByteBuffer body, int generation)
    {
        lock (events)
        {
            // The body is read into an array here, so tests can inspect it repeatedly.
            events.Add((code, body.ReadBytes(), generation));
            Monitor.PulseAll(events);
        }
    }
}
