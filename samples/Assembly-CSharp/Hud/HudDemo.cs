/*
 * Build makes the cubes and their plates and pairs them up in _units, which Update then walks each
 * frame. Update places a cube on its circle from the time alone, projects a point above it through
 * the main camera and moves the plate to that spot in UI units. Every 1.5 seconds or so it also
 * changes the width of one bar, which is the only record of a unit's health.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace SampleGame.Hud;

/// <summary>
/// Name plates and health bars over three dozen small cubes circling the demo ground. The plates'
/// panel hangs under "Hud3DRoot", so while the cubes only move, the HUD vertex worker patches the
/// plates' vertices on its thread; a health change now and then rebuilds the panel once.
/// </summary>
internal sealed class HudDemo : Component
{
    /// <summary>
    /// Serves both as the UI root's height and in Update's conversion from pixels; the two must
    /// agree or the plates drift off their cubes.
    /// </summary>
    private const int DesignHeight = 720;
    private const int Units = 36;
    private const int BarWidth = 60;

    /// <summary>
    /// Must not be empty when Update runs, since it takes an index modulo the count.
    /// </summary>
    private readonly List<Unit> _units = [];
    /// <summary>
    /// Starts at zero, so the first Update with a usable camera already changes a bar.
    /// </summary>
    private float _nextHit;

    public static SceneObject Build()
    {
        HUDVertHelper.sIsOpen = true;
        HUDVertHelper.Init();
        int layer = LayerMask.NameToLayer("UI");
        var root = new SceneObject("HudDemo", active: false) { Layer = layer };
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.manualWidth = 1280;
        uiRoot.manualHeight = DesignHeight;
        root.AddComponent<UIPanel>().depth = 15;
        var hudRoot = Child(UIPanel.HudRootName, root);
        var panelObject = Child("NamePlates", hudRoot);
        panelObject.AddComponent<UIPanel>().depth = 16;

        var demo = root.AddComponent<HudDemo>();
        var unlit = Shader.Find(BuiltinShaders.Unlit) ?? throw new InvalidOperationException($"Shader not found: {BuiltinShaders.Unlit}");
        var cube = Meshes.Cube();
        for (int i = 0; i < Units; i++)
        {
            // Made directly and not through Child, which would hand on the UI layer that
            // RenderDemoScene's main camera leaves out.
            var body = new SceneObject("Unit " + (i + 1));
            body.SetParent(root);
            body.Transform.LocalScale = new Vector3(0.3f);
            body.AddComponent<MeshFilter>().SharedMesh = cube;
            var material = new Material(unlit);
            material.SetColor("_BaseColor", Hue(i / (float)Units));
            body.AddComponent<MeshRenderer>().SharedMaterial = material;

            var plate = Child("plate " + (i + 1), panelObject);
            var back = Widget<UITexture>("bar back", plate, 0, new Vector3(0, -10, 0));
            back.SetTexture(Texture2D.WhiteTexture);
            back.color = new Color(0.1f, 0.1f, 0.1f, 0.85f);
            back.width = BarWidth + 4;
            back.height = 10;
            var fill = Widget<UITexture>("bar fill", plate, 1, new Vector3(-BarWidth / 2f, -10, 0));
            fill.SetTexture(Texture2D.WhiteTexture);
            // The position is the bar's left end, so a narrower fill shrinks from the right.
            fill.pivot = UIWidget.Pivot.Left;
            fill.color = new Color(0.2f, 0.85f, 0.3f);
            fill.width = BarWidth;
            fill.height = 6;
            var name = Widget<UILabel>("name", plate, 2, new Vector3(0, 6, 0));
            name.fontSize = 14;
            name.text = "Unit " + (i + 1);
            // Six radii from 1.5 to 5 and five speeds from 0.25 to 0.57 repeat as a pair after 30
            // units; the phase keeps such units apart on their shared circle. For i = 7 the radius
            // is 2.2, the phase 16.8 and the speed 0.41.
            demo._units.Add(new Unit(body.Transform, plate.Transform, fill, 1.5f + (i % 6 * 0.7f), i * 2.4f, 0.25f + (i % 5 * 0.08f)));
        }

        root.SetActive(true);
        UICamera.AddTo(uiRoot, advanced3D: false);
        return root;
    }

    protected override void Update()
    {
        if (Camera.Main is not { } camera || camera.PixelHeight <= 0)
            return;
        float t = Time.TimeSinceStart;
        // UI units per pixel, with the origin at the screen's centre. On a 1920 by 1080 view this
        // is 2/3, so pixel x = 1500 becomes (1500 - 960) * 2/3 = 360.
        float toUi = DesignHeight / (float)camera.PixelHeight;
        foreach (var unit in _units)
        {
            float angle = unit.Phase + (t * unit.Speed);
            unit.Body.Position = new Vector3(MathF.Cos(angle) * unit.Radius, 0.3f, MathF.Sin(angle) * unit.Radius);
            var screen = camera.WorldToScreenPoint(unit.Body.Position + new Vector3(0, 0.45f, 0));
            // Behind the camera a plate has no place on the screen: it is parked out of sight.
            unit.Plate.LocalPosition = screen.Z > 0
                ? new Vector3(MathF.Round((screen.X - (camera.PixelWidth / 2f)) * toUi), MathF.Round((screen.Y - (camera.PixelHeight / 2f)) * toUi), 0)
                : new Vector3(0, 10 * DesignHeight, 0);
        }

        if (t < _nextHit)
            return;
        // Now and then a unit is hit or healed: its bar changes size, which rebuilds the panel once.
        _nextHit = t + 1.5f;
        // At t = 10 this picks 70 % 36 = 34.
        var hit = _units[(int)(t * 7) % _units.Count];
        // The width runs 60, 45, 30, 15 and back to 60: 15 is not above 20, so the bar refills and
        // never reaches zero.
        hit.Fill.width = hit.Fill.width > BarWidth / 3 ? hit.Fill.width - (BarWidth / 4) : BarWidth;
    }

    /// <summary>
    /// Clamped ramps round the colour wheel: 0 gives red, 1/3 green, 2/3 blue, and 1 would be red
    /// again, which Build's i / 36 stays below.
    /// </summary>
    private static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return new Color(r, g, b);
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name) { Layer = parent.Layer };
        child.SetParent(parent);
        return child;
    }

    /// <summary>
    /// A higher depth draws over a lower one in the same panel, so a plate stacks back, fill, name.
    /// </summary>
    private static T Widget<T>(string name, SceneObject parent, int depth, Vector3 position)
        where T : UIWidget, new()
    {
        var sceneObject = Child(name, parent);
        sceneObject.Transform.LocalPosition = position;
        var widget = sceneObject.AddComponent<T>();
        widget.depth = depth;
        return widget;
    }

    private sealed record Unit(Transform Body, Transform Plate, UITexture Fill, float Radius, float Phase, float Speed);
}
