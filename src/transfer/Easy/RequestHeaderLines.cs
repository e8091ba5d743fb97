namespace CurlTarvo;

/// <summary>The request header lines of one attempt, in the order libcurl receives them.</summary>
internal static class RequestHeaderLines
{
    // Credentials a user header carries for the host the perform started at, not for a host it was redirected to.
    private static readonly string[] OriginBoundHeaders = ["Authorization", "Cookie"];

    /// <summary>
    /// "Expect:" (an empty value stops libcurl from waiting for "100 Continue"), "Content-Type:" and the
    /// user's headers as "key:value". A null content type gives "Content-Type:", which removes the header.
    /// A line break in any part is refused: it would reach the server as a header line of its own.
    /// </summary>
    public static List<string> Build(bool disableExpect, string? contentType, HeaderDict? userHeader, bool crossOrigin)
    {
        var lines = new List<string>();
        if (disableExpect)
            lines.Add("Expect:");
        lines.Add("Content-Type:" + SingleLine(contentType, nameof(contentType)));
        if (userHeader is null)
            return lines;
        foreach (var (key, value) in userHeader)
        {
            if (crossOrigin && OriginBoundHeaders.Contains(key, CaseInsensiveComparer.Instance))
                continue;
            lines.Add(SingleLine(key, nameof(userHeader)) + ":" + SingleLine(value, nameof(userHeader)));
        }

        return lines;
    }

    /// <summary>The text unchanged; one holding CR or LF is refused.</summary>
    public static string? SingleLine(string? text, string paramName)
    {
        if (text is not null && text.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("A line break would inject a line of its own into the request.", paramName);
        return text;
    }
}
