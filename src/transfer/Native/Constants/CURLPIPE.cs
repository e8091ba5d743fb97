namespace CurlTarvo;

/// <summary>Connection reuse modes of a multi handle.</summary>
[Flags]
public enum CURLPIPE
{
    NOTHING = 0,
    HTTP1 = 1,
    MULTIPLEX = 2,
}
