namespace CurlTarvo;

public sealed partial class CurlEasy
{
    /// <summary>
    /// Sets an extra request header; a name differing only in case replaces the earlier value. A name
    /// or value holding CR or LF is refused.
    /// </summary>
    public void SetHeader(string key, string value)
    {
        RequestHeaderLines.SingleLine(key, nameof(key));
        RequestHeaderLines.SingleLine(value, nameof(value));
        userHeader ??= new HeaderDict();
        userHeader[key] = value;
    }

    public string? GetRequestHeader(string key) => userHeader is not null && userHeader.TryGetValue(key, out string? value) ? value : null;

    public HeaderDict? GetAllRequestHeaders() => userHeader;

    /// <summary>The empty text before any response; null when the response has no such header.</summary>
    public string? GetResponseHeader(string key)
    {
        if (inHeader is null)
            return string.Empty;
        return inHeader.TryGetValue(key, out string? value) ? value : null;
    }

    public HeaderDict? GetAllResponseHeaders() => inHeader;
}
