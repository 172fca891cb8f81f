namespace KZ.Tools.DevServer;

/// <summary>
/// One statistics request. <see cref="Params"/> is the point text as received; <see cref="Id"/> and
/// <see cref="Data"/> are its two members when it was a JSON object of strings, else null.
/// </summary>
public sealed record StatPoint(string Method, string? OpCode, string? Params, string? Id, string? Data);
