using System.Net;

namespace DevServer;

/// <summary>
/// Answers GET and HEAD with the files below one folder; nothing outside it is reachable. With a
/// rate, bodies are sent at about that many bytes per second, so download progress can be watched.
/// </summary>
internal sealed class StaticFolder(string root, int bytesPerSecond = 0)
{
    private const int SlicesPerSecond = 10;
    private readonly string _root = Path.GetFullPath(root);

    public async Task ServeAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (request.HttpMethod is not ("GET" or "HEAD"))
        {
            response.StatusCode = (int)HttpStatusCode.MethodNotAllowed;
            response.Close();
            return;
        }

        string? file = Resolve(request.Url?.AbsolutePath ?? "/");
        if (file is null || !File.Exists(file))
        {
            response.StatusCode = (int)HttpStatusCode.NotFound;
            response.Close();
            return;
        }

        await using var content = File.OpenRead(file);
        response.StatusCode = (int)HttpStatusCode.OK;
        response.ContentType = "application/octet-stream";
        response.ContentLength64 = content.Length;
        if (request.HttpMethod == "GET")
            await SendAsync(content, response.OutputStream).ConfigureAwait(false);
        response.Close();
    }

    private async Task SendAsync(Stream content, Stream output)
    {
        if (bytesPerSecond <= 0)
        {
            await content.CopyToAsync(output).ConfigureAwait(false);
            return;
        }

        var slice = new byte[Math.Max(1, bytesPerSecond / SlicesPerSecond)];
        int read;
        while ((read = await content.ReadAsync(slice).ConfigureAwait(false)) > 0)
        {
            await output.WriteAsync(slice.AsMemory(0, read)).ConfigureAwait(false);
            await output.FlushAsync().ConfigureAwait(false);
            await Task.Delay(1000 / SlicesPerSecond).ConfigureAwait(false);
        }
    }

    /// <summary>The file a URL path names, or null when the path would leave the root.</summary>
    private string? Resolve(string urlPath)
    {
        string[] segments = urlPath.Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Select(Uri.UnescapeDataString)
            .ToArray();
        if (segments.Any(s => s is "." or ".." || s.Contains('/') || s.Contains('\\')))
            return null;
        string full = Path.GetFullPath(Path.Combine([_root, .. segments]));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
