/*
 * Decodes ahead of its consumer by passing a fixed set of pooled buffers round a ring of two
 * queues. The worker in Fill takes an empty buffer from free, fills it from the source and queues
 * it in filled; Read copies it out and hands it back once used up. The chunk marked Last ends both
 * sides, whether it stands for the end of the source or an error. Only the consumer's side touches
 * current, currentOffset and failure, so they need no lock.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace QuorinHot;

/// <summary>
/// Reads its source on a worker thread into a fixed number of chunks, so that decoding the source overlaps
/// with the consumer's work. Memory stays at <c>depth</c> chunks whatever the source's length. Owns and
/// closes the source; an error of the source is raised by the consumer's next read.
/// </summary>
internal sealed class ReadAheadStream : ReadOnlyStream
{
    private readonly Stream source;
    private readonly int chunkSize;
    private readonly BlockingCollection<Chunk> filled;
    private readonly BlockingCollection<byte[]> free;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread worker;
    /// <summary>
    /// Holds every rented array, wherever it is in the ring, so that Dispose can return them all.
    /// </summary>
    private readonly byte[][] buffers;
    /// <summary>
    /// Starts as the default value, with no data, length 0 and Last false, so the first Read goes
    /// straight to the queue.
    /// </summary>
    private Chunk current;
    private int currentOffset;
    private ExceptionDispatchInfo? failure;
    private bool disposed;

    public ReadAheadStream(Stream source, int chunkSize, int depth, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        this.source = source;
        this.chunkSize = chunkSize;
        filled = new BlockingCollection<Chunk>(depth);
        free = new BlockingCollection<byte[]>(depth);
        buffers = new byte[depth][];
        for (int i = 0; i < depth; i++)
        {
            buffers[i] = ArrayPool<byte>.Shared.Rent(chunkSize);
            free.Add(buffers[i]);
        }

        worker = new Thread(Fill) { IsBackground = true, Name = "read-ahead " + name };
        worker.Start();
    }

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The failed chunk is also Last with length 0, so without this a retry would look like a
        // normal end of stream.
        failure?.Throw();
        int copied = 0;
        while (copied < buffer.Length)
        {
            if (currentOffset == current.Length)
            {
                if (current.Last)
                {
                    break;
                }

                if (current.Data is not null)
                {
                    free.Add(current.Data);
                }

                // Blocks until the worker delivers; with chunks of 4 bytes, a read of 6 takes 4
                // from one and 2 from the next.
                current = filled.Take();
                currentOffset = 0;
                if (current.Error is not null)
                {
                    failure = current.Error;
                    failure.Throw();
                }

                continue;
            }

            int take = Math.Min(buffer.Length - copied, current.Length - currentOffset);
            current.Data.AsSpan(currentOffset, take).CopyTo(buffer[copied..]);
            currentOffset += take;
            copied += take;
        }

        return copied;
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposed && disposing)
        {
            disposed = true;
            // Wakes a worker waiting on a queue. The join must come before the rest, as the worker
            // may still be reading the source into a pooled buffer.
            stop.Cancel();
            worker.Join();
            source.Dispose();
            foreach (byte[] buffer in buffers)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            stop.Dispose();
            filled.Dispose();
            free.Dispose();
        }

        base.Dispose(disposing);
    }

    private void Fill()
    {
        try
        {
            while (true)
            {
                // With all buffers filled or in the consumer's hands, the worker waits here, which
                // bounds how far it reads ahead.
                byte[] data = free.Take(stop.Token);
                int length;
                try
                {
                    // A whole chunk, or what is left before the end; a short chunk is the last.
                    length = source.ReadAtLeast(data.AsSpan(0, chunkSize), chunkSize, throwOnEndOfStream: false);
                }
                catch (Exception error)
                {
                    filled.Add(new Chunk(data, 0, true, ExceptionDispatchInfo.Capture(error)), stop.Token);
                    return;
                }

                // With chunks of 4, a source of 10 bytes gives 4, 4, 2, and one of 8 gives 4, 4,
                // 0.
                bool last = length < chunkSize;
                filled.Add(new Chunk(data, length, last, null), stop.Token);
                if (last)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private readonly record struct Chunk(byte[] Data, int Length, bool Last, ExceptionDispatchInfo? Error);
}
