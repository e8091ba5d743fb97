using Platform.Rendering;

namespace KespOcean;

/// <summary>Settings of the ocean's planar reflection.</summary>
[Serializable]
public class PlanarReflectionSettings
{
    public ResolutionMulltiplier m_ResolutionMultiplier = ResolutionMulltiplier.Third;

    /// <summary>Mirror plane height above the ocean plane.</summary>
    public float m_ClipPlaneOffset = 0.07f;

    public int m_ReflectLayers = LayerMask.Everything;

    /// <summary>The ocean material gets the keyword "_SSREFLECTION_ON".</summary>
    public bool m_SSR;

    public bool m_Shadows;
}

/// <summary>Reflection texture size relative to the camera.</summary>
public enum ResolutionMulltiplier
{
    Full = 0,
    Half = 1,
    Third = 2,
    Quarter = 3,
}
