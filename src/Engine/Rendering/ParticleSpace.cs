namespace KZ.Engine.Rendering;

/// <summary>Whether live particles move with their emitter or stay where they were emitted in the world.</summary>
public enum ParticleSpace
{
    /// <summary>Particles live in the emitter's space and follow it.</summary>
    Local,

    /// <summary>Particles live in the world; moving the emitter leaves a trail.</summary>
    World,
}
