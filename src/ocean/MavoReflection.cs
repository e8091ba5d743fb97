using Platform;

namespace KespOcean;

/// <summary>
/// The ocean's planar reflection. The ocean enables it only while it is the active ocean and reads
/// its settings; the mirror rendering itself is not built yet.
/// </summary>
public class MavoReflection : Component
{
    public PlanarReflectionSettings m_settings = new();
}
