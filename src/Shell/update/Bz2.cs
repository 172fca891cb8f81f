using System.Runtime.InteropServices;

namespace QuorinHot;

/// <summary>Whole-buffer bzip2 compression into a stream, as the patch writer needs it.</summary>
internal static unsafe class Bz2
{
    public const int BlockSize = 9;
    private const int OutputChunk = 1 << 20;

    /// <summary>Writes one complete bzip2 stream of <paramref name="data"/> to <paramref name="output"/>.</summary>
    public static void Compress(ReadOnlySpan<byte> data, Stream output)
    {
        // libbz2 keeps a pointer back to its stream record and checks it on every call, so the record must not move.
        var stream = (Bz2Native.BzStream*)NativeMemory.AllocZeroed((nuint)sizeof(Bz2Native.BzStream));
        byte* chunk = (byte*)NativeMemory.Alloc(OutputChunk);
        bool started = false;
        try
        {
            int result = Bz2Native.BZ2_bzCompressInit(stream, BlockSize, 0, 0);
            if (result != Bz2Native.BZ_OK)
            {
                throw new InvalidOperationException($"bzip2 could not start compressing: libbz2 error {result}.");
            }

            started = true;
            fixed (byte* start = data)
            {
                byte* next = start;
                long left = data.Length;
                while (true)
                {
                    // avail_in is 32-bit, so large buffers are handed over in slices.
                    if (stream->avail_in == 0 && left > 0)
                    {
                        uint slice = (uint)Math.Min(left, 1 << 30);
                        stream->next_in = next;
                        stream->avail_in = slice;
                        next += slice;
                        left -= slice;
                    }

                    stream->next_out = chunk;
                    stream->avail_out = OutputChunk;
                    result = Bz2Native.BZ2_bzCompress(stream, left == 0 ? Bz2Native.BZ_FINISH : Bz2Native.BZ_RUN);
                    output.Write(new ReadOnlySpan<byte>(chunk, OutputChunk - (int)stream->avail_out));
                    if (result == Bz2Native.BZ_STREAM_END)
                    {
                        return;
                    }

                    if (result is not (Bz2Native.BZ_RUN_OK or Bz2Native.BZ_FINISH_OK))
                    {
                        throw new InvalidOperationException($"bzip2 compression failed: libbz2 error {result}.");
                    }
                }
            }
        }
        finally
        {
            if (started)
            {
                _ = Bz2Native.BZ2_bzCompressEnd(stream);
            }

            NativeMemory.Free(chunk);
            NativeMemory.Free(stream);
        }
    }
}
