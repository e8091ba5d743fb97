namespace CurlTarvo;

/// <summary>Which redirects a request follows by hand, and when a redirect has left the perform's origin.</summary>
internal static class RedirectPolicy
{
    /// <summary>Only to http and https, and never from https down to plain http.</summary>
    public static bool MayFollow(Uri from, Uri to)
    {
        bool web = to.Scheme == Uri.UriSchemeHttp || to.Scheme == Uri.UriSchemeHttps;
        bool downgrade = from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp;
        return web && !downgrade;
    }

    /// <summary>Same scheme, host and port.</summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
