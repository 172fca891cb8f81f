namespace QuorinHot;

/// <summary>
/// Fixed names of the content formats, shared by the manifest readers, the bundle store and the content builder.
/// </summary>
public static class ContentNames
{
    /// <summary>Root of every asset path inside bundles, and the only prefix a manifest record may carry.</summary>
    public const string HotRes = "Assets/HotRes/";

    /// <summary>Begins the patch record of the content-server manifest.</summary>
    public const string PatchPrefix = "P:";

    public const string FullManifestName = "manifest2";
    public const string SSOManifestName = "manifest_";
    public const string InpackManifestName = "manifest_in";
    public const string LocalManifestName = "manifest_local";

    /// <summary>Suffix of every packed bundle file in the package and on the content server.</summary>
    public const string Suffix = ".tt";

    /// <summary>Folder of the patch files in a server tree; a patch is named after the hash it upgrades.</summary>
    public const string PatchesFolder = "Patches/";

    public const string ChannelConfigName = "ChannelCfg.byte";
    public const string CodeFileName = "ZEZozAve.dll";
    public const string SymbolsFileName = "ZEZozAve.pdb";
}
