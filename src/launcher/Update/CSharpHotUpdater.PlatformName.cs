namespace VelmoraApp;

public sealed partial class CSharpHotUpdater
{
    /// <summary>The platform folders on the update server.</summary>
    public static class PlatformName
    {
        public const string Android = "Android";
        public const string iOS = "iOS";
        public const string Win = "Win";
        public const string Mac = "Mac";
    }
}
