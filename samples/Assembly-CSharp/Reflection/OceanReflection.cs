using KespOcean;
using Platform;
using Platform.Rendering;

namespace SampleGame.Reflection;

/// <summary>The ocean's planar reflection in the demo: the surface grids move to the "Water" layer the mirror leaves out.</summary>
public static class OceanReflection
{
    /// <summary>Adds the reflection to the ocean's object; the ocean switches it on when it starts.</summary>
    public static void Attach(SceneObject oceanRoot)
    {
        ArgumentNullException.ThrowIfNull(oceanRoot);
        var reflection = oceanRoot.AddComponent<MavoReflection>();
        reflection.m_settings.m_SSR = true;
        int water = LayerMask.NameToLayer("Water");
        foreach (var grid in oceanRoot.Children)
            grid.Layer = water;
    }
}
