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

    public static ScriptedResponse Answer(byte[] body, ReceivedRequest request)
    {
        string? range = request.Header("Range");
        if (range is null || !range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-'))
            return ScriptedResponse.Bytes(body);
        int start = int.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
        if (start >= body.Length)
            return ScriptedResponse.Text(416, "");
        return ScriptedResponse.Bytes(body[start..], 206).WithHeader("Content-Range", $"bytes {start}-{body.Length - 1}/{body.Length}");
    }

    /// <summary>Serves the body at the path with range support.</summary>
    public static void Serve(ScriptedHttpServer server, string path, byte[] body) =>
        server.OnOther(request => request.Path == path ? Answer(body, request) : null);
}
