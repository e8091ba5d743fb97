using System.Numerics;
using KespOcean;
using Platform;
using Platform.Rendering;

namespace SampleGame.Boat;

/// <summary>The water effects round the boat: the waves its hull pushes up, wake lines off its stern, a foam patch riding the water behind it, and the underwater overlay for when the camera dips below the surface.</summary>
internal static class BoatEffects
{
    public static void Attach(SceneObject root, SceneObject boat, SceneObject ocean)
    {
        AddInteractiveWaves(boat, ocean);
        AddWakes(root, boat);
        AddFoam(boat);
        AddUnderwaterOverlay(root);
    }

    // The waves the hull pushes up, simulated on the ocean's surface grid round the boat.
    private static void AddInteractiveWaves(SceneObject boat, SceneObject ocean)
    {
        foreach (var surface in ocean.Children)
        {
            if (surface.GetComponent<MavoNormalGrid>() is null)
                continue;
            var waves = surface.AddComponent<WaterWaveRenderer>();
            waves.shader = Find("KespOcean/WaveSimulation");
            waves.shaderWriter = Find("KespOcean/TrailWriter");
            waves.trailer = boat.Transform;
            waves.worldsize = 40f;
        }
    }

    private static void AddWakes(SceneObject root, SceneObject boat)
    {
        // The template every wake line copies its look from; it draws nothing itself.
        var template = new SceneObject("Wake Line Template", active: false);
        template.SetParent(root);
        var line = template.AddComponent<LineRenderer>();
        line.StartWidth = 0.5f;
        line.EndWidth = 3f;
        line.CastShadows = false;
        line.SharedMaterial = new Material(Find("KespOcean/WakeLine"));

        var wakes = boat.AddComponent<WakeGenerator>();
        wakes._wakePrefab = template;
        wakes._genDistance = 0.7f;
        wakes._maxAge = 4f;
        wakes._speed = 1.2f;
        wakes._wakes.Add(new Wake { origin = new Vector3(0.8f, 0, -2f) });
    }

    private static void AddFoam(SceneObject boat)
    {
        var foam = new SceneObject("Boat Foam", active: false);
        foam.SetParent(boat);
        foam.Transform.LocalPosition = new Vector3(0, 0, -2.8f);
        var particles = foam.AddComponent<ParticleSystem>();
        var renderer = foam.AddComponent<ParticleSystemRenderer>();
        renderer.ParticleMesh = UnderwaterEffect.Mesh2DGrid(0, 2, -1.1f, -1.6f, 2.2f, 3.2f, 1, 1);
        renderer.CastShadows = false;
        var material = new Material(Find(BuiltinShaders.Transparent));
        material.SetColor("_BaseColor", new Color(0.95f, 0.98f, 1f, 0.4f));
        renderer.SharedMaterial = material;
        var generator = foam.AddComponent<BoatFoamGenerator>();
        generator.boatTransform = boat.Transform;
        generator.ps = particles;
        foam.SetActive(true);
    }

    private static void AddUnderwaterOverlay(SceneObject root)
    {
        var overlay = new SceneObject("Underwater Overlay", active: false);
        overlay.SetParent(root);
        var renderer = overlay.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        renderer.SharedMaterial = new Material(Find("KespOcean/Underwater"));
        overlay.AddComponent<UnderwaterEffect>();
        overlay.SetActive(true);
    }

    private static Shader Find(string name) => Shader.Find(name) ?? throw new InvalidOperationException($"Shader not found: {name}");
}
