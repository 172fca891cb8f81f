namespace KZ.Engine.Content;

/// <summary>What an asset in a bundle holds; stored as one byte in the bundle's table.</summary>
public enum AssetKind : byte
{
    Bytes = 0,
    Text = 1,
    Texture = 2,
    Template = 3,
    Scene = 4,
    AudioClip = 5,
    Shader = 6,
    Material = 7,
    SpriteAtlas = 8,
    Font = 9,
}
