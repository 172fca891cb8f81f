/*
 * Decompresses on demand by pulling compressed bytes from the source into a native buffer and
 * letting libbz2 write straight into the caller's span. The libbz2 record and that buffer live
 * from the constructor to Dispose, and carry unread input from one Read to the next. Because input
 * is fetched in chunks, the source may already stand past the end of the bzip2 stream when reading
 * ends.
 */
using System.Runtime.InteropServices;

namespace QuorinHot;

/// <summary>
/// Reads one bzip2 stream from its source and ends there, even when the source goes on (a patch's control and
/// diff blocks are followed by the next block). Owns and closes the source.
/// </summary>
internal sealed unsafe class Bz2DecoderStream : ReadOnlyStream
{
    private const int InputChunk = 1 << 16;

    private readonly Stream source;
    private readonly string blockName;
    /// <summary>
    /// Null once disposed, which Read and Dispose both test.
    /// </summary>
    private Bz2Native.BzStream* stream;
    private byte* input;
    private bool ended;

    public Bz2DecoderStream(Stream source, string blockName)
    {
        this.source = source;
        this.blockName = blockName;
        stream = (Bz2Native.BzStream*)NativeMemory.AllocZeroed((nuint)sizeof(Bz2Native.BzStream));
        input = (byte*)NativeMemory.Alloc(InputChunk);
        int result = Bz2Native.BZ2_bzDecompressInit(stream, 0, 0);
        if (result != Bz2Native.BZ_OK)
        {
            NativeMemory.Free(stream);
            NativeMemory.Free(input);
            stream = null;
            input = null;
            throw new InvalidOperationException($"bzip2 could not start decompressing: libbz2 error {result}.");
        }
    }

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(stream is null, this);
        // An empty buffer must return before the loop, which leaves only on output, stream end or
        // an exception.
        if (ended || buffer.Length == 0)
        {
            return 0;
        }

        fixed (byte* target = buffer)
        {
            stream->next_out = target;
            stream->avail_out = (uint)buffer.Length;
            // bzip2 decodes block by block, so a call can take input and yield nothing; looping
            // avoids returning 0, which callers would take as the end.
            while (true)
            {
                if (stream->avail_in == 0)
                {
                    int read = source.Read(new Span<byte>(input, InputChunk));
                    if (read == 0)
                    {
                        throw new EndOfStreamException($"The patch's {blockName} block ends before its bzip2 stream does.");
                    }

                    stream->next_in = input;
                    stream->avail_in = (uint)read;
                }

                int result = Bz2Native.BZ2_bzDecompress(stream);
                // With a 4096-byte buffer and avail_out down to 1096, 3000 bytes were produced.
                int produced = buffer.Length - (int)stream->avail_out;
                if (result == Bz2Native.BZ_STREAM_END)
                {
                    // The last bytes may arrive together with the end mark, so they are returned
                    // now and the next Read gives 0.
                    ended = true;
                    return produced;
                }

                if (result != Bz2Native.BZ_OK)
                {
                    throw new InvalidDataException($"The patch's {blockName} block is not valid bzip2 data (libbz2 error {result}).");
                }

                if (produced > 0)
                {
                    return produced;
                }
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        // The null test makes a second Dispose harmless, as the native memory must be freed only
        // once.
        if (stream is not null)
        {
            _ = Bz2Native.BZ2_bzDecompressEnd(stream);
            NativeMemory.Free(stream);
            NativeMemory.Free(input);
            stream = null;
            input = null;
            if (disposing)
            {
                source.Dispose();
            }
        }

        base.Dispose(disposing);
    }
}
