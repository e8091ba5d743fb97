namespace CurlTarvo;

/// <summary>Kinds of the blocks the debug callback receives.</summary>
public enum CURLINFODEBUG
{
    TEXT = 0,
    HEADER_IN = 1,
    HEADER_OUT = 2,
    DATA_IN = 3,
    DATA_OUT = 4,
    SSL_DATA_IN = 5,
    SSL_DATA_OUT = 6,
    END = 7,
}
