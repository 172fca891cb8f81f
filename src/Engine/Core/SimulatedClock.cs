namespace KZ.Engine;

/// <summary>
/// Game time that moves exactly one frame of the target rate per frame, however fast the frames really run:
/// frame N is at N / fps seconds, with no rounding drift.
/// </summary>
public sealed class SimulatedClock(int framesPerSecond) : IClock
{
    private long frames;

    public int FramesPerSecond { get; } = framesPerSecond > 0
        ? framesPerSecond
        : throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "The frame rate must be positive.");

    public double Seconds => (double)frames / FramesPerSecond;

    public void BeginFrame() => frames++;
}
