namespace CurlTarvo;

/// <summary>Addresses as logs may show them: credentials in the address are replaced.</summary>
internal static class LogUrl
{
    public static string Redact(Uri? uri)
    {
        if (uri is null)
            return string.Empty;
        if (!uri.IsAbsoluteUri || uri.UserInfo.Length == 0)
            return uri.ToString();
        return new UriBuilder(uri) { UserName = "***", Password = string.Empty }.Uri.AbsoluteUri;
    }
}
