namespace QuorinHot;

/// <summary>Fixed names of the manifests, the bundle files and the asset roots.</summary>
public static class PathHelper
{
    public const string PatchPrefix = "P:";
    public const string HotRes = "Assets/HotRes/";
    public const string FullManifestName = "manifest2";
    public const string SSOManifestName = "manifest_";
    public const string InpackManifestName = "manifest_in";
    public const string LocalManifestName = "manifest_local";
    public const string GameRoot = "Game";
    public const string EmojiAtlas = "EmojiOneAtlas.png";
    public const string DefaultTextureRes = "default";
    public const string Suffix = ".tt";
}
