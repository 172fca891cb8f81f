namespace KZ.Fuzz;

/// <summary>
/// A write-only stream that counts and drops what a decoder writes and stops it at a bound, so a small input
/// that states a huge output costs the fuzzer no memory and no disk.
/// </summary>
public sealed class BoundedOutputStream : Stream
{
    private readonly long limit;
    private long written;

    public BoundedOutputStream(long limit) => this.limit = limit;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => written;

    public override long Position
    {
        get => written;
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        written += buffer.Length;
        if (written > limit)
        {
            throw new OutputLimitException($"The decoder wrote more than {limit} bytes.");
        }
    }
}
