using System.Globalization;
using System.Text;

namespace QuorinHot;

/// <summary>
/// A full catalogue entry: the bundle's assets (plain full paths, or file names under a common prefix and
/// postfix once simplified) and the bundles it depends on.
/// </summary>
public sealed class AB : AbItem
{
    private const int FieldCount = 8;

    public string? prefix;
    public string? postfix;
    public string[] assets = [];
    public string[] dependencies = [];

    /// <summary>Reads one full-manifest record; a record with fewer than eight fields gives null.</summary>
    /// <exception cref="FormatException">The priority or the size is not an unsigned 32-bit decimal.</exception>
    public static AB? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string[] segments = line.Split('=');
        if (segments.Length < FieldCount)
        {
            return null;
        }

        var ab = new AB();
        ab.Parse(segments);
        return ab;
    }

    /// <summary>Fills the fields from the first eight parts of a record; later parts are ignored.</summary>
    /// <exception cref="FormatException">The priority or the size is not an unsigned 32-bit decimal.</exception>
    public void Parse(string[] segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (segments.Length < FieldCount)
        {
            throw new ArgumentException($"A manifest record needs {FieldCount} fields, got {segments.Length}.", nameof(segments));
        }

        bundle = segments[0];
        prefix = segments[1].StartsWith(PathHelper.HotRes, StringComparison.Ordinal) ? segments[1] : null;
        priority = ParseUInt(segments[2], "priority", segments[0]);
        assets = ParseStrs(segments[3]);
        dependencies = ParseStrs(segments[4]);
        size = ParseUInt(segments[5], "size", segments[0]);
        postfix = segments[6];
        hash = segments[7];
    }

    public static string[] ParseStrs(string? segment) => string.IsNullOrEmpty(segment) ? [] : segment.Split(',');

    public static void AppendStrings(StringBuilder builder, string[]? strs)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (strs is not null)
        {
            builder.AppendJoin(',', strs);
        }
    }

    /// <summary>The full-manifest record of this entry, without its line feed.</summary>
    public override string ToString()
    {
        var builder = new StringBuilder(64 + assets.Length * 16);
        builder.Append(bundle).Append('=');
        builder.Append(prefix).Append('=');
        builder.Append(priority.ToString(CultureInfo.InvariantCulture)).Append('=');
        AppendStrings(builder, assets);
        builder.Append('=');
        AppendStrings(builder, dependencies);
        builder.Append('=');
        builder.Append(size.ToString(CultureInfo.InvariantCulture)).Append('=');
        builder.Append(postfix).Append('=');
        builder.Append(hash);
        return builder.ToString();
    }

    /// <summary>A new entry with the same field values; the asset and dependency arrays are shared.</summary>
    public AB Copy() => new()
    {
        bundle = bundle,
        priority = priority,
        size = size,
        hash = hash,
        prefix = prefix,
        postfix = postfix,
        assets = assets,
        dependencies = dependencies,
    };

    /// <summary>
    /// Moves the common folder of all assets into <see cref="prefix"/> and their common extension into
    /// <see cref="postfix"/>. Entries whose assets do not share a folder under the hot-resource root stay plain.
    /// </summary>
    public void Simplify()
    {
        if (!string.IsNullOrEmpty(prefix))
        {
            Logger.LogWarning("The AB has already been simplified: " + bundle);
            return;
        }

        if (assets.Length == 0)
        {
            return;
        }

        prefix = null;
        postfix = null;
        string? folder = null;
        var names = new string[assets.Length];
        for (int i = 0; i < assets.Length; i++)
        {
            string asset = assets[i];
            int slash = asset.LastIndexOf('/');
            if (slash < 0)
            {
                return;
            }

            if (folder is null)
            {
                folder = asset[..(slash + 1)];
            }
            else if (!asset.AsSpan(0, slash + 1).SequenceEqual(folder))
            {
                return;
            }

            names[i] = asset[(slash + 1)..];
        }

        // The reader keeps only prefixes under the hot-resource root, so any other folder would not survive a
        // write and a read: such entries stay in the plain form.
        if (!folder!.StartsWith(PathHelper.HotRes, StringComparison.Ordinal))
        {
            return;
        }

        prefix = folder;
        assets = names;
        string? extension = null;
        foreach (string name in names)
        {
            int dot = name.LastIndexOf('.');
            if (dot < 0)
            {
                extension = null;
                break;
            }

            if (extension is null)
            {
                extension = name[dot..];
            }
            else if (!name.AsSpan(dot).SequenceEqual(extension))
            {
                extension = null;
                break;
            }
        }

        postfix = extension;
        if (extension is not null)
        {
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = names[i][..^extension.Length];
            }
        }
    }

    private static uint ParseUInt(string text, string field, string bundleName)
    {
        if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out uint value))
        {
            return value;
        }

        throw new FormatException($"Manifest record of bundle \"{bundleName}\": {field} \"{text}\" is not an unsigned 32-bit decimal.");
    }
}
