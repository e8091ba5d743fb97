namespace CurlTarvo;

/// <summary>Flags of libcurl's global initialisation.</summary>
[Flags]
public enum CURLGLOBAL
{
    NOTHING = 0,
    SSL = 1,
    WIN32 = 2,
    ALL = SSL | WIN32,
    DEFAULT = ALL,
    ACK_EINTR = 4,
}
