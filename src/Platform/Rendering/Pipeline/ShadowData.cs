using System.Numerics;

namespace Platform.Rendering;

/// <summary>Per-frame main-light shadow settings of one camera.</summary>
public sealed class ShadowData
{
    /// <summary>Copied from the asset at the end of the shadow-data set-up; nothing reads it.</summary>
    public bool LightSpacePerspectiveLightMap;

    /// <summary>The asset's shadow distance, copied with <see cref="LightSpacePerspectiveLightMap"/>; nothing reads it.</summary>
    public float shadowDistance;

    public bool SupportsMainLightShadows { get; internal set; }

    public int MainLightShadowmapWidth { get; internal set; }

    public int MainLightShadowmapHeight { get; internal set; }

    public int MainLightShadowCascadesCount { get; internal set; }

    public Vector3 MainLightShadowCascadesSplit { get; internal set; }
}
