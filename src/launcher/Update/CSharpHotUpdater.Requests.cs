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
    /// Fetches one module until it is stored, retrying at once after any failure. A 404 is fatal:
    /// the application is asked to quit and nothing is stored.
    /// </summary>
    private async Task Download(DownloadItem item)
    {
        string url = item.Url;
        while (true)
        {
            try
            {
                using var response = await LauncherHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    byte[] bytes = await ReadAsByteArrayAsync(response, _downloadProgressData);
                    item.assemblyFileManager.AddOrUpdateFile(item.fileConfig.path, bytes, item.fileConfig.md5);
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
        }
    }

    /// <summary>
    /// Reads exactly Content-Length bytes, counting them as they arrive. The reads run off the main
    /// thread (the counters are atomic), so the frame rate does not bound the transfer; the caller
    /// resumes on the main thread.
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
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        while (true)
        {
            int read = await body.ReadAsync(buffer.AsMemory(offset, rest)).ConfigureAwait(false);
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
