/*
 * Builds a table message by protobuf reflection, so no code here depends on a particular table's
 * generated class. Read first lets Header turn the header row into an array of field descriptors,
 * whose index is also the cell index in later rows. Each further row then becomes a fresh row
 * message: Set fills one field per cell, with Parse converting the text, and the row joins the
 * table's list. The first bad cell throws DataFileException, so a caller gets a whole table or
 * none. Nothing is kept between calls.
 */
using System.Collections;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KZ.CommandLine;

namespace KZ.Tools.ContentBuilder.Tables;

/// <summary>
/// Turns one sheet into its table message: the header row names the row message's fields (any subset, any
/// order), every further row is one row message. A repeated field's cell holds its values separated by ";";
/// an empty cell leaves a field at its default. Every refusal names the file, the line and the column.
/// </summary>
public static class SheetReader
{
    public const char ListSeparator = ';';

    private const string IdField = "Id";

    /// <summary>The table message of the sheet in <paramref name="file"/>, built from its CSV rows.</summary>
    public static IMessage Read(MessageDescriptor table, List<CsvCell[]> rows, string file)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(file);
        MessageDescriptor rowType = TableTypes.RowOf(table);
        if (rows.Count == 0)
        {
            throw new DataFileException(file, "line 1: no header row naming the fields of " + rowType.Name + ".");
        }

        FieldDescriptor[] columns = Header(rowType, rows[0], file);
        // A row type without this field skips the uniqueness check. When the type has it but the
        // header leaves it out, idColumn is -1 and each row keeps the default id, so a second row
        // is refused as a duplicate.
        FieldDescriptor? id = rowType.FindFieldByName(IdField);
        int idColumn = id is null ? -1 : Array.IndexOf(columns, id);
        // Maps each id to the line that gave it. The keys are boxed values compared by value, so
        // two rows with id 7 collide.
        var idLines = new Dictionary<object, int>();

        IMessage result = NewMessage(table);
        // The accessor returns the message's own list, not a copy, so adding to data fills result.
        var data = (IList)TableTypes.DataField(table).Accessor.GetValue(result);
        for (int r = 1; r < rows.Count; r++)
        {
            CsvCell[] cells = rows[r];
            // A shorter row is allowed and leaves its missing fields at their defaults; only a
            // longer one is refused. With 3 columns and 5 cells, the refusal points at cells[3],
            // the first cell without a header.
            if (cells.Length > columns.Length)
            {
                CsvCell extra = cells[columns.Length];
                throw new DataFileException(file, $"line {extra.Line}, column {extra.Column}: the row has {cells.Length} cells, the header names {columns.Length}.");
            }

            IMessage row = NewMessage(rowType);
            for (int c = 0; c < cells.Length; c++)
            {
                Set(row, columns[c], cells[c], file);
            }

            if (id is not null)
            {
                object key = id.Accessor.GetValue(row);
                // A row too short to reach the id column has no cell to point at, so a position is
                // made up from its first cell's line. With no id column at all, idColumn + 1 is 0,
                // which the message below raises to 1.
                CsvCell at = idColumn >= 0 && idColumn < cells.Length ? cells[idColumn] : new CsvCell("", cells[0].Line, idColumn + 1);
                if (idLines.TryGetValue(key, out int first))
                {
                    throw new DataFileException(file, $"line {at.Line}, column {Math.Max(at.Column, 1)} ({IdField}): id {key} is given twice (first on line {first}).");
                }

                idLines.Add(key, at.Line);
            }

            data.Add(row);
        }

        return result;
    }

    /// <summary>
    /// A descriptor offers a parser but no constructor call; parsing zero bytes gives a message
    /// with its fields at their defaults.
    /// </summary>
    private static IMessage NewMessage(MessageDescriptor type) => type.Parser.ParseFrom(ReadOnlySpan<byte>.Empty);

    private static FieldDescriptor[] Header(MessageDescriptor rowType, CsvCell[] header, string file)
    {
        var columns = new FieldDescriptor[header.Length];
        for (int c = 0; c < header.Length; c++)
        {
            CsvCell cell = header[c];
            string name = cell.Text.Trim();
            FieldDescriptor? field = rowType.FindFieldByName(name);
            if (field is null)
            {
                throw new DataFileException(file, $"line {cell.Line}, column {cell.Column}: {rowType.Name} has no field \"{name}\".");
            }

            // Refusing these kinds at the header means Parse meets only types its switch has an
            // arm for.
            if (!Readable(field.FieldType))
            {
                throw new DataFileException(file, $"line {cell.Line}, column {cell.Column}: field \"{name}\" is of a kind a sheet cannot hold ({field.FieldType}).");
            }

            // Searches only the c entries filled so far. For the header Id,Name,Id the third cell
            // finds index 0 and reports column 1.
            int earlier = Array.IndexOf(columns, field, 0, c);
            if (earlier >= 0)
            {
                throw new DataFileException(file, $"line {cell.Line}, column {cell.Column}: field \"{name}\" is already column {earlier + 1}.");
            }

            columns[c] = field;
        }

        return columns;
    }

    private static bool Readable(FieldType type) => type is not (FieldType.Bytes or FieldType.Message or FieldType.Group or FieldType.Enum);

    private static void Set(IMessage row, FieldDescriptor field, CsvCell cell, string file)
    {
        // Tested before trimming: a cell of spaces is not empty, so a number field refuses it and
        // a string field stores the spaces.
        if (cell.Text.Length == 0)
        {
            return;
        }

        if (!field.IsRepeated)
        {
            field.Accessor.SetValue(row, Parse(field, cell.Text, cell, file));
            return;
        }

        var list = (IList)field.Accessor.GetValue(row);
        // Split keeps empty pieces: "1;2;" gives a third, empty item, which a number field refuses
        // and a string field adds as empty text.
        foreach (string item in cell.Text.Split(ListSeparator))
        {
            list.Add(Parse(field, item, cell, file));
        }
    }

    private static object Parse(FieldDescriptor field, string text, CsvCell cell, string file)
    {
        if (field.FieldType == FieldType.String)
        {
            return text;
        }

        string value = text.Trim();
        // Null stands for refused text, including a number that overflows, such as 2147483648 for
        // Int32. Each arm must box the exact type of the field, because the accessor and the list
        // cast the value and do not convert it. The styles allow no group separators, and the
        // unsigned arms refuse even a leading plus.
        object? parsed = field.FieldType switch
        {
            FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : null,
            FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) ? l : null,
            FieldType.UInt32 or FieldType.Fixed32 => uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out uint u) ? u : null,
            FieldType.UInt64 or FieldType.Fixed64 => ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong ul) ? ul : null,
            FieldType.Double => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && InRange(d, value) ? d : null,
            FieldType.Float => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && InRange(f, value) ? f : null,
            FieldType.Bool => ParseBool(value),
            _ => null,
        };

        // Quotes the single item as written, so a list cell "1;x" is reported with "x" and the
        // position of the whole cell.
        return parsed ?? throw new DataFileException(file,
            $"line {cell.Line}, column {cell.Column} ({field.Name}): \"{text}\" is not {Needs(field.FieldType)}.");
    }

    // Parsing rounds a number too large for its type to infinity; only a cell that says so may give one.
    private static bool InRange(double value, string text) => double.IsFinite(value) || text.Contains("Infinity", StringComparison.Ordinal) || text == "NaN";

    private static object? ParseBool(string value) => value.ToUpperInvariant() switch
    {
        "TRUE" or "1" => true,
        "FALSE" or "0" => false,
        _ => null,
    };

    /// <summary>
    /// The groups mirror the arms in Parse; a type added there needs its wording here, or the
    /// refusal falls back to the vague last arm.
    /// </summary>
    private static string Needs(FieldType type) => type switch
    {
        FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => "a 32-bit whole number",
        FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => "a 64-bit whole number",
        FieldType.UInt32 or FieldType.Fixed32 => "a 32-bit whole number without a sign",
        FieldType.UInt64 or FieldType.Fixed64 => "a 64-bit whole number without a sign",
        FieldType.Double => "a number",
        FieldType.Float => "a single-precision number",
        FieldType.Bool => "true, false, 1 or 0",
        _ => "a value of its type",
    };
}
