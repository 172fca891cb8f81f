/*
 * Decodes a whole table file into its message, then writes the rows in stored order. An unknown
 * type name, a missing file or malformed bytes throw before the first line is written.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KZ.CommandLine;

namespace KZ.Tools.ContentBuilder.Tables;

/// <summary>The <c>table-dump</c> verb: every row of a table file as one line of JSON, default values included.</summary>
public static class TableDump
{
    /// <summary>
    /// Keeping the proto names gives keys in the spelling a sheet's header needs; the formatter
    /// would otherwise turn them into lower camel case.
    /// </summary>
    private static readonly JsonFormatter Rows = new(JsonFormatter.Settings.Default.WithFormatDefaultValues(true).WithPreserveProtoFieldNames(true));

    public static void Run(string type, string file, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(output);
        MessageDescriptor table = TableTypes.Find(type)
            ?? throw new UsageException($"--type needs a table name ({string.Join(", ", TableTypes.SheetNames)}), got '{type}'.");
        if (!File.Exists(file))
        {
            throw new UsageException($"No such file: {file}");
        }

        IMessage message;
        try
        {
            message = table.Parser.ParseFrom(File.ReadAllBytes(file));
        }
        catch (InvalidProtocolBufferException error)
        {
            // Protobuf bytes carry no type name, so this reports malformed data, not every
            // mismatch between file and type.
            throw new DataFileException(file, $"not a table of {table.Name}: {error.Message}", error);
        }

        foreach (IMessage row in (IList)TableTypes.DataField(table).Accessor.GetValue(message))
        {
            output.WriteLine(Rows.Format(row));
        }
    }
}
