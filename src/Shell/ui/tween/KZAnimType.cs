/// <summary>What one segment of a tween animates.</summary>
public enum KZAnimType
{
    /// <summary>Nothing; the segment only counts towards the animation's length.</summary>
    Null = 0,

    /// <summary>The anchored position of the target's UI rectangle.</summary>
    Position = 1,

    /// <summary>The local scale (x, y; z stays 1).</summary>
    Scale = 2,

    /// <summary>The rotation about the z axis, in degrees.</summary>
    Rotation = 3,

    /// <summary>The colour of the target's graphic and the alpha of every graphic under it.</summary>
    Color = 4,

    /// <summary>Declared by the authoring tools but never animated.</summary>
    Mask = 5,
}
