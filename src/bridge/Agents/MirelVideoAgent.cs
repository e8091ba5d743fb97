using System.Diagnostics.CodeAnalysis;
using Platform.Rendering;

/// <summary>The video package's shader lookup and bundle platform folder, from the game. No fallback.</summary>
public static class MirelVideoAgent
{
    public static Func<string, Shader?>? ShaderLibs_Find;

    /// <summary>Not checked: the first path of a persistent-data video fails while it is empty.</summary>
    public static Func<string>? Get_Vond_BundleConfig_Instance_BundlePlatformStr;

    public static void CheckError()
    {
        if (ShaderLibs_Find is null)
            ThrowAgentNotSet(nameof(ShaderLibs_Find));
    }

    [DoesNotReturn]
    private static void ThrowAgentNotSet(string agentName) => throw new Exception("MirelVideoAgent " + agentName + " not set");
}
