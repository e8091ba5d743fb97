namespace CurlTarvo;

/// <summary>Options of a multi handle; the thousands tell the argument kind as for <see cref="CURLOPT"/>.</summary>
public enum CURLMOPT
{
    SOCKETFUNCTION = 20001,
    SOCKETDATA = 10002,
    PIPELINING = 3,
    TIMERFUNCTION = 20004,
    TIMERDATA = 10005,
    MAXCONNECTS = 6,
    MAX_HOST_CONNECTIONS = 7,
    MAX_PIPELINE_LENGTH = 8,
    CONTENT_LENGTH_PENALTY_SIZE = 30009,
    CHUNK_LENGTH_PENALTY_SIZE = 30010,
    PIPELINING_SITE_BL = 10011,
    PIPELINING_SERVER_BL = 10012,
    MAX_TOTAL_CONNECTIONS = 13,
    PUSHFUNCTION = 20014,
    PUSHDATA = 10015,
    LASTENTRY = 16,
}
