using System.Runtime.CompilerServices;

namespace QuorinHot.Editor.BSDiff;

/// <summary>
/// Suffix arrays by induced sorting in linear time. The sorted leftmost-S suffixes of a text fix the order of
/// all others, and those suffixes are sorted by sorting a text of their names, at most half as long, the same
/// way. Everything happens inside the one 32-bit output array, plus a bit per symbol for the suffix types and
/// a bucket table that lives in the array's free part whenever that is large enough.
/// </summary>
internal static class SuffixArray
{
    private const int Empty = -1;

    /// <summary>The suffix array of <paramref name="data"/> with the empty suffix first: length n + 1, slot 0 holds n.</summary>
    public static int[] Build(byte[] data)
    {
        int n = data.Length;
        var sa = new int[n + 1];
        sa[0] = n;
        Sort(new ByteText(data), n, 256, sa, 1, new int[256], 0);
        return sa;
    }

    /// <summary>Sorts the suffixes of text[0 .. n) into sa[so .. so + n); symbols are below <paramref name="alphabet"/>.</summary>
    private static void Sort<T>(T text, int n, int alphabet, int[] sa, int so, int[] buckets, int bo)
        where T : struct, IText
    {
        if (n <= 1)
        {
            if (n == 1)
            {
                sa[so] = 0;
            }

            return;
        }

        ulong[] sType = Types(text, n);

        // The leftmost-S suffixes go to the ends of their buckets in any order; two induction passes then sort
        // them by their substrings up to the next leftmost-S position.
        sa.AsSpan(so, n).Fill(Empty);
        BucketEnds(text, n, alphabet, buckets, bo);
        for (int i = 1; i < n; i++)
        {
            if (IsLms(sType, i))
            {
                sa[so + --buckets[bo + text[i]]] = i;
            }
        }

        InduceL(text, n, alphabet, sa, so, buckets, bo, sType);
        InduceS(text, n, alphabet, sa, so, buckets, bo, sType);

        int lmsCount = 0;
        for (int i = 0; i < n; i++)
        {
            int p = sa[so + i];
            if (IsLms(sType, p))
            {
                sa[so + lmsCount++] = p;
            }
        }

        // Leftmost-S positions are at least two apart, so p / 2 gives each its own slot behind the sorted list.
        sa.AsSpan(so + lmsCount, n - lmsCount).Fill(Empty);
        int names = 0;
        int previous = Empty;
        for (int i = 0; i < lmsCount; i++)
        {
            int p = sa[so + i];
            if (previous == Empty || !SameLmsSubstring(text, n, sType, p, previous))
            {
                names++;
                previous = p;
            }

            sa[so + lmsCount + (p >> 1)] = names - 1;
        }

        int reduced = so + n - lmsCount;
        for (int i = n - 1, j = n - 1; i >= lmsCount; i--)
        {
            if (sa[so + i] >= 0)
            {
                sa[so + j--] = sa[so + i];
            }
        }

        if (names < lmsCount)
        {
            // The reduced text sits at the top of the array and its suffix array below it; between them there are
            // n - 2 * lmsCount free slots, which hold the next level's buckets when they fit.
            int free = n - (2 * lmsCount);
            bool fits = free >= names;
            Sort(new IntText(sa, reduced), lmsCount, names, sa, so, fits ? sa : new int[names], fits ? so + lmsCount : 0);
        }
        else
        {
            for (int i = 0; i < lmsCount; i++)
            {
                sa[so + sa[reduced + i]] = i;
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
            sa[so + i] = sa[reduced + sa[so + i]];
        }

        sa.AsSpan(so + lmsCount, n - lmsCount).Fill(Empty);
        BucketEnds(text, n, alphabet, buckets, bo);
        for (int i = lmsCount - 1; i >= 0; i--)
        {
            int p = sa[so + i];
            sa[so + i] = Empty;
            sa[so + --buckets[bo + text[p]]] = p;
        }

        InduceL(text, n, alphabet, sa, so, buckets, bo, sType);
        InduceS(text, n, alphabet, sa, so, buckets, bo, sType);
    }

    /// <summary>One bit per position, set for S-type suffixes (smaller than the suffix after them); the last is L.</summary>
    private static ulong[] Types<T>(T text, int n)
        where T : struct, IText
    {
        var sType = new ulong[(n + 63) >> 6];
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

        return sType;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsS(ulong[] sType, int i) => (sType[i >> 6] & (1UL << i)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsLms(ulong[] sType, int i) => i > 0 && IsS(sType, i) && !IsS(sType, i - 1);

    // Two leftmost-S substrings are equal when symbols and types agree up to and including the next leftmost-S
    // position of both; one that runs into the end of the text ends at the unique sentinel and equals no other.
    private static bool SameLmsSubstring<T>(T text, int n, ulong[] sType, int a, int b)
        where T : struct, IText
    {
        for (int d = 0; ; d++)
        {
            if (a + d == n || b + d == n)
            {
                return false;
            }

            if (text[a + d] != text[b + d] || IsS(sType, a + d) != IsS(sType, b + d))
            {
                return false;
            }

            if (d > 0)
            {
                bool endA = IsLms(sType, a + d);
                bool endB = IsLms(sType, b + d);
                if (endA || endB)
                {
                    return endA && endB;
                }
            }
        }
    }

    private static void Count<T>(T text, int n, int alphabet, int[] buckets, int bo)
        where T : struct, IText
    {
        buckets.AsSpan(bo, alphabet).Clear();
        for (int i = 0; i < n; i++)
        {
            buckets[bo + text[i]]++;
        }
    }

    private static void BucketEnds<T>(T text, int n, int alphabet, int[] buckets, int bo)
        where T : struct, IText
    {
        Count(text, n, alphabet, buckets, bo);
        int sum = 0;
        for (int c = 0; c < alphabet; c++)
        {
            sum += buckets[bo + c];
            buckets[bo + c] = sum;
        }
    }

    private static void BucketStarts<T>(T text, int n, int alphabet, int[] buckets, int bo)
        where T : struct, IText
    {
        Count(text, n, alphabet, buckets, bo);
        int sum = 0;
        for (int c = 0; c < alphabet; c++)
        {
            int size = buckets[bo + c];
            buckets[bo + c] = sum;
            sum += size;
        }
    }

    // Left to right: each L-type suffix p - 1 follows p into the next free slot at the head of its bucket. The
    // sentinel comes first of all, so the last suffix, L-type by definition, opens its bucket.
    private static void InduceL<T>(T text, int n, int alphabet, int[] sa, int so, int[] buckets, int bo, ulong[] sType)
        where T : struct, IText
    {
        BucketStarts(text, n, alphabet, buckets, bo);
        sa[so + buckets[bo + text[n - 1]]++] = n - 1;
        for (int i = 0; i < n; i++)
        {
            int p = sa[so + i] - 1;
            if (p >= 0 && !IsS(sType, p))
            {
                sa[so + buckets[bo + text[p]]++] = p;
            }
        }
    }

    // Right to left: each S-type suffix p - 1 goes into the next free slot from the end of its bucket.
    private static void InduceS<T>(T text, int n, int alphabet, int[] sa, int so, int[] buckets, int bo, ulong[] sType)
        where T : struct, IText
    {
        BucketEnds(text, n, alphabet, buckets, bo);
        for (int i = n - 1; i >= 0; i--)
        {
            int p = sa[so + i] - 1;
            if (p >= 0 && IsS(sType, p))
            {
                sa[so + --buckets[bo + text[p]]] = p;
            }
        }
    }

    private interface IText
    {
        int this[int index] { get; }
    }

    private readonly struct ByteText(byte[] data) : IText
    {
        public int this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => data[index];
        }
    }

    private readonly struct IntText(int[] data, int offset) : IText
    {
        public int this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => data[offset + index];
        }
    }
}
