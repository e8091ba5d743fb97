namespace Patch.Tests.Support;

/// <summary>
/// bzip2 streams put together bit by bit in forms our encoder never writes: randomised blocks and
/// Huffman tables of any code lengths. The standard tool is the judge of what they hold.
/// </summary>
public static class HandMadeBZip2
{
    private const int HeaderBits = 32;
    private const int BlockCrcBit = HeaderBits + 48;
    private const int RandomisedBit = BlockCrcBit + 32;

    /// <summary>
    /// One randomised block holding <paramref name="data"/>, which must have no two equal bytes in a row:
    /// the bytes the gaps select are flipped and compressed as they are, then the block is marked
    /// randomised and both CRCs are set to those of the data.
    /// </summary>
    public static byte[] Randomised(byte[] data, ReadOnlySpan<short> gaps)
    {
        byte[] flipped = [.. data];
        // The count of each gap runs down from its value, and the byte where it reaches 1 is flipped.
        long end = 0;
        for (int k = 0; end + gaps[k % gaps.Length] - 2 < data.Length; k++)
        {
            end += gaps[k % gaps.Length];
            flipped[end - 2] ^= 1;
        }

        byte[] stream = Codec.Compress(flipped);
        uint crc = Crc(data);
        uint flippedCrc = Crc(flipped);
        if (ReadBits(stream, BlockCrcBit, 32) != flippedCrc)
            throw new InvalidOperationException("expected one block");
        WriteBits(stream, BlockCrcBit, 32, crc);
        WriteBits(stream, RandomisedBit, 1, 1);
        int streamCrcBit = FindStreamCrc(stream, flippedCrc);
        WriteBits(stream, streamCrcBit, 32, crc);
        return stream;
    }

    /// <summary>
    /// "ab" <paramref name="pairs"/> times in one block whose byte map also lists an unused 'c', coded
    /// with two tables of the given code lengths for RUNA, RUNB, MTF 1, MTF 2 (never used) and the end of block.
    /// </summary>
    public static byte[] AlternatingWithTable(int pairs, byte[] lengths)
    {
        byte[] data = [.. Enumerable.Repeat("ab"u8.ToArray(), pairs).SelectMany(b => b)];
        // The sorted rotations end in 'b' for the "ab.." rows, then in 'a' for the "ba.." rows.
        var symbols = new List<int> { 2 };
        AddRun(symbols, pairs - 1);
        symbols.Add(2);
        AddRun(symbols, pairs - 1);
        symbols.Add(4);

        var bits = new BitList();
        bits.Add(32, 0x425A6839);
        bits.Add(24, 0x314159);
        bits.Add(24, 0x265359);
        uint crc = Crc(data);
        bits.Add(32, crc);
        bits.Add(1, 0);
        bits.Add(24, 0);
        bits.Add(16, 0x8000 >> 6);
        bits.Add(16, 0x7000);
        bits.Add(3, 2);
        int selectors = (symbols.Count + 49) / 50;
        bits.Add(15, (uint)selectors);
        for (int i = 0; i < selectors; i++)
            bits.Add(1, 0);
        for (int table = 0; table < 2; table++)
        {
            int current = lengths[0];
            bits.Add(5, (uint)current);
            foreach (byte length in lengths)
            {
                for (; current < length; current++)
                    bits.Add(2, 0b10);
                for (; current > length; current--)
                    bits.Add(2, 0b11);
                bits.Add(1, 0);
            }
        }

        (uint Code, int Length)[] codes = CanonicalCodes(lengths);
        foreach (int symbol in symbols)
        {
            if (codes[symbol].Code >> codes[symbol].Length != 0)
                throw new ArgumentException($"symbol {symbol} has no code that fits its length", nameof(lengths));
            bits.Add(codes[symbol].Length, codes[symbol].Code);
        }

        bits.Add(24, 0x177245);
        bits.Add(24, 0x385090);
        bits.Add(32, crc);
        return bits.ToBytes();
    }

    /// <summary>The standard CRC-32 of bzip2 (most significant bit first), bit by bit.</summary>
    public static uint Crc(byte[] data)
    {
        uint register = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            register ^= (uint)b << 24;
            for (int bit = 0; bit < 8; bit++)
                register = (register & 0x80000000) != 0 ? (register << 1) ^ 0x04C11DB7 : register << 1;
        }

        return ~register;
    }

    // Codes handed out by length, then by symbol, whether or not they still fit their length.
    private static (uint, int)[] CanonicalCodes(byte[] lengths)
    {
        var codes = new (uint, int)[lengths.Length];
        uint code = 0;
        for (int length = 1; length <= 20; length++)
        {
            for (int symbol = 0; symbol < lengths.Length; symbol++)
            {
                if (lengths[symbol] == length)
                    codes[symbol] = (code++, length);
            }

            code <<= 1;
        }

        return codes;
    }

    // A run of n zeros in bijective base 2, least significant digit first: RUNA is 1, RUNB is 2.
    private static void AddRun(List<int> symbols, int n)
    {
        while (n > 0)
        {
            int digit = (n & 1) == 1 ? 0 : 1;
            symbols.Add(digit);
            n = (n - (digit + 1)) / 2;
        }
    }

    private static int FindStreamCrc(byte[] stream, uint crc)
    {
        for (int bit = (stream.Length * 8) - 80; bit > (stream.Length * 8) - 88; bit--)
        {
            if (ReadBits(stream, bit, 24) == 0x177245 && ReadBits(stream, bit + 24, 24) == 0x385090 && ReadBits(stream, bit + 48, 32) == crc)
                return bit + 48;
        }

        throw new InvalidOperationException("no end-of-stream marker at the end");
    }

    private static uint ReadBits(byte[] bytes, int bit, int count)
    {
        uint value = 0;
        for (int i = 0; i < count; i++)
            value = (value << 1) | (uint)((bytes[(bit + i) / 8] >> (7 - ((bit + i) % 8))) & 1);
        return value;
    }

    private static void WriteBits(byte[] bytes, int bit, int count, uint value)
    {
        for (int i = 0; i < count; i++)
        {
            int at = bit + i;
            int mask = 0x80 >> (at % 8);
            if (((value >> (count - 1 - i)) & 1) != 0)
                bytes[at / 8] |= (byte)mask;
            else
                bytes[at / 8] &= (byte)~mask;
        }
    }

    private sealed class BitList
    {
        private readonly List<bool> _bits = [];

        public void Add(int count, uint value)
        {
            for (int i = count - 1; i >= 0; i--)
                _bits.Add(((value >> i) & 1) != 0);
        }

        public byte[] ToBytes()
        {
            var bytes = new byte[(_bits.Count + 7) / 8];
            for (int i = 0; i < _bits.Count; i++)
            {
                if (_bits[i])
                    bytes[i / 8] |= (byte)(0x80 >> (i % 8));
            }

            return bytes;
        }
    }
}
