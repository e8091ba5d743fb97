using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZipLib;

/// <summary>
/// Suffix sorting by induced sorting (SA-IS), linear in the text length. The text's last value must be
/// 0 and occur nowhere else; it sorts first.
/// </summary>
internal static class SuffixArray
{
    /// <summary>Fills <paramref name="sa"/> with the start positions of the suffixes of <paramref name="text"/> in sorted order.</summary>
    public static void Build(Span<int> text, Span<int> sa, int alphabetSize)
    {
        int n = text.Length;
        if (n == 1)
        {
            sa[0] = 0;
            return;
        }

        bool[] typesArray = ArrayPool<bool>.Shared.Rent(n);
        int[] countsArray = ArrayPool<int>.Shared.Rent(alphabetSize);
        int[] bucketsArray = ArrayPool<int>.Shared.Rent(alphabetSize);
        try
        {
            Span<bool> isS = typesArray.AsSpan(0, n);
            Span<int> counts = countsArray.AsSpan(0, alphabetSize);
            Span<int> buckets = bucketsArray.AsSpan(0, alphabetSize);
            Sort(text, sa, alphabetSize, isS, counts, buckets);
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(typesArray);
            ArrayPool<int>.Shared.Return(countsArray);
            ArrayPool<int>.Shared.Return(bucketsArray);
        }
    }

    private static void Sort(Span<int> text, Span<int> sa, int alphabetSize, Span<bool> isS, Span<int> counts, Span<int> buckets)
    {
        int n = text.Length;
        isS[n - 1] = true;
        for (int i = n - 2; i >= 0; i--)
            isS[i] = text[i] < text[i + 1] || (text[i] == text[i + 1] && isS[i + 1]);
        counts.Clear();
        foreach (int c in text)
            counts[c]++;

        // Sort the LMS substrings: seed their positions at the bucket ends, then induce.
        sa.Fill(-1);
        FillBuckets(counts, buckets, ends: true);
        for (int i = 1; i < n; i++)
        {
            if (isS[i] && !isS[i - 1])
                sa[--buckets[text[i]]] = i;
        }

        InduceL(text, sa, isS, counts, buckets);
        InduceS(text, sa, isS, counts, buckets);

        int lmsCount = 0;
        for (int i = 0; i < n; i++)
        {
            int p = sa[i];
            if (p > 0 && isS[p] && !isS[p - 1])
                sa[lmsCount++] = p;
        }

        int names = NameLmsSubstrings(text, sa, isS, lmsCount);
        Span<int> reducedSa = sa[..lmsCount];
        Span<int> reduced = sa[(n - lmsCount)..];
        if (names < lmsCount)
        {
            Build(reduced, reducedSa, names);
        }
        else
        {
            for (int i = 0; i < lmsCount; i++)
                reducedSa[reduced[i]] = i;
        }

        // Map the sorted reduced suffixes back to text positions and induce the full order from them.
        int k = 0;
        for (int i = 1; i < n; i++)
        {
            if (isS[i] && !isS[i - 1])
                reduced[k++] = i;
        }

        for (int i = 0; i < lmsCount; i++)
            reducedSa[i] = reduced[reducedSa[i]];
        sa[lmsCount..].Fill(-1);
        FillBuckets(counts, buckets, ends: true);
        for (int i = lmsCount - 1; i >= 0; i--)
        {
            int p = sa[i];
            sa[i] = -1;
            sa[--buckets[text[p]]] = p;
        }

        InduceL(text, sa, isS, counts, buckets);
        InduceS(text, sa, isS, counts, buckets);
    }

    /// <summary>
    /// Gives each sorted LMS substring (in <paramref name="sa"/>'s first <paramref name="lmsCount"/> entries)
    /// a name, equal substrings the same, and leaves the names in text order at the end of <paramref name="sa"/>.
    /// </summary>
    private static int NameLmsSubstrings(Span<int> text, Span<int> sa, Span<bool> isS, int lmsCount)
    {
        int n = text.Length;
        sa[lmsCount..].Fill(-1);
        int name = 0;
        int previous = -1;
        for (int i = 0; i < lmsCount; i++)
        {
            int p = sa[i];
            bool differs = false;
            for (int d = 0; ; d++)
            {
                // The sentinel is an LMS substring of its own, so neither walk passes the text's end.
                if (previous < 0 || text[p + d] != text[previous + d] || isS[p + d] != isS[previous + d])
                {
                    differs = true;
                    break;
                }

                if (d > 0 && (IsLms(isS, p + d) || IsLms(isS, previous + d)))
                    break;
            }

            if (differs)
            {
                name++;
                previous = p;
            }

            sa[lmsCount + (p >> 1)] = name - 1;
        }

        int j = n - 1;
        for (int i = n - 1; i >= lmsCount; i--)
        {
            if (sa[i] >= 0)
                sa[j--] = sa[i];
        }

        return name;
    }

    private static bool IsLms(Span<bool> isS, int i) => i > 0 && isS[i] && !isS[i - 1];

    // The induce passes are the hot loops; every index they form lies inside the arrays by construction.
    private static void InduceL(Span<int> text, Span<int> sa, Span<bool> isS, Span<int> counts, Span<int> buckets)
    {
        FillBuckets(counts, buckets, ends: false);
        ref int t = ref MemoryMarshal.GetReference(text);
        ref int a = ref MemoryMarshal.GetReference(sa);
        ref bool s = ref MemoryMarshal.GetReference(isS);
        ref int b = ref MemoryMarshal.GetReference(buckets);
        int n = sa.Length;
        for (int i = 0; i < n; i++)
        {
            int j = Unsafe.Add(ref a, i) - 1;
            if (j >= 0 && !Unsafe.Add(ref s, j))
                Unsafe.Add(ref a, Unsafe.Add(ref b, Unsafe.Add(ref t, j))++) = j;
        }
    }

    private static void InduceS(Span<int> text, Span<int> sa, Span<bool> isS, Span<int> counts, Span<int> buckets)
    {
        FillBuckets(counts, buckets, ends: true);
        ref int t = ref MemoryMarshal.GetReference(text);
        ref int a = ref MemoryMarshal.GetReference(sa);
        ref bool s = ref MemoryMarshal.GetReference(isS);
        ref int b = ref MemoryMarshal.GetReference(buckets);
        for (int i = sa.Length - 1; i >= 0; i--)
        {
            int j = Unsafe.Add(ref a, i) - 1;
            if (j >= 0 && Unsafe.Add(ref s, j))
                Unsafe.Add(ref a, --Unsafe.Add(ref b, Unsafe.Add(ref t, j))) = j;
        }
    }

    /// <summary>Each bucket's first slot, or with <paramref name="ends"/> one past its last.</summary>
    private static void FillBuckets(Span<int> counts, Span<int> buckets, bool ends)
    {
        int sum = 0;
        for (int c = 0; c < counts.Length; c++)
        {
            int next = sum + counts[c];
            buckets[c] = ends ? next : sum;
            sum = next;
        }
    }
}
