namespace VelmoraApp;

/// <summary>The launcher's process-wide names and the hot-update address.</summary>
public static class Constants
{
    public const string CSharpHotUpdate = "CSharpHotUpdate";
    public const string AotMetadata = "AotMetadata";
    public const string Assemblies = "Assemblies";
    public const string BuildInfo = "BuildInfo.bytes";
    public const string UpdateUrlFile = "UpdateUrl.txt";
    public const string NoDownLoadServerFile = "NoDownLoadServerFile.txt";

    /// <summary>The hot-update address; every new update run (App) sets it. Main thread only.</summary>
    public static string UpdateUrl { get; set; } = string.Empty;

    /// <summary>The codec's pass phrases, read from the codec settings (never logged).</summary>
    public static class Aes
    {
        public static string IK => CodecSettings.Current.KeyPassPhrase;

        public static string IV => CodecSettings.Current.IvPassPhrase;
    }
}
