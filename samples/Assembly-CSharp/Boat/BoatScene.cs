/*
 * Builds the boat under an inactive root and activates it only at the end, once the hull, floats,
 * route, effects and display hold their settings. The hull carries the physics and the components
 * that drive it: the route follower holds the waypoints, and BoatSteering shifts that same
 * follower's target. GameApp builds RenderDemoScene first, whose main camera then gets the orbit.
 * It later finds the hull and the cabin by their object names, so those names must stay in step
 * with it.
 */
using System.Numerics;
using KespOcean;
using Platform;
using Platform.Rendering;
using SampleGame.Ocean;

namespace SampleGame.Boat;

/// <summary>
/// A boat floating on the ocean on buoyant spheres, driven round the island along a route the
/// player bends with the keys, the main camera orbiting it on the mouse, and the frame time shown
/// in the corner.
/// </summary>
public static class BoatScene
{
    private const float RouteRadius = 26f;
    /// <summary>
    /// Waypoints lie 30 degrees apart. The wobble in BuildBoat runs through three periods a lap, so
    /// they sample it at 0, 90, 180 and 270 degrees and their radii repeat 26, 30, 26, 22; with six
    /// waypoints each sample would fall on zero and the wobble would vanish.
    /// </summary>
    private const int RouteWaypoints = 12;

    /// <summary>Builds the boat on the ocean and the frame-time display under a root named "Boat" and returns the root.</summary>
    public static SceneObject Build(SceneObject ocean)
    {
        ArgumentNullException.ThrowIfNull(ocean);
        var root = new SceneObject("Boat", active: false);
        var boat = BuildBoat(root);
        BoatEffects.Attach(root, boat, ocean);
        OceanSunShafts.Attach(root);
        OrbitMainCamera(boat);
        BuildFrameTimeDisplay(root);
        root.SetActive(true);
        return root;
    }

    private static SceneObject BuildBoat(SceneObject root)
    {
        var lit = Shader.Find(BuiltinShaders.Lit) ?? throw new InvalidOperationException($"Shader not found: {BuiltinShaders.Lit}");
        var boat = Child(root, "Boat Hull", new Vector3(RouteRadius, OceanScene.WaterHeight + 0.5f, 0));
        // Faces +Z, the way the route leaves its first waypoint, which lies straight below the
        // hull's starting point.
        boat.Transform.Rotation = Rotations.LookRotation(new Vector3(0, 0, 1));
        Draw(boat, "Hull", new Vector3(0, 0, 0), new Vector3(1.8f, 0.7f, 4.2f), Colored(lit, new Color(0.85f, 0.85f, 0.8f)));
        // A touch wider and longer than the hull, so the side faces do not coincide and flicker.
        Draw(boat, "Deck Stripe", new Vector3(0, 0.36f, 0), new Vector3(1.82f, 0.06f, 4.22f), Colored(lit, new Color(0.7f, 0.15f, 0.1f)));
        Draw(boat, "Cabin", new Vector3(0, 0.75f, -0.5f), new Vector3(1.2f, 0.8f, 1.6f), Colored(lit, new Color(0.2f, 0.35f, 0.6f)));

        var body = boat.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.Drag = 0.6f;
        body.AngularDrag = 1.5f;
        body.InertiaTensor = new Vector3(1.2f, 1.2f, 0.6f);
        // Three floats a side, mirrored about the hull's centre so that their lift does not tip it
        // one way.
        foreach (var corner in (Vector3[])[new(-0.7f, -0.2f, 1.6f), new(0.7f, -0.2f, 1.6f), new(-0.7f, -0.2f, -1.6f), new(0.7f, -0.2f, -1.6f), new(-0.7f, -0.2f, 0), new(0.7f, -0.2f, 0)])
        {
            var part = Child(boat, "Float", corner).AddComponent<FBuoyancyPart>();
            part.radius = 0.55f;
            part.stickyness = 1.5f;
            part.slope = 1f;
            part.drag = 0.4f;
        }

        var buoyancy = boat.AddComponent<FBuoyancyBody>();
        buoyancy.maxAngularVelocity = 0.9f;

        var follower = boat.AddComponent<WaypointRouteFollower>();
        follower.LeadDistance = 9f;
        for (int i = 0; i < RouteWaypoints; i++)
        {
            float angle = i * MathF.Tau / RouteWaypoints;
            // A slightly wobbly circle round the island, anticlockwise seen from above.
            float radius = RouteRadius + (4f * MathF.Sin(angle * 3));
            follower.Waypoints.Add(new Vector3(MathF.Cos(angle) * radius, OceanScene.WaterHeight, MathF.Sin(angle) * radius));
        }

        var controller = boat.AddComponent<Controller>();
        controller.engineForce = 7f;
        controller.engineTorque = 2.5f;
        boat.AddComponent<BoatSteering>().follower = follower;
        return boat;
    }

    private static void OrbitMainCamera(SceneObject boat)
    {
        // Without a main camera the boat is still built, only without the orbit.
        if (Camera.Main is not { } camera)
            return;
        var orbit = camera.Owner.AddComponent<MouseOrbit>();
        orbit.target = boat.Transform;
        orbit.distance = 14f;
        orbit.maxDis = 40f;
        orbit.rot = Rotations.Euler(10, -20, 0);
    }

    private static void BuildFrameTimeDisplay(SceneObject root)
    {
        const int designWidth = 1280;
        const int designHeight = 720;
        int uiLayer = LayerMask.NameToLayer("UI");
        var display = Child(root, "Frame Time", Vector3.Zero);
        display.Layer = uiLayer;
        var uiRoot = display.AddComponent<UIRoot>();
        uiRoot.manualWidth = designWidth;
        uiRoot.manualHeight = designHeight;
        display.AddComponent<UIPanel>().depth = 30;
        // Top right, below the banner: the left side holds the UI demo.
        var labelObject = Child(display, "Frame Time Label", new Vector3((designWidth / 2f) - 16, (designHeight / 2f) - 104, 0));
        labelObject.Layer = uiLayer;
        var label = labelObject.AddComponent<UILabel>();
        // With this pivot the position, (624, 256) from the centre, is the text's top right
        // corner, so a longer text grows leftwards and keeps its 16 unit margin.
        label.pivot = UIWidget.Pivot.TopRight;
        label.fontSize = 22;
        label.color = new Color(1f, 1f, 0.85f);
        label.text = FPSDisplay.Format(1f / 60f);
        // The adapter gets its label before FPSDisplay joins it on the object; while the label is
        // null, LabelText drops what is written to it.
        labelObject.AddComponent<LabelText>().label = label;
        labelObject.AddComponent<FPSDisplay>();
        UICamera.AddTo(uiRoot, advanced3D: false);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>
    /// The scale goes on the part, not on the parent, so the floats under the unscaled hull are not
    /// stretched.
    /// </summary>
    private static void Draw(SceneObject parent, string name, Vector3 localPosition, Vector3 scale, Material material)
    {
        var part = Child(parent, name, localPosition);
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().SharedMesh = Meshes.Cube();
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Makes a new material per call, so tinting one part leaves the others alone.
    /// </summary>
    private static Material Colored(Shader shader, Color color)
    {
        var material = new Material(shader);
        material.SetColor("_BaseColor", color);
        return material;
    }
}
