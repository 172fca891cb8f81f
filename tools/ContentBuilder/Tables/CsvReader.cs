using System.Text;
using KZ.CommandLine;

namespace KZ.Tools.ContentBuilder.Tables;

/// <summary>
/// Reads a sheet saved as CSV: cells separated by commas, a cell in double quotes may hold commas, line breaks
/// and doubled quotes. Every cell keeps the line and column it begins at, so a refusal can point at it. Blank
/// lines are no rows.
/// </summary>
public static class CsvReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The rows of a CSV file; a file that is not UTF-8 or whose quotes do not close is refused naming the file.</summary>
    public static List<CsvCell[]> ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException error)
        {
            throw new DataFileException(path, $"not UTF-8 text (byte {error.Index}).", error);
        }

        return Read(text, path);
    }

    /// <summary>The rows of CSV text; <paramref name="file"/> names it in refusals.</summary>
    public static List<CsvCell[]> Read(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(file);
        var rows = new List<CsvCell[]>();
        var row = new List<CsvCell>();
        var cell = new StringBuilder();
        int start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        int line = 1;
        int column = 1;
        int i = start;
        bool quoted = false;
        while (true)
        {
            int cellLine = line;
            if (i < text.Length && text[i] == '"')
            {
                quoted = true;
                i = ReadQuoted(text, i, cell, ref line, file, column);
            }
            else
            {
                while (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                {
                    cell.Append(text[i++]);
                }
            }

            row.Add(new CsvCell(cell.ToString(), cellLine, column));
            cell.Clear();
            if (i < text.Length && text[i] == ',')
            {
                i++;
                column++;
                continue;
            }

            // A line holding one empty cell is a blank line, not a row of defaults.
            if (row.Count > 1 || row[0].Text.Length > 0 || quoted)
            {
                rows.Add([.. row]);
            }

            row.Clear();
            quoted = false;
            if (i >= text.Length)
            {
                return rows;
            }

            i += text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
            line++;
            column = 1;
            if (i >= text.Length)
            {
                return rows;
            }
        }
    }

    // Reads "..." with doubled quotes inside; what follows the closing quote must end the cell.
    private static int ReadQuoted(string text, int open, StringBuilder cell, ref int line, string file, int column)
    {
        int openLine = line;
        int i = open + 1;
        while (true)
        {
            if (i >= text.Length)
            {
                throw new DataFileException(file, $"line {openLine}, column {column}: the quoted cell is not closed.");
            }

            char c = text[i++];
            if (c == '"')
            {
                if (i < text.Length && text[i] == '"')
                {
                    cell.Append('"');
                    i++;
                    continue;
                }

                if (i < text.Length && text[i] is not (',' or '\r' or '\n'))
                {
                    throw new DataFileException(file, $"line {line}, column {column}: text after the closing quote of the cell.");
                }

                return i;
            }

            if (c == '\n')
            {
                line++;
            }

            cell.Append(c);
        }
    }
}
