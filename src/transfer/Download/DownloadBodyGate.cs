using System.Globalization;
using System.Text;

namespace CurlTarvo;

/// <summary>
/// Decides, as a download's response headers end, whether its body belongs in the temporary file:
/// a 200 replaces the file's content, a 206 continues it only from the byte that was asked for,
/// and any other answer (redirect pages, error pages) is kept out of it. After the body it tells
/// whether a 206 brought all that was asked for.
/// </summary>
internal sealed class DownloadBodyGate(long requestedStart, long requestedEnd)
{
    private int _status;
    private ContentRange? _range;

    /// <summary>Whether the current answer's body is written to the file.</summary>
    public bool Accepts { get; private set; }

    /// <summary>Feeds one raw header line; true when the file must be emptied before the body arrives.</summary>
    public bool OnHeaderLine(ReadOnlySpan<byte> raw)
    {
        string line = Encoding.Latin1.GetString(raw).TrimEnd('\r', '\n');
        if (line.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            _status = ParseStatus(line);
            _range = null;
            Accepts = false;
            return false;
        }

        if (line.Length > 0)
        {
            if (HeaderLine.TrySplit(line, out string key, out string value) && key.Equals("Content-Range", StringComparison.OrdinalIgnoreCase))
                _range = ContentRange.Parse(value);
            return false;
        }

        // The end of a block; an interim 1xx answer is followed by the real one.
        if (_status is >= 100 and < 200)
            return false;
        Accepts = _status == 200 || (_status == 206 && _range?.Start == requestedStart);
        return _status == 200;
    }

    /// <summary>
    /// Whether a kept 206 answer stopped short: its body must be exactly the range it names, and that
    /// range must reach the end that was asked for (the file's last byte when none was).
    /// </summary>
    public bool EndedShort(long bodyBytes)
    {
        if (!Accepts || _status != 206 || _range is not { } range)
            return false;
        if (bodyBytes != range.End - range.Start + 1)
            return true;
        long? lastByte = range.Total - 1;
        long? wanted = requestedEnd > 0 ? Math.Min(requestedEnd, lastByte ?? requestedEnd) : lastByte;
        return wanted is long end && range.End < end;
    }

    private static int ParseStatus(string line)
    {
        try
        {
            return StatusLine.Parse(line).Status;
        }
        catch (FormatException)
        {
            return 0;
        }
    }

    /// <summary>"bytes 1000-1999/2000"; the total may be "*" when the server does not know it.</summary>
    private readonly record struct ContentRange(long Start, long End, long? Total)
    {
        public static ContentRange? Parse(string value)
        {
            const string unit = "bytes ";
            if (!value.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
                return null;
            var rest = value.AsSpan(unit.Length);
            int dash = rest.IndexOf('-');
            int slash = rest.IndexOf('/');
            if (dash < 0 || slash < dash || !TryNumber(rest[..dash], out long start) || !TryNumber(rest[(dash + 1)..slash], out long end) || end < start)
                return null;
            var total = rest[(slash + 1)..];
            if (total.SequenceEqual("*"))
                return new ContentRange(start, end, null);
            return TryNumber(total, out long length) && length > end ? new ContentRange(start, end, length) : null;
        }

        private static bool TryNumber(ReadOnlySpan<char> text, out long number) =>
            long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }
}
