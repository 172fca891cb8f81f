namespace QRFramework;

/// <summary>
/// Cuts one connection's received byte stream into frames: type byte, signed 32-bit big-endian body length,
/// body. Partial frames wait for the next read; every complete frame is copied out once.
/// </summary>
internal sealed class FrameAccumulator
{
    private readonly MemoryStream memStream = new();
    private readonly KzBinaryReader reader;
    private readonly int maxBodyLength;
    private readonly Action<int, byte[]> onFrame;

    public FrameAccumulator(int maxBodyLength, Action<int, byte[]> onFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        ArgumentNullException.ThrowIfNull(onFrame);
        this.maxBodyLength = maxBodyLength;
        this.onFrame = onFrame;
        reader = new KzBinaryReader(memStream);
    }

    /// <summary>Bytes held back as the start of an incomplete frame.</summary>
    public int Buffered => (int)memStream.Length;

    /// <summary>
    /// Appends received bytes and hands every complete frame over in order. Returns why the stream cannot be
    /// framed (a length that is negative or over the limit), or null; after a refusal nothing more is read.
    /// </summary>
    public string? Append(ReadOnlySpan<byte> bytes)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes);
        memStream.Position = 0;
        while (memStream.Length - memStream.Position >= SocketHelper.FrameHeaderLength)
        {
            int type = reader.ReadByte();
            int length = reader.ReadInt32();
            if (length < 0 || length > maxBodyLength)
            {
                memStream.SetLength(0);
                return "frame of type " + type + " states a body of " + length + " bytes; the limit is " + maxBodyLength;
            }

            if (memStream.Length - memStream.Position < length)
            {
                memStream.Position -= SocketHelper.FrameHeaderLength;
                break;
            }

            onFrame(type, reader.ReadBytes(length));
        }

        KeepUnreadRest();
        return null;
    }

    private void KeepUnreadRest()
    {
        int start = (int)memStream.Position;
        int rest = (int)memStream.Length - start;
        if (start > 0 && rest > 0)
        {
            byte[] buffer = memStream.GetBuffer();
            Buffer.BlockCopy(buffer, start, buffer, 0, rest);
        }

        memStream.SetLength(rest);
        memStream.Position = rest;
    }
}
