namespace KZ.Tools.ContentBuilder.Tables;

/// <summary>One cell of a sheet: its text and where it begins (line and column, both from 1).</summary>
public readonly record struct CsvCell(string Text, int Line, int Column);
