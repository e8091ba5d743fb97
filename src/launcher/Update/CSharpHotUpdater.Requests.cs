using System.Net;
using System.Net.Sockets;
using Platform;

namespace VelmoraApp;

public sealed partial class CSharpHotUpdater
{
    private const int LargeFileBytes = 0xA00000;
    private static readonly TimeSpan ListRetryDelay = TimeSpan.FromMilliseconds(1000);

    /// <summary>The body of a 200 answer; the empty text for 404; anything else is logged and asked again after 1000 ms.</summary>
    private static async Task<string> GetTextFromFromUrl(string url)
    {
        while (true)
        {
            try
            {
                using var response = await LauncherHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                if (response.StatusCode == HttpStatusCode.OK)
                    return await response.Content.ReadAsStringAsync();
                if (response.StatusCode == HttpStatusCode.NotFound)
                {
                    Log.Error("GetTextFromFromUrl: http 404: " + url);
                    return string.Empty;
                }

                LogStatus(nameof(GetTextFromFromUrl), response.StatusCode, await response.Content.ReadAsStringAsync());
            }
            catch (HttpRequestException e) when (e.InnerException is SocketException socketError)
            {
                if (socketError.SocketErrorCode == SocketError.ConnectionRefused)
                    Log.Error("无法连接目标服务器(Connection refused): " + url);
                else
                    Log.Error(string.Format("无法连接目标服务器({0}:{1}): {2}", socketError.ErrorCode, socketError.Message, url));
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            await Task.Delay(ListRetryDelay);
        }
    }

    /// <summary>
    /// Fetches one module until it is stored, retrying after any failure without limit, after a
    /// pause that grows (<see cref="RetryPause"/>); each failure is logged once before its pause.
    /// A 404 is fatal: the application is asked to quit and nothing is stored.
    /// </summary>
    private async Task Download(DownloadItem item)
    {
        string url = item.Url;
        var pause = new RetryPause();
        while (true)
        {
            try
            {
                using var response = await LauncherHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    // Back on the main thread: the store takes the files in the order they finish.
                    if (await ReceiveAsync(item, response) is { } file)
                        item.assemblyFileManager.Commit(file);
                    return;
                }

                if (response.StatusCode == HttpStatusCode.NotFound)
                {
                    Log.Error("Fatal: Download: http 404: " + url);
                    Application.Quit(1);
                    return;
                }

                LogStatus(nameof(Download), response.StatusCode, await response.Content.ReadAsStringAsync());
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Log.Error("下载文件异常:" + url);
            }

            await Task.Delay(pause.Next());
        }
    }

    /// <summary>
    /// Reads the body, decodes and checks it and writes it beside its place, on the thread pool:
    /// the frame rate does not bound the transfer and the downloads decode side by side.
    /// </summary>
    private Task<PreparedFile?> ReceiveAsync(DownloadItem item, HttpResponseMessage response) =>
        Task.Run(async () =>
        {
            byte[] bytes = await ReadAsByteArrayAsync(response, _downloadProgressData).ConfigureAwait(false);
            return item.assemblyFileManager.Prepare(item.fileConfig.path, bytes, item.fileConfig.md5);
        });

    /// <summary>
    /// Reads exactly Content-Length bytes, counting them as they arrive (the counters are atomic).
    /// </summary>
    private static async Task<byte[]> ReadAsByteArrayAsync(HttpResponseMessage response, DownloadProgressData? downloadProgressData)
    {
        long declared = response.Content.Headers.ContentLength ?? throw new InvalidDataException("Content-Length missing");
        if (declared > int.MaxValue)
            throw new InvalidDataException(string.Format("Content-Length {0} out of range", declared));
        int length = (int)declared;
        if (length > LargeFileBytes)
            Log.Error(string.Format("下载文件大于10M: {0}byte", length));
        byte[] buffer = new byte[length];
        int offset = 0;
        int rest = length;
        using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        while (rest > 0)
        {
            int read;
            try
            {
                read = await body.ReadAsync(buffer.AsMemory(offset, rest)).ConfigureAwait(false);
            }
            catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
            {
                break; // a body cut short: counted as missing bytes below
            }

            if (read == 0)
                break;
            offset += read;
            rest -= read;
            downloadProgressData?.AddDownloadBytes(read);
        }

        if (rest != 0)
            throw new InvalidDataException(string.Format("rest count {0} != 0", rest));
        return buffer;
    }

    private static void LogStatus(string step, HttpStatusCode status, string body) =>
        Log.Error(string.Format("{0}: http {1}, {2}", step, status, body));
}
