/*
 * Passes writes on to an inner stream and counts them afterwards, both for this stream and in the
 * shared ServerState under one server kind. The array overloads forward to the span and memory
 * overloads, which do the counting, so a write is counted once. Reading, seeking and length are
 * refused.
 */
namespace KZ.Tools.DevServer;

/// <summary>The response body seen through a counter, so the log and the waiting tests know what really left.</summary>
internal sealed class CountingStream : Stream
{
    /// <summary>
    /// Stays the caller's to close: disposing this wrapper does not dispose it.
    /// </summary>
    private readonly Stream inner;
    private readonly ServerState state;
    private readonly ServerKind server;

    public CountingStream(Stream inner, ServerState state, ServerKind server)
    {
        this.inner = inner;
        this.state = state;
        this.server = server;
    }

    /// <summary>
    /// Bytes of this stream alone. The sum is updated without a lock, so it relies on writes coming
    /// one after another.
    /// </summary>
    public long Written { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        inner.Write(buffer);
        Count(buffer.Length);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        // Reached only when the inner write completed; a failed or cancelled write adds nothing,
        // even if part of it left.
        Count(buffer.Length);
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private void Count(int bytes)
    {
        Written += bytes;
        state.CountBytes(server, bytes);
    }
}
