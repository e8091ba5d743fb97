namespace CurlTarvo;

/// <summary>Result codes of the share interface.</summary>
public enum CURLSH
{
    OK = 0,
    BAD_OPTION = 1,
    IN_USE = 2,
    INVALID = 3,
    NOMEM = 4,
    NOT_BUILT_IN = 5,
    LAST = 6,
}
