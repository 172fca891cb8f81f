namespace KZ.Engine.Skeletal;

/// <summary>A bone's setup pose relative to its parent (-1 for a root): offset, turn in degrees and scale.</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);
