using System.Globalization;

namespace KZ.Tools.DevServer;

/// <summary>
/// The folder of published versions: <c>versions/&lt;version&gt;/content/</c> is a version's content-server
/// tree and <c>versions/&lt;version&gt;/code/</c> its signed code files. A version counts as published once its
/// folder name is the canonical decimal of a positive integer and its content tree holds the content-server
/// list "manifest_"; writers build a version under another name and rename it into place.
/// </summary>
public sealed class PublishedVersions
{
    public const string VersionsFolderName = "versions";
    public const string ContentFolderName = "content";
    public const string CodeFolderName = "code";
    public const string ListFileName = "manifest_";

    public PublishedVersions(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The served folder, as a full path.</summary>
    public string Root { get; }

    public string VersionsFolder => Path.Combine(Root, VersionsFolderName);

    public string VersionFolder(int version) => Path.Combine(VersionsFolder, FolderName(version));

    public string ContentFolder(int version) => Path.Combine(VersionFolder(version), ContentFolderName);

    public string CodeFolder(int version) => Path.Combine(VersionFolder(version), CodeFolderName);

    /// <summary>The published versions, oldest first; read from disk on every call so new ones show at once.</summary>
    public IReadOnlyList<int> List()
    {
        var versions = new List<int>();
        if (!Directory.Exists(VersionsFolder))
        {
            return versions;
        }

        foreach (string folder in Directory.EnumerateDirectories(VersionsFolder))
        {
            if (TryParseFolderName(Path.GetFileName(folder), out int version) && IsPublished(version))
            {
                versions.Add(version);
            }
        }

        versions.Sort();
        return versions;
    }

    /// <summary>The newest published version, or null when none is published.</summary>
    public int? Newest()
    {
        IReadOnlyList<int> versions = List();
        return versions.Count == 0 ? null : versions[^1];
    }

    public bool IsPublished(int version) =>
        version > 0 && File.Exists(Path.Combine(ContentFolder(version), ListFileName));

    /// <summary>Accepts only the canonical form (no sign, no leading zero), so one version has one folder and one address.</summary>
    public static bool TryParseFolderName(string? name, out int version)
    {
        version = 0;
        if (string.IsNullOrEmpty(name) || name.Length > 10 || name[0] == '0')
        {
            return false;
        }

        foreach (char c in name)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out version);
    }

    public static string FolderName(int version)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(version);
        return version.ToString(CultureInfo.InvariantCulture);
    }
}
