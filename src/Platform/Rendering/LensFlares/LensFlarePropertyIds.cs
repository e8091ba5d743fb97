namespace Platform.Rendering;

/// <summary>
/// The shader properties the lens-flare renderer sets as globals, in the caller's order. Data0: the
/// element's centre (clip-space xy) and half size; Data1: the light's screen position (0..1), the
/// occlusion radius and sample count; Data2: the light's depth (0..1), occlusion on, the screen's
/// aspect. Data3 to Data5 are not used by this renderer.
/// </summary>
public readonly record struct LensFlarePropertyIds(
    int OcclusionTex, int OcclusionIndex, int FlareTex, int ColorValue, int Data0, int Data1, int Data2, int Data3, int Data4, int Data5);
