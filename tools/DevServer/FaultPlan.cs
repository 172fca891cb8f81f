namespace KZ.Tools.DevServer;

/// <summary>
/// Faults that tests inject into the running servers. Every call takes effect for the next request;
/// all members may be called from any thread while the servers run. File paths are the request path
/// after the server's address, without the leading "/", for example "101/ui/main.tt".
/// </summary>
public sealed class FaultPlan
{
    private readonly object gate = new();
    private readonly (int Count, FailureKind Kind)[] failures = new (int, FailureKind)[ServerCount];
    private readonly long[] throttles = new long[ServerCount];
    private readonly List<FileRule> fileRules = [];
    private readonly SharedLink[] links = [new(), new(), new(), new()];
    private readonly TimeSpan[] latencies = new TimeSpan[ServerCount];
    private readonly bool[] rangesIgnored = new bool[ServerCount];

    private const int ServerCount = 4;

    /// <summary>Makes the next <paramref name="count"/> requests to a server fail; 0 lifts it, int.MaxValue keeps the server down until lifted.</summary>
    public void FailRequests(ServerKind server, int count, FailureKind kind = FailureKind.ServiceUnavailable)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (gate)
        {
            failures[Index(server)] = (count, kind);
        }
    }

    /// <summary>The next <paramref name="times"/> transfers of the file stop after <paramref name="afterBytes"/> body bytes and the connection is dropped.</summary>
    public void CutFile(ServerKind server, string path, long afterBytes, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        AddRule(server, path, times, afterBytes, corrupt: false);
    }

    /// <summary>The next <paramref name="times"/> transfers of the file carry every byte inverted by a fixed mask; same length, nothing of it valid.</summary>
    public void CorruptFile(ServerKind server, string path, int times = int.MaxValue) =>
        AddRule(server, path, times, cutAfter: null, corrupt: true);

    /// <summary>Limits each file transfer of a server to the given rate; 0 lifts the limit.</summary>
    public void Throttle(ServerKind server, long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytesPerSecond);
        lock (gate)
        {
            throttles[Index(server)] = bytesPerSecond;
        }
    }

    /// <summary>
    /// Caps all file transfers of a server together at the given rate, as one link shared by every connection
    /// would; 0 lifts the cap. Works beside <see cref="Throttle"/>, which limits each transfer on its own.
    /// </summary>
    public void LimitBandwidth(ServerKind server, long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytesPerSecond);
        links[Index(server)].BytesPerSecond = bytesPerSecond;
    }

    /// <summary>Holds every request to a server for the given time before it is answered; zero lifts it.</summary>
    public void DelayRequests(ServerKind server, TimeSpan latency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(latency, TimeSpan.Zero);
        lock (gate)
        {
            latencies[Index(server)] = latency;
        }
    }

    /// <summary>While on, a server answers every range request with the whole file, as a server without range support does.</summary>
    public void IgnoreRanges(ServerKind server, bool ignore = true)
    {
        lock (gate)
        {
            rangesIgnored[Index(server)] = ignore;
        }
    }

    /// <summary>Failures still to be served by a server.</summary>
    public int PendingFailures(ServerKind server)
    {
        lock (gate)
        {
            return failures[Index(server)].Count;
        }
    }

    /// <summary>Lifts every fault.</summary>
    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(failures);
            Array.Clear(throttles);
            Array.Clear(latencies);
            Array.Clear(rangesIgnored);
            fileRules.Clear();
        }

        foreach (SharedLink link in links)
        {
            link.BytesPerSecond = 0;
        }
    }

    internal bool TryTakeFailure(ServerKind server, out FailureKind kind)
    {
        lock (gate)
        {
            (int count, kind) = failures[Index(server)];
            if (count == 0)
            {
                return false;
            }

            if (count != int.MaxValue)
            {
                failures[Index(server)] = (count - 1, kind);
            }

            return true;
        }
    }

    internal long ThrottleOf(ServerKind server)
    {
        lock (gate)
        {
            return throttles[Index(server)];
        }
    }

    internal SharedLink LinkOf(ServerKind server) => links[Index(server)];

    internal TimeSpan LatencyOf(ServerKind server)
    {
        lock (gate)
        {
            return latencies[Index(server)];
        }
    }

    internal bool RangesIgnored(ServerKind server)
    {
        lock (gate)
        {
            return rangesIgnored[Index(server)];
        }
    }

    /// <summary>Consumes one use of every rule that matches the file and returns what they add up to.</summary>
    internal FileFault TakeFileFault(ServerKind server, string path)
    {
        string key = Normalise(path);
        long? cutAfter = null;
        bool corrupt = false;
        lock (gate)
        {
            for (int i = fileRules.Count - 1; i >= 0; i--)
            {
                FileRule rule = fileRules[i];
                if (rule.Server != server || !string.Equals(rule.Path, key, StringComparison.Ordinal))
                {
                    continue;
                }

                if (rule.CutAfter is long cut)
                {
                    cutAfter = cutAfter is long earlier ? Math.Min(earlier, cut) : cut;
                }

                corrupt |= rule.Corrupt;
                if (rule.Remaining == 1)
                {
                    fileRules.RemoveAt(i);
                }
                else if (rule.Remaining != int.MaxValue)
                {
                    fileRules[i] = rule with { Remaining = rule.Remaining - 1 };
                }
            }
        }

        return new FileFault(cutAfter, corrupt);
    }

    private void AddRule(ServerKind server, string path, int times, long? cutAfter, bool corrupt)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        lock (gate)
        {
            fileRules.Add(new FileRule(server, Normalise(path), times, cutAfter, corrupt));
        }
    }

    private static string Normalise(string path) => path.TrimStart('/');

    private static int Index(ServerKind server) =>
        server is >= ServerKind.Version and <= ServerKind.Statistics
            ? (int)server
            : throw new ArgumentOutOfRangeException(nameof(server), server, "Unknown server.");

    private sealed record FileRule(ServerKind Server, string Path, int Remaining, long? CutAfter, bool Corrupt);
}
