using System.Text;

namespace TestSupport;

/// <summary>
/// One scripted answer of <see cref="ScriptedHttpServer"/>. By default a complete HTTP/1.1
/// response with a Content-Length; the options make it misbehave on purpose.
/// </summary>
public sealed record ScriptedResponse
{
    public int Status { get; init; } = 200;

    public string Reason { get; init; } = "OK";

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public byte[] Body { get; init; } = [];

    /// <summary>A Content-Length to announce instead of the body's length (a short body when larger).</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>Send no Content-Length at all; the body ends when the connection closes.</summary>
    public bool OmitContentLength { get; init; }

    /// <summary>Wait this long after the request before answering.</summary>
    public TimeSpan Stall { get; init; }

    /// <summary>Send this many body bytes, then wait <see cref="StallAfterBytes"/> before the rest.</summary>
    public int? StallAtByte { get; init; }

    public TimeSpan StallAfterBytes { get; init; }

    /// <summary>Close the connection without answering.</summary>
    public bool DropConnection { get; init; }

    /// <summary>Send these bytes exactly as they stand instead of building a response.</summary>
    public byte[]? Raw { get; init; }

    public static ScriptedResponse Text(int status, string body, string reason = "") =>
        new() { Status = status, Reason = reason.Length > 0 ? reason : DefaultReason(status), Body = Encoding.UTF8.GetBytes(body) };

    public static ScriptedResponse Bytes(byte[] body, int status = 200) =>
        new() { Status = status, Reason = DefaultReason(status), Body = body };

    public static ScriptedResponse RawText(string response) => new() { Raw = Encoding.ASCII.GetBytes(response) };

    public ScriptedResponse WithHeader(string name, string value) => this with { Headers = [.. Headers, new(name, value)] };

    private static string DefaultReason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
