namespace KZ.Engine;

/// <summary>The time source of a world: seconds since it started.</summary>
public interface IClock
{
    double Seconds { get; }

    /// <summary>Called once before each frame; a simulated clock moves forward here, a real one does nothing.</summary>
    void BeginFrame();
}
