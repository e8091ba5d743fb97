using System.Globalization;
using TestSupport;

namespace transfer.Tests;

/// <summary>A file the test server serves with range support: "bytes=N-" gets a 206 from byte N.</summary>
internal static class RangeFile
{
    public static byte[] Content(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The answer to the request; with a limit a range answer stops after that many bytes, as its Content-Range says.</summary>
    public static ScriptedResponse Answer(byte[] body, ReceivedRequest request, int limit = int.MaxValue)
    {
        string? range = request.Header("Range");
        if (range is null || !range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-'))
            return ScriptedResponse.Bytes(body);
        int start = int.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
        if (start >= body.Length)
            return ScriptedResponse.Text(416, "");
        int end = (int)Math.Min(body.Length, (long)start + limit) - 1;
        return PartOf(body, start, end);
    }

    /// <summary>A 206 with bytes start to end (inclusive) and the whole file's length.</summary>
    public static ScriptedResponse PartOf(byte[] body, int start, int end) =>
        ScriptedResponse.Bytes(body[start..(end + 1)], 206).WithHeader("Content-Range", $"bytes {start}-{end}/{body.Length}");

    /// <summary>Serves the body at the path with range support.</summary>
    public static void Serve(ScriptedHttpServer server, string path, byte[] body) =>
        server.OnOther(request => request.Path == path ? Answer(body, request) : null);
}
