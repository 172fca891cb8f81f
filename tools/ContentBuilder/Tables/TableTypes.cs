using ConfigTables;
using Google.Protobuf.Reflection;

namespace KZ.Tools.ContentBuilder.Tables;

/// <summary>
/// The table messages the builder knows: the shell's generated <c>Excel_</c> classes. A sheet is known by its
/// row message's name ("Example"), a table file also by its table message's name ("Excel_Example").
/// </summary>
public static class TableTypes
{
    public const string TablePrefix = "Excel_";

    private static readonly MessageDescriptor[] Tables = [Excel_CfgTest.Descriptor, Excel_Example.Descriptor, Excel_UnitStat.Descriptor];

    /// <summary>The row message names, for help texts and refusals.</summary>
    public static IReadOnlyList<string> SheetNames { get; } = Array.ConvertAll(Tables, table => RowOf(table).Name);

    /// <summary>The table message of a sheet, by row or table message name; none when no such table exists.</summary>
    public static MessageDescriptor? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (MessageDescriptor table in Tables)
        {
            if (table.Name == name || RowOf(table).Name == name)
            {
                return table;
            }
        }

        return null;
    }

    /// <summary>The field that holds a table's rows.</summary>
    public static FieldDescriptor DataField(MessageDescriptor table)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table.FindFieldByNumber(Excel_Example.DataFieldNumber);
    }

    /// <summary>A table's row message.</summary>
    public static MessageDescriptor RowOf(MessageDescriptor table) => DataField(table).MessageType;
}
