using System.Net;
using System.Text;
using System.Text.Json;
using Platform;
using VelmoraApp;

namespace CSharpUpdateUI;

/// <summary>
/// Asks the configuration server for the hot-update address with a signed GET, and asks again
/// every second after a failure, reporting a numbered error text (the update screen shows it in
/// its tip window), until the
/// server answers with success. Main thread; awaited work resumes there.
/// </summary>
public static class PlatformApi
{
    public const int DefaultTimeoutMilliseconds = 5000;
    private const int RetryDelayMilliseconds = 1000;
    private const int NetworkPollMilliseconds = 1000;
    private const int EditorGiveUpAttempts = 3;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Raised with the numbered error text after each failed attempt, before the pause; the update
    /// screen shows it in its tip window. Main thread.
    /// </summary>
    public static event Action<string>? AddressRequestFailed;

    public static Task InitParameters() => PlatformApiParameters.LoadAllParameters();

    /// <summary>The hot-update address; the empty text when no request is to be made.</summary>
    public static async Task<string> GetCSharpHotUpdateUrl()
    {
        string? apiUrl = PlatformApiParameters.UpdateCSharpUrl;
        if (string.IsNullOrEmpty(apiUrl))
            return string.Empty;
        return await GetCSharpHotUpdateUrlInternal(apiUrl, PlatformApiParameters.ChannelID, PlatformApiParameters.BinVer, DefaultTimeoutMilliseconds);
    }

    /// <summary>
    /// Adds "timestamp" to the sorted parameters and returns the query: every pair as key=value
    /// joined by "&amp;", then "sign=" and the MD5 of the raw pairs followed by "salt=" and the salt.
    /// Values are percent-encoded in the query only; ordinary values read the same either way.
    /// </summary>
    public static string SignTheGetParameters(SortedDictionary<string, string?> sortedParameters)
    {
        ArgumentNullException.ThrowIfNull(sortedParameters);
        sortedParameters.Add("timestamp", GetTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var digested = new StringBuilder();
        var query = new StringBuilder();
        foreach (var (key, value) in sortedParameters)
        {
            if (string.IsNullOrEmpty(key))
                throw new ArgumentException("parameter key can not be empty");
            digested.Append(key).Append('=').Append(value).Append('&');
            query.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty)).Append('&');
        }

        digested.Append("salt=").Append(PlatformApiParameters.Salt);
        string sign = MD5Utility.ComputeHash(Encoding.UTF8.GetBytes(digested.ToString()));
        return query.Append("sign=").Append(sign).ToString();
    }

    internal static async Task<string> GetCSharpHotUpdateUrlInternal(string? apiUrl, string? channel_id, string? bin_ver, int timeoutMilliseconds)
    {
        if (string.IsNullOrEmpty(apiUrl))
            return string.Empty;
        int attempts = 0;
        while (true)
        {
            while (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                if (Application.IsEditor)
                    Log.Info("本地网络不可用");
                await Task.Delay(NetworkPollMilliseconds);
            }

            string requestUrl = string.Empty;
            using var timeout = new CancellationTokenSource(timeoutMilliseconds);
            try
            {
                var parameters = new SortedDictionary<string, string?> { ["channel_id"] = channel_id, ["bin_ver"] = bin_ver };
                requestUrl = apiUrl + "?" + SignTheGetParameters(parameters);
                if (Application.IsEditor)
                    Log.Info("Request CSharp update url: " + requestUrl);
                attempts++;
                using var response = await HotUpdateHttp.Client.GetAsync(requestUrl, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                string body = await response.Content.ReadAsStringAsync(timeout.Token);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    Log.Error("GetCSharpHotUpdateUrlInternal error: " + body);
                    await ShowErrorAndWait("网络异常, erroCode: 01");
                    continue;
                }

                var reply = JsonSerializer.Deserialize<CSharpHotUpdateUrlJsonResponse>(body, Json)
                    ?? throw new InvalidDataException("The reply is not a JSON object: " + body);
                if (reply.status == 0 && reply.data is null)
                    throw new InvalidDataException("The reply has no data: " + body);
                if (reply.status == 0 && IsAcceptableUpdateUrl(reply.data!.url))
                {
                    if (Application.IsEditor)
                    {
                        Log.Info("Response CSharp result url: " + reply.data.url);
                        Log.Info("Response CSharp result url: " + reply.data.env);
                    }

                    return reply.data.url ?? string.Empty;
                }

                Log.Error("GetCSharpHotUpdateUrlInternal error: " + body + ", url: " + requestUrl);
                if (Application.IsEditor && attempts >= EditorGiveUpAttempts)
                    return string.Empty;
                await ShowErrorAndWait("网络异常, erroCode: 02");
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                Log.Error("请求主动超时");
                await ShowErrorAndWait("网络异常, erroCode: 03");
            }
            catch (Exception e)
            {
                Log.Exception(e);
                await ShowErrorAndWait("网络异常，请检查网络权限设置, erroCode: 04");
            }
        }
    }

    /// <summary>The reply decides where downloaded code comes from: only no address or an absolute http(s) one.</summary>
    private static bool IsAcceptableUpdateUrl(string? url) =>
        string.IsNullOrEmpty(url)
        || (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    private static async Task ShowErrorAndWait(string message)
    {
        AddressRequestFailed?.Invoke(message);
        await Task.Delay(RetryDelayMilliseconds);
    }

    private static long GetTimeStamp() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>The configuration server's reply.</summary>
    public sealed class CSharpHotUpdateUrlJsonResponse
    {
        public int status;
        public string? message;
        public Data? data;

        public sealed class Data
        {
            public string? url;
            public string? env;
        }
    }
}
