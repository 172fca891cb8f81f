namespace KZ.Engine.Animation;

/// <summary>What a clip's curve drives on its target object.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>The turn about the view axis, in degrees.</summary>
    Rotation,
    ScaleX,
    ScaleY,

    /// <summary>The colour of the target's sprite renderer.</summary>
    Color,

    /// <summary>The sprite of the target's sprite renderer, held from key to key.</summary>
    Sprite,

    /// <summary>Whether the target object is active, held from key to key.</summary>
    Active,
}
