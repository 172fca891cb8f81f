/*
 * Binds the liblzma calls behind LzmaAlone's Encode and Decode. Both zero an LzmaStream in native
 * memory, start it with lzma_raw_encoder or lzma_alone_decoder, then repeat lzma_code, refilling
 * input and draining output through the stream's pointers and counts. lzma_end must come last,
 * before that memory is freed. The structs are passed by pointer, so their field order and widths
 * must match the C headers.
 */
using System.Runtime.InteropServices;

namespace QuorinHot;

/// <summary>The few entries of the system's liblzma that the packed-file coder uses.</summary>
internal static unsafe partial class LzmaNative
{
    private const string Library = "liblzma.so.5";

    public const int LZMA_OK = 0;
    public const int LZMA_STREAM_END = 1;
    public const int LZMA_MEM_ERROR = 5;
    public const int LZMA_MEMLIMIT_ERROR = 6;
    public const int LZMA_FORMAT_ERROR = 7;
    public const int LZMA_OPTIONS_ERROR = 8;
    public const int LZMA_DATA_ERROR = 9;
    /// <summary>
    /// No progress was possible; Decode reports it as a stream that ends too early.
    /// </summary>
    public const int LZMA_BUF_ERROR = 10;

    public const int LZMA_RUN = 0;
    /// <summary>
    /// Says no input will follow what avail_in covers; Encode keeps passing it until
    /// LZMA_STREAM_END.
    /// </summary>
    public const int LZMA_FINISH = 3;

    public const ulong LZMA_FILTER_LZMA1EXT = 0x4000000000000002;
    /// <summary>
    /// As a filter id it ends the array given to lzma_raw_encoder, which carries no length.
    /// </summary>
    public const ulong LZMA_VLI_UNKNOWN = ulong.MaxValue;

    [StructLayout(LayoutKind.Sequential)]
    public struct LzmaStream
    {
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        /// <summary>
        /// Counts down as output is written: a 1,048,576-byte window left at 48,576 means 1,000,000
        /// bytes were produced.
        /// </summary>
        public nuint avail_out;
        public ulong total_out;
        public void* allocator;
        public void* @internal;
        public void* reserved_ptr1;
        public void* reserved_ptr2;
        public void* reserved_ptr3;
        public void* reserved_ptr4;
        public ulong seek_pos;
        public ulong reserved_int2;
        public nuint reserved_int3;
        public nuint reserved_int4;
        /// <summary>
        /// C enums are four bytes wide here, hence int.
        /// </summary>
        public int reserved_enum1;
        public int reserved_enum2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct LzmaOptionsLzma
    {
        public uint dict_size;
        public byte* preset_dict;
        public uint preset_dict_size;
        public uint lc;
        public uint lp;
        public uint pb;
        public int mode;
        public uint nice_len;
        public int mf;
        public uint depth;
        public uint ext_flags;
        public uint ext_size_low;
        public uint ext_size_high;
        public uint reserved_int4;
        public uint reserved_int5;
        public uint reserved_int6;
        public uint reserved_int7;
        public uint reserved_int8;
        public int reserved_enum1;
        public int reserved_enum2;
        public int reserved_enum3;
        public int reserved_enum4;
        public void* reserved_ptr1;
        public void* reserved_ptr2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct LzmaFilter
    {
        public ulong id;
        public void* options;
    }

    [LibraryImport(Library)]
    public static partial int lzma_alone_decoder(LzmaStream* strm, ulong memlimit);

    [LibraryImport(Library)]
    public static partial int lzma_raw_encoder(LzmaStream* strm, LzmaFilter* filters);

    [LibraryImport(Library)]
    public static partial int lzma_code(LzmaStream* strm, int action);

    /// <summary>
    /// Frees the coder's internal memory but not the LzmaStream itself, which the caller releases
    /// afterwards.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void lzma_end(LzmaStream* strm);

    /// <summary>Fills the options of a compression preset; returns non-zero when the preset is not supported.</summary>
    [LibraryImport(Library)]
    public static partial int lzma_lzma_preset(LzmaOptionsLzma* options, uint preset);
}
