namespace QuorinHot;

/// <summary>One bundle job: the wanted version and how to obtain it (the kind is decided when the job is made).</summary>
public sealed class DownloadInfo
{
    /// <summary>How a bundle is obtained.</summary>
    public enum Type
    {
        Unkown = 0,

        /// <summary>Take it from the package.</summary>
        Decompress = 1,

        /// <summary>Take it from the package, then patch it.</summary>
        DecompressThenPatch = 2,

        /// <summary>Patch the local copy.</summary>
        Patch = 3,

        /// <summary>Download it whole.</summary>
        Download = 4,
    }

    /// <summary>The wanted version of the bundle.</summary>
    public readonly AbItem item;

    public Type type;

    /// <summary>Hash of the version held in the local store.</summary>
    public string? currentHash;

    /// <summary>Hash of the version shipped in the package.</summary>
    public string? inpackHash;

    /// <summary>Kilobytes expected to travel: the patch size, the whole size, or 0.</summary>
    public uint estimatedSize;

    /// <summary>A whole download of the entry (the full manifest).</summary>
    public DownloadInfo(AbItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        this.item = item;
        type = Type.Download;
        estimatedSize = item.size;
    }

    /// <summary>
    /// A job of a download run: patch the local copy when the content server lists a patch from its version;
    /// without a local copy, take the package's version as it is, or patch it when a patch from it is listed;
    /// otherwise download the bundle whole.
    /// </summary>
    /// <param name="sso">The content server's list, which names the patches it offers.</param>
    /// <param name="item">The bundle as the content server lists it.</param>
    /// <param name="currentHash">The hash of the local copy, if there is one.</param>
    /// <param name="inpackHash">The hash the package's manifest lists for the bundle, if any.</param>
    public DownloadInfo(SSOManifest sso, AbItem item, string? currentHash, string? inpackHash)
    {
        ArgumentNullException.ThrowIfNull(sso);
        ArgumentNullException.ThrowIfNull(item);
        this.item = item;
        this.currentHash = currentHash;
        this.inpackHash = inpackHash;
        Logger.Log(item.bundle + " hash:" + item.hash + " local:" + currentHash + " inpack:" + inpackHash);
        if (!string.IsNullOrEmpty(currentHash))
        {
            estimatedSize = sso.GetPatch(currentHash);
            if (estimatedSize != 0)
            {
                type = Type.Patch;
            }
        }
        else if (!string.IsNullOrEmpty(inpackHash))
        {
            if (inpackHash == item.hash)
            {
                type = Type.Decompress;
                estimatedSize = 0;
            }
            else
            {
                estimatedSize = sso.GetPatch(inpackHash);
                if (estimatedSize != 0)
                {
                    type = Type.DecompressThenPatch;
                }
            }
        }

        if (type == Type.Unkown)
        {
            type = Type.Download;
            estimatedSize = item.size;
        }
    }

    /// <summary>A job of an unpack run: take the package's version when it is the wanted one; otherwise the job downloads.</summary>
    public DownloadInfo(AbItem item, string? currentHash, string? inpackHash)
    {
        ArgumentNullException.ThrowIfNull(item);
        this.item = item;
        this.currentHash = currentHash;
        this.inpackHash = inpackHash;
        if (string.IsNullOrEmpty(inpackHash))
        {
            Logger.Log(item.bundle + "不在包内");
        }
        else if (inpackHash == item.hash)
        {
            type = Type.Decompress;
        }
    }
}
