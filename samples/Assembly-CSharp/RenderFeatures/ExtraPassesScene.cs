using System.Numerics;
using Platform;
using Platform.Rendering;
using TarvoEngine.Rendering.Universal;

namespace RenderFeatures;

/// <summary>
/// The small passes in the demo scene: an outlined cube drawn only by the multi-tag pass, a glass
/// cube drawn only by the second transparent pass, a 3D HUD marker half hidden behind the box, a
/// low sun on the horizon with a lens flare, and the cluster debug view on key 8.
/// </summary>
public static class ExtraPassesScene
{
    /// <summary>Adds the features and the content under a root named "ExtraPasses"; the hint of <paramref name="renderFeatures"/> gains the key.</summary>
    public static SceneObject Build(SceneObject renderFeatures)
    {
        ArgumentNullException.ThrowIfNull(renderFeatures);
        var clusterDebug = new ClusterDebugFeature { Name = "ClusterDebug", settings = { gradientTex = Gradient() } };
        clusterDebug.SetActive(false);
        var asset = Graphics.PipelineAsset;
        asset.RendererFeatures.AddRange([
            new CameraParmasRenderPassFeature { Name = "CameraParams" },
            new BlurRenderPassFeature { Name = "Blur" },
            new MultiRenderPassFeature { Name = "MultiPass" },
            new TransparentRenderPassFeature { Name = "TransparentSecondPass" },
            new LensFlareFeature { Name = "LensFlare" },
            new ClearFBORenderPassFeature { Name = "ClearFBO" },
            new HUDFeature { Name = "3D HUD" },
            clusterDebug]);

        // The HUD's occlusion and the cluster slices read the scene's depth.
        asset.SupportsCameraDepthTexture = true;
        Graphics.PipelineAsset = asset;
        PostProcessLayer.render3DHUD = true;

        var root = new SceneObject("ExtraPasses");
        var outlined = Draw(root, "MultiPassCube", Meshes.Cube(), new Material(RenderFeaturesScene.Find(RenderFeaturesScene.ShaderFolder + "MultiPassOutlined")), new Vector3(4.2f, 0.5f, -3.6f));
        outlined.Transform.LocalRotation = Rotations.Euler(0, 35, 0);
        var glass = Draw(root, "SecondPassGlass", Meshes.Cube(), new Material(RenderFeaturesScene.Find(RenderFeaturesScene.ShaderFolder + "SecondPassGlass")), new Vector3(1.4f, 0.5f, -4.4f));
        glass.Transform.LocalScale = new Vector3(0.9f, 1f, 0.9f);
        glass.Transform.LocalRotation = Rotations.Euler(0, -20, 0);

        var marker = Draw(root, "HudMarker", Meshes.Plane(1.2f), new Material(RenderFeaturesScene.Find(RenderFeaturesScene.ShaderFolder + "HudMarker")), new Vector3(0.9f, 1.75f, 1.6f));
        marker.SharedMaterial!.SetTexture("_MainTex", Diamond(64));
        marker.Transform.LocalRotation = Rotations.Euler(-70, 0, 0);
        // The HUD pass alone draws it: off the pipeline's own lists, on the feature's.
        marker.Enabled = false;
        HUDFeature.renderers.Add(marker);

        BuildSun(root);
        root.AddComponent<ClusterDebugKey>().Configure(clusterDebug, renderFeatures);
        return root;
    }

    /// <summary>A sun disc low over the horizon behind the scene, at the azimuth the shadows come from, with a point light and its flare.</summary>
    private static void BuildSun(SceneObject root)
    {
        var glow = Glow(64);
        var sun = Draw(root, "LowSun", Meshes.Plane(3), new Material(RenderFeaturesScene.Find(BuiltinShaders.Transparent)), new Vector3(-20, 1, 26.6f));
        sun.SharedMaterial!.SetTexture("_MainTex", glow);
        sun.SharedMaterial!.SetColor("_BaseColor", new Color(1, 0.95f, 0.8f, 1));
        sun.Transform.LocalRotation = Rotations.Euler(-90, -30, 0);
        sun.CastShadows = false;
        var light = sun.Owner.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Intensity = 0;
        var flare = sun.Owner.AddComponent<LensFlareSource>();
        flare.MaxAttenuationDistance = 400;
        flare.OcclusionRadius = 0.015f;
        var ring = Ring(64);
        flare.Elements.AddRange([
            new LensFlareElement { Texture = glow, Position = 0, Size = 0.16f, Tint = new Color(1, 0.85f, 0.6f, 1), Intensity = 0.9f },
            new LensFlareElement { Texture = glow, Position = 0.45f, Size = 0.03f, Tint = new Color(0.4f, 0.8f, 1, 1), Intensity = 0.6f },
            new LensFlareElement { Texture = ring, Position = 0.8f, Size = 0.09f, Tint = new Color(0.7f, 1, 0.6f, 1), Intensity = 0.45f },
            new LensFlareElement { Texture = glow, Position = 1.3f, Size = 0.05f, Tint = new Color(1, 0.5f, 0.9f, 1), Intensity = 0.5f },
            new LensFlareElement { Texture = ring, Position = 1.8f, Size = 0.14f, Tint = new Color(0.6f, 0.7f, 1, 1), Intensity = 0.35f },
        ]);
    }

    private static MeshRenderer Draw(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent);
        sceneObject.Transform.LocalPosition = position;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>Blue (near) through green and yellow to red (far), for the cluster slices.</summary>
    private static Texture2D Gradient()
    {
        Color[] stops = [new(0.1f, 0.2f, 1, 1), new(0, 0.9f, 0.4f, 1), new(1, 0.9f, 0, 1), new(1, 0.15f, 0.1f, 1)];
        var texture = new Texture2D(16, 1) { Name = "ClusterGradient", FilterMode = FilterMode.Point };
        for (int x = 0; x < 16; x++)
        {
            float t = x / 15f * (stops.Length - 1);
            int i = Math.Min((int)t, stops.Length - 2);
            texture.SetPixel(x, 0, Color.Lerp(stops[i], stops[i + 1], t - i));
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D Glow(int size) => Radial(size, "Glow", r => MathF.Pow(Math.Clamp(1 - r, 0, 1), 2.2f));

    private static Texture2D Ring(int size) => Radial(size, "Ring", r => MathF.Exp(-MathF.Pow((r - 0.8f) / 0.08f, 2)));

    /// <summary>A red diamond with a white rim, the marker's picture.</summary>
    private static Texture2D Diamond(int size) => Picture(size, "Diamond", (x, y) =>
    {
        float d = MathF.Abs(x) + MathF.Abs(y);
        return d > 1 ? Color.Clear : d > 0.8f ? Color.White : new Color(1, 0.25f, 0.2f, 1);
    });

    private static Texture2D Radial(int size, string name, Func<float, float> alpha) =>
        Picture(size, name, (x, y) => new Color(1, 1, 1, alpha(MathF.Sqrt((x * x) + (y * y)))));

    /// <summary>A picture from a function of the position, -1..1 across.</summary>
    private static Texture2D Picture(int size, string name, Func<float, float, Color> color)
    {
        var texture = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, y, color((((x + 0.5f) / size) * 2) - 1, (((y + 0.5f) / size) * 2) - 1));
        }

        texture.Apply();
        return texture;
    }
}
