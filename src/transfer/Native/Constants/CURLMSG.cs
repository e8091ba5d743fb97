namespace CurlTarvo;

/// <summary>Kinds of the messages a multi handle reports.</summary>
public enum CURLMSG
{
    NONE = 0,
    DONE = 1,
    LAST = 2,
}
