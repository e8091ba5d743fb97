using System.Globalization;
using System.Text;

namespace CurlTarvo;

/// <summary>
/// Decides, as a download's response headers end, whether its body belongs in the temporary file:
/// a 200 replaces the file's content, a 206 continues it only from the byte that was asked for,
/// and any other answer (redirect pages, error pages) is kept out of it.
/// </summary>
internal sealed class DownloadBodyGate(long requestedStart)
{
    private int _status;
    private long? _rangeStart;

    /// <summary>Whether the current answer's body is written to the file.</summary>
    public bool Accepts { get; private set; }

    /// <summary>Feeds one raw header line; true when the file must be emptied before the body arrives.</summary>
    public bool OnHeaderLine(ReadOnlySpan<byte> raw)
    {
        string line = Encoding.Latin1.GetString(raw).TrimEnd('\r', '\n');
        if (line.StartsWith("HTTP/", StringComparison.Ordinal))
        {
            _status = ParseStatus(line);
            _rangeStart = null;
            Accepts = false;
            return false;
        }

        if (line.Length > 0)
        {
            if (HeaderLine.TrySplit(line, out string key, out string value) && key.Equals("Content-Range", StringComparison.OrdinalIgnoreCase))
                _rangeStart = ParseRangeStart(value);
            return false;
        }

        // The end of a block; an interim 1xx answer is followed by the real one.
        if (_status is >= 100 and < 200)
            return false;
        Accepts = _status == 200 || (_status == 206 && _rangeStart == requestedStart);
        return _status == 200;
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

    // "bytes 1000-1999/2000"
    private static long? ParseRangeStart(string value)
    {
        const string unit = "bytes ";
        if (!value.StartsWith(unit, StringComparison.OrdinalIgnoreCase))
            return null;
        int dash = value.IndexOf('-', unit.Length);
        if (dash < 0)
            return null;
        return long.TryParse(value.AsSpan(unit.Length, dash - unit.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : null;
    }
}
