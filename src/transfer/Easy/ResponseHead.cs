using System.Text;

namespace CurlTarvo;

/// <summary>The status line and headers of a response, read from the raw header bytes of one attempt.</summary>
internal sealed record ResponseHead(string Version, int Status, string Message, HeaderDict Headers)
{
    /// <summary>
    /// Reads the first answer that is not an interim 1xx one (a "100 Continue" precedes the real
    /// answer in the same buffer). A missing status line or a header line without ":" is an error.
    /// </summary>
    public static ResponseHead Parse(ReadOnlySpan<byte> raw)
    {
        string[] lines = HeaderLine.Lines(Encoding.UTF8.GetString(raw));
        int next = 0;
        while (true)
        {
            var (head, end) = ParseBlock(lines, next);
            next = end + 1;
            bool interim = head.Status is >= 100 and < 200;
            if (!interim || !HasBlockAt(lines, next))
                return head;
        }
    }

    private static (ResponseHead Head, int End) ParseBlock(string[] lines, int start)
    {
        if (start >= lines.Length || lines[start].Length == 0)
            throw new FormatException("The response has no status line.");
        var statusLine = StatusLine.Parse(lines[start]);
        var headers = new HeaderDict();
        int i = start + 1;
        for (; i < lines.Length && lines[i].Length > 0; i++)
        {
            if (!HeaderLine.TrySplit(lines[i], out string key, out string value))
                throw new FormatException($"Invalid header line: {lines[i]}");
            headers[key] = value;
        }

        return (new ResponseHead(statusLine.Version, statusLine.Status, statusLine.Message, headers), i);
    }

    private static bool HasBlockAt(string[] lines, int index) => index < lines.Length && lines[index].Length > 0;
}
