namespace CurlTarvo;

/// <summary>TLS versions: the lowest one to accept, optionally combined with a highest one (MAX_*).</summary>
public enum SslVersion
{
    DEFAULT = 0,
    TLSv1 = 1,
    SSLv2 = 2,
    SSLv3 = 3,
    TLSv1_0 = 4,
    TLSv1_1 = 5,
    TLSv1_2 = 6,
    TLSv1_3 = 7,
    LAST = 8,
    MAX_NONE = 0,
    MAX_DEFAULT = TLSv1 << 16,
    MAX_TLSv1_0 = TLSv1_0 << 16,
    MAX_TLSv1_1 = TLSv1_1 << 16,
    MAX_TLSv1_2 = TLSv1_2 << 16,
    MAX_TLSv1_3 = TLSv1_3 << 16,
    MAX_LAST = LAST << 16,
}
