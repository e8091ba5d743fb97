namespace CurlTarvo;

/// <summary>The kinds of data a share handle can share, and that its lock callbacks are asked to guard.</summary>
public enum CURLLOCKDATA
{
    NONE = 0,
    SHARE = 1,
    COOKIE = 2,
    DNS = 3,
    SSL_SESSION = 4,
    CONNECT = 5,
    PSL = 6,
    LAST = 7,
}
