using System.Buffers;
using ZipLib;

namespace BsDiff;

/// <summary>
/// Writes a bsdiff 4.0 patch that turns one byte array into another: the old data's suffixes are
/// sorted, the new data is walked for long approximate matches, and every stretch becomes a control
/// triple, the byte differences of its matched part and its unmatched bytes.
/// </summary>
internal static class PatchCreator
{
    private const int DiffChunk = 64 * 1024;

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

        // The diff and extra bytes are compressed as the scan makes them, into blocks of their own that
        // follow the control block; compressed they are far smaller than as they come.
        var diffBlock = new MemoryStream();
        var extraBlock = new MemoryStream();
        using (var control = new BZip2OutputStream(output, leaveOpen: true))
        using (var diff = new BZip2OutputStream(diffBlock, leaveOpen: true))
        using (var extra = new BZip2OutputStream(extraBlock, leaveOpen: true))
            Scan(I, oldData, newData, control, diff, extra);

        SignMagnitude.WriteInt64(output.Position - startPosition - PatchFormat.c_headerSize, header, 8);
        SignMagnitude.WriteInt64(diffBlock.Length, header, 16);
        diffBlock.WriteTo(output);
        extraBlock.WriteTo(output);

        long endPosition = output.Position;
        output.Position = startPosition;
        output.Write(header);
        output.Position = endPosition;
    }

    /// <summary>Walks the new data, writing each stretch's control triple, its diff bytes and its extra bytes.</summary>
    private static void Scan(int[] I, byte[] oldData, byte[] newData, Stream control, Stream diff, Stream extra)
    {
        int oldLength = oldData.Length;
        int newLength = newData.Length;
        Span<byte> triple = stackalloc byte[PatchFormat.ControlTripleSize];
        byte[] differences = ArrayPool<byte>.Shared.Rent(DiffChunk);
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
            bool reachesEnd = false;
            while (s < newLength)
            {
                // A longest match that runs to the new data's end stays one a byte further on, one byte
                // shorter: searching again would cost its whole length per byte inside a long common tail.
                if (reachesEnd)
                {
                    m--;
                    p++;
                }
                else
                {
                    m = SuffixSearch.Search(I, oldData, newData, s, 0, oldLength, out p);
                    reachesEnd = s + m == newLength;
                }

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

            WriteDifferences(newData.AsSpan(s0, f), oldData.AsSpan(p0, f), differences, diff);
            int unmatched = (s - b) - (s0 + f);
            extra.Write(newData, s0 + f, unmatched);

            SignMagnitude.WriteInt64(f, triple, 0);
            SignMagnitude.WriteInt64(unmatched, triple, 8);
            SignMagnitude.WriteInt64((p - b) - (p0 + f), triple, 16);
            control.Write(triple);

            s0 = s - b;
            p0 = p - b;
            o = p - s;
        }

        ArrayPool<byte>.Shared.Return(differences);
    }

    private static void WriteDifferences(ReadOnlySpan<byte> newBytes, ReadOnlySpan<byte> oldBytes, byte[] buffer, Stream diff)
    {
        for (int at = 0; at < newBytes.Length; at += buffer.Length)
        {
            int count = Math.Min(buffer.Length, newBytes.Length - at);
            for (int i = 0; i < count; i++)
                buffer[i] = (byte)(newBytes[at + i] - oldBytes[at + i]);
            diff.Write(buffer, 0, count);
        }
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
