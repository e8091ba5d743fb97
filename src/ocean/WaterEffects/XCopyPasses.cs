using Platform;
using Platform.Rendering;

namespace KespOcean;

/// <summary>What the two re-copy passes share: they copy only for game cameras with post-processing, and say once per camera and frame when their material is missing.</summary>
internal static class XCopy
{
    public static bool Applies(RenderingData renderingData) =>
        renderingData.CameraData.CameraType == CameraType.Game && renderingData.CameraData.PostProcessEnabled;

    public static bool HasMaterial(Material? material, RenderPass pass)
    {
        if (material is not null && material)
            return true;
        Log.Error($"Missing {(material is null ? "null" : material.ToString())}. {pass.GetType().Name} render pass will not execute. Check for missing reference in the renderer resources.");
        return false;
    }
}
