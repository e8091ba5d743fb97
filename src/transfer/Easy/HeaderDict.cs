namespace CurlTarvo;

/// <summary>Request or response headers by name; names differing only in case address one entry.</summary>
public sealed class HeaderDict : Dictionary<string, string>
{
    public HeaderDict()
        : base(CaseInsensiveComparer.Instance)
    {
    }
}
