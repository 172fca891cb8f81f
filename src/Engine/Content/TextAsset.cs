using System.Text;

namespace KZ.Engine.Content;

/// <summary>A text or byte asset; the text is its bytes read as UTF-8.</summary>
public sealed class TextAsset
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = bytes;
    }

    public string Name { get; }

    public string Text => text ??= Encoding.UTF8.GetString(bytes);

    public ReadOnlySpan<byte> Bytes => bytes;

    public byte[] ToArray() => (byte[])bytes.Clone();

    public override string ToString() => Name;
}
