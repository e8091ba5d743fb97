/*
 * Puts together the ground, props, light, cameras and volume under a root that is active from the
 * start. The layers split the drawing: the main camera leaves out the marker's layer and the UI,
 * and the overlay camera, stacked on the main one, draws the marker's layer alone. Other scenes
 * build on this one, as the boat's orbit and the name plates both go through the main camera, so
 * it has to exist before they can use it.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderDemo;

/// <summary>
/// A small scene that shows the render layer at work: a lit box casting a shadow on the ground, a
/// see-through pane, an overlay camera drawing a marker on top, and a vignette from a global volume.
/// </summary>
public static class RenderDemoScene
{
    // Not the UI layer (5), which the UI kit's cameras draw.
    private const int OverlayLayer = 8;

    /// <summary>Builds the scene under a root object named "RenderDemo" and returns the root.</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("RenderDemo");
        var lit = Shader.Find(BuiltinShaders.Lit) ?? throw new InvalidOperationException($"Shader not found: {BuiltinShaders.Lit}");
        var transparent = Shader.Find(BuiltinShaders.Transparent) ?? throw new InvalidOperationException($"Shader not found: {BuiltinShaders.Transparent}");
        var unlit = Shader.Find(BuiltinShaders.Unlit) ?? throw new InvalidOperationException($"Shader not found: {BuiltinShaders.Unlit}");

        var sun = Child(root, "Sun", Vector3.Zero).AddComponent<Light>();
        sun.CastsShadows = true;
        sun.ShadowStrength = 0.8f;
        // The yaw of 150 ties in with ExtraPassesScene: its sun disc at x = -20, z = 26.6 lies 30
        // degrees left of +Z as seen from the main camera at z = -8, which is where this light
        // comes from. Turning the light means moving the disc.
        sun.Owner.Transform.Rotation = Rotations.Euler(50, 150, 0);

        var ground = Draw(root, "Ground", Meshes.Plane(12), Colored(lit, new Color(0.7f, 0.7f, 0.7f)), Vector3.Zero);
        ground.CastShadows = false;
        var box = Draw(root, "Box", Meshes.Cube(), Colored(lit, new Color(0.9f, 0.45f, 0.1f)), new Vector3(0, 1, 0));
        // Two units high round a centre at y = 1, so the box stands on the ground at y = 0.
        box.Transform.LocalScale = new Vector3(1.5f, 2, 1.5f);
        box.Transform.LocalRotation = Rotations.Euler(0, 25, 0);
        // Stands between the main camera and the box, so part of the box shows through it.
        var pane = Draw(root, "Pane", Meshes.Cube(), Colored(transparent, new Color(0.2f, 0.5f, 1f, 0.45f)), new Vector3(-1.5f, 1, -2));
        pane.Transform.LocalScale = new Vector3(2, 2, 0.1f);
        // Sits at the origin, sunk into the box and the ground; it shows whole only because the
        // overlay camera draws neither of them.
        var marker = Draw(root, "OverlayMarker", Meshes.Cube(), Colored(unlit, new Color(1f, 0.85f, 0.1f)), new Vector3(0, 0, 0));
        marker.Owner.Layer = OverlayLayer;
        marker.Transform.LocalRotation = Rotations.Euler(30, 45, 0);

        var main = Child(root, "Main Camera", new Vector3(0, 4, -8)).AddComponent<Camera>();
        main.Owner.Tag = "MainCamera";
        main.Owner.Transform.LookAt(new Vector3(0, 0.8f, 0));
        // Clears bit 8 and the UI bit from the full mask, so the marker and the UI are left to
        // their own cameras.
        main.CullingMask = LayerMask.Everything & ~(1 << OverlayLayer) & ~LayerMask.GetMask("UI");
        main.RenderPostProcessing = true;
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0.25f, 0.35f, 0.5f, 1);

        // Left unrotated, it looks along +Z with the marker 2.2 to the left, 1.2 below and 6
        // ahead, so the marker appears at the lower left.
        var overlay = Child(root, "Overlay Camera", new Vector3(2.2f, 1.2f, -6)).AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << OverlayLayer;
        overlay.FieldOfView = 40;
        // An overlay camera draws only as part of a base camera's stack; without this the marker
        // would not appear.
        main.Stack.Add(overlay);

        var profile = new VolumeProfile();
        var vignette = profile.Add<Vignette>();
        vignette.Intensity.Override(0.45f);
        vignette.Smoothness.Override(0.5f);
        Child(root, "Post-processing Volume", Vector3.Zero).AddComponent<Volume>().Profile = profile;
        return root;
    }

    private static SceneObject Child(SceneObject root, string name, Vector3 position)
    {
        var child = new SceneObject(name);
        child.SetParent(root);
        child.Transform.LocalPosition = position;
        return child;
    }

    /// <summary>
    /// Returns the renderer so that the caller can go on to set shadows, layer, scale and rotation.
    /// </summary>
    private static MeshRenderer Draw(SceneObject root, string name, Mesh mesh, Material material, Vector3 position)
    {
        var sceneObject = Child(root, name, position);
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Material Colored(Shader shader, Color color)
    {
        var material = new Material(shader);
        material.SetColor("_BaseColor", color);
        return material;
    }
}
