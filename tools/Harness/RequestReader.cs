/*
 * Parses requests from a stream through one 64 KB buffer, where the bytes from _start up to _end
 * have been received but not yet consumed. ReadAsync takes the request line, the headers up to the
 * blank line and then the body. The line and body readers share the buffer and refill it once it
 * is empty. Bytes beyond one request stay there for the next, so a connection needs one reader for
 * its whole life and one ReadAsync at a time.
 */
using System.Text;

namespace TestSupport;

/// <summary>Reads HTTP/1.1 requests (Content-Length or chunked bodies) off one connection.</summary>
internal sealed class RequestReader(Stream stream)
{
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _start;
    private int _end;

    /// <summary>The next request, or null when the peer closed the connection.</summary>
    public async Task<ReceivedRequest?> ReadAsync(CancellationToken token)
    {
        // Null means the stream ended before the first byte of a line; a line cut off later comes
        // back as text.
        string? requestLine = await ReadLineAsync(token).ConfigureAwait(false);
        if (requestLine is null)
            return null;
        string[] parts = requestLine.Split(' ');
        if (parts.Length != 3)
            throw new IOException($"Bad request line: {requestLine}");
        var headers = new List<KeyValuePair<string, string>>();
        for (string? line = await ReadLineAsync(token).ConfigureAwait(false); !string.IsNullOrEmpty(line); line = await ReadLineAsync(token).ConfigureAwait(false))
        {
            // Splitting at the first colon keeps later ones in the value: "Host: a:80" gives
            // "Host" and "a:80". Lines without a name before a colon are skipped.
            int colon = line.IndexOf(':');
            if (colon > 0)
                headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }

        byte[] body = await ReadBodyAsync(headers, token).ConfigureAwait(false);
        return new ReceivedRequest(parts[0], parts[1], parts[2], headers, body);
    }

    private async Task<byte[]> ReadBodyAsync(List<KeyValuePair<string, string>> headers, CancellationToken token)
    {
        // The pair is a struct, so no match gives a default pair whose Value is null.
        // Content-Length wins when both headers are present.
        string? length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        if (length is not null)
            return await ReadExactlyAsync(int.Parse(length, System.Globalization.CultureInfo.InvariantCulture), token).ConfigureAwait(false);
        string? encoding = headers.FirstOrDefault(h => h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)).Value;
        if (encoding is null || !encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            return [];
        using var body = new MemoryStream();
        while (true)
        {
            string sizeLine = await ReadLineAsync(token).ConfigureAwait(false) ?? throw new IOException("Chunked body cut off.");
            // Sizes are hexadecimal and anything after a semicolon is dropped: "1a;x=1" gives 26.
            int size = Convert.ToInt32(sizeLine.Split(';')[0].Trim(), 16);
            if (size == 0)
            {
                // Trailer lines are consumed up to the blank line, so that the next request starts
                // at its request line.
                while (!string.IsNullOrEmpty(await ReadLineAsync(token).ConfigureAwait(false)))
                {
                }

                return body.ToArray();
            }

            body.Write(await ReadExactlyAsync(size, token).ConfigureAwait(false));
            // Takes the line break after the chunk's data, which would otherwise be read as an
            // empty size line.
            await ReadLineAsync(token).ConfigureAwait(false);
        }
    }

    private async Task<byte[]> ReadExactlyAsync(int count, CancellationToken token)
    {
        var result = new byte[count];
        int filled = 0;
        while (filled < count)
        {
            if (_start == _end && !await FillAsync(token).ConfigureAwait(false))
                throw new IOException("Body cut off.");
            int take = Math.Min(count - filled, _end - _start);
            Array.Copy(_buffer, _start, result, filled, take);
            _start += take;
            filled += take;
        }

        return result;
    }

    private async Task<string?> ReadLineAsync(CancellationToken token)
    {
        var line = new StringBuilder();
        while (true)
        {
            if (_start == _end && !await FillAsync(token).ConfigureAwait(false))
                return line.Length == 0 ? null : line.ToString();
            byte b = _buffer[_start++];
            if (b == '\n')
                return line.ToString().TrimEnd('\r');
            line.Append((char)b);
        }
    }

    private async Task<bool> FillAsync(CancellationToken token)
    {
        // Overwrites the buffer from its start, so callers come here only when _start equals _end.
        // A read of 0 bytes is the end of the stream.
        _start = 0;
        _end = await stream.ReadAsync(_buffer, token).ConfigureAwait(false);
        return _end > 0;
    }
}
