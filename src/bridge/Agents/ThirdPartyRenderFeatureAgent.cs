using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Platform.Rendering;

/// <summary>
/// The 3D HUD pass's access to the game's post-processing layer; empty keys fall back to reflection
/// into the game module, searched again at every fallback. Before the module is loaded both answer false.
/// </summary>
public static class ThirdPartyRenderFeatureAgent
{
    private const string PostProcessLayerTypeName = "TarvoEngine.Rendering.Universal.PostProcessLayer";

    public static Func<Camera, bool>? PostProcessLayer_IsMainCameraFunc;
    public static Func<bool>? PostProcessLayer_render3DHUDFunc;

    /// <summary>Whether the game draws the 3D HUD; the fallback reads the game's field at every read.</summary>
    public static bool PostProcessLayer_render3DHUD
    {
        get
        {
            if (PostProcessLayer_render3DHUDFunc is not null)
                return PostProcessLayer_render3DHUDFunc();
            if (!EasyReflection.IsAssemblyCSharpLoaded)
                return false;
            var type = EasyReflection.GetTypeFromAssembly_CSharp(PostProcessLayerTypeName);
            var render3DHUD = type.GetField("render3DHUD", BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                ?? throw new Exception("Not found field render3DHUD in " + PostProcessLayerTypeName);
            return (bool)render3DHUD.GetValue(null)!;
        }
    }

    public static void CheckError()
    {
        if (PostProcessLayer_IsMainCameraFunc is null)
            ThrowAgentNotSet(nameof(PostProcessLayer_IsMainCameraFunc));
        if (PostProcessLayer_render3DHUDFunc is null)
            ThrowAgentNotSet(nameof(PostProcessLayer_render3DHUDFunc));
    }

    public static bool PostProcessLayer_IsMainCamera(Camera camera)
    {
        if (PostProcessLayer_IsMainCameraFunc is null)
        {
            if (!EasyReflection.IsAssemblyCSharpLoaded)
                return false;
            var type = EasyReflection.GetTypeFromAssembly_CSharp(PostProcessLayerTypeName);
            var method = EasyReflection.GetPublicStaticMethod(type, "IsMainCamera", [typeof(Camera)]);
            PostProcessLayer_IsMainCameraFunc = (Func<Camera, bool>)Delegate.CreateDelegate(typeof(Func<Camera, bool>), method);
        }

        return PostProcessLayer_IsMainCameraFunc(camera);
    }

    [DoesNotReturn]
    private static void ThrowAgentNotSet(string agentName) => throw new Exception("ThirdPartyRenderFeatureAgent " + agentName + " not set");
}
