using Platform;

namespace KespOcean;

/// <summary>
/// The ocean's planar reflection. The ocean enables it only while it is the active ocean and reads
/// its settings; the mirror rendering is the other half of this class.
/// </summary>
public partial class MavoReflection : Component
{
    public PlanarReflectionSettings m_settings = new();
}
