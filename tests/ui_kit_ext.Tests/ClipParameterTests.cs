using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>Clip regions reach a draw call's instance once a frame, the own panel's in screen units.</summary>
public sealed class ClipParameterTests : IDisposable
{
    private static readonly int Range0 = Shader.PropertyToID("_ClipRange0");
    private static readonly int Args0 = Shader.PropertyToID("_ClipArgs0");
    private static readonly int Range1 = Shader.PropertyToID("_ClipRange1");
    private static readonly int Args1 = Shader.PropertyToID("_ClipArgs1");
    private UiScene? scene;

    public void Dispose()
    {
        UIDrawCallClipping._root = null;
        scene?.Dispose();
    }

    private static UIDrawCall.Key Key => new(null, Texture2D.WhiteTexture, null, null);

    private UiScene Scene(int width = 1280, int height = 720)
    {
        UIDrawCallClipping._root = null;
        scene = new UiScene(width, height);
        return scene;
    }

    private static UIPanel Clip(UIPanel panel, Vector4 region, Vector2 softness)
    {
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = region;
        panel.clipSoftness = softness;
        return panel;
    }

    private static UIPanel Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o.AddComponent<UIPanel>();
    }

    private static Material Render(UIDrawCallMaterial holder, UIPanel panel)
    {
        UIDrawCallClipping.OnWillRender(holder, panel, Key, null, null, null);
        return holder.dynamicMaterial!;
    }

    [Theory]
    // Screen height, half width in UI units, softness x: the half size is scaled by screen height / 720.
    [InlineData(720, 300f, 4f, 1f, 75f)]
    [InlineData(1440, 300f, 4f, 2f, 150f)]
    [InlineData(1440, 300f, 0f, 2f, 1000f)]
    public void The_own_panels_region_is_scaled_by_the_root_and_passed_as_centre_and_inverse_half_size(int height, float halfWidth, float soft, float rootScale, float sharpnessX)
    {
        var s = Scene(height * 16 / 9, height);
        Clip(s.Panel, new Vector4(10, -20, halfWidth * 2, 100), new Vector2(soft, soft));
        var holder = new UIDrawCallMaterial();

        var mat = Render(holder, s.Panel);

        Assert.Equal(rootScale, holder.rootScale, 4);
        var range = mat.GetVector(Range0);
        Assert.Equal(10 * rootScale, range.X, 3);
        Assert.Equal(-20 * rootScale, range.Y, 3);
        Assert.Equal(1f / (halfWidth * rootScale), range.Z, 6);
        Assert.Equal(1f / (50 * rootScale), range.W, 6);
        var args = mat.GetVector(Args0);
        Assert.Equal(sharpnessX, args.X, 3);
        Assert.Equal(new Vector2(0, 1), new Vector2(args.Z, args.W));
    }

    [Fact]
    public void A_moved_and_rotated_own_panel_passes_its_screen_centre_and_rotation()
    {
        var s = Scene();
        var panel = Clip(Child(s.Root, "moved"), new Vector4(100, 0, 200, 200), Vector2.Zero);
        panel.Owner.Transform.Position = new Vector3(0.5f, 0.25f, 0);
        panel.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var mat = Render(new UIDrawCallMaterial(), panel);

        var range = mat.GetVector(Range0);
        // (100, 0) turned by 90 degrees is (0, 100), then moved by the position times half the screen height.
        Assert.Equal(0 + (0.5f * 360), range.X, 2);
        Assert.Equal(100 + (0.25f * 360), range.Y, 2);
        var args = mat.GetVector(Args0);
        Assert.Equal(-1f, args.Z, 4);
        Assert.Equal(0f, args.W, 4);
    }

    [Fact]
    public void Clones_sharing_an_instance_write_it_once_a_frame()
    {
        var s = Scene();
        Clip(s.Panel, new Vector4(0, 0, 200, 200), Vector2.Zero);
        var first = new UIDrawCallMaterial();
        var clone = new UIDrawCallMaterial();
        first.UpdateMaterials(s.Panel, Key, null);
        clone.ShareFrom(first, s.Panel.clipCount);
        var mat = Render(first, s.Panel);
        var written = mat.GetVector(Range0);
        var marker = new Vector4(7, 7, 7, 7);
        mat.SetVector(Range0, marker);

        Render(clone, s.Panel);
        Assert.Equal(marker, mat.GetVector(Range0));
        Assert.Equal(Time.FrameCount, first.instance!.frameCount);

        s.Frame();
        Render(clone, s.Panel);
        Assert.Equal(written, mat.GetVector(Range0));
    }

    [Fact]
    public void A_parent_panel_turned_by_ninety_degrees_has_its_clip_offset_turned_back_before_it_is_subtracted()
    {
        var s = Scene();
        var outer = Clip(Child(s.Root, "outer"), new Vector4(0, 0, 400, 400), Vector2.Zero);
        outer.clipOffset = new Vector2(10, 0);
        outer.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var inner = Clip(Child(outer.Owner, "inner"), new Vector4(0, 0, 100, 100), Vector2.Zero);
        inner.Owner.Transform.Rotation = Quaternion.Identity;

        var mat = Render(new UIDrawCallMaterial(), inner);

        // The outer region's centre is its offset (10, 0); the offset turned by -90 degrees is (0, -10).
        var range = mat.GetVector(Range1);
        Assert.Equal(-(10 - 0) / 200f, range.X, 4);
        Assert.Equal(-(0 + 10) / 200f, range.Y, 4);
        var args = mat.GetVector(Args1);
        Assert.Equal(MathF.Sin(90 * (-MathF.PI / 180f)), args.Z, 4);
    }

    [Fact]
    public void Regions_beyond_the_fourth_clipping_panel_are_not_written()
    {
        var s = Scene();
        var panel = Clip(s.Panel, new Vector4(0, 0, 1000, 1000), Vector2.Zero);
        for (int i = 0; i < 4; i++)
            panel = Clip(Child(panel.Owner, "p" + i), new Vector4(0, 0, 900 - (i * 100), 900), Vector2.Zero);
        var holder = new UIDrawCallMaterial();
        holder.UpdateMaterials(panel, Key, null);
        var mat = holder.dynamicMaterial!;
        var probe = new Material(mat.Shader);
        int probeProperties = probe.Properties.Count;

        Render(holder, panel);
        UIDrawCallClipping.SetClipping(probe, 4, new Vector4(1, 1, 1, 1), Vector2.One, 0f);

        Assert.Equal(5, panel.clipCount);
        foreach (string name in new[] { "_ClipRange0", "_ClipRange1", "_ClipRange2", "_ClipRange4" })
            Assert.NotEqual(Vector4.Zero, mat.GetVector(name));
        Assert.Equal(Vector4.Zero, mat.GetVector("_ClipRange3"));
        Assert.Equal(probeProperties, probe.Properties.Count);
    }

    [Fact]
    public void Without_a_root_the_last_root_scale_is_kept()
    {
        var s = Scene(2560, 1440);
        var loose = Clip(new SceneObject("loose").AddComponent<UIPanel>(), new Vector4(0, 0, 100, 100), Vector2.Zero);
        var holder = new UIDrawCallMaterial { rootScale = 1.5f };

        Render(holder, loose);

        Assert.Equal(1.5f, holder.rootScale);
        Assert.Equal(1f / (50 * 1.5f), holder.dynamicMaterial!.GetVector(Range0).Z, 6);
        Assert.NotNull(s);
    }
}
