using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace QuorinHot.Editor.BSDiff;

/// <summary>
/// Suffix arrays by induced sorting in linear time. The sorted leftmost-S suffixes of a text fix the order of
/// all others, and those suffixes are sorted by sorting a text of their names, at most half as long: by the same
/// induction when many names repeat, by prefix doubling when at least half of them are unique (the doubling then
/// ends in a few rounds, where the induction would pay a random bucket access per name). Everything happens inside
/// the one 32-bit output array, plus a bit per symbol for the suffix types and a bucket table that lives in the
/// array's free part whenever that is large enough.
/// </summary>
internal static unsafe class SuffixArray
{
    private const int Empty = -1;
    private const int UniqueLength = int.MaxValue;

    // The induction passes read the text and the types at the places the array points to, which are random; asking
    // for them this many slots ahead lets the fetches overlap. A hint only: it changes no result.
    private const int PrefetchDistance = 32;

    /// <summary>The suffix array of <paramref name="data"/> with the empty suffix first: length n + 1, slot 0 holds n.</summary>
    public static int[] Build(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int n = data.Length;
        int[] result = GC.AllocateUninitializedArray<int>(n + 1, pinned: true);
        result[0] = n;
        int* buckets = stackalloc int[256];
        int* counts = stackalloc int[256];
        fixed (byte* text = data)
        {
            fixed (int* sa = result)
            {
                Sort(new ByteText(text), n, 256, sa + 1, buckets, counts);
            }
        }

        return result;
    }

    /// <summary>Sorts the suffixes of text[0 .. n) into sa[0 .. n); symbols are below <paramref name="alphabet"/>.</summary>
    private static void Sort<T>(T text, int n, int alphabet, int* sa, int* buckets, int* counts)
        where T : struct, IText
    {
        if (n <= 1)
        {
            if (n == 1)
            {
                sa[0] = 0;
            }

            return;
        }

        ulong* sType = (ulong*)NativeMemory.AllocZeroed((nuint)((n + 63) >> 6), sizeof(ulong));
        try
        {
            SortWithTypes(text, n, alphabet, sa, buckets, counts, sType);
        }
        finally
        {
            NativeMemory.Free(sType);
        }
    }

    private static void SortWithTypes<T>(T text, int n, int alphabet, int* sa, int* buckets, int* counts, ulong* sType)
        where T : struct, IText
    {
        Types(text, n, sType);
        if (counts != null)
        {
            Count(text, n, alphabet, counts);
        }

        // The leftmost-S suffixes go to the ends of their buckets in any order; two induction passes then sort
        // them by their substrings up to the next leftmost-S position.
        new Span<int>(sa, n).Fill(Empty);
        BucketEnds(text, n, alphabet, buckets, counts);
        for (int i = 1; i < n; i++)
        {
            if (IsLms(sType, i))
            {
                sa[--buckets[text[i]]] = i;
            }
        }

        InduceL(text, n, alphabet, sa, buckets, counts, sType);
        InduceS(text, n, alphabet, sa, buckets, counts, sType);

        int lmsCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (Sse.IsSupported && i + PrefetchDistance < n)
            {
                Sse.Prefetch0(sType + (sa[i + PrefetchDistance] >> 6));
            }

            int p = sa[i];
            if (IsLms(sType, p))
            {
                sa[lmsCount++] = p;
            }
        }

        // Leftmost-S positions are at least two apart, so p / 2 gives each its own slot behind the sorted list:
        // first the length of its substring (to the next leftmost-S position, inclusive), then its name.
        new Span<int>(sa + lmsCount, n - lmsCount).Fill(Empty);
        int last = Empty;
        for (int i = 1; i < n; i++)
        {
            if (IsLms(sType, i))
            {
                if (last != Empty)
                {
                    sa[lmsCount + (last >> 1)] = i - last + 1;
                }

                last = i;
            }
        }

        // The last substring runs into the sentinel, which occurs once: it equals no other.
        if (last != Empty)
        {
            sa[lmsCount + (last >> 1)] = UniqueLength;
        }

        int names = 0;
        int previous = Empty;
        int previousLength = 0;
        for (int i = 0; i < lmsCount; i++)
        {
            if (Sse.IsSupported && i + PrefetchDistance < lmsCount)
            {
                int ahead = sa[i + PrefetchDistance];
                text.Prefetch(ahead);
                Sse.Prefetch0(sa + lmsCount + (ahead >> 1));
            }

            int p = sa[i];
            int length = sa[lmsCount + (p >> 1)];

            // Equal symbols over equal lengths that end at a leftmost-S position give equal types as well, since
            // types follow from the symbols right to left.
            if (previous == Empty || length == UniqueLength || length != previousLength || !text.Same(p, previous, length))
            {
                names++;
                previous = p;
                previousLength = length;
            }

            sa[lmsCount + (p >> 1)] = names - 1;
        }

        int reduced = n - lmsCount;
        for (int i = n - 1, j = n - 1; i >= lmsCount; i--)
        {
            if (sa[i] >= 0)
            {
                sa[j--] = sa[i];
            }
        }

        if (names < lmsCount && 2L * names >= lmsCount && n - (2L * lmsCount) - 2 >= names)
        {
            SortReducedByDoubling(sa, n, lmsCount, names);
        }
        else if (names < lmsCount)
        {
            // The reduced text sits at the top of the array and its suffix array below it; between them there are
            // n - 2 * lmsCount free slots, which hold the next level's bucket pointers and, room allowing, its
            // symbol counts (without them every pass counts again, a random write per symbol).
            int free = n - (2 * lmsCount);
            bool fits = free >= names;
            int* next = fits ? sa + lmsCount : (int*)NativeMemory.Alloc((nuint)names, sizeof(int));
            int* nextCounts = free >= 2L * names ? sa + lmsCount + names : null;
            try
            {
                Sort(new IntText(sa + reduced), lmsCount, names, sa, next, nextCounts);
            }
            finally
            {
                if (!fits)
                {
                    NativeMemory.Free(next);
                }
            }
        }

        else
        {
            for (int i = 0; i < lmsCount; i++)
            {
                sa[sa[reduced + i]] = i;
            }
        }

        // Ranks of the reduced suffixes back to text positions, then the sorted leftmost-S suffixes seed the final
        // induction at their bucket ends, largest first so that each lands at or above the slot it leaves.
        for (int i = 1, j = 0; i < n; i++)
        {
            if (IsLms(sType, i))
            {
                sa[reduced + j++] = i;
            }
        }

        for (int i = 0; i < lmsCount; i++)
        {
            if (Sse.IsSupported && i + PrefetchDistance < lmsCount)
            {
                Sse.Prefetch0(sa + reduced + sa[i + PrefetchDistance]);
            }

            sa[i] = sa[reduced + sa[i]];
        }

        new Span<int>(sa + lmsCount, n - lmsCount).Fill(Empty);
        BucketEnds(text, n, alphabet, buckets, counts);
        for (int i = lmsCount - 1; i >= 0; i--)
        {
            int p = sa[i];
            sa[i] = Empty;
            sa[--buckets[text[p]]] = p;
        }

        InduceL(text, n, alphabet, sa, buckets, counts, sType);
        InduceS(text, n, alphabet, sa, buckets, counts, sType);
    }

    // When most names of the reduced text are unique, grouping its suffixes by their first name leaves few unsorted
    // and the doubling passes finish in a few rounds, faster than another level of induction whose buckets are as
    // many as the names (measured on bundle-like and random data; on text with long repeats, whose names mostly
    // repeat, the induction stays faster and is kept). The rank array takes the reduced
    // text's place (its values are read once, to rank each suffix's group), one slot lower for the sentinel's
    // rank, and the counts sit in the free slots between it and the suffix array.
    private static void SortReducedByDoubling(int* sa, int n, int lmsCount, int names)
    {
        int m = lmsCount;
        int* text = sa + (n - m);
        int* ranks = text - 1;
        int* starts = sa + m + 1;
        new Span<int>(starts, names).Clear();
        for (int j = 0; j < m; j++)
        {
            starts[text[j]]++;
        }

        // Counts to the slot before each group, the sentinel's group of one at slot 0 ahead of them all.
        int sum = 0;
        for (int c = 0; c < names; c++)
        {
            int size = starts[c];
            starts[c] = sum;
            sum += size;
        }

        for (int j = 0; j < m; j++)
        {
            sa[++starts[text[j]]] = j;
        }

        sa[0] = -1;
        for (int c = 0; c < names; c++)
        {
            int end = starts[c];
            int start = c == 0 ? 1 : starts[c - 1] + 1;
            if (end == start)
            {
                sa[end] = -1;
            }
        }

        for (int j = 0; j < m; j++)
        {
            ranks[j] = starts[text[j]];
        }

        ranks[m] = 0;
        BSDiffer.SortByDoubling(ref *sa, ref *ranks, m);

        // Slot 0 holds the sentinel's suffix; the induction wants the reduced suffixes alone.
        new Span<int>(sa + 1, m).CopyTo(new Span<int>(sa, m));
    }

    /// <summary>One bit per position, set for S-type suffixes (smaller than the suffix after them); the last is L.</summary>
    private static void Types<T>(T text, int n, ulong* sType)
        where T : struct, IText
    {
        bool nextIsS = false;
        int next = text[n - 1];
        for (int i = n - 2; i >= 0; i--)
        {
            int current = text[i];
            bool isS = current < next || (current == next && nextIsS);
            if (isS)
            {
                sType[i >> 6] |= 1UL << i;
            }

            nextIsS = isS;
            next = current;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsS(ulong* sType, int i) => (sType[i >> 6] & (1UL << i)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsLms(ulong* sType, int i) => i > 0 && IsS(sType, i) && !IsS(sType, i - 1);

    private static void Count<T>(T text, int n, int alphabet, int* buckets)
        where T : struct, IText
    {
        new Span<int>(buckets, alphabet).Clear();
        for (int i = 0; i < n; i++)
        {
            buckets[text[i]]++;
        }
    }

    private static void CountsInto<T>(T text, int n, int alphabet, int* buckets, int* counts)
        where T : struct, IText
    {
        if (counts != null)
        {
            new ReadOnlySpan<int>(counts, alphabet).CopyTo(new Span<int>(buckets, alphabet));
        }
        else
        {
            Count(text, n, alphabet, buckets);
        }
    }

    private static void BucketEnds<T>(T text, int n, int alphabet, int* buckets, int* counts)
        where T : struct, IText
    {
        CountsInto(text, n, alphabet, buckets, counts);
        int sum = 0;
        for (int c = 0; c < alphabet; c++)
        {
            sum += buckets[c];
            buckets[c] = sum;
        }
    }

    private static void BucketStarts<T>(T text, int n, int alphabet, int* buckets, int* counts)
        where T : struct, IText
    {
        CountsInto(text, n, alphabet, buckets, counts);
        int sum = 0;
        for (int c = 0; c < alphabet; c++)
        {
            int size = buckets[c];
            buckets[c] = sum;
            sum += size;
        }
    }

    // Left to right: each L-type suffix p - 1 follows p into the next free slot at the head of its bucket. The
    // sentinel comes first of all, so the last suffix, L-type by definition, opens its bucket.
    private static void InduceL<T>(T text, int n, int alphabet, int* sa, int* buckets, int* counts, ulong* sType)
        where T : struct, IText
    {
        BucketStarts(text, n, alphabet, buckets, counts);
        sa[buckets[text[n - 1]]++] = n - 1;
        for (int i = 0; i < n; i++)
        {
            if (i + PrefetchDistance < n)
            {
                Prefetch(text, sType, sa[i + PrefetchDistance] - 1);
            }

            int p = sa[i] - 1;
            if (p >= 0 && !IsS(sType, p))
            {
                sa[buckets[text[p]]++] = p;
            }
        }
    }

    // Right to left: each S-type suffix p - 1 goes into the next free slot from the end of its bucket.
    private static void InduceS<T>(T text, int n, int alphabet, int* sa, int* buckets, int* counts, ulong* sType)
        where T : struct, IText
    {
        BucketEnds(text, n, alphabet, buckets, counts);
        for (int i = n - 1; i >= 0; i--)
        {
            if (i >= PrefetchDistance)
            {
                Prefetch(text, sType, sa[i - PrefetchDistance] - 1);
            }

            int p = sa[i] - 1;
            if (p >= 0 && IsS(sType, p))
            {
                sa[--buckets[text[p]]] = p;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Prefetch<T>(T text, ulong* sType, int p)
        where T : struct, IText
    {
        if (Sse.IsSupported && p >= 0)
        {
            text.Prefetch(p);
            Sse.Prefetch0(sType + (p >> 6));
        }
    }

    private interface IText
    {
        int this[int index] { get; }

        void Prefetch(int index);

        bool Same(int a, int b, int length);
    }

    private readonly struct ByteText(byte* data) : IText
    {
        public int this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => data[index];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Prefetch(int index) => Sse.Prefetch0(data + index);

        public bool Same(int a, int b, int length) => new ReadOnlySpan<byte>(data + a, length).SequenceEqual(new ReadOnlySpan<byte>(data + b, length));
    }

    private readonly struct IntText(int* data) : IText
    {
        public int this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => data[index];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Prefetch(int index) => Sse.Prefetch0(data + index);

        public bool Same(int a, int b, int length) => new ReadOnlySpan<int>(data + a, length).SequenceEqual(new ReadOnlySpan<int>(data + b, length));
    }
}
