namespace CurlTarvo;

/// <summary>
/// Where one attempt's response goes: the raw header bytes into memory, the body into memory or
/// straight into the output file. A download's gate keeps unwanted bodies out of the file.
/// </summary>
internal sealed class ResponseSink : IDisposable
{
    private const int FileBufferSize = 256 * 1024;

    private readonly MemoryStream _headers = new();
    private readonly FileStream? _file;
    private readonly MemoryBody? _memory;
    private readonly DownloadBodyGate? _gate;

    private ResponseSink(FileStream? file, MemoryBody? memory, DownloadBodyGate? gate)
    {
        _file = file;
        _memory = memory;
        _gate = gate;
    }

    public bool IsMemory => _memory is not null;

    /// <summary>Whether the in-memory body has not begun, so it can still be sized for its declared length.</summary>
    public bool AwaitsLength => _memory is { IsEmpty: true };

    /// <summary>Whether body bytes of the current answer are kept.</summary>
    public bool AcceptsBody => _gate?.Accepts ?? true;

    /// <summary>Whether a download's partial answer brought less than it had to.</summary>
    public bool EndedShort(long bodyBytes) => _gate?.EndedShort(bodyBytes) ?? false;

    public static ResponseSink ForMemory() => new(null, new MemoryBody(), null);

    /// <summary>Opens the file for writing: appended to, or emptied first.</summary>
    public static ResponseSink ForFile(string path, bool append, DownloadBodyGate? gate)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var file = new FileStream(path, append ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.Read, FileBufferSize);
        if (append)
            file.Seek(0, SeekOrigin.End);
        return new ResponseSink(file, null, gate);
    }

    /// <summary>Stores a header line; true when the gate restarted the file.</summary>
    public bool AppendHeader(ReadOnlySpan<byte> line)
    {
        _headers.Write(line);
        if (_gate is null || _file is null || !_gate.OnHeaderLine(line))
            return false;
        _file.SetLength(0);
        _file.Position = 0;
        return true;
    }

    /// <summary>Sizes the in-memory body for the length the answer declared (negative: unknown).</summary>
    public void ExpectLength(long declaredLength) => _memory?.Expect(declaredLength);

    /// <summary>Writes body bytes that are kept; returns how many were written.</summary>
    public int WriteBody(ReadOnlySpan<byte> data)
    {
        if (!AcceptsBody)
            return 0;
        if (_memory is not null)
            _memory.Write(data);
        else
            _file!.Write(data);
        return data.Length;
    }

    public ReadOnlySpan<byte> HeaderBytes => _headers.GetBuffer().AsSpan(0, (int)_headers.Length);

    /// <summary>The in-memory body, handed over without a copy when it has its declared length.</summary>
    public byte[] BodyBytes() => _memory!.ToArray();

    /// <summary>Flushes and closes the output file.</summary>
    public void Dispose()
    {
        _headers.Dispose();
        _file?.Dispose();
    }
}
