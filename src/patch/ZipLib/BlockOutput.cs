using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZipLib;

/// <summary>
/// Walks a decoded block's inverse transform vector, undoes the randomisation of a block that was written
/// with it, and undoes the initial run-length step (four equal bytes and a repeat count), so a block can
/// be read out in pieces of any size.
/// </summary>
internal sealed class BlockOutput
{
    private int[] _tt = [];
    private int _next;
    private int _left;
    private int _last;
    private int _same;
    private int _repeat;
    private bool _randomised;
    private int _gapIndex;
    private int _gapLeft;

    public bool IsFinished => _left == 0 && _repeat == 0;

    /// <summary>
    /// Turns the last column in <paramref name="ll8"/> into the vector in <paramref name="tt"/>: each entry
    /// holds the position of the next entry shifted left by 8 and, in its low byte, the byte found there.
    /// </summary>
    public void Start(byte[] ll8, int[] tt, int length, int[] byteCounts, int origin, bool randomised)
    {
        if (origin >= length)
            throw new BZip2Exception("The bzip2 block's origin lies outside the block.");
        Span<int> next = stackalloc int[256];
        int sum = 0;
        for (int b = 0; b < 256; b++)
        {
            next[b] = sum;
            sum += byteCounts[b];
        }

        ref int vector = ref MemoryMarshal.GetArrayDataReference(tt);
        for (int i = 0; i < length; i++)
        {
            int b = ll8[i];
            Unsafe.Add(ref vector, next[b]++) = (i << 8) | b;
        }

        _tt = tt;
        _next = origin;
        _left = length;
        _last = -1;
        _same = 0;
        _repeat = 0;
        _randomised = randomised;
        _gapIndex = 0;
        _gapLeft = 0;
    }

    /// <summary>Writes the block's next bytes into <paramref name="destination"/> and returns how many.</summary>
    public int Read(Span<byte> destination)
    {
        ref int vector = ref MemoryMarshal.GetArrayDataReference(_tt);
        ref byte output = ref MemoryMarshal.GetReference(destination);
        int capacity = destination.Length;
        int written = 0;
        int next = _next;
        int left = _left;
        int last = _last;
        int same = _same;
        bool randomised = _randomised;
        while (written < capacity)
        {
            if (_repeat > 0)
            {
                int count = Math.Min(_repeat, capacity - written);
                destination.Slice(written, count).Fill((byte)last);
                written += count;
                _repeat -= count;
                continue;
            }

            // Every entry was written by Start from a position below the block length, so 'next' stays inside it.
            while (left > 0 && written < capacity)
            {
                int entry = Unsafe.Add(ref vector, next);
                next = entry >>> 8;
                int b = entry & 0xFF;
                left--;
                if (randomised)
                    b ^= NextRandomisationBit();
                if (same == 4)
                {
                    _repeat = b;
                    same = 0;
                    break;
                }

                if (b == last)
                {
                    same++;
                }
                else
                {
                    last = b;
                    same = 1;
                }

                Unsafe.Add(ref output, written++) = (byte)b;
            }

            if (_repeat == 0 && left == 0)
                break;
        }

        _next = next;
        _left = left;
        _last = last;
        _same = same;
        return written;
    }

    private int NextRandomisationBit()
    {
        if (_gapLeft == 0)
        {
            _gapLeft = BlockRandomisation.Gaps[_gapIndex];
            _gapIndex = (_gapIndex + 1) & (BlockRandomisation.Gaps.Length - 1);
        }

        _gapLeft--;
        return _gapLeft == 1 ? 1 : 0;
    }
}
