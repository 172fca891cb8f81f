namespace KZ.Engine.Rendering;

/// <summary>A value picked anew for each particle between two bounds (equal bounds: a constant).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant)
        : this(constant, constant)
    {
    }

    public float Lerp(float t) => Min + (Max - Min) * t;
}
