using KespOcean;
using Platform;
using Platform.Rendering;

namespace SampleGame.Ocean;

/// <summary>
/// The sea around the demo: an FFT ocean on a projected grid just below the ground, lit by the
/// scene's sun and seen by the scene's main camera above it.
/// </summary>
public static class OceanScene
{
    public const float WaterHeight = -1.5f;

    /// <summary>Builds the ocean under a root object named "Ocean" and returns the root.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("Ocean", active: false);
        var ocean = root.AddComponent<MavoOcean>();
        ocean.basicWaves = new BasicWaves(0.9f, 30f, 9f, 1.2f);
        ocean.detailWaves.windSpeed = 9f;
        ocean.randomSeed = 7;

        var gridObject = new SceneObject("Ocean Surface");
        gridObject.SetParent(root);
        gridObject.AddComponent<MeshRenderer>();
        var grid = gridObject.AddComponent<MavoProjectedGrid>();
        grid.usedOceanHeight = WaterHeight;
        grid.usedGridSize = 200;
        grid.oceanMaterial = new Material(Shader.Find("KespOcean/OceanSurface") ?? throw new InvalidOperationException("Shader not found: KespOcean/OceanSurface"));
        root.SetActive(true);
        return root;
    }
}
