/*
 * Assembles the demo content for the render effects and wires it to the controls. Build needs a
 * main camera, registers the features with the pipeline, puts a volume and the post-processing
 * layer in place, then creates the pillars, footprints, clouds and effect cards under one root.
 * The last step passes these to RenderFeaturesControls, which shares the same profile, materials
 * and objects and changes them at run time. Clouds and cards start inactive, so they appear only
 * when a key turns them on.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TarvoEngine.Rendering.Universal;

namespace RenderFeatures;

/// <summary>
/// The shell's render features in the demo scene: the features join the pipeline, the main camera
/// gets the game's post-processing layer and volume, and the scene gains what each effect draws
/// (scanned pillars and footprints, a cloud sheet, screen-effect cards). <see cref="RenderFeaturesControls"/>
/// switches them by key.
/// </summary>
public static class RenderFeaturesScene
{
    public const string ShaderFolder = "RenderFeatures/";

    /// <summary>Adds the content under a root named "RenderFeatures" beside the demo scene whose main camera it uses.</summary>
    public static SceneObject Build()
    {
        // Checked before anything is created or registered, so a scene without a main camera fails
        // with the pipeline untouched.
        var camera = Camera.Main ?? throw new InvalidOperationException("The render features need the demo scene's main camera.");
        var asset = Graphics.PipelineAsset;
        // Appends to the pipeline's own list, so Build is meant to run once: a second call would
        // register the seven features again.
        asset.RendererFeatures.AddRange([
            new InsightRenderPassFeature { Name = "Scan" },
            new CloudRenderPassFeature { Name = "Clouds" },
            new ScreenEffectRenderPassFeature { Name = "ScreenEffect" },
            new ShenShiRenderPassFeature { Name = "ShenShi" },
            new DistortionRenderPassFeature { Name = "Distortion" },
            new RadiaBlurRenderPassFeature { Name = "RadialBlur" },
            new WaterWaveRenderPassFeature { Name = "WaterWave" }]);
        Graphics.PipelineAsset = asset;

        var root = new SceneObject("RenderFeatures");
        var profile = new VolumeProfile();
        var volume = Child(root, "Post-processing Layer Volume", Vector3.Zero).AddComponent<Volume>();
        // The same profile goes to the controls below, so the components they add and toggle take
        // effect through this volume.
        volume.Profile = profile;
        volume.Priority = 1;
        camera.Owner.AddComponent<PostProcessLayer>().Volume = volume;

        var lit = Find(BuiltinShaders.Lit);
        var pillars = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns from an offset of 0.6 radians, laid on an ellipse of 4 by 3.2. Pillar
            // 0 stands at about x = 3.3, z = 1.8.
            float angle = (i * MathF.PI / 2) + 0.6f;
            var pillar = Draw(root, $"Pillar_{i}", Meshes.Cube(), Colored(lit, new Color(0.35f, 0.55f, 0.75f)), new Vector3(MathF.Cos(angle) * 4, 0.9f, MathF.Sin(angle) * 3.2f));
            pillar.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.6f);
            pillars.Add(pillar.Owner);
        }

        var footprints = Child(root, "FootprintTrail", Vector3.Zero);
        // One material serves all the steps and is also what the scan is given for footprints, so
        // a property changed on it shows on the whole trail.
        var footprintMaterial = new Material(Find(ShaderFolder + "Footprint"));
        for (int i = 0; i < 6; i++)
        {
            // The steps run from x = -3.5 to 1.0, and i % 2 alternates z between -2.2 and -1.85,
            // like left and right feet.
            var step = Draw(footprints, $"Step_{i}", Meshes.Cube(), footprintMaterial, new Vector3(-3.5f + (i * 0.9f), 0.02f, -2.2f + ((i % 2) * 0.35f)));
            step.Transform.LocalScale = new Vector3(0.25f, 0.04f, 0.4f);
            step.CastShadows = false;
        }

        var controls = root.AddComponent<RenderFeaturesControls>();
        // The pillars and footprints have to exist by now. Without an object named "Box" in the
        // scene, the first pillar takes its role, so Box is never null.
        controls.Configure(new RenderFeaturesControls.Content(
            camera,
            profile,
            Box: SceneObject.Find("Box") ?? pillars[0],
            Pillars: pillars,
            Footprints: footprints,
            FootprintMaterial: footprintMaterial,
            Clouds: BuildClouds(root),
            EffectCards: BuildEffectCards(root),
            Noise: NoiseTexture(64, 7),
            Hint: RenderFeaturesControls.BuildHint(root)));
        return root;
    }

    /// <summary>
    /// Turns a missing shader into an exception that names it, where a null would only surface
    /// later in a material. The controls use it too.
    /// </summary>
    internal static Shader Find(string name) => Shader.Find(name) ?? throw new InvalidOperationException($"Shader not found: {name}");

    private static SceneObject BuildClouds(SceneObject root)
    {
        // Inactive from the start: key 2 switches it on, and by then CloudCtl has its mesh and
        // materials.
        var clouds = new SceneObject("Clouds", active: false);
        clouds.SetParent(root);
        clouds.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var layers = new Material(Find(ShaderFolder + "CloudLayer"));
        var cloud = clouds.AddComponent<CloudCtl>();
        cloud.cloudMesh = Meshes.Plane(16);
        cloud.cloudMaterial = layers;
        cloud.cloudBlurMaterial = new Material(Find(ShaderFolder + "CloudBlur"));
        // Taken from the component, so the shader's layer count agrees with the number of layers
        // CloudCtl is set to.
        layers.SetFloat("_LayerCount", cloud.heightLayerNum);
        layers.SetFloat("_LayerHeight", 0.035f);
        layers.SetFloat("_Coverage", 0.4f);
        return clouds;
    }

    /// <summary>One card per effect type (0 swirl, 1 knife, 2 flash), inactive until chosen.</summary>
    private static SceneObject[] BuildEffectCards(SceneObject root)
    {
        // The cards share this shader but get a material each, because _ScreenEffectType differs
        // from card to card.
        var gate = Find("Q9_Effect_Shader");
        var cards = new SceneObject[3];
        for (int type = 0; type < cards.Length; type++)
        {
            // The tag comes from the screen-effect feature's own constant, so the cards and the
            // feature cannot disagree on it.
            var card = new SceneObject($"ScreenEffectCard_{type}", active: false) { Tag = ScreenEffectRenderPassFeature.ScreenEffectTag };
            card.SetParent(root);
            card.Transform.LocalPosition = new Vector3(0, 2.6f, -4.5f);
            card.Transform.LocalRotation = Rotations.Euler(-90, 0, 0);
            // The swirl card (type 0) is 1.2 wide and deep; the others are 3.2.
            card.Transform.LocalScale = new Vector3(type == 0 ? 1.2f : 3.2f, 1, type == 0 ? 1.2f : 3.2f);
            var material = new Material(gate);
            material.EnableKeyword(ScreenEffectRenderPass.HeatDistortionKeyword);
            material.SetInt("_ScreenEffectType", type);
            material.SetVector("_World_Normal_Dir", new Vector4(0.3f, 1, 0, 0));
            material.SetFloat("_dist_Speed_X", 0.025f);
            material.SetFloat("_dist_Speed_Y", -0.01f);
            material.SetFloat("_Dissloved_disslove_Value", 0.35f);
            card.AddComponent<MeshFilter>().SharedMesh = Meshes.Plane(1);
            card.AddComponent<MeshRenderer>().SharedMaterial = material;
            cards[type] = card;
        }

        return cards;
    }

    /// <summary>Tileable value noise for the heat shimmer and the scan's overlay.</summary>
    private static Texture2D NoiseTexture(int size, int seed)
    {
        // A fixed seed makes the lattice, and so the texture, the same on each run with the same
        // runtime.
        var random = new Random(seed);
        const int Cells = 8;
        var lattice = new float[Cells, Cells];
        for (int y = 0; y < Cells; y++)
        {
            for (int x = 0; x < Cells; x++)
                lattice[x, y] = (float)random.NextDouble();
        }

        var texture = new Texture2D(size, size) { Name = "Noise", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps a pixel to lattice units. With size 64 a cell is 8 pixels wide, so x = 12
                // gives fx = 1.5, x0 = 1 and a blend of 0.5.
                float fx = (float)x * Cells / size, fy = (float)y * Cells / size;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                // The modulo joins the last cell to the first, which makes the texture tile: at x
                // = 63, x0 is 7 and its right neighbour is 8 % 8 = 0.
                float a = float.Lerp(lattice[x0 % Cells, y0 % Cells], lattice[(x0 + 1) % Cells, y0 % Cells], tx);
                float b = float.Lerp(lattice[x0 % Cells, (y0 + 1) % Cells], lattice[(x0 + 1) % Cells, (y0 + 1) % Cells], tx);
                float value = float.Lerp(a, b, ty);
                // Three different patterns from one value: 0.3 gives red 0.3, green 0.1 (2.1
                // without its whole part) and blue 0.7.
                texture.SetPixel(x, y, new Color(value, (value * 7) % 1, 1 - value, 1));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Smoothstep for t from 0 to 1: it keeps 0 and 1 and is flat at both, which hides the cell
    /// borders that a straight blend would show. 0.25 becomes about 0.16.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - (2 * t));

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        child.Transform.LocalPosition = position;
        return child;
    }

    /// <summary>
    /// Returns the renderer, not the object, so callers can set shadows; they reach the object
    /// through Owner or Transform.
    /// </summary>
    private static MeshRenderer Draw(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var sceneObject = Child(parent, name, position);
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Makes a new material per call, so each pillar can be recoloured without touching the others.
    /// </summary>
    private static Material Colored(Shader shader, Color color)
    {
        var material = new Material(shader);
        material.SetColor("_BaseColor", color);
        return material;
    }
}
