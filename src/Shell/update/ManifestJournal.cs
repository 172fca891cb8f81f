using System.Globalization;
using System.Text;

namespace QuorinHot;

/// <summary>
/// The record of bundles finished since the local manifest was last written whole, kept beside it. Recording a
/// bundle appends one entry instead of rewriting a manifest whose size grows with the store; the entries are
/// folded into the manifest on the next start and whenever it is written whole.
/// </summary>
/// <remarks>
/// Each entry is one line: a kind ('=' the manifest it continues, '+' an entry added or replaced, '-' an entry
/// removed, '!' sealed), its text, a tab and the CRC-32 of kind and text in hexadecimal. A line cut short by a
/// killed process, or whose checksum is wrong, is ignored. The first entry names the CRC-32 of the manifest file
/// the journal continues, so a journal is never applied to another manifest. A whole write of the manifest seals
/// the journal before it replaces the file and deletes it afterwards: a kill between the two leaves a sealed
/// journal, which is never applied over the newer manifest (that may have dropped what the journal added).
/// </remarks>
public static class ManifestJournal
{
    public const string Suffix = ".journal";

    private const char Base = '=';
    private const char Added = '+';
    private const char Removed = '-';
    private const char Sealed = '!';

    // An entry names one bundle record; anything longer than a manifest line could ever be is not an entry.
    private const int MaxEntryBytes = 1 << 20;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string PathOf(string manifestPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(manifestPath);
        return manifestPath + Suffix;
    }

    /// <summary>Records that <paramref name="ab"/> is now the bundle's entry in the manifest at <paramref name="manifestPath"/>.</summary>
    public static void Add(string manifestPath, AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        Append(manifestPath, Added, ab.ToString());
    }

    /// <summary>Records that the manifest at <paramref name="manifestPath"/> no longer lists the bundle.</summary>
    public static void Remove(string manifestPath, string bundle)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        Append(manifestPath, Removed, bundle);
    }

    /// <summary>
    /// Applies the whole entries of the journal beside <paramref name="manifestPath"/> to <paramref name="manifest"/>,
    /// the manifest as read from that file. False when there is no journal or it continues another manifest.
    /// </summary>
    public static bool Replay(string manifestPath, FullManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        string journal = PathOf(manifestPath);
        if (!File.Exists(journal))
        {
            return false;
        }

        byte[] bytes = File.ReadAllBytes(journal);
        bool continuesThisManifest = false;
        var entries = new List<(char Kind, string Text)>();
        int start = 0;
        while (start < bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0)
            {
                break;
            }

            if (EntryOf(bytes.AsSpan(start, end - start)) is (char kind, string text))
            {
                switch (kind)
                {
                    case Sealed:
                        return false;
                    case Base:
                        continuesThisManifest = text == Hex(ManifestDigest(manifestPath));
                        break;
                    default:
                        if (continuesThisManifest)
                        {
                            entries.Add((kind, text));
                        }

                        break;
                }
            }

            start = end + 1;
        }

        bool applied = false;
        foreach ((char kind, string text) in entries)
        {
            applied |= Apply(manifest, kind, text);
        }

        return applied;
    }

    /// <summary>Marks the journal as no longer to be applied: the manifest is about to be written whole.</summary>
    public static void Seal(string manifestPath)
    {
        string journal = PathOf(manifestPath);
        if (!File.Exists(journal))
        {
            return;
        }

        using var file = new FileStream(journal, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
        WriteEntry(file, Sealed, "");
    }

    /// <summary>Forgets the journal: the manifest has just been written whole and holds all it said.</summary>
    public static void Discard(string manifestPath) => FileTool.TryDelete(PathOf(manifestPath));

    private static void Append(string manifestPath, char kind, string text)
    {
        string journal = PathOf(manifestPath);
        using var file = new FileStream(journal, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
        if (file.Length == 0)
        {
            WriteEntry(file, Base, Hex(ManifestDigest(manifestPath)));
        }

        WriteEntry(file, kind, text);
    }

    // One write per entry, so a kill leaves at most the last entry cut short.
    private static void WriteEntry(FileStream file, char kind, string text)
    {
        string line = kind + text;
        string entry = line + "\t" + Hex(CRC32.CalculateDigest(Utf8NoBom.GetBytes(line))) + "\n";
        file.Write(Utf8NoBom.GetBytes(entry));
    }

    private static (char Kind, string Text)? EntryOf(ReadOnlySpan<byte> line)
    {
        int tab = line.LastIndexOf((byte)'\t');
        if (line.Length > MaxEntryBytes || tab < 1
            || !uint.TryParse(line[(tab + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint digest)
            || CRC32.CalculateDigest(line[..tab]) != digest)
        {
            return null;
        }

        string body = Utf8NoBom.GetString(line[..tab]);
        return (body[0], body[1..]);
    }

    private static bool Apply(FullManifest manifest, char kind, string text)
    {
        switch (kind)
        {
            case Added when ParseOrNone(text) is { } ab:
                manifest.AddAB(ab);
                return true;
            case Removed when text.Length > 0:
                manifest.Remove(text);
                return true;
            default:
                return false;
        }
    }

    private static AB? ParseOrNone(string text)
    {
        try
        {
            return AB.Parse(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    // A missing manifest is the empty one: a fresh store's first run may be killed before it is ever written whole.
    private static uint ManifestDigest(string manifestPath) =>
        File.Exists(manifestPath) ? CRC32.CalculateDigest(File.ReadAllBytes(manifestPath)) : 0u;

    private static string Hex(uint value) => value.ToString("x8", CultureInfo.InvariantCulture);
}
