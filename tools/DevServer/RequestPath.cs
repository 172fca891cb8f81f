namespace KZ.Tools.DevServer;

/// <summary>
/// Turns a request target into a path inside a served folder. Works on the raw target, before the HTTP
/// stack folds dot segments away, and refuses rather than repairs: a path that tries to leave its folder
/// is an attack or a bug, never a file.
/// </summary>
internal static class RequestPath
{
    /// <summary>
    /// The decoded path of a raw request target without its leading "/", split into segments; false for
    /// an empty path, a target that is not a plain path, and every path with ".", "..", empty segments,
    /// backslashes, colons, control characters or anything still percent-encoded after one decoding.
    /// </summary>
    public static bool TrySplit(string? rawTarget, out string[] segments)
    {
        segments = [];
        if (string.IsNullOrEmpty(rawTarget) || rawTarget[0] != '/')
        {
            return false;
        }

        int end = rawTarget.IndexOfAny(['?', '#']);
        string raw = end < 0 ? rawTarget[1..] : rawTarget[1..end];
        if (raw.Length == 0)
        {
            return false;
        }

        string decoded = Uri.UnescapeDataString(raw);
        foreach (char c in decoded)
        {
            if (c is '%' or '\\' or ':' || char.IsControl(c))
            {
                return false;
            }
        }

        string[] parts = decoded.Split('/');
        foreach (string part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        segments = parts;
        return true;
    }

    /// <summary>
    /// The full path of the segments inside the folder, checked once more after the operating system's own
    /// resolution; false when it would leave the folder or passes through a symbolic link.
    /// </summary>
    public static bool TryResolve(string folder, ReadOnlySpan<string> segments, out string fullPath)
    {
        fullPath = "";
        if (segments.Length == 0)
        {
            return false;
        }

        string root = Path.GetFullPath(folder);
        string candidate = Path.GetFullPath(Path.Combine(root, string.Join(Path.DirectorySeparatorChar, segments.ToArray())));
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        // A link inside the tree could point anywhere; the tree holds plain files and folders only.
        string walked = root;
        foreach (string segment in segments)
        {
            walked = Path.Combine(walked, segment);
            if (new FileInfo(walked).LinkTarget is not null)
            {
                return false;
            }
        }

        fullPath = candidate;
        return true;
    }
}
