namespace KZ.Engine.Skeletal;

/// <summary>A sprite attachment: the sprite by name, placed on its slot's bone by an offset, a turn in degrees and a scale.</summary>
public sealed record AttachmentData(string Name, string Sprite, float X, float Y, float Rotation, float Scale);
