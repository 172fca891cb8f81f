using Google.Protobuf;
using Google.Protobuf.Reflection;
using KZ.CommandLine;
using KZ.Engine.Platform;

namespace KZ.Tools.ContentBuilder.Tables;

/// <summary>
/// The <c>tables</c> verb: every sheet (NAME.csv) of a folder, or one sheet file, becomes the table file
/// NAME.bytes, the encoded <c>Excel_NAME</c> message, ready to be listed as a bundle's asset. All sheets are read
/// before anything is written, so a refused sheet leaves the output as it was.
/// </summary>
public static class TableBuild
{
    public const string SheetExtension = ".csv";
    public const string TableExtension = ".bytes";

    /// <summary>Builds the table files; gives the paths written, in sheet name order.</summary>
    public static IReadOnlyList<string> Run(string source, string output, Progress progress)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(progress);
        string[] sheets = SheetsOf(source);
        var tables = new (string Path, byte[] Bytes)[sheets.Length];
        for (int i = 0; i < sheets.Length; i++)
        {
            string sheet = sheets[i];
            string name = Path.GetFileNameWithoutExtension(sheet);
            MessageDescriptor table = TableTypes.Find(name) is { } found && TableTypes.RowOf(found).Name == name
                ? found
                : throw new DataFileException(sheet, $"no table message for sheet \"{name}\" (known: {string.Join(", ", TableTypes.SheetNames)}).");
            IMessage message = SheetReader.Read(table, CsvReader.ReadFile(sheet), sheet);
            tables[i] = (Path.Combine(output, name + TableExtension), message.ToByteArray());
        }

        Directory.CreateDirectory(output);
        var written = new string[tables.Length];
        for (int i = 0; i < tables.Length; i++)
        {
            AtomicFile.Write(tables[i].Path, tables[i].Bytes);
            written[i] = tables[i].Path;
            progress.Step($"{Path.GetFileName(tables[i].Path)}: {tables[i].Bytes.Length} bytes");
        }

        return written;
    }

    private static string[] SheetsOf(string source)
    {
        if (File.Exists(source))
        {
            return [Path.GetFullPath(source)];
        }

        if (!Directory.Exists(source))
        {
            throw new UsageException($"No such file or folder: {source}");
        }

        string[] sheets = Directory.GetFiles(Path.GetFullPath(source), "*" + SheetExtension);
        if (sheets.Length == 0)
        {
            throw new UsageException($"No {SheetExtension} sheets in {source}");
        }

        Array.Sort(sheets, StringComparer.Ordinal);
        return sheets;
    }
}
