namespace CurlTarvo;

/// <summary>
/// Where one attempt's response goes: the raw header bytes into memory, the body into memory or
/// straight into the output file. A download's gate keeps unwanted bodies out of the file.
/// </summary>
internal sealed class ResponseSink : IDisposable
{
    private const int FileBufferSize = 256 * 1024;

    private readonly MemoryStream _headers = new();
    private readonly Stream _body;
    private readonly DownloadBodyGate? _gate;

    private ResponseSink(Stream body, DownloadBodyGate? gate)
    {
        _body = body;
        _gate = gate;
    }

    public bool IsMemory => _body is MemoryStream;

    /// <summary>Whether body bytes of the current answer are kept.</summary>
    public bool AcceptsBody => _gate?.Accepts ?? true;

    /// <summary>Whether a download's partial answer brought less than it had to.</summary>
    public bool EndedShort(long bodyBytes) => _gate?.EndedShort(bodyBytes) ?? false;

    public static ResponseSink ForMemory() => new(new MemoryStream(), null);

    /// <summary>Opens the file for writing: appended to, or emptied first.</summary>
    public static ResponseSink ForFile(string path, bool append, DownloadBodyGate? gate)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var file = new FileStream(path, append ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.Read, FileBufferSize);
        if (append)
            file.Seek(0, SeekOrigin.End);
        return new ResponseSink(file, gate);
    }

    /// <summary>Stores a header line; true when the gate restarted the file.</summary>
    public bool AppendHeader(ReadOnlySpan<byte> line)
    {
        _headers.Write(line);
        if (_gate is null || !_gate.OnHeaderLine(line))
            return false;
        _body.SetLength(0);
        _body.Position = 0;
        return true;
    }

    /// <summary>Writes body bytes that are kept; returns how many were written.</summary>
    public int WriteBody(ReadOnlySpan<byte> data)
    {
        if (!AcceptsBody)
            return 0;
        _body.Write(data);
        return data.Length;
    }

    public ReadOnlySpan<byte> HeaderBytes => _headers.GetBuffer().AsSpan(0, (int)_headers.Length);

    public byte[] BodyBytes() => ((MemoryStream)_body).ToArray();

    /// <summary>Flushes and closes the output file.</summary>
    public void Dispose()
    {
        _headers.Dispose();
        _body.Dispose();
    }
}
