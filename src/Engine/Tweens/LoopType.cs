namespace KZ.Engine.Tweens;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>From the start value again.</summary>
    Restart,

    /// <summary>Back from the end value to the start value, then forth again.</summary>
    Yoyo,
}
