namespace KZ.Engine;

/// <summary>
/// The frame timing of one run. The world holds it in a field and writes it at each frame start; <see cref="Time"/>
/// reads it, so a read costs the current-world lookup and a field load.
/// </summary>
internal sealed class TimeState
{
    public double TimeAsDouble;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public float TimeScale = 1f;
    public int FrameCount;
    public double RealtimeSinceStartup;
    public bool InFixedStep;
}
