using Platform;

namespace VelmoraApp;

/// <summary>
/// Wipes the launcher's persistent folder when the app package's build stamp has changed, so that
/// modules downloaded for an older package are never loaded by a newer one.
/// </summary>
public static class NewAppPackageChecker
{
    // The engine's iOS device service, reached by name: it exists only in the iOS player.
    private const string BackupServiceModule = "Platform.iOS";
    private const string BackupServiceType = "Platform.iOS.DeviceBackup";
    private const string BackupServiceMethod = "ExcludeFromBackup";

    public static void Check()
    {
        string packagedStamp = PackagedFiles.ReadAllText(Constants.CSharpHotUpdate + "/" + Constants.BuildInfo);
        string folder = Path.Combine(Application.PersistentDataPath, Constants.CSharpHotUpdate);
        string stampCopy = Path.Combine(folder, Constants.BuildInfo);
        string persistentStamp = File.Exists(stampCopy) ? File.ReadAllText(stampCopy) : string.Empty;
        if (!string.Equals(packagedStamp, persistentStamp, StringComparison.Ordinal))
        {
            Log.Info("新包运行");
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }

        if (Directory.Exists(folder))
            return;
        Directory.CreateDirectory(folder);
        if (Application.Platform == RuntimePlatform.IPhonePlayer && !Application.IsEditor)
            ExcludeFromBackup(folder);
        File.WriteAllText(stampCopy, packagedStamp);
    }

    private static void ExcludeFromBackup(string folder)
    {
        var service = ReflectionExtension.GetType(BackupServiceModule, BackupServiceType);
        ReflectionExtension.GetPublicStaticMethod(service, BackupServiceMethod).Invoke(null, [folder]);
    }
}
