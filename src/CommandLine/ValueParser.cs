namespace KZ.CommandLine;

/// <summary>Turns one command-line word into a value; false when the word is not one (the value is then unused).</summary>
public delegate bool ValueParser<T>(string text, out T value);
