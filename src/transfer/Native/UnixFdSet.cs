namespace CurlTarvo;

/// <summary>The C library's fd_set on Linux and macOS: one bit per descriptor below FD_SETSIZE (1024), in little-endian words.</summary>
internal unsafe struct UnixFdSet
{
    public const int Capacity = 1024;

    private fixed ulong _words[Capacity / 64];

    public readonly bool Contains(int fd) => fd is >= 0 and < Capacity && (_words[fd >> 6] & (1UL << (fd & 63))) != 0;
}
