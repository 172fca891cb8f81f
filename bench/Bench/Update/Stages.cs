namespace KZ.Bench.Update;

/// <summary>Stopwatch timestamps of one update run, for the report of where the time went.</summary>
internal sealed class Stages
{
    public int FramesPerSecond { get; set; }

    public long Check { get; set; }

    public long FirstByte { get; set; }

    public long LastByte { get; set; }

    public long Done { get; set; }

    public long Bytes { get; set; }

    public int Frames { get; set; }

    public long WorstFrame { get; set; }

    public int Required { get; set; }

    public int Concurrent { get; set; }

    public int Requests { get; set; }

    /// <summary>The limit's wall time, measured just before this run's client started, under the same load.</summary>
    public TimeSpan PairedLimit { get; set; }
}
