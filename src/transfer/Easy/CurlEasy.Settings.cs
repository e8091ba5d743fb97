using System.Text;

namespace CurlTarvo;

public sealed partial class CurlEasy
{
    private PerformStartCallback? _performStartCallback;
    private PerformCallback? _performCallback;
    private ProgressCallback? _progressCallback;
    private Uri? _uri;
    private Uri? _origin;

    public delegate void PerformStartCallback(DownloadEventArgs eventArgs);

    public delegate void PerformCallback(DownloadEventArgs eventArgs);

    public delegate void ProgressCallback(DownloadEventArgs eventArgs, long DownloadSize);

    /// <summary>
    /// The address; a followed redirect replaces it. Credential headers stay bound to the origin of
    /// the address given here, also when the request is reused after a redirect.
    /// </summary>
    public Uri? uri
    {
        get => _uri;
        set
        {
            _uri = value;
            _origin = value;
        }
    }

    /// <summary>"GET", "HEAD" and "POST" (any case) use libcurl's own modes; other texts are sent as written.</summary>
    public string method { get; set; } = "GET";

    public string? contentType { get; set; } = "application/text";

    /// <summary>File that receives the body; empty or null keeps it in memory.</summary>
    public string? outputPath { get; set; } = string.Empty;

    /// <summary>First byte of a range request; above 0 the output file is appended to.</summary>
    public long rangeStart { get; set; }

    /// <summary>Last byte of a range request (inclusive); 0 leaves the range open.</summary>
    public long rangeEnd { get; set; }

    /// <summary>Limit of the whole transfer in milliseconds; 0 is none.</summary>
    public int timeout { get; set; }

    public int connectionTimeout { get; set; } = 5000;

    /// <summary>Retries after the first attempt.</summary>
    public int maxRetryCount { get; set; } = 5;

    /// <summary>Pause before each retry, in milliseconds.</summary>
    public int retryInterval { get; set; } = 1000;

    /// <summary>Bytes per second below which, for <see cref="lowSpeedTimeout"/> seconds, the transfer fails.</summary>
    public int lowSpeedLimit { get; set; } = 100;

    public int lowSpeedTimeout { get; set; } = 30;

    public int outSpeedLimit { get; set; }

    public int inSpeedLimit { get; set; }

    /// <summary>Turns off verification of the server's certificate and host name.</summary>
    public bool insecure { get; set; }

    /// <summary>Sends an empty "Expect:" so libcurl never waits for "100 Continue".</summary>
    public bool disableExpect { get; set; } = true;

    /// <summary>Follows 3xx answers by hand; libcurl's own following stays off.</summary>
    public bool followRedirect { get; set; } = true;

    /// <summary>The request body.</summary>
    public byte[]? outData { get; set; }

    public PerformStartCallback? performStartCallback
    {
        set => _performStartCallback = value;
    }

    public PerformCallback? performCallback
    {
        set => _performCallback = value;
    }

    /// <summary>Progress events; setting one also switches libcurl's progress reporting on.</summary>
    public ProgressCallback? progressCallback
    {
        set => _progressCallback = value;
    }

    /// <summary>Verbose mode: the request headers as sent are collected into <see cref="outHeader"/>.</summary>
    public bool debug { get; set; }

    public string? outText
    {
        get => outData is null ? null : Encoding.UTF8.GetString(outData);
        set => outData = value is null ? null : Encoding.UTF8.GetBytes(value);
    }

    public string? inText
    {
        get => inData is null ? null : Encoding.UTF8.GetString(inData);
        set => inData = value is null ? null : Encoding.UTF8.GetBytes(value);
    }

    public HeaderDict? outHeader { get; set; }

    public HeaderDict? userHeader { get; private set; }

    /// <summary>The body of the last successful attempt when it was kept in memory.</summary>
    public byte[]? inData { get; private set; }

    public string? httpVersion { get; private set; }

    /// <summary>The status code; 0 after a transport failure.</summary>
    public int status { get; private set; }

    public string? message { get; private set; }

    public bool running { get; private set; }

    public HeaderDict? inHeader { get; private set; }

    /// <summary>Body bytes written in the current attempt.</summary>
    public long recievedDataLength { get; private set; }

    public long outDataLength => LengthInfo(CURLINFO.CONTENT_LENGTH_UPLOAD);

    public long inDataLength => LengthInfo(CURLINFO.CONTENT_LENGTH_DOWNLOAD);

    private long LengthInfo(CURLINFO info)
    {
        GetInfo(info, out double length);
        return (long)length;
    }
}
