namespace CurlTarvo;

/// <summary>How a share's lock callback is asked to lock.</summary>
public enum CURLLOCKACCESS
{
    NONE = 0,
    SHARED = 1,
    SINGLE = 2,
    LAST = 3,
}
