namespace CurlTarvo;

/// <summary>HTTP versions a request may ask for.</summary>
public enum HTTPVersion
{
    VERSION_NONE = 0,
    VERSION_1_0 = 1,
    VERSION_1_1 = 2,
    VERSION_2_0 = 3,
    VERSION_2TLS = 4,
    VERSION_2_PRIOR_KNOWLEDGE = 5,
    VERSION_3 = 30,
    VERSION_LAST = 31,
}
