namespace KZ.Engine.Rendering;

/// <summary>Where a particle system's particles start and which way they first move.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's centre, in any direction.</summary>
    Point,

    /// <summary>From anywhere within a circle of the shape's radius, away from its centre.</summary>
    Circle,

    /// <summary>From a line of twice the radius across the emitter, upwards within the shape's angle.</summary>
    Cone,

    /// <summary>From anywhere within a box of the shape's size, upwards.</summary>
    Box,
}
