/*
 * Shows a moving particle glow that a UI panel clips. Build nests a soft-clipped panel in an outer
 * one, fills it with a backdrop and adds the effect, all while the root is inactive. Update then
 * moves the effect each frame and passes it the panel's current corners, because the effect is
 * told its clip rectangle explicitly through SetClipper.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace SampleGame.UI;

/// <summary>
/// A UI particle effect inside a soft-clipped panel on the right: a glow that sorts in front of
/// the panel's backdrop and drifts across the panel's edge, where its clip rectangle cuts it off.
/// </summary>
internal sealed class UIEffectDemo : Component
{
    private const int DesignWidth = 1280;
    private const int DesignHeight = 720;
    /// <summary>
    /// Centre x and y, then width and height: (420, -100, 360, 180) spans x 240 to 600 and y -190
    /// to -10. The backdrop and the glow are placed from the same values.
    /// </summary>
    private static readonly Vector4 ClipRegion = new((DesignWidth / 2f) - 220, (-DesignHeight / 2f) + 260, 360, 180);

    private UIPanel? _panel;
    private UIEffect? _effect;

    public static SceneObject Build()
    {
        int layer = LayerMask.NameToLayer("UI");
        var root = new SceneObject("UIEffectDemo", active: false) { Layer = layer };
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.manualWidth = DesignWidth;
        uiRoot.manualHeight = DesignHeight;
        root.AddComponent<UIPanel>().depth = 25;

        var panelObject = Child("clipped", root);
        var panel = panelObject.AddComponent<UIPanel>();
        panel.depth = 26;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = ClipRegion;
        panel.clipSoftness = new Vector2(12, 12);

        var backdrop = Child("backdrop", panelObject).AddComponent<UITexture>();
        backdrop.Owner.Transform.LocalPosition = new Vector3(ClipRegion.X, ClipRegion.Y, 0);
        backdrop.SetTexture(Texture2D.WhiteTexture);
        backdrop.color = new Color(0.08f, 0.12f, 0.22f);
        // 200 larger than the clip region each way, so the visible edge is the panel's soft clip
        // and not the backdrop's own border.
        backdrop.width = (int)ClipRegion.Z + 200;
        backdrop.height = (int)ClipRegion.W + 200;

        var effectObject = Child("glow effect", panelObject);
        effectObject.Transform.LocalPosition = new Vector3(ClipRegion.X, ClipRegion.Y, 0);
        // The particles sit below the object that carries UIEffect, so moving that one object in
        // Update carries them along.
        var sparks = Child("sparks", effectObject);
        var system = sparks.AddComponent<ParticleSystem>();
        system.StartSize = MinMaxValue.Of(140f);
        system.ColorOverLifetimeEnabled = true;
        var renderer = sparks.AddComponent<ParticleSystemRenderer>();
        renderer.ParticleMesh = Quad(140f);
        // The shader has to be present: the null-forgiving operator only silences the compiler, it
        // does not check.
        renderer.SharedMaterial = new Material(Shader.Find("UI/Effect Glow")!) { Name = "glow" };
        var effect = effectObject.AddComponent<UIEffect>();
        effect.widgetInFrontOfMe = backdrop;

        var demo = root.AddComponent<UIEffectDemo>();
        demo._panel = panel;
        demo._effect = effect;
        root.SetActive(true);
        UICamera.AddTo(uiRoot, advanced3D: false);
        return root;
    }

    protected override void Update()
    {
        if (_panel is null || _effect is null)
            return;
        // Drifts between the panel's side edges, where half of it is cut off.
        float x = ClipRegion.X + (ClipRegion.Z * 0.5f * MathF.Sin(Time.TimeSinceStart * 1.6f));
        // Swings x between 240 and 600, that is 420 plus or minus 180, about every 3.9 seconds.
        _effect.Owner.Transform.LocalPosition = new Vector3(x, ClipRegion.Y, 0);
        // Read anew each frame, so the rectangle follows the panel when its root is rescaled.
        // Corners 0 and 2 are diagonal opposites and give the two ends of the rectangle.
        var corners = _panel.worldCorners;
        _effect.SetClipper(new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name) { Layer = parent.Layer };
        child.SetParent(parent);
        return child;
    }

    private static Mesh Quad(float size)
    {
        // Centres the quad on its origin: a size of 140 puts the corners at plus and minus 70. The
        // two triangles share the diagonal from vertex 0 to vertex 2.
        float h = size / 2f;
        var mesh = new Mesh { Name = "glow quad" };
        mesh.SetVertices([new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)]);
        mesh.SetUVs(0, [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.RecalculateBounds();
        return mesh;
    }
}
