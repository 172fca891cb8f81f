namespace KZ.Tools.DevServer;

/// <summary>What the injected faults do to one file transfer.</summary>
internal readonly record struct FileFault(long? CutAfter, bool Corrupt);
