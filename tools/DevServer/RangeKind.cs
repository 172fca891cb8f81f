namespace KZ.Tools.DevServer;

/// <summary>What a request's byte range asks of a file.</summary>
internal enum RangeKind
{
    /// <summary>No range, one that is ignored, or one whose validator no longer matches: the whole file.</summary>
    Whole = 0,

    /// <summary>One run of bytes inside the file.</summary>
    Part = 1,

    /// <summary>A range that starts at or past the end.</summary>
    Unsatisfiable = 2,
}
