using Platform;

/// <summary>
/// Generated at build time: the modules whose supplementary metadata the build places in
/// "CSharpHotUpdate/AotMetadata". Nothing reads the list; it documents the build.
/// </summary>
public class AOTGenericReferences : Component
{
    public static readonly IReadOnlyList<string> PatchedAOTAssemblyList =
    [
        "Game.FirstPass.dll",
        "Json.Package.dll",
        "LuaBinding.dll",
        "Platform.AndroidBridge.dll",
        "Platform.Bundles.dll",
        "Platform.Core.dll",
        "Platform.JsonSerialize.dll",
        "Platform.RenderPipeline.Core.dll",
        "Platform.Timeline.dll",
        "RuntimeInspector.dll",
        "System.Core.dll",
        "System.dll",
        "UiKit.dll",
        "mscorlib.dll",
    ];

    public void RefMethods()
    {
    }
}
