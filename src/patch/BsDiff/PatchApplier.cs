using System.Numerics;
using ZipLib;

namespace BsDiff;

/// <summary>
/// Applies a bsdiff 4.0 patch as a stream: the old file is read from a seekable stream, the three patch
/// blocks through their own patch streams and bzip2 decoders, and the new file is written in chunks of
/// at most 1 MiB. Every length and position read from the patch is checked in 64 bits.
/// </summary>
internal static class PatchApplier
{
    private const int ReadAheadSize = 64 * 1024;

    public static void Apply(Stream input, Func<Stream> openPatchStream, Stream output, PatchBuffers buffers, ref PatchThrottle throttle)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(openPatchStream);
        ArgumentNullException.ThrowIfNull(output);
        PatchHeader header = ReadHeader(openPatchStream);
        byte[] newData = buffers.newData ?? throw new InvalidOperationException("newData or oldData is null");
        byte[] oldData = buffers.oldData ?? throw new InvalidOperationException("newData or oldData is null");
        Array.Clear(newData);
        Array.Clear(oldData);

        using Stream controlStream = OpenAt(openPatchStream, PatchFormat.c_headerSize);
        using Stream diffStream = OpenAt(openPatchStream, header.DiffOffset);
        using Stream extraStream = OpenAt(openPatchStream, header.ExtraOffset);
        // Each block ends at its own end-of-stream marker: the next block's stream follows it.
        using var control = new BZip2InputStream(controlStream, leaveOpen: true, concatenated: false);
        using var diff = new BZip2InputStream(diffStream, leaveOpen: true, concatenated: false);
        using var extra = new BZip2InputStream(extraStream, leaveOpen: true, concatenated: false);
        using var triples = new ReadAheadReader(control, ReadAheadSize);
        using var extraBytes = new ReadAheadReader(extra, ReadAheadSize);
        Span<byte> triple = stackalloc byte[PatchFormat.ControlTripleSize];

        int newLength = header.NewLength;
        int newPosition = 0;
        int oldPosition = 0;
        while (newPosition < newLength)
        {
            throttle.BeforeTriple();
            triples.ReadExactly(triple);
            long x = SignMagnitude.ReadInt64(triple, 0);
            long y = SignMagnitude.ReadInt64(triple, 8);
            long z = SignMagnitude.ReadInt64(triple, 16);

            if (x > newLength - newPosition)
                throw PatchHeader.Corrupt();
            input.Position = oldPosition;
            for (long left = x; left > 0;)
            {
                int chunk = (int)Math.Min(left, PatchFormat.c_bufferSize);
                PatchStreams.ReadExactly(diff, newData, 0, chunk);
                // Past the old file's end the diff bytes stand as they are.
                int available = (int)Math.Min(chunk, input.Length - input.Position);
                PatchStreams.ReadExactly(input, oldData, 0, available);
                AddBytes(newData.AsSpan(0, available), oldData.AsSpan(0, available));
                output.Write(newData, 0, chunk);
                newPosition += chunk;
                oldPosition = Advance(oldPosition, chunk);
                left -= chunk;
            }

            if (y > newLength - newPosition)
                throw PatchHeader.Corrupt();
            for (long left = y; left > 0;)
            {
                int chunk = (int)Math.Min(left, PatchFormat.c_bufferSize);
                extraBytes.ReadExactly(newData.AsSpan(0, chunk));
                output.Write(newData, 0, chunk);
                newPosition += chunk;
                left -= chunk;
            }

            oldPosition = Advance(oldPosition, z);
        }
    }

    private static PatchHeader ReadHeader(Func<Stream> openPatchStream)
    {
        using Stream patch = OpenChecked(openPatchStream);
        long patchSize = patch.Length - patch.Position;
        Span<byte> header = stackalloc byte[PatchFormat.c_headerSize];
        PatchStreams.ReadExactly(patch, header);
        PatchHeader parsed = PatchHeader.Parse(header);
        // Blocks said to run past the patch's end would fail later with whatever error the stream or the codec raises.
        if (parsed.ExtraOffset > patchSize)
            throw PatchHeader.Corrupt();
        return parsed;
    }

    private static Stream OpenChecked(Func<Stream> openPatchStream)
    {
        Stream? patch = openPatchStream();
        if (patch is null || !patch.CanRead)
        {
            patch?.Dispose();
            throw new ArgumentException("Patch stream must be readable.", nameof(openPatchStream));
        }

        if (!patch.CanSeek)
        {
            patch.Dispose();
            throw new ArgumentException("Patch stream must be seekable.", nameof(openPatchStream));
        }

        return patch;
    }

    // Seeks relative to where the stream was handed over, so a patch may start anywhere in it.
    private static Stream OpenAt(Func<Stream> openPatchStream, long offset)
    {
        Stream patch = OpenChecked(openPatchStream);
        try
        {
            patch.Seek(offset, SeekOrigin.Current);
            return patch;
        }
        catch
        {
            patch.Dispose();
            throw;
        }
    }

    /// <summary>The old position moved by <paramref name="distance"/>; one that leaves the 32-bit range is a corrupt patch, never a wrap.</summary>
    private static int Advance(int position, long distance)
    {
        if (distance > (long)int.MaxValue - position || distance < (long)int.MinValue - position)
            throw PatchHeader.Corrupt();
        return (int)(position + distance);
    }

    private static void AddBytes(Span<byte> target, ReadOnlySpan<byte> old)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i + Vector<byte>.Count <= target.Length; i += Vector<byte>.Count)
                (new Vector<byte>(target[i..]) + new Vector<byte>(old[i..])).CopyTo(target[i..]);
        }

        for (; i < target.Length; i++)
            target[i] += old[i];
    }
}
