/*
 * Renders widgets through a headless UI scene and inspects the draw calls a frame returns: their
 * bounds, order, textures, vertices and colours. The tests build widgets under the scene's root,
 * run one frame and compare the result with hand-computed pixels. Further tests cover the root's
 * scale for different screens and the movement that brings a target back into a panel's clip area.
 */
using System.Numerics;
using Platform.Rendering;
using Platform;

public sealed class PanelDrawTests
{
    [Fact]
    public void A_centred_widget_lands_in_the_screen_centre_at_the_design_scale()
    {
        using var ui = new UiScene(2560, 1440);
        var texture = ui.Add<UITexture>("picture");
        texture.SetTexture(Texture2D.WhiteTexture);
        texture.width = 100;
        texture.height = 50;

        var draw = Assert.Single(ui.Frame());

        // 2560 × 1440 is twice the 1280 × 720 design: 200 × 100 pixels around (1280, 720).
        Assert.Equal(new Vector4(1180, 670, 1380, 770), draw.Bounds);
    }

    /// <summary>
    /// With the object at the screen centre (640, 360), a top-left pivot makes the 100 × 50
    /// rectangle extend right and down to (740, 410), and a bottom-right pivot makes it extend left
    /// and up to (540, 310).
    /// </summary>
    [Theory]
    [InlineData(UIWidget.Pivot.TopLeft, 640, 360, 740, 410)]
    [InlineData(UIWidget.Pivot.BottomRight, 540, 310, 640, 360)]
    [InlineData(UIWidget.Pivot.Left, 640, 335, 740, 385)]
    public void The_pivot_is_the_point_of_the_rectangle_at_the_object_position(UIWidget.Pivot pivot, float x0, float y0, float x1, float y1)
    {
        using var ui = new UiScene();
        var texture = ui.Add<UITexture>("picture");
        texture.SetTexture(Texture2D.WhiteTexture);
        texture.width = 100;
        texture.height = 50;
        texture.pivot = pivot;

        Assert.Equal(new Vector4(x0, y0, x1, y1), Assert.Single(ui.Frame()).Bounds);
    }

    [Fact]
    public void Widgets_draw_in_ascending_depth_and_neighbours_with_one_texture_share_a_draw_call()
    {
        using var ui = new UiScene();
        // Both red widgets use the same texture instance, which is what lets them share a draw
        // call.
        var red = RedTexture();
        var a = ui.Add<UITexture>("a");
        a.SetTexture(red);
        a.depth = 5;
        var b = ui.Add<UITexture>("b");
        b.SetTexture(Texture2D.WhiteTexture);
        b.depth = 1;
        var c = ui.Add<UITexture>("c");
        c.SetTexture(red);
        c.depth = 7;

        var draws = ui.Frame();

        Assert.Equal([Texture2D.WhiteTexture, red], draws.Select(d => d.Texture));
        // Depths 5 and 7 are neighbours once the white widget at depth 1 has been drawn, so two
        // quads of four vertices end up in one call.
        Assert.Equal(8, draws[1].Verts.Length);
    }

    [Fact]
    public void Panels_draw_in_their_depth_order_and_own_the_widgets_below_them()
    {
        using var ui = new UiScene();
        var front = new SceneObject("front") { Layer = 5 };
        front.SetParent(ui.Root);
        front.AddComponent<UIPanel>().depth = 10;
        var red = RedTexture();
        var onTop = ui.Add<UITexture>("top", front);
        onTop.SetTexture(red);
        // The widget depths contradict the panel depths on purpose: -100 in the front panel still
        // draws after 100 in the root panel, so widget depth counts only within one panel.
        onTop.depth = -100;
        var below = ui.Add<UITexture>("below");
        below.SetTexture(Texture2D.WhiteTexture);
        below.depth = 100;

        Assert.Equal([Texture2D.WhiteTexture, red], ui.Frame().Select(d => d.Texture));
    }

    /// <summary>
    /// Four separate reasons for drawing nothing: zero alpha, a disabled component, an inactive
    /// object and a missing texture.
    /// </summary>
    [Fact]
    public void Hidden_widgets_draw_nothing()
    {
        using var ui = new UiScene();
        var transparent = ui.Add<UITexture>("transparent");
        transparent.SetTexture(Texture2D.WhiteTexture);
        transparent.alpha = 0;
        var disabled = ui.Add<UITexture>("disabled");
        disabled.SetTexture(Texture2D.WhiteTexture);
        disabled.Enabled = false;
        var inactive = ui.Add<UITexture>("inactive");
        inactive.SetTexture(Texture2D.WhiteTexture);
        inactive.Owner.SetActive(false);
        ui.Add<UITexture>("without texture");

        Assert.Empty(ui.Frame());
    }

    [Fact]
    public void Parent_objects_move_and_scale_their_widgets()
    {
        using var ui = new UiScene();
        var group = new SceneObject("group");
        group.SetParent(ui.Root);
        group.Transform.LocalPosition = new Vector3(100, 50, 0);
        group.Transform.LocalScale = new Vector3(2, 2, 1);
        var texture = ui.Add<UITexture>("picture", group);
        texture.SetTexture(Texture2D.WhiteTexture);
        texture.width = 10;
        texture.height = 10;

        // Centre at (640 + 100, 360 - 50), 20 × 20 pixels.
        Assert.Equal(new Vector4(730, 300, 750, 320), Assert.Single(ui.Frame()).Bounds);
    }

    [Fact]
    public void The_panel_alpha_fades_its_widgets()
    {
        using var ui = new UiScene();
        ui.Panel.alpha = 0.5f;
        var texture = ui.Add<UITexture>("picture");
        texture.SetTexture(Texture2D.WhiteTexture);
        texture.color = new Color(1, 0, 0, 0.5f);

        // Panel and widget alpha multiply, 0.5 × 0.5 = 0.25, while red stays at 1, so the colour
        // is not premultiplied.
        Assert.All(Assert.Single(ui.Frame()).Cols, c => Assert.Equal(new Color(1, 0, 0, 0.25f), c));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720: for 2340 × 1080 that is min(1.83,
    /// 1.5) = 1.5, and for 1024 × 768 it is min(0.8, 1.07) = 0.8. A width of zero gives 1 instead
    /// of a scale of zero, which would collapse the interface.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2340, 1080, 1.5f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(0, 720, 1f)]
    public void The_root_fits_its_design_size_on_the_tighter_axis(int screenWidth, int screenHeight, float scale)
    {
        using var ui = new UiScene(screenWidth, screenHeight);
        Assert.Equal(scale, ui.UiRoot.pixelScale, 4);
    }

    /// <summary>
    /// A texture distinct from the shared white one, so the tests can tell the draw calls apart and
    /// the two are not merged.
    /// </summary>
    private static Texture2D RedTexture()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, new Color(1, 0, 0));
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The box reaches 10 units sideways and 5 up or down from its centre. At x = 150 its right
    /// edge is at 160, so it moves by -10; at y = 98 its top is at 103, so it moves by -3. At y =
    /// 95 the top touches 100 exactly, which counts as inside.
    /// </summary>
    [Theory]
    [InlineData(150f, 0f, -10f, 0f)]
    [InlineData(-150f, 98f, 10f, -3f)]
    [InlineData(0f, 95f, 0f, 0f)]
    public void Constraining_moves_a_target_back_inside_the_clip_area(float x, float y, float dx, float dy)
    {
        using var ui = new UiScene();
        ui.Panel.clipping = UIDrawCall.Clipping.ConstrainButDontClip;
        ui.Panel.baseClipRegion = new Vector4(0, 0, 300, 200);
        var box = ui.Add<UITexture>("box");
        box.SetTexture(Texture2D.WhiteTexture);
        box.SetDimensions(20, 10);
        box.cachedTransform.LocalPosition = new Vector3(x, y, 0);
        ui.Frame();

        bool moved = ui.Panel.ConstrainTargetToBounds(box.cachedTransform, immediate: true);

        // The return value must be false when nothing had to move, as in the last case.
        Assert.Equal(dx != 0 || dy != 0, moved);
        // The area spans ±150 by ±100; the box is 20 by 10 around its position.
        Assert.True(Vector3.Distance(new Vector3(x + dx, y + dy, 0), box.cachedTransform.LocalPosition) < 1e-3f, box.cachedTransform.LocalPosition.ToString());
    }
}
