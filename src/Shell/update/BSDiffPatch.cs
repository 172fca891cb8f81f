using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace QuorinHot;

/// <summary>
/// Applies BSDIFF40 patches: a 32-byte header, then bzip2-compressed control, diff and extra blocks. Streams
/// the old file by seeking and writes the new one in order, in two 1 MiB buffers whatever the sizes.
/// </summary>
public static class BSDiffPatch
{
    public const long c_fileSignature = 0x3034464649445342;
    public const int c_headerSize = 32;

    private const int BufferSize = 1 << 20;
    private const string CorruptPatch = "Corrupt patch.";
    private const long ReadAheadThreshold = 4 << 20;
    private const int ReadAheadDepth = 2;
    private const int ControlChunk = 64 << 10;
    private const long MaxIdleTriples = 1024;

    /// <summary>Writes to <paramref name="output"/> the file that the patch makes of <paramref name="input"/>.</summary>
    /// <param name="input">The old file, read and seeked at will.</param>
    /// <param name="openPatchStream">Opens a fresh readable, seekable stream over the whole patch; called four times.</param>
    /// <param name="output">Receives the new file from its start.</param>
    /// <param name="maxOutput">The most the caller lets the patch write; a header stating more is refused before any byte is written.</param>
    /// <exception cref="InvalidDataException">The patch is corrupt ("Corrupt patch.", or a bzip2 error) or states too much.</exception>
    /// <exception cref="EndOfStreamException">A block of the patch ends early.</exception>
    public static void Apply(Stream input, Func<Stream> openPatchStream, Stream output, long maxOutput = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(openPatchStream);
        ArgumentNullException.ThrowIfNull(output);

        long controlLength;
        long diffLength;
        long newSize;
        using (Stream patch = openPatchStream())
        {
            if (!patch.CanRead)
            {
                throw new ArgumentException("Patch stream must be readable.", nameof(openPatchStream));
            }

            if (!patch.CanSeek)
            {
                throw new ArgumentException("Patch stream must be seekable.", nameof(openPatchStream));
            }

            Span<byte> header = stackalloc byte[c_headerSize];
            if (patch.ReadAtLeast(header, c_headerSize, throwOnEndOfStream: false) < c_headerSize
                || BinaryPrimitives.ReadInt64LittleEndian(header) != c_fileSignature)
            {
                throw new InvalidDataException(CorruptPatch);
            }

            controlLength = ReadInt64(header[8..]);
            diffLength = ReadInt64(header[16..]);
            newSize = ReadInt64(header[24..]);
            if (controlLength < 0 || diffLength < 0 || newSize < 0
                || controlLength > patch.Length - c_headerSize
                || diffLength > patch.Length - c_headerSize - controlLength)
            {
                throw new InvalidDataException(CorruptPatch);
            }

            if (newSize > maxOutput)
            {
                throw new InvalidDataException($"The patch states a new file of {newSize} bytes, more than the {maxOutput} it may write.");
            }
        }

        // The three blocks are independent bzip2 streams: on a large patch each is decoded on its own thread a
        // few chunks ahead of the copy loop, which bounds memory while the decoders run side by side.
        bool readAhead = newSize >= ReadAheadThreshold;
        byte[] newBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        byte[] oldBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        Stream? control = null;
        Stream? diff = null;
        Stream? extra = null;
        try
        {
            control = OpenBlock(openPatchStream, c_headerSize, "control", readAhead ? ControlChunk : 0);
            diff = OpenBlock(openPatchStream, c_headerSize + controlLength, "diff", readAhead ? BufferSize : 0);
            extra = OpenBlock(openPatchStream, c_headerSize + controlLength + diffLength, "extra", readAhead ? BufferSize : 0);
            Copy(input, control, diff, extra, output, newSize, newBuffer, oldBuffer);

            // libbz2 checks a block's CRC, and the stream's, only once it has decoded past them: a patch that
            // stops reading where its data ends would accept a damaged last block.
            ReadToEnd(control, newBuffer);
            ReadToEnd(diff, newBuffer);
            ReadToEnd(extra, newBuffer);
        }
        finally
        {
            control?.Dispose();
            diff?.Dispose();
            extra?.Dispose();
            ArrayPool<byte>.Shared.Return(newBuffer);
            ArrayPool<byte>.Shared.Return(oldBuffer);
        }
    }

    /// <summary>Decodes a sign-and-magnitude 64-bit integer: little-endian magnitude, sign in bit 7 of the last byte.</summary>
    public static long ReadInt64(byte[] buf, int offset)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buf.Length - 8);
        return ReadInt64(buf.AsSpan(offset));
    }

    internal static long ReadInt64(ReadOnlySpan<byte> bytes)
    {
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(bytes);
        long magnitude = (long)(raw & 0x7FFF_FFFF_FFFF_FFFF);
        return (raw & 0x8000_0000_0000_0000) != 0 ? -magnitude : magnitude;
    }

    public static byte[] ReadExactly(Stream stream, int count)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var buffer = new byte[count];
        ReadExactly(stream, buffer, 0, count);
        return buffer;
    }

    /// <exception cref="EndOfStreamException">The stream ends before <paramref name="count"/> bytes.</exception>
    public static void ReadExactly(Stream stream, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buffer.Length);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);
        stream.ReadExactly(buffer, offset, count);
    }

    /// <summary>Compares from the offsets on: the first differing bytes' difference, or 0 when one side runs out first.</summary>
    public static int CompareBytes(byte[] left, int leftOffset, byte[] right, int rightOffset)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        ReadOnlySpan<byte> a = left.AsSpan(leftOffset);
        ReadOnlySpan<byte> b = right.AsSpan(rightOffset);
        int common = a.CommonPrefixLength(b);
        return common < a.Length && common < b.Length ? a[common] - b[common] : 0;
    }

    public static int MatchLength(byte[] oldData, int oldOffset, byte[] newData, int newOffset)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        ArgumentNullException.ThrowIfNull(newData);
        return oldData.AsSpan(oldOffset).CommonPrefixLength(newData.AsSpan(newOffset));
    }

    /// <summary>Binary search of the suffix array for the longest match of the new data at <paramref name="newOffset"/>.</summary>
    public static int Search(int[] I, byte[] oldData, byte[] newData, int newOffset, int start, int end, out int pos)
    {
        ArgumentNullException.ThrowIfNull(I);
        ArgumentNullException.ThrowIfNull(oldData);
        ArgumentNullException.ThrowIfNull(newData);
        ReadOnlySpan<byte> target = newData.AsSpan(newOffset);
        while (end - start > 1)
        {
            int mid = start + ((end - start) / 2);
            ReadOnlySpan<byte> suffix = oldData.AsSpan(I[mid]);
            int common = suffix.CommonPrefixLength(target);
            if (common < suffix.Length && common < target.Length && suffix[common] < target[common])
            {
                start = mid;
            }
            else
            {
                end = mid;
            }
        }

        int atStart = oldData.AsSpan(I[start]).CommonPrefixLength(target);
        int atEnd = oldData.AsSpan(I[end]).CommonPrefixLength(target);
        if (atStart > atEnd)
        {
            pos = I[start];
            return atStart;
        }

        pos = I[end];
        return atEnd;
    }

    private static void Copy(Stream input, Stream control, Stream diff, Stream extra, Stream output, long newSize, byte[] newBuffer, byte[] oldBuffer)
    {
        long oldLength = input.Length;
        long oldPosition = 0;
        long newPosition = 0;

        // A crafted control block of empty triples would spin without writing; real patches have almost none,
        // so their number is held to what the output written so far can justify.
        long idleTriples = 0;
        Span<byte> triple = stackalloc byte[24];
        while (newPosition < newSize)
        {
            control.ReadExactly(triple);
            long x = ReadInt64(triple);
            long y = ReadInt64(triple[8..]);
            long z = ReadInt64(triple[16..]);
            if (x < 0 || y < 0 || x > newSize - newPosition || y > newSize - newPosition - x
                || oldPosition < 0 || oldPosition > oldLength)
            {
                throw new InvalidDataException(CorruptPatch);
            }

            if (x + y == 0 && ++idleTriples > MaxIdleTriples + newPosition)
            {
                throw new InvalidDataException(CorruptPatch);
            }

            if (x > 0)
            {
                input.Position = oldPosition;
            }

            for (long done = 0; done < x;)
            {
                int chunk = (int)Math.Min(BufferSize, x - done);
                diff.ReadExactly(newBuffer.AsSpan(0, chunk));
                int available = (int)Math.Clamp(oldLength - oldPosition, 0, chunk);
                input.ReadExactly(oldBuffer.AsSpan(0, available));
                AddBytes(newBuffer.AsSpan(0, available), oldBuffer.AsSpan(0, available));
                output.Write(newBuffer, 0, chunk);
                done += chunk;
                newPosition += chunk;
                oldPosition += chunk;
            }

            for (long done = 0; done < y;)
            {
                int chunk = (int)Math.Min(BufferSize, y - done);
                extra.ReadExactly(newBuffer.AsSpan(0, chunk));
                output.Write(newBuffer, 0, chunk);
                done += chunk;
                newPosition += chunk;
            }

            if ((z > 0 && oldPosition > long.MaxValue - z) || (z < 0 && oldPosition < long.MinValue - z))
            {
                throw new InvalidDataException(CorruptPatch);
            }

            oldPosition += z;
        }
    }

    private static void ReadToEnd(Stream block, byte[] scratch)
    {
        while (block.Read(scratch, 0, scratch.Length) > 0)
        {
        }
    }

    private static Stream OpenBlock(Func<Stream> openPatchStream, long offset, string name, int readAheadChunk)
    {
        Stream stream = openPatchStream();
        Stream? decoder = null;
        try
        {
            stream.Seek(offset, SeekOrigin.Begin);
            decoder = new Bz2DecoderStream(stream, name);
            return readAheadChunk > 0 ? new ReadAheadStream(decoder, readAheadChunk, ReadAheadDepth, name) : decoder;
        }
        catch
        {
            if (decoder is not null)
            {
                decoder.Dispose();
            }
            else
            {
                stream.Dispose();
            }

            throw;
        }
    }

    private static void AddBytes(Span<byte> target, ReadOnlySpan<byte> old)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            Span<Vector<byte>> targetVectors = MemoryMarshal.Cast<byte, Vector<byte>>(target);
            ReadOnlySpan<Vector<byte>> oldVectors = MemoryMarshal.Cast<byte, Vector<byte>>(old);
            for (int v = 0; v < targetVectors.Length; v++)
            {
                targetVectors[v] += oldVectors[v];
            }

            i = targetVectors.Length * Vector<byte>.Count;
        }

        for (; i < target.Length; i++)
        {
            target[i] += old[i];
        }
    }
}
