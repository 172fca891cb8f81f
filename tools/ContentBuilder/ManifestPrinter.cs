/*
 * Prints one manifest as aligned text columns with a totals line. Print gets the text through
 * ReadText, which unpacks the file when its start holds control bytes, and the number of equals
 * signs in the first line then picks the parser. A full manifest goes to PrintFull and a
 * content-server list to PrintList; both turn entries into string rows and pass them to
 * WriteTable. No state is kept between calls, and files that cannot be decoded or parsed end in a
 * DataFileException naming the file.
 */
using System.Globalization;
using System.Text;
using KZ.CommandLine;
using QuorinHot;

namespace KZ.Tools.ContentBuilder;

/// <summary>
/// Prints a manifest as a table: a full manifest ("manifest2", "manifest_local", "manifest_in"), packed or not,
/// or a content-server list ("manifest_") with its patch table.
/// </summary>
public static class ManifestPrinter
{
    public static void Print(string file, TextWriter output)
    {
        string text = ReadText(file);
        // Splitting into at most two pieces cuts off the first line without splitting the rest of
        // the manifest.
        string firstLine = text.Split('\n', 2)[0];
        // Eight pieces mean at least seven equals signs in the first line: a=b=c=d=e=f=g=h is read
        // as a full manifest, while a line with six signs goes to the list parser.
        if (firstLine.Split('=').Length >= 8)
        {
            var manifest = new FullManifest();
            try
            {
                manifest.ReadFromString2(text);
            }
            catch (FormatException error)
            {
                throw new DataFileException(file, error.Message, error);
            }

            PrintFull(manifest, output);
            return;
        }

        SSOManifest list = SSOManifest.ReadFromString(text)
            ?? throw new DataFileException(file, "not a manifest (a number in it is malformed).");
        // A list with neither bundles nor a patch table means that nothing in the text was
        // recognised, so it is refused rather than shown as an empty table. Empty text is let
        // through this check.
        if (list.bundleHashMap.Count == 0 && list.patches is null && text.Length > 0)
        {
            throw new DataFileException(file, "not a manifest.");
        }

        PrintList(list, output);
    }

    /// <summary>The manifest text; a packed file is unpacked first.</summary>
    private static string ReadText(string file)
    {
        byte[] bytes = FileTools.ReadInput(file);
        if (!LooksLikeText(bytes))
        {
            try
            {
                var plain = new MemoryStream();
                // Decode has two ways to fail: it throws, or it returns false. The false result
                // becomes the same exception type, so that the catch below reports both with the
                // file's name.
                if (!LzmaAlone.Decode(new MemoryStream(bytes, writable: false), plain))
                {
                    throw new InvalidDataException("the stream's end marker comes before its stated size");
                }

                bytes = plain.ToArray();
            }
            catch (InvalidDataException error)
            {
                throw new DataFileException(file, $"neither manifest text nor a packed manifest ({error.Message}).", error);
            }
        }

        try
        {
            // The strict decoder throws on invalid bytes instead of replacing them, so a damaged
            // name or hash cannot slip into the table. Unpacked bytes pass through here too.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new DataFileException(file, "not UTF-8 text.");
        }
    }

    /// <summary>
    /// Looks at no more than the first 4096 bytes and answers false at the first control byte other
    /// than line feed, carriage return or tab. Bytes from 0x80 up pass, so UTF-8 names count as
    /// text; an empty file does too.
    /// </summary>
    private static bool LooksLikeText(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes[..Math.Min(bytes.Length, 4096)])
        {
            if (b < 0x20 && b is not ((byte)'\n' or (byte)'\r' or (byte)'\t'))
            {
                return false;
            }
        }

        return true;
    }

    private static void PrintFull(FullManifest manifest, TextWriter output)
    {
        var rows = new List<string[]>();
        long total = 0;
        // Ordinal order does not depend on the machine's culture, so two printouts of the same
        // manifest can be compared line by line.
        foreach (AB ab in manifest.GetABs().OrderBy(ab => ab.bundle, StringComparer.Ordinal))
        {
            rows.Add([ab.bundle, ab.priority.ToString(CultureInfo.InvariantCulture), ClassOf(ab.priority), ab.size.ToString(CultureInfo.InvariantCulture), ab.hash, ab.assets.Length.ToString(CultureInfo.InvariantCulture), string.Join(",", ab.dependencies)]);
            total += ab.size;
        }

        WriteTable(output, ["bundle", "priority", "class", "KiB", "hash", "assets", "dependencies"], rows);
        output.WriteLine($"{rows.Count} bundles, {total} KiB, {(manifest.IsSimplified ? "simplified" : "plain")} form");
    }

    private static void PrintList(SSOManifest list, TextWriter output)
    {
        var rows = new List<string[]>();
        long total = 0;
        foreach (SSOManifest.Item item in list.bundleHashMap.Values.OrderBy(item => item.bundle, StringComparer.Ordinal))
        {
            rows.Add([item.bundle, item.priority.ToString(CultureInfo.InvariantCulture), ClassOf(item.priority), item.size.ToString(CultureInfo.InvariantCulture), item.hash]);
            total += item.size;
        }

        WriteTable(output, ["bundle", "priority", "class", "KiB", "hash"], rows);
        output.WriteLine($"{rows.Count} bundles, {total} KiB");
        if (list.patches is null)
        {
            output.WriteLine("no patch table");
            return;
        }

        output.WriteLine();
        var patches = new List<string[]>();
        foreach ((string hash, uint size) in list.patches.OrderBy(entry => entry.Key, StringComparer.Ordinal))
        {
            patches.Add([hash, size.ToString(CultureInfo.InvariantCulture)]);
        }

        WriteTable(output, ["patch from hash", "KiB"], patches);
        output.WriteLine($"{patches.Count} patches");
    }

    /// <summary>
    /// The required test comes first, so a priority that met both tests would show as required;
    /// whatever meets neither is background.
    /// </summary>
    private static string ClassOf(uint priority) =>
        ABHelpers.IsRequired(priority) ? "required" : ABHelpers.IsOptional(priority) ? "optional" : "background";

    /// <summary>
    /// Each row needs a cell for every header column, in the header's order, because widths are
    /// found by column index. A column is as wide as its longest cell or its header: KiB over 7 and
    /// 1200 gives width 4.
    /// </summary>
    private static void WriteTable(TextWriter output, string[] header, List<string[]> rows)
    {
        var widths = new int[header.Length];
        for (int column = 0; column < header.Length; column++)
        {
            widths[column] = header[column].Length;
            foreach (string[] row in rows)
            {
                widths[column] = Math.Max(widths[column], row[column].Length);
            }
        }

        output.WriteLine(Line(header, widths));
        output.WriteLine(string.Join("  ", widths.Select(width => new string('-', width))));
        foreach (string[] row in rows)
        {
            output.WriteLine(Line(row, widths));
        }
    }

    /// <summary>
    /// The last cell is not padded. When it is empty, as for a bundle without dependencies, TrimEnd
    /// removes the blanks left by the padding and the separator.
    /// </summary>
    private static string Line(string[] cells, int[] widths) =>
        string.Join("  ", cells.Select((cell, column) => column == cells.Length - 1 ? cell : cell.PadRight(widths[column]))).TrimEnd();
}
