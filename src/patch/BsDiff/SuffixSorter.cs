using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace BsDiff;

/// <summary>
/// Sorts the suffixes of the old data by induced sorting (SA-IS) in time linear in its length, whatever
/// the data. Position 0 of the result stands for the empty suffix, which sorts first. Every level of the
/// recursion keeps its reduced text and its result inside the one result array, so beside it only a bit
/// per position and the bucket heads are needed.
/// </summary>
internal static class SuffixSorter
{
    private const int Empty = -1;

    public static int[] SuffixSort(byte[] oldData)
    {
        int[] sa = GC.AllocateUninitializedArray<int>(oldData.Length + 1);
        Sort(new Symbols<byte>(oldData), sa, 256, []);
        return sa;
    }

    /// <summary>
    /// Fills <paramref name="sa"/> (text length + 1 entries) with the sorted suffixes of
    /// <paramref name="text"/>, whose symbols lie below <paramref name="alphabet"/>; the empty suffix at the
    /// text's end sorts first, as if a symbol smaller than all others ended the text. <paramref name="spare"/>
    /// is room the caller does not need meanwhile, used for the bucket heads when large enough.
    /// </summary>
    private static void Sort<T>(T text, Span<int> sa, int alphabet, Span<int> spare)
        where T : ISymbols, allows ref struct
    {
        int n = text.Length;
        sa[0] = n;
        if (n == 0)
            return;

        var sType = new TypeBits(n);
        for (int i = n - 2; i >= 0; i--)
        {
            int a = text[i];
            int b = text[i + 1];
            if (a < b || (a == b && sType[i + 1]))
                sType.Set(i);
        }

        Span<int> buckets = alphabet <= spare.Length ? spare[..alphabet] : new int[alphabet];

        // Sort the LMS substrings: seed them at their bucket ends and induce.
        sa[1..].Fill(Empty);
        BucketHeads(text, buckets, ends: true);
        for (int i = 1; i < n; i++)
        {
            if (sType.IsLms(i))
                sa[--buckets[text[i]]] = i;
        }

        InduceL(text, sa, buckets);
        InduceS(text, sa, buckets);

        int lmsCount = 0;
        for (int i = 1; i <= n; i++)
        {
            int p = sa[i];
            if (p > 0 && sType.IsLms(p))
                sa[++lmsCount] = p;
        }

        // sa[1..lmsCount] now holds the LMS positions in the order of their substrings; name them.
        int names = NameLmsSubstrings(text, sa, sType, lmsCount);
        Span<int> reducedSa = sa[..(lmsCount + 1)];
        Span<int> reducedArea = sa[(n + 1 - lmsCount)..];
        if (names < lmsCount)
        {
            // This level's buckets are made anew after the recursion, so its spare room serves the next as well.
            Span<int> gap = sa[(lmsCount + 1)..(n + 1 - lmsCount)];
            Sort(new Symbols<int>(reducedArea), reducedSa, names, gap.Length >= spare.Length ? gap : spare);
        }
        else
        {
            for (int i = 0; i < lmsCount; i++)
                reducedSa[reducedArea[i] + 1] = i;
            reducedSa[0] = lmsCount;
        }

        // Turn the order of the reduced suffixes into that of the LMS suffixes and induce the rest from them.
        int k = 0;
        for (int i = 1; i < n; i++)
        {
            if (sType.IsLms(i))
                reducedArea[k++] = i;
        }

        for (int i = 1; i <= lmsCount; i++)
            sa[i] = reducedArea[sa[i]];
        sa[(lmsCount + 1)..].Fill(Empty);
        BucketHeads(text, buckets, ends: true);
        for (int i = lmsCount; i >= 1; i--)
        {
            int p = sa[i];
            sa[i] = Empty;
            sa[--buckets[text[p]]] = p;
        }

        sa[0] = n;
        InduceL(text, sa, buckets);
        InduceS(text, sa, buckets);
    }

    /// <summary>
    /// Gives equal LMS substrings (in sorted order in sa[1..lmsCount]) equal names, numbered from 0, and
    /// leaves the names in text order in the last <paramref name="lmsCount"/> entries of <paramref name="sa"/>.
    /// </summary>
    private static int NameLmsSubstrings<T>(T text, Span<int> sa, TypeBits sType, int lmsCount)
        where T : ISymbols, allows ref struct
    {
        // LMS positions are at least two apart, so p / 2 gives each a slot of its own after the sorted list.
        Span<int> slots = sa[(lmsCount + 1)..];
        slots.Fill(Empty);
        int name = -1;
        int previous = -1;
        for (int i = 1; i <= lmsCount; i++)
        {
            int p = sa[i];
            if (previous < 0 || !SameLmsSubstring(text, sType, p, previous))
                name++;
            previous = p;
            slots[p >> 1] = name;
        }

        int j = sa.Length - 1;
        for (int i = sa.Length - 1; i > lmsCount; i--)
        {
            if (sa[i] != Empty)
                sa[j--] = sa[i];
        }

        return name + 1;
    }

    private static bool SameLmsSubstring<T>(T text, TypeBits sType, int p, int q)
        where T : ISymbols, allows ref struct
    {
        int n = text.Length;
        for (int d = 0; ; d++)
        {
            // The sentinel is unique: a substring that reaches it equals no other.
            if (p + d == n || q + d == n)
                return false;
            if (text[p + d] != text[q + d] || sType[p + d] != sType[q + d])
                return false;
            if (d > 0 && sType.IsLms(p + d))
                return true;
        }
    }

    // The induce passes are the hot loops; every index they form lies inside the arrays by construction.
    // Their cost is the read of the text at a random place per entry, so the text of an entry a little
    // further on is fetched ahead.
    private const int PrefetchDistance = 32;

    // Scanned entries are L-type or LMS suffixes, so the one before is L-type exactly when its symbol is not smaller.
    private static void InduceL<T>(T text, Span<int> sa, Span<int> buckets)
        where T : ISymbols, allows ref struct
    {
        BucketHeads(text, buckets, ends: false);
        ref int a = ref MemoryMarshal.GetReference(sa);
        ref int heads = ref MemoryMarshal.GetReference(buckets);
        int last = text.Length - 1;
        int ahead = sa.Length - PrefetchDistance;
        for (int i = 0; i < sa.Length; i++)
        {
            if (i < ahead)
                text.Prefetch(Unsafe.Add(ref a, i + PrefetchDistance) - 1);
            int j = Unsafe.Add(ref a, i) - 1;
            if (j < 0)
                continue;
            int c = text.At(j);
            if (j == last || c >= text.At(j + 1))
                Unsafe.Add(ref a, Unsafe.Add(ref heads, c)++) = j;
        }
    }

    // Scanned from the right, the S-type entries of a bucket are those already placed, at or after its head;
    // so a suffix before one with the same symbol is S-type exactly when that one sits there.
    private static void InduceS<T>(T text, Span<int> sa, Span<int> buckets)
        where T : ISymbols, allows ref struct
    {
        BucketHeads(text, buckets, ends: true);
        ref int a = ref MemoryMarshal.GetReference(sa);
        ref int heads = ref MemoryMarshal.GetReference(buckets);
        for (int i = sa.Length - 1; i > 0; i--)
        {
            if (i > PrefetchDistance)
                text.Prefetch(Unsafe.Add(ref a, i - PrefetchDistance) - 1);
            int j = Unsafe.Add(ref a, i) - 1;
            if (j < 0)
                continue;
            int c0 = text.At(j);
            int c1 = text.At(j + 1);
            if (c0 < c1 || (c0 == c1 && i >= Unsafe.Add(ref heads, c1)))
                Unsafe.Add(ref a, --Unsafe.Add(ref heads, c0)) = j;
        }
    }

    /// <summary>Each symbol's first slot in the result (after the sentinel's), or with <paramref name="ends"/> one past its last.</summary>
    private static void BucketHeads<T>(T text, Span<int> buckets, bool ends)
        where T : ISymbols, allows ref struct
    {
        buckets.Clear();
        for (int i = 0; i < text.Length; i++)
            buckets[text[i]]++;
        int sum = 1;
        for (int c = 0; c < buckets.Length; c++)
        {
            int next = sum + buckets[c];
            buckets[c] = ends ? next : sum;
            sum = next;
        }
    }

    private interface ISymbols
    {
        int Length { get; }

        int this[int index] { get; }

        /// <summary>The symbol at <paramref name="index"/>, which the caller knows to lie inside the text.</summary>
        int At(int index);

        /// <summary>Asks the processor to fetch the symbol at <paramref name="index"/>; any index will do.</summary>
        void Prefetch(int index);
    }

    /// <summary>A text of bytes (the old data) or of 32-bit names (a reduced text).</summary>
    private readonly ref struct Symbols<TElement>(ReadOnlySpan<TElement> data) : ISymbols
        where TElement : unmanaged, IBinaryInteger<TElement>
    {
        private readonly ReadOnlySpan<TElement> _data = data;

        public int Length => _data.Length;

        public int this[int index]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => int.CreateTruncating(_data[index]);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int At(int index) => int.CreateTruncating(Unsafe.Add(ref MemoryMarshal.GetReference(_data), index));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public unsafe void Prefetch(int index)
        {
            if (Sse.IsSupported && (uint)index < (uint)_data.Length)
                Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.Add(ref MemoryMarshal.GetReference(_data), index)));
        }
    }

    /// <summary>One bit per text position: set for S-type suffixes (smaller than the suffix after them).</summary>
    private readonly struct TypeBits(int length)
    {
        private readonly ulong[] _bits = new ulong[(length >> 6) + 1];

        public bool this[int index] => ((_bits[index >> 6] >> index) & 1) != 0;

        /// <summary>The bit of a position the caller knows to lie inside the text.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool At(int index) => ((Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bits), index >> 6) >> index) & 1) != 0;

        public void Set(int index) => _bits[index >> 6] |= 1UL << index;

        /// <summary>An S-type suffix after an L-type one; the sentinel's position counts as one.</summary>
        public bool IsLms(int index) => index > 0 && (index == length || (this[index] && !this[index - 1]));
    }
}
