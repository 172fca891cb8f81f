using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace QuorinHot.Editor.BSDiff;

/// <summary>
/// Writes BSDIFF40 patches: a suffix sort of the old data, a scan of the new data for approximate matches,
/// and three bzip2 blocks (control triples, byte-wise differences, literal extra bytes).
/// </summary>
public static class BSDiffer
{
    public const long c_fileSignature = BSDiffPatch.c_fileSignature;
    public const int c_headerSize = BSDiffPatch.c_headerSize;

    private const int SmallGroup = 16;
    private const int MaxSingleByteRounds = 100;
    private const int PrefetchDistance = 24;

    /// <summary>Writes a complete patch that turns <paramref name="oldData"/> into <paramref name="newData"/>.</summary>
    /// <exception cref="ArgumentException">The new data keeps the scan at one-byte matches for too long.</exception>
    public static void Create(byte[] oldData, byte[] newData, Stream output) => Create(oldData, newData, output, null);

    /// <summary>As <see cref="Create(byte[], byte[], Stream)"/>, reporting the phase ("sort", "scan") and how far it is.</summary>
    public static void Create(byte[] oldData, byte[] newData, Stream output, Action<string, long, long>? progress)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        ArgumentNullException.ThrowIfNull(newData);
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanSeek)
        {
            throw new ArgumentException("Output stream must be seekable.", nameof(output));
        }

        if (!output.CanWrite)
        {
            throw new ArgumentException("Output stream must be writable.", nameof(output));
        }

        // The suffix array has one 32-bit entry more than the old data has bytes.
        if (oldData.Length >= Array.MaxLength)
        {
            throw new ArgumentException("Old data is too long for a suffix array of 32-bit offsets.", nameof(oldData));
        }

        // The diff bytes go to their compressor as the scan makes them and the extra bytes are taken from the new
        // data afterwards, so neither needs a buffer of the new data's length. The control and extra blocks are
        // compressed side by side with the end of the diff block.
        var control = new MemoryStream();
        var blocks = new MemoryStream[3];
        using (var diff = new BlockCompressor(background: true))
        using (var extra = new BlockCompressor(background: false))
        {
            SortAndScan(oldData, newData, diff, control, progress);
            Parallel.Invoke(
                () =>
                {
                    var compressed = new MemoryStream();
                    Bz2.Compress(control.GetBuffer().AsSpan(0, (int)control.Length), compressed);
                    blocks[0] = compressed;
                },
                () => blocks[1] = diff.Finish(),
                () =>
                {
                    WriteExtra(newData, control, extra);
                    blocks[2] = extra.Finish();
                });
        }

        Span<byte> header = stackalloc byte[c_headerSize];
        BinaryPrimitives.WriteInt64LittleEndian(header, c_fileSignature);
        WriteInt64(blocks[0].Length, header[8..]);
        WriteInt64(blocks[1].Length, header[16..]);
        WriteInt64(newData.Length, header[24..]);
        output.Write(header);
        foreach (MemoryStream block in blocks)
        {
            output.Write(block.GetBuffer(), 0, (int)block.Length);
        }
    }

    /// <summary>Encodes sign and magnitude: |value| little-endian, bit 7 of the last byte set when negative.</summary>
    public static void WriteInt64(long value, byte[] buf, int offset)
    {
        ArgumentNullException.ThrowIfNull(buf);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buf.Length - 8);
        WriteInt64(value, buf.AsSpan(offset));
    }

    internal static void WriteInt64(long value, Span<byte> destination)
    {
        ulong magnitude = value < 0 ? (ulong)-value : (ulong)value;
        if (value < 0)
        {
            magnitude |= 0x8000_0000_0000_0000;
        }

        BinaryPrimitives.WriteUInt64LittleEndian(destination, magnitude);
    }

    /// <summary>The suffix array of the old data (length n + 1, the empty suffix first), by induced sorting.</summary>
    public static int[] SuffixSort(byte[] oldData) => SuffixSort(oldData, null);

    // A text has one suffix array, so the construction is free to choose: induced sorting is linear in time and
    // needs the array plus a bit per byte, where prefix doubling of the whole text needs a second array of ranks.
    private static int[] SuffixSort(byte[] oldData, Action<string, long, long>? progress)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        progress?.Invoke("sort", 0, oldData.Length + 1L);
        int[] I = SuffixArray.Build(oldData);
        progress?.Invoke("sort", oldData.Length + 1L, oldData.Length + 1L);
        return I;
    }

    /// <summary>
    /// The same suffix array by Larsson and Sadakane's prefix doubling over <see cref="Split(int[], int[], int, int, int)"/>:
    /// a second construction that the tests and the benchmarks hold the induced sort against. Its passes also
    /// finish the induced sort's reduced text when most of that text's names are unique.
    /// </summary>
    internal static int[] SuffixSortByDoubling(byte[] oldData)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        int n = oldData.Length;
        var I = new int[n + 1];
        var V = new int[n + 1];
        Span<int> buckets = stackalloc int[256];
        foreach (byte b in oldData)
        {
            buckets[b]++;
        }

        for (int i = 1; i < 256; i++)
        {
            buckets[i] += buckets[i - 1];
        }

        for (int i = 255; i > 0; i--)
        {
            buckets[i] = buckets[i - 1];
        }

        buckets[0] = 0;
        for (int i = 0; i < n; i++)
        {
            I[++buckets[oldData[i]]] = i;
        }

        I[0] = n;
        for (int i = 0; i < n; i++)
        {
            V[i] = buckets[oldData[i]];
        }

        V[n] = 0;
        for (int i = 1; i < 256; i++)
        {
            if (buckets[i] == buckets[i - 1] + 1)
            {
                I[buckets[i]] = -1;
            }
        }

        I[0] = -1;
        SortByDoubling(ref MemoryMarshal.GetArrayDataReference(I), ref MemoryMarshal.GetArrayDataReference(V), n);
        return I;
    }

    /// <summary>
    /// The doubling passes over suffixes already grouped by a first symbol: I (n + 1 slots) lists them group by
    /// group, a group of one marked -1, the sentinel's slot 0 included; V[i] is the last slot of i's group, V[n] = 0.
    /// Leaves the suffix array in I.
    /// </summary>
    internal static void SortByDoubling(ref int i0, ref int v0, int n)
    {
        var work = new Stack<(int Start, int Length, bool Finish)>();
        for (int h = 1; i0 != -(n + 1); h += h)
        {
            int len = 0;
            int i = 0;
            while (i < n + 1)
            {
                int entry = Unsafe.Add(ref i0, i);
                if (entry < 0)
                {
                    len -= entry;
                    i -= entry;
                }
                else
                {
                    if (len != 0)
                    {
                        Unsafe.Add(ref i0, i - len) = -len;
                    }

                    len = Unsafe.Add(ref v0, entry) + 1 - i;
                    Split(ref i0, ref v0, i, len, h, work);
                    i += len;
                    len = 0;
                }
            }

            if (len != 0)
            {
                Unsafe.Add(ref i0, i - len) = -len;
            }
        }

        for (int i = 0; i < n + 1; i++)
        {
            Unsafe.Add(ref i0, Unsafe.Add(ref v0, i)) = i;
        }
    }

    /// <summary>Sorts the group I[start .. start + len) by the rank h positions further on and ranks its new groups.</summary>
    public static void Split(int[] I, int[] v, int start, int len, int h)
    {
        ArgumentNullException.ThrowIfNull(I);
        ArgumentNullException.ThrowIfNull(v);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start + len, I.Length);
        Split(ref MemoryMarshal.GetArrayDataReference(I), ref MemoryMarshal.GetArrayDataReference(v), start, len, h, new Stack<(int, int, bool)>());
    }

    public static void Swap(ref int first, ref int second) => (first, second) = (second, first);

    // An explicit work stack in place of recursion: the lower part, then the equal part, then the upper part,
    // in the order recursion would take them, without a depth bound set by the data. The sort's invariants keep
    // every index inside the two arrays (a suffix still unsorted at depth h is longer than h), so the hot loops
    // read them without bounds checks.
    private static void Split(ref int i0, ref int v0, int start, int len, int h, Stack<(int Start, int Length, bool Finish)> work)
    {
        work.Push((start, len, false));
        while (work.Count > 0)
        {
            (int from, int count, bool finish) = work.Pop();
            if (finish)
            {
                int kkEnd = count;
                for (int i = from; i < kkEnd; i++)
                {
                    Unsafe.Add(ref v0, Unsafe.Add(ref i0, i)) = kkEnd - 1;
                }

                if (from == kkEnd - 1)
                {
                    Unsafe.Add(ref i0, from) = -1;
                }

                continue;
            }

            if (count < SmallGroup)
            {
                SplitSmall(ref i0, ref v0, from, count, h);
                continue;
            }

            int x = Key(ref i0, ref v0, from + (count / 2), h);
            int jj = 0;
            int kk = 0;
            int end = from + count;
            for (int i = from; i < end; i++)
            {
                Prefetch(ref i0, ref v0, i + PrefetchDistance, end, h);
                int key = Key(ref i0, ref v0, i, h);
                if (key < x)
                {
                    jj++;
                }
                else if (key == x)
                {
                    kk++;
                }
            }

            jj += from;
            kk += jj;
            int p = from;
            int j = 0;
            int k = 0;
            while (p < jj)
            {
                Prefetch(ref i0, ref v0, p + PrefetchDistance, jj, h);
                int key = Key(ref i0, ref v0, p, h);
                if (key < x)
                {
                    p++;
                }
                else if (key == x)
                {
                    Swap(ref Unsafe.Add(ref i0, p), ref Unsafe.Add(ref i0, jj + j));
                    j++;
                }
                else
                {
                    Swap(ref Unsafe.Add(ref i0, p), ref Unsafe.Add(ref i0, kk + k));
                    k++;
                }
            }

            while (jj + j < kk)
            {
                if (Key(ref i0, ref v0, jj + j, h) == x)
                {
                    j++;
                }
                else
                {
                    Swap(ref Unsafe.Add(ref i0, jj + j), ref Unsafe.Add(ref i0, kk + k));
                    k++;
                }
            }

            if (end > kk)
            {
                work.Push((kk, end - kk, false));
            }

            work.Push((jj, kk, true));
            if (jj > from)
            {
                work.Push((from, jj - from, false));
            }
        }
    }

    private static void SplitSmall(ref int i0, ref int v0, int start, int len, int h)
    {
        int end = start + len;
        for (int k = start, j; k < end; k += j)
        {
            j = 1;
            int x = Key(ref i0, ref v0, k, h);
            for (int i = 1; k + i < end; i++)
            {
                int key = Key(ref i0, ref v0, k + i, h);
                if (key < x)
                {
                    x = key;
                    j = 0;
                }

                if (key == x)
                {
                    Swap(ref Unsafe.Add(ref i0, k + j), ref Unsafe.Add(ref i0, k + i));
                    j++;
                }
            }

            for (int i = 0; i < j; i++)
            {
                Unsafe.Add(ref v0, Unsafe.Add(ref i0, k + i)) = k + j - 1;
            }

            if (j == 1)
            {
                Unsafe.Add(ref i0, k) = -1;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Key(ref int i0, ref int v0, int slot, int h) => Unsafe.Add(ref v0, Unsafe.Add(ref i0, slot) + h);

    // Keys of a large group sit at random places in the rank array; asking for them some slots ahead lets the
    // memory fetches overlap instead of waiting for each in turn. A hint only: it changes no result.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch(ref int i0, ref int v0, int slot, int end, int h)
    {
        if (Sse.IsSupported && slot < end)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref v0, Unsafe.Add(ref i0, slot) + h)));
        }
    }

    // The suffix array is the largest allocation of a diff: made here, it is garbage once the scan is done and
    // before the blocks are finished.
    private static void SortAndScan(byte[] old, byte[] @new, BlockCompressor diff, Stream control, Action<string, long, long>? progress)
    {
        int[] I = SuffixSort(old, progress);
        Scan(I, old, @new, diff, control, progress);
    }

    // Replays the control triples: after each x diff bytes come y extra bytes, taken from the new data in order.
    private static void WriteExtra(byte[] @new, MemoryStream control, BlockCompressor extra)
    {
        ReadOnlySpan<byte> triples = control.GetBuffer().AsSpan(0, (int)control.Length);
        int newPosition = 0;
        for (int i = 0; i < triples.Length; i += 24)
        {
            newPosition += (int)BSDiffPatch.ReadInt64(triples[i..]);
            int count = (int)BSDiffPatch.ReadInt64(triples[(i + 8)..]);
            extra.Write(@new.AsSpan(newPosition, count));
            newPosition += count;
        }
    }

    private static void Scan(int[] I, byte[] old, byte[] @new, BlockCompressor diff, Stream control, Action<string, long, long>? progress)
    {
        const int ReportEvery = 1 << 20;
        int nextReport = ReportEvery;
        int n = @new.Length;
        int m = old.Length;
        int scan = 0, pos = 0, len = 0;
        int lastscan = 0, lastpos = 0, lastoffset = 0;
        byte[] staged = ArrayPool<byte>.Shared.Rent(BlockCompressor.PieceSize);
        int stagedLength = 0;
        int singleByteRounds = 0;
        Span<byte> triple = stackalloc byte[24];
        while (scan < n)
        {
            if (progress is not null && scan >= nextReport)
            {
                progress("scan", scan, n);
                nextReport = scan + ReportEvery;
            }

            if (len == 1)
            {
                if (++singleByteRounds >= MaxSingleByteRounds)
                {
                    throw new ArgumentException("The patch is too wired. Jump out!");
                }
            }
            else
            {
                singleByteRounds = 0;
            }

            int oldscore = 0;
            int scsc = scan += len;
            for (; scan < n; scan++)
            {
                len = BSDiffPatch.Search(I, old, @new, scan, 0, m, out pos);
                for (; scsc < scan + len; scsc++)
                {
                    if (scsc + lastoffset < m && old[scsc + lastoffset] == @new[scsc])
                    {
                        oldscore++;
                    }
                }

                if ((len == oldscore && len != 0) || len > oldscore + 8)
                {
                    break;
                }

                if (scan + lastoffset < m && old[scan + lastoffset] == @new[scan])
                {
                    oldscore--;
                }
            }

            if (len == oldscore && scan != n)
            {
                continue;
            }

            int s = 0, sf = 0, lenf = 0;
            for (int i = 0; lastscan + i < scan && lastpos + i < m;)
            {
                if (old[lastpos + i] == @new[lastscan + i])
                {
                    s++;
                }

                i++;
                if ((2L * s) - i > (2L * sf) - lenf)
                {
                    sf = s;
                    lenf = i;
                }
            }

            int lenb = 0;
            if (scan < n)
            {
                s = 0;
                int sb = 0;
                for (int i = 1; scan >= lastscan + i && pos >= i; i++)
                {
                    if (old[pos - i] == @new[scan - i])
                    {
                        s++;
                    }

                    if ((2L * s) - i > (2L * sb) - lenb)
                    {
                        sb = s;
                        lenb = i;
                    }
                }
            }

            if (lastscan + lenf > scan - lenb)
            {
                int overlap = lastscan + lenf - (scan - lenb);
                s = 0;
                int ss = 0, lens = 0;
                for (int i = 0; i < overlap; i++)
                {
                    if (@new[lastscan + lenf - overlap + i] == old[lastpos + lenf - overlap + i])
                    {
                        s++;
                    }

                    if (@new[scan - lenb + i] == old[pos - lenb + i])
                    {
                        s--;
                    }

                    if (s > ss)
                    {
                        ss = s;
                        lens = i + 1;
                    }
                }

                lenf += lens - overlap;
                lenb -= lens;
            }

            for (int i = 0; i < lenf;)
            {
                int take = Math.Min(lenf - i, BlockCompressor.PieceSize - stagedLength);
                for (int k = 0; k < take; k++)
                {
                    staged[stagedLength + k] = (byte)(@new[lastscan + i + k] - old[lastpos + i + k]);
                }

                i += take;
                stagedLength += take;
                if (stagedLength == BlockCompressor.PieceSize)
                {
                    diff.Post(staged, stagedLength);
                    staged = ArrayPool<byte>.Shared.Rent(BlockCompressor.PieceSize);
                    stagedLength = 0;
                }
            }

            int extraCount = scan - lenb - (lastscan + lenf);

            WriteInt64(lenf, triple);
            WriteInt64(extraCount, triple[8..]);
            WriteInt64(pos - lenb - (lastpos + lenf), triple[16..]);
            control.Write(triple);

            lastscan = scan - lenb;
            lastpos = pos - lenb;
            lastoffset = pos - scan;
        }

        diff.Post(staged, stagedLength);
    }

    /// <summary>
    /// One bzip2 stream (block size 9) fed in pieces, into memory; in the background, pieces posted by the scan
    /// are compressed on a thread of their own while the scan goes on.
    /// </summary>
    private sealed unsafe class BlockCompressor : IDisposable
    {
        public const int PieceSize = 1 << 16;
        private const int OutputChunk = 1 << 20;

        // libbz2 keeps a pointer back to its stream record and checks it on every call, so the record must not move.
        private readonly Bz2Native.BzStream* stream;
        private readonly byte* chunk;
        private readonly MemoryStream output = new();

        // A few pieces in flight keep the scan from waiting without holding more than a megabyte.
        private readonly BlockingCollection<(byte[] Piece, int Length)>? pieces;
        private readonly Task? worker;

        public BlockCompressor(bool background)
        {
            stream = (Bz2Native.BzStream*)NativeMemory.AllocZeroed((nuint)sizeof(Bz2Native.BzStream));
            chunk = (byte*)NativeMemory.Alloc(OutputChunk);
            int result = Bz2Native.BZ2_bzCompressInit(stream, Bz2.BlockSize, 0, 0);
            if (result != Bz2Native.BZ_OK)
            {
                NativeMemory.Free(chunk);
                NativeMemory.Free(stream);
                throw new InvalidOperationException($"bzip2 could not start compressing: libbz2 error {result}.");
            }

            if (background)
            {
                pieces = new BlockingCollection<(byte[], int)>(boundedCapacity: 16);
                worker = Task.Factory.StartNew(Drain, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
        }

        /// <summary>Hands a rented piece to the background thread, which returns it to the pool when compressed.</summary>
        public void Post(byte[] piece, int length) => pieces!.Add((piece, length));

        public void Write(ReadOnlySpan<byte> data)
        {
            fixed (byte* start = data)
            {
                stream->next_in = start;
                stream->avail_in = (uint)data.Length;
                while (stream->avail_in > 0)
                {
                    Step(Bz2Native.BZ_RUN, Bz2Native.BZ_RUN_OK);
                }
            }
        }

        public MemoryStream Finish()
        {
            if (worker is not null)
            {
                pieces!.CompleteAdding();
                worker.GetAwaiter().GetResult();
            }

            stream->avail_in = 0;
            while (Step(Bz2Native.BZ_FINISH, Bz2Native.BZ_FINISH_OK) != Bz2Native.BZ_STREAM_END)
            {
            }

            return output;
        }

        public void Dispose()
        {
            // A scan that failed leaves the thread waiting for pieces; it must be done before the stream is freed.
            if (worker is not null)
            {
                pieces!.CompleteAdding();
                try
                {
                    worker.Wait();
                }
                catch (AggregateException)
                {
                    // Finish has reported it, or the scan's own failure is the one on its way out.
                }

                pieces.Dispose();
            }

            _ = Bz2Native.BZ2_bzCompressEnd(stream);
            NativeMemory.Free(chunk);
            NativeMemory.Free(stream);
        }

        // After a failure the pieces are still taken, so that the scan never waits on a full queue; the failure
        // comes out of Finish.
        private void Drain()
        {
            ExceptionDispatchInfo? failure = null;
            foreach ((byte[] piece, int length) in pieces!.GetConsumingEnumerable())
            {
                try
                {
                    if (failure is null)
                    {
                        Write(piece.AsSpan(0, length));
                    }
                }
                catch (InvalidOperationException error)
                {
                    failure = ExceptionDispatchInfo.Capture(error);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(piece);
                }
            }

            failure?.Throw();
        }

        private int Step(int action, int going)
        {
            stream->next_out = chunk;
            stream->avail_out = OutputChunk;
            int result = Bz2Native.BZ2_bzCompress(stream, action);
            output.Write(new ReadOnlySpan<byte>(chunk, OutputChunk - (int)stream->avail_out));
            if (result != going && result != Bz2Native.BZ_STREAM_END)
            {
                throw new InvalidOperationException($"bzip2 compression failed: libbz2 error {result}.");
            }

            return result;
        }
    }
}
