/*
 * Checks the numbers that UIDrawCallClipping writes into a draw call's material for the clip
 * regions of its panel and the panels above it. Most tests set up panels with Clip and Child, then
 * call Render, which runs the clipping step directly on a UIDrawCallMaterial without a camera; a
 * few run whole frames to cover drawing, sharing and visibility. A region is written once a frame
 * for each material instance, so tests that expect new values must advance the frame first. The
 * clipping code keeps its root in a static field, which is cleared before each scene and after
 * each test.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>Clip regions reach a draw call's instance once a frame, the own panel's in screen units.</summary>
public sealed class ClipParameterTests : IDisposable
{
    /// <summary>
    /// The property ids pair a range (centre and inverse half size) with its args (sharpness in X
    /// and Y, sine and cosine of the turn in Z and W). Index 0 belongs to the draw call's own
    /// panel, index 1 to the nearest clipping panel above it.
    /// </summary>
    private static readonly int Range0 = Shader.PropertyToID("_ClipRange0");
    private static readonly int Args0 = Shader.PropertyToID("_ClipArgs0");
    private static readonly int Range1 = Shader.PropertyToID("_ClipRange1");
    private static readonly int Args1 = Shader.PropertyToID("_ClipArgs1");
    private UiScene? scene;

    /// <summary>
    /// Clears the static root first so that the next test cannot pick up one from a disposed scene.
    /// The scene is null when a test failed before creating it.
    /// </summary>
    public void Dispose()
    {
        UIDrawCallClipping._root = null;
        scene?.Dispose();
    }

    /// <summary>
    /// Only the texture is set; every read builds a new key with the same contents.
    /// </summary>
    private static UIDrawCall.Key Key => new(null, Texture2D.WhiteTexture, null, null);

    /// <summary>
    /// Resets the cached root so that the clipping code looks it up again in the new scene, whose
    /// height decides the root scale.
    /// </summary>
    private UiScene Scene(int width = 1280, int height = 720)
    {
        UIDrawCallClipping._root = null;
        scene = new UiScene(width, height);
        return scene;
    }

    /// <summary>
    /// The region holds the centre in X and Y and the full width and height in Z and W, so the
    /// expected values below use half of Z and W.
    /// </summary>
    private static UIPanel Clip(UIPanel panel, Vector4 region, Vector2 softness)
    {
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = region;
        panel.clipSoftness = softness;
        return panel;
    }

    private static UIPanel Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name) { Layer = 5 };
        o.SetParent(parent);
        return o.AddComponent<UIPanel>();
    }

    /// <summary>
    /// Runs the clipping step as if the draw call were about to be drawn. It also creates the
    /// material when the holder has none yet, so a new holder may be passed in.
    /// </summary>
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
        // The width follows at 16:9, for example 1440 * 16 / 9 = 2560; multiplying before dividing
        // keeps the integer result exact.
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
        // Sharpness is the scaled half width over the unscaled softness: 300 / 4 = 75 at scale 1
        // and 600 / 4 = 150 at scale 2. A softness of 0 gives 1000 instead of a division by zero.
        Assert.Equal(sharpnessX, args.X, 3);
        // A panel that is not turned passes sine 0 and cosine 1.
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
        // The turn is passed negated: the sine and cosine of -90 degrees are -1 and 0.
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
        // The first holder must own an instance before the clone can share it.
        first.UpdateMaterials(s.Panel, Key, null);
        clone.ShareFrom(first, s.Panel.clipCount);
        var mat = Render(first, s.Panel);
        var written = mat.GetVector(Range0);
        var marker = new Vector4(7, 7, 7, 7);
        // The marker replaces the written region, so any further write to the shared material
        // becomes visible.
        mat.SetVector(Range0, marker);

        Render(clone, s.Panel);
        Assert.Equal(marker, mat.GetVector(Range0));
        Assert.Equal(Time.FrameCount, first.instance!.frameCount);

        // A new frame number lifts the once-a-frame guard, and the clone's write then brings back
        // the original values.
        s.Frame();
        Render(clone, s.Panel);
        Assert.Equal(written, mat.GetVector(Range0));
    }

    [Fact]
    public void Drawn_draw_calls_sharing_an_instance_write_its_clip_once_a_frame_and_another_instance_its_own()
    {
        var s = Scene();
        // HUD draw calls of one panel with one texture and depth share the cache's instance; they sit on the default layer.
        s.Camera.cachedCamera.CullingMask |= 1 << LayerMask.NameToLayer(UIDrawCall.HudLayerName);
        var shared = Clip(Child(s.Root, "shared"), new Vector4(0, 0, 200, 100), Vector2.Zero);
        var alone = Clip(Child(s.Root, "alone"), new Vector4(0, 0, 300, 300), Vector2.Zero);
        // Two widgets go to the first panel and one to the second. At 50 units wide, placed at -30
        // and 30, the pair leaves a gap of 10 and stays inside the region's half width of 100.
        foreach (var (panel, x) in new[] { (shared, -30f), (shared, 30f), (alone, 0f) })
        {
            var o = new SceneObject("w") { Layer = 5, Tag = VurnAgent.OptimizationHud };
            o.SetParent(panel.Owner);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            var widget = o.AddComponent<UITexture>();
            widget.SetTexture(Texture2D.WhiteTexture);
            widget.width = widget.height = 50;
            // Dynamic widgets are not merged, so the two in the shared panel get a draw call each.
            widget.batch = UIDrawCallBatch.Dynamic;
        }

        try
        {
            // The first frame builds the draw calls; the callback is hooked only afterwards, so it
            // counts the draws of the next frame alone.
            s.Frame();
            var drawCalls = shared.drawCalls;
            Assert.Equal(2, drawCalls.Count);
            Assert.Same(drawCalls[0].materialInstance, drawCalls[1].materialInstance);
            // The second draw call to be drawn widens the region: it must not write it again this frame.
            int calls = 0;
            shared.onRender = _ =>
            {
                if (++calls == 2)
                    shared.baseClipRegion = new Vector4(0, 0, 400, 100);
            };
            var draws = s.Frame();

            Assert.Equal(2, calls);
            var mat = drawCalls[0].dynamicMaterial!;
            Assert.Equal(2, draws.Count(d => ReferenceEquals(d.Material, mat)));
            // Still the old half width of 100, although the region was 400 wide by the time of the
            // second draw.
            Assert.Equal(1f / 100, mat.GetVector(Range0).Z, 6);
            Assert.Equal(1f / 150, alone.drawCalls.Single().dynamicMaterial!.GetVector(Range0).Z, 6);

            // The counter is past 2 by now, so the callback changes nothing more and the widened
            // region, half width 200, is written.
            s.Frame();
            Assert.Equal(1f / 200, mat.GetVector(Range0).Z, 6);
        }
        finally
        {
            // The cache holds a reference of its own to the HUD material, so it must be emptied
            // here or the instance would outlive this test.
            HUDMaterialCache.Release();
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_parent_panels_region_is_written_where_it_shows_relative_to_the_own_panel_clip_offset_included(float outerTurn)
    {
        var s = Scene();
        var outer = Clip(Child(s.Root, "outer"), new Vector4(0, 0, 400, 400), Vector2.Zero);
        outer.clipOffset = new Vector2(10, 0);
        outer.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, outerTurn * MathF.PI / 180f);
        var inner = Clip(Child(outer.Owner, "inner"), new Vector4(0, 0, 100, 100), Vector2.Zero);
        inner.Owner.Transform.LocalPosition = new Vector3(30, 20, 0);
        // Sets the world rotation, so the inner panel stays upright while its parent is turned and
        // only the relative turn remains.
        inner.Owner.Transform.Rotation = Quaternion.Identity;

        var mat = Render(new UIDrawCallMaterial(), inner);

        // The outer region's centre (its offset, 10, 0) less the inner panel's place (30, 20) in the
        // outer panel, over the half size 200; the turn takes the inner panel's axes into the outer's.
        var range = mat.GetVector(Range1);
        // Unlike the own panel's range, a parent's centre is passed negated and already divided by
        // the half size: both X and Y come to 0.1 here.
        Assert.Equal(-(10 - 30) / 200f, range.X, 4);
        Assert.Equal(-(0 - 20) / 200f, range.Y, 4);
        Assert.Equal(1f / 200, range.Z, 6);
        var args = mat.GetVector(Args1);
        float b = outerTurn * (-MathF.PI / 180f);
        // For a quarter turn this expects sine -1 and cosine 0, for no turn 0 and 1.
        Assert.Equal(MathF.Sin(b), args.Z, 4);
        Assert.Equal(MathF.Cos(b), args.W, 4);
    }

    [Fact]
    public void Regions_beyond_the_fourth_clipping_panel_are_not_written()
    {
        var s = Scene();
        var panel = Clip(s.Panel, new Vector4(0, 0, 1000, 1000), Vector2.Zero);
        // Five nested clipping panels, 1000, 900, 800, 700 and 600 wide. The innermost is the own
        // panel at index 0, which leaves the 1000 wide one at index 4.
        for (int i = 0; i < 4; i++)
            panel = Clip(Child(panel.Owner, "p" + i), new Vector4(0, 0, 900 - (i * 100), 900), Vector2.Zero);
        var holder = new UIDrawCallMaterial();
        holder.UpdateMaterials(panel, Key, null);
        var mat = holder.dynamicMaterial!;
        // A fresh material of the same shader shows whether index 4 adds any property at all.
        var probe = new Material(mat.Shader);
        int probeProperties = probe.Properties.Count;

        Render(holder, panel);
        UIDrawCallClipping.SetClipping(probe, 4, new Vector4(1, 1, 1, 1), Vector2.One, 0f);

        Assert.Equal(5, panel.clipCount);
        // The four regions that are written use the names ending in 0, 1, 2 and 4; the name ending
        // in 3 stays at zero.
        foreach (string name in new[] { "_ClipRange0", "_ClipRange1", "_ClipRange2", "_ClipRange4" })
            Assert.NotEqual(Vector4.Zero, mat.GetVector(name));
        Assert.Equal(Vector4.Zero, mat.GetVector("_ClipRange3"));
        Assert.Equal(probeProperties, probe.Properties.Count);
    }

    [Fact]
    public void A_draw_call_no_camera_draws_gets_its_clip_only_when_the_game_refreshes_it()
    {
        var s = Scene();
        var panel = Clip(Child(s.Root, "elsewhere"), new Vector4(0, 0, 200, 100), Vector2.Zero);
        // Panel and widget stay on layer 0, which the UI camera does not draw, so the draw call is
        // built but never reaches the clipping step by itself.
        panel.Owner.Layer = 0;
        var o = new SceneObject("w");
        o.SetParent(panel.Owner);
        var widget = o.AddComponent<UITexture>();
        widget.SetTexture(Texture2D.WhiteTexture);
        widget.width = widget.height = 50;

        s.Frame();
        var dc = panel.drawCalls.Single();
        Assert.False(dc.renderer!.IsVisible);
        Assert.Equal(Vector4.Zero, dc.dynamicMaterial!.GetVector(Range0));

        // Writes the clip without a camera; the region is 200 wide, hence 1 / 100.
        dc.RefreshFor3DHUD();

        Assert.Equal(1f / 100, dc.dynamicMaterial!.GetVector(Range0).Z, 6);
    }

    [Fact]
    public void A_legacy_soft_clip_shader_gets_the_kits_region_through_the_main_textures_offset_and_scale()
    {
        var s = Scene();
        // The two shaders are written to a temporary folder as files, with the slash in the name
        // replaced because it would be read as a subfolder.
        string folder = Directory.CreateTempSubdirectory("legacy-shaders").FullName;
        foreach (string name in new[] { "Legacy/Sprite", "Legacy/Sprite (SoftClip)" })
            File.WriteAllText(Path.Combine(folder, name.Replace('/', '_') + ".glsl"), LegacyShaderSource(name));
        var library = new ShaderLibrary(folder, ShaderLibrary.Default);
        // The kit looks shaders up through this static hook. The lookup tries the temporary
        // library first and falls back to the normal one.
        VurnAgent.ShaderLibs_Find_Func = name => library.Find(name) ?? Shader.Find(name);
        try
        {
            Clip(s.Panel, new Vector4(10, -20, 200, 100), new Vector2(4, 0));
            var holder = new UIDrawCallMaterial();

            // The key names the plain shader; the clipping step has to switch to its "(SoftClip)"
            // variant by itself.
            UIDrawCallClipping.OnWillRender(holder, s.Panel, new UIDrawCall.Key(null, Texture2D.WhiteTexture, library.Find("Legacy/Sprite"), null), null, null, null);

            var mat = holder.dynamicMaterial!;
            Assert.Equal("Legacy/Sprite (SoftClip)", mat.Shader.Name);
            Assert.True(holder.legacyShader);
            // Half sizes are 100 and 50, so the offset is the negated centre over them, (-0.1,
            // 0.4), and the scale is their inverse, (0.01, 0.02).
            Assert.Equal(new Vector2(-10f / 100, 20f / 50), mat.MainTextureOffset);
            Assert.Equal(new Vector2(1f / 100, 1f / 50), mat.MainTextureScale);
            // 100 / 4 = 25 across; the softness of 0 down gives the fixed 1000.
            Assert.Equal(new Vector4(25, 1000, 0, 0), mat.GetVector("_ClipSharpness"));
            Assert.Equal(Vector4.Zero, mat.GetVector(Range0));
        }
        finally
        {
            // The hook is static, so leaving it set would reach into later tests.
            VurnAgent.ShaderLibs_Find_Func = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A minimal shader that draws plain white and declares none of the clip ranges. The doubled
    /// dollar sign makes only double braces a placeholder, so the braces of the shader code stay
    /// literal.
    /// </summary>
    private static string LegacyShaderSource(string name) => $$"""
        #shader {{name}}
        #pass Forward
        #tags LightMode=Forward
        uniform sampler2D _MainTex;
        #ifdef VERTEX
        void main() { gl_Position = _MatrixVP * (OBJECT_TO_WORLD * vec4(a_Position, 1.0)); }
        #endif
        #ifdef FRAGMENT
        void main() { o_Color = vec4(1.0); }
        #endif

        """;

    [Theory]
    [InlineData(0f, 100f, 640f, 50f)]
    [InlineData(200f, 0f, 100f, 360f)]
    public void A_side_of_no_size_spans_the_screen(float width, float height, float halfWidth, float halfHeight)
    {
        // A width of 0 is replaced by the screen's 1280, half of it 640, and a height of 0 by 720,
        // half of it 360; the other side keeps its own size.
        var s = Scene();
        Clip(s.Panel, new Vector4(0, 0, width, height), Vector2.Zero);

        var range = Render(new UIDrawCallMaterial(), s.Panel).GetVector(Range0);

        Assert.Equal(1f / halfWidth, range.Z, 6);
        Assert.Equal(1f / halfHeight, range.W, 6);
    }

    [Fact]
    public void Without_a_root_the_last_root_scale_is_kept()
    {
        var s = Scene(2560, 1440);
        // The panel has no parent and so no root above it. The screen would give a scale of 2, but
        // the holder's preset 1.5 has to survive and turn the half width of 50 into 75.
        var loose = Clip(new SceneObject("loose").AddComponent<UIPanel>(), new Vector4(0, 0, 100, 100), Vector2.Zero);
        var holder = new UIDrawCallMaterial { rootScale = 1.5f };

        Render(holder, loose);

        Assert.Equal(1.5f, holder.rootScale);
        Assert.Equal(1f / (50 * 1.5f), holder.dynamicMaterial!.GetVector(Range0).Z, 6);
        Assert.NotNull(s);
    }
}
