namespace CurlTarvo;

/// <summary>Options of a share handle.</summary>
public enum CURLSHOPT
{
    NONE = 0,
    SHARE = 1,
    UNSHARE = 2,
    LOCKFUNC = 3,
    UNLOCKFUNC = 4,
    USERDATA = 5,
    LAST = 6,
}
