using System.Globalization;
using Platform;

namespace VelmoraApp;

/// <summary>A self-contained start: when a scene holding it starts, it runs an update run without address or handler.</summary>
public sealed class Entry : Component
{
    public static void EnterUpdate(string updateUrl, IDownloadProgressHandler? downloadProgressHandler)
    {
        Log.Info("Enter Entry:VelmoraApp at time:" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        new App(updateUrl, downloadProgressHandler).Start();
    }

    protected override void Start() => EnterUpdate(string.Empty, null);
}
