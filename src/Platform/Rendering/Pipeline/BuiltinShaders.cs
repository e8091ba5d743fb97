/*
 * Keeps shader names as compile-time constants, so that pipeline code such as CopyDepthPass, which
 * builds its material from CopyDepth, shares one spelling of each name instead of repeating the
 * string.
 */
namespace Platform.Rendering;

/// <summary>Names of the shaders the pipeline ships and uses itself.</summary>
public static class BuiltinShaders
{
    public const string Blit = "Hidden/Pipeline/Blit";
    public const string UberPost = "Hidden/Pipeline/UberPost";
    public const string CopyDepth = "Hidden/Pipeline/CopyDepth";
    public const string LensFlare = "Hidden/Pipeline/LensFlare";
    public const string Lit = "Pipeline/Lit";
    public const string Unlit = "Pipeline/Unlit";
    public const string Transparent = "Pipeline/Transparent";
    public const string SkyboxCubemap = "Skybox/Cubemap";
}
