namespace KZ.Engine.Content;

/// <summary>How a pass mixes what it draws with what is already on screen.</summary>
public enum BlendMode
{
    /// <summary>The pass's colour replaces the screen's.</summary>
    Off,

    /// <summary>Mixed by the pass's alpha (the default).</summary>
    Alpha,

    /// <summary>Added to the screen's colour, for glows.</summary>
    Additive,

    /// <summary>Multiplied with the screen's colour, for shadows and tints.</summary>
    Multiply,
}
