using System.Runtime.InteropServices;

namespace CurlTarvo;

/// <summary>libcurl's curl_waitfd where a socket is an int (Linux, macOS): one more descriptor for curl_multi_poll to wait on.</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct CurlWaitFd(int fd, short events)
{
    public const short PollIn = 0x0001;
    public const short PollOut = 0x0004;

    public readonly int Fd = fd;
    public readonly short Events = events;
    // libcurl writes the events that occurred here; the wait only needs to end.
    public readonly short ReturnedEvents;
}
