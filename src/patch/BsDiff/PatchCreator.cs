using ZipLib;

namespace BsDiff;

/// <summary>
/// Writes a bsdiff 4.0 patch that turns one byte array into another: the old data's suffixes are
/// sorted, the new data is walked for long approximate matches, and every stretch becomes a control
/// triple, the byte differences of its matched part and its unmatched bytes.
/// </summary>
internal static class PatchCreator
{
    public static void Create(byte[] oldData, byte[] newData, Stream output)
    {
        ArgumentNullException.ThrowIfNull(oldData);
        ArgumentNullException.ThrowIfNull(newData);
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanSeek)
            throw new ArgumentException("Output stream must be seekable.", nameof(output));
        if (!output.CanWrite)
            throw new ArgumentException("Output stream must be writable.", nameof(output));

        Span<byte> header = stackalloc byte[PatchFormat.c_headerSize];
        SignMagnitude.WriteInt64(PatchFormat.c_fileSignature, header, 0);
        SignMagnitude.WriteInt64(newData.Length, header, 24);
        long startPosition = output.Position;
        output.Write(header);

        int[] I = SuffixSorter.SuffixSort(oldData);
        var diff = new byte[newData.Length];
        var extra = new byte[newData.Length];
        int diffLength;
        int extraLength;
        using (var control = new BZip2OutputStream(output, leaveOpen: true))
            (diffLength, extraLength) = Scan(I, oldData, newData, diff, extra, control);

        long controlEnd = output.Position;
        SignMagnitude.WriteInt64(controlEnd - startPosition - PatchFormat.c_headerSize, header, 8);
        Compress(diff.AsSpan(0, diffLength), output);
        SignMagnitude.WriteInt64(output.Position - controlEnd, header, 16);
        Compress(extra.AsSpan(0, extraLength), output);

        long endPosition = output.Position;
        output.Position = startPosition;
        output.Write(header);
        output.Position = endPosition;
    }

    private static void Compress(ReadOnlySpan<byte> data, Stream output)
    {
        using var compressor = new BZip2OutputStream(output, leaveOpen: true);
        compressor.Write(data);
    }

    /// <summary>Walks the new data, writing each stretch's control triple and filling the diff and extra bytes; returns their counts.</summary>
    private static (int DiffLength, int ExtraLength) Scan(int[] I, byte[] oldData, byte[] newData, byte[] diff, byte[] extra, Stream control)
    {
        int oldLength = oldData.Length;
        int newLength = newData.Length;
        Span<byte> triple = stackalloc byte[PatchFormat.ControlTripleSize];
        int dn = 0;
        int en = 0;
        int s = 0;
        int p = 0;
        int m = 0;
        int s0 = 0;
        int p0 = 0;
        int o = 0;
        while (s < newLength)
        {
            int q = 0;
            s += m;
            int c = s;
            while (s < newLength)
            {
                m = SuffixSearch.Search(I, oldData, newData, s, 0, oldLength, out p);
                for (; c < s + m; c++)
                {
                    if (c + o < oldLength && oldData[c + o] == newData[c])
                        q++;
                }

                if ((m == q && m != 0) || m > q + 8)
                    break;
                if (s + o < oldLength && oldData[s + o] == newData[s])
                    q--;
                s++;
            }

            if (m == q && s != newLength)
                continue;

            int f = ForwardLength(oldData, newData, s0, p0, s);
            int b = s < newLength ? BackwardLength(oldData, newData, s0, s, p) : 0;
            if (s0 + f > s - b)
            {
                int overlap = (s0 + f) - (s - b);
                int best = 0;
                int score = 0;
                int t = 0;
                for (int i = 0; i < overlap; i++)
                {
                    if (newData[s0 + f - overlap + i] == oldData[p0 + f - overlap + i])
                        score++;
                    if (newData[s - b + i] == oldData[p - b + i])
                        score--;
                    if (score > best)
                    {
                        best = score;
                        t = i + 1;
                    }
                }

                f += t - overlap;
                b -= t;
            }

            for (int i = 0; i < f; i++)
                diff[dn + i] = (byte)(newData[s0 + i] - oldData[p0 + i]);
            int unmatched = (s - b) - (s0 + f);
            newData.AsSpan(s0 + f, unmatched).CopyTo(extra.AsSpan(en));
            dn += f;
            en += unmatched;

            SignMagnitude.WriteInt64(f, triple, 0);
            SignMagnitude.WriteInt64(unmatched, triple, 8);
            SignMagnitude.WriteInt64((p - b) - (p0 + f), triple, 16);
            control.Write(triple);

            s0 = s - b;
            p0 = p - b;
            o = p - s;
        }

        return (dn, en);
    }

    // How far the previous match carries on past its end: the length where matches outweigh misses the most.
    private static int ForwardLength(byte[] oldData, byte[] newData, int s0, int p0, int s)
    {
        int k = 0;
        int kf = 0;
        int f = 0;
        for (int i = 1; s0 + i - 1 < s && p0 + i - 1 < oldData.Length; i++)
        {
            if (oldData[p0 + i - 1] == newData[s0 + i - 1])
                k++;
            if ((2 * k) - i > (2 * kf) - f)
            {
                kf = k;
                f = i;
            }
        }

        return f;
    }

    // How far the new match reaches back before its start, by the same measure.
    private static int BackwardLength(byte[] oldData, byte[] newData, int s0, int s, int p)
    {
        int k = 0;
        int kb = 0;
        int b = 0;
        for (int i = 1; s >= s0 + i && p >= i; i++)
        {
            if (oldData[p - i] == newData[s - i])
                k++;
            if ((2 * k) - i > (2 * kb) - b)
            {
                kb = k;
                b = i;
            }
        }

        return b;
    }
}
