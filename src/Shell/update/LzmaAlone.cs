using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace QuorinHot;

/// <summary>
/// The packed-file layout: a 13-byte header that states the decoded size, then a raw LZMA stream. Each call
/// owns its own coder, so different files may be packed or unpacked on several threads at once.
/// </summary>
public static unsafe class LzmaAlone
{
    public const int DefaultPreset = 6;

    /// <summary>
    /// The largest dictionary a packed file may state: that of the strongest preset (9), the most our packer ever
    /// writes. A header above it is not ours and is refused before the coder reserves memory for it.
    /// </summary>
    public const uint MaxDictionarySize = 64 << 20;

    private const int BufferSize = 1 << 20;
    private const uint MinDictionary = 4096;

    // No LZMA stream decodes to more than a few thousand bytes per input byte, so a dictionary larger than
    // this multiple of the input cannot be needed and is not allocated, whatever the header claims.
    private const long MaxExpansion = 1 << 16;
    private const ulong DecoderMemoryLimit = 1UL << 31;

    /// <summary>Packs <paramref name="size"/> bytes of <paramref name="input"/> into <paramref name="output"/>.</summary>
    /// <exception cref="EndOfStreamException">The input ends before <paramref name="size"/> bytes.</exception>
    public static void Encode(Stream input, long size, Stream output, int preset = DefaultPreset, Action<long>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfLessThan(preset, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(preset, 9);

        LzmaNative.LzmaOptionsLzma options = default;
        if (LzmaNative.lzma_lzma_preset(&options, (uint)preset) != 0)
        {
            throw new ArgumentException($"LZMA preset {preset} is not supported.", nameof(preset));
        }

        // A dictionary beyond the data's size gives the same stream but makes every reader reserve more memory.
        options.dict_size = DictionaryFor(options.dict_size, size);

        // Without the end-marker flag the encoder ends the stream at the stated size, as the header promises.
        options.ext_flags = 0;
        LzmaNative.LzmaFilter* filters = stackalloc LzmaNative.LzmaFilter[2];
        filters[0] = new LzmaNative.LzmaFilter { id = LzmaNative.LZMA_FILTER_LZMA1EXT, options = &options };
        filters[1] = new LzmaNative.LzmaFilter { id = LzmaNative.LZMA_VLI_UNKNOWN, options = null };

        Span<byte> head = stackalloc byte[LzmaAloneHeader.Size];
        new LzmaAloneHeader(PropertiesByte(options), options.dict_size, size).WriteTo(head);
        output.Write(head);

        var stream = (LzmaNative.LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.LzmaStream));
        byte[] inBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        byte[] outBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            Check(LzmaNative.lzma_raw_encoder(stream, filters), "start the LZMA encoder");
            long remaining = size;
            fixed (byte* inStart = inBuffer)
            fixed (byte* outStart = outBuffer)
            {
                int action = LzmaNative.LZMA_RUN;
                while (true)
                {
                    if (stream->avail_in == 0 && action == LzmaNative.LZMA_RUN)
                    {
                        int read = remaining == 0 ? 0 : input.Read(inBuffer, 0, (int)Math.Min(BufferSize, remaining));
                        if (read == 0 && remaining > 0)
                        {
                            throw new EndOfStreamException($"The input ended {remaining} bytes before the {size} bytes to pack.");
                        }

                        remaining -= read;
                        stream->next_in = inStart;
                        stream->avail_in = (nuint)read;
                        if (remaining == 0)
                        {
                            action = LzmaNative.LZMA_FINISH;
                        }

                        progress?.Invoke(size - remaining);
                    }

                    stream->next_out = outStart;
                    stream->avail_out = BufferSize;
                    int result = LzmaNative.lzma_code(stream, action);
                    output.Write(outBuffer, 0, BufferSize - (int)stream->avail_out);
                    if (result == LzmaNative.LZMA_STREAM_END)
                    {
                        break;
                    }

                    Check(result, "pack");
                }
            }
        }
        finally
        {
            LzmaNative.lzma_end(stream);
            NativeMemory.Free(stream);
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    /// <summary>
    /// Unpacks a packed file from <paramref name="input"/> into <paramref name="output"/>: true when the
    /// stated size was written, false when the stream's end marker came first.
    /// </summary>
    /// <param name="input">The packed file from its header on.</param>
    /// <param name="output">Receives the unpacked bytes.</param>
    /// <param name="progress">Told the bytes written so far and the stated size.</param>
    /// <param name="maxOutput">The most the caller lets it write; a larger stated size is refused before any byte is written.</param>
    /// <exception cref="InvalidDataException">The header is malformed or states too much, the stream is corrupt or it ends early.</exception>
    public static bool Decode(Stream input, Stream output, Action<long, long>? progress = null, long maxOutput = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);

        Span<byte> head = stackalloc byte[LzmaAloneHeader.Size];
        int got = input.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (!LzmaAloneHeader.TryRead(head[..got], out LzmaAloneHeader header, out string problem))
        {
            throw new InvalidDataException($"Not a packed file: {problem}.");
        }

        if (header.DecodedSize > maxOutput)
        {
            throw new InvalidDataException($"The packed header states {header.DecodedSize} bytes, more than the {maxOutput} this unpacking may write.");
        }

        if (header.DictionarySize > MaxDictionarySize)
        {
            throw new InvalidDataException($"The packed header states a dictionary of {header.DictionarySize} bytes; a packed file uses at most {MaxDictionarySize}.");
        }

        if (header.DecodedSize == 0)
        {
            return true;
        }

        // The coder is told "size not stated" so that it also accepts an end marker before the stated size;
        // the stated size then only limits how much is written.
        uint dictionary = header.DictionarySize;
        if (dictionary > header.DecodedSize)
        {
            dictionary = (uint)header.DecodedSize;
        }

        if (input.CanSeek)
        {
            long bound = Math.Max(0, input.Length - input.Position) * MaxExpansion;
            if (dictionary > bound)
            {
                dictionary = (uint)bound;
            }
        }

        Span<byte> coderHead = stackalloc byte[LzmaAloneHeader.Size];
        new LzmaAloneHeader(header.Properties, Math.Max(dictionary, MinDictionary), -1).WriteTo(coderHead);

        var stream = (LzmaNative.LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.LzmaStream));
        byte[] inBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        byte[] outBuffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            CheckData(LzmaNative.lzma_alone_decoder(stream, DecoderMemoryLimit), header);
            long remaining = header.DecodedSize;
            fixed (byte* headStart = coderHead)
            fixed (byte* inStart = inBuffer)
            fixed (byte* outStart = outBuffer)
            {
                stream->next_in = headStart;
                stream->avail_in = LzmaAloneHeader.Size;
                bool inputEnded = false;
                while (remaining > 0)
                {
                    if (stream->avail_in == 0 && !inputEnded)
                    {
                        int read = input.Read(inBuffer, 0, BufferSize);
                        inputEnded = read == 0;
                        stream->next_in = inStart;
                        stream->avail_in = (nuint)read;
                    }

                    int window = (int)Math.Min(BufferSize, remaining);
                    stream->next_out = outStart;
                    stream->avail_out = (nuint)window;
                    int result = LzmaNative.lzma_code(stream, inputEnded ? LzmaNative.LZMA_FINISH : LzmaNative.LZMA_RUN);
                    int produced = window - (int)stream->avail_out;
                    output.Write(outBuffer, 0, produced);
                    remaining -= produced;
                    progress?.Invoke(header.DecodedSize - remaining, header.DecodedSize);
                    if (result == LzmaNative.LZMA_STREAM_END)
                    {
                        return remaining == 0;
                    }

                    if (result == LzmaNative.LZMA_BUF_ERROR || (inputEnded && produced == 0 && result == LzmaNative.LZMA_OK))
                    {
                        throw new InvalidDataException($"The packed stream ends {remaining} bytes before its stated size of {header.DecodedSize} bytes.");
                    }

                    CheckData(result, header);
                }
            }

            return true;
        }
        finally
        {
            LzmaNative.lzma_end(stream);
            NativeMemory.Free(stream);
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    /// <summary>Unpacks a packed file: 1 when exactly the stated size was written, -1 when the end marker came first.</summary>
    /// <param name="inFile">The packed file.</param>
    /// <param name="outFile">The file to write; not created when the header is refused.</param>
    /// <param name="maxOutput">The most the caller lets it write; a larger stated size is refused before any byte is written.</param>
    /// <exception cref="InvalidDataException">The file is not a packed file, states too much or its stream is corrupt.</exception>
    public static int DecompressFileLZMA(string inFile, string outFile, long maxOutput = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(inFile);
        ArgumentNullException.ThrowIfNull(outFile);
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        try
        {
            return DecompressToFile(input, outFile, maxOutput);
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException($"{inFile}: {error.Message}", error);
        }
    }

    /// <summary>
    /// As <see cref="DecompressFileLZMA(string, string, long)"/>, reading the packed file from
    /// <paramref name="input"/>, which must be able to seek back to its start.
    /// </summary>
    /// <param name="input">The packed file from its header on.</param>
    /// <param name="outFile">The file to write; not created when the header is refused.</param>
    /// <param name="maxOutput">The most the caller lets it write.</param>
    /// <exception cref="InvalidDataException">The input is not a packed file, states too much or its stream is corrupt.</exception>
    internal static int DecompressToFile(Stream input, string outFile, long maxOutput = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(outFile);
        long start = input.Position;
        Span<byte> head = stackalloc byte[LzmaAloneHeader.Size];
        int got = input.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (LzmaAloneHeader.TryRead(head[..got], out LzmaAloneHeader header, out _) && header.DecodedSize > maxOutput)
        {
            throw new InvalidDataException($"the packed header states {header.DecodedSize} bytes, more than the {maxOutput} this unpacking may write.");
        }

        input.Position = start;
        using var output = new FileStream(outFile, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        bool complete = Decode(input, output, maxOutput: maxOutput);
        output.Flush();
        return complete ? 1 : -1;
    }

    private static uint DictionaryFor(uint presetDictionary, long size)
    {
        if (size >= presetDictionary)
        {
            return presetDictionary;
        }

        return Math.Max(MinDictionary, (uint)BitOperations.RoundUpToPowerOf2((ulong)size));
    }

    private static byte PropertiesByte(in LzmaNative.LzmaOptionsLzma options) =>
        (byte)((((options.pb * 5) + options.lp) * 9) + options.lc);

    private static void Check(int result, string step)
    {
        if (result != LzmaNative.LZMA_OK)
        {
            throw result == LzmaNative.LZMA_MEM_ERROR
                ? new InsufficientMemoryException($"LZMA could not {step}: out of memory.")
                : new InvalidOperationException($"LZMA could not {step}: liblzma error {result}.");
        }
    }

    private static void CheckData(int result, LzmaAloneHeader header)
    {
        switch (result)
        {
            case LzmaNative.LZMA_OK:
                return;
            case LzmaNative.LZMA_MEM_ERROR:
            case LzmaNative.LZMA_MEMLIMIT_ERROR:
                throw new InvalidDataException($"The packed stream needs a dictionary of {header.DictionarySize} bytes, more memory than a packed file may ask for.");
            case LzmaNative.LZMA_FORMAT_ERROR:
            case LzmaNative.LZMA_OPTIONS_ERROR:
                throw new InvalidDataException($"The packed header is not supported (properties {header.Properties}, dictionary {header.DictionarySize}).");
            case LzmaNative.LZMA_DATA_ERROR:
                throw new InvalidDataException("The packed stream is corrupt.");
            default:
                throw new InvalidDataException($"The packed stream cannot be decoded: liblzma error {result}.");
        }
    }
}
