namespace KZ.Engine.Content;

/// <summary>Encoded sound (MP3, WAV, OGG) as stored; the audio backend decodes it when it plays.</summary>
public sealed class AudioClip
{
    private readonly byte[] data;

    public AudioClip(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        this.data = data;
    }

    public string Name { get; }

    /// <summary>The file type, from the name's extension without the dot ("mp3"), or empty.</summary>
    public string Format => Path.GetExtension(Name).TrimStart('.').ToLowerInvariant();

    public ReadOnlySpan<byte> Data => data;

    public override string ToString() => Name;
}
