namespace QuorinHot;

/// <summary>A holder of one byte array, offered to the game logic.</summary>
public sealed class StringBytes
{
    public StringBytes(byte[] bytes)
    {
        this.bytes = bytes;
    }

    public byte[] bytes;
}
