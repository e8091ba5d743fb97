using System.Globalization;

namespace CurlTarvo;

/// <summary>The range text of a request and whether its output file is appended to.</summary>
internal readonly record struct ByteRange(string? Text, bool Append)
{
    /// <summary>
    /// Above 0 the start asks "start-" or "start-end"; a start of 0 with an end asks "0-end"; without
    /// either the whole body is asked for and the output file starts empty.
    /// </summary>
    public static ByteRange From(long rangeStart, long rangeEnd)
    {
        if (rangeStart > 0)
            return new ByteRange(rangeEnd != 0 ? Format(rangeStart, rangeEnd) : string.Create(CultureInfo.InvariantCulture, $"{rangeStart}-"), Append: true);
        if (rangeEnd > 0)
            return new ByteRange(Format(rangeStart, rangeEnd), Append: true);
        return new ByteRange(null, Append: false);
    }

    private static string Format(long start, long end) => string.Create(CultureInfo.InvariantCulture, $"{start}-{end}");
}
