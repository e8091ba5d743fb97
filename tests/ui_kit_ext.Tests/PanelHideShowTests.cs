/*
 * Checks that a panel can be hidden and shown by switching its draw call renderers and colliders,
 * and that the visible state survives redundant calls and disabling. Content fills the scene and
 * runs a frame, so draw calls exist before a test hides the panel. The last test stands apart and
 * needs no content: it only computes the offset that brings a content range back into the clip
 * area.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>A panel hides and shows fast: renderers, effects and colliders switch while it stays active.</summary>
public sealed class PanelHideShowTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    private (UITexture Picture, BoxCollider Own, BoxCollider Below) Content()
    {
        var picture = scene.Add<UITexture>("picture");
        picture.SetTexture(new Texture2D(2, 2));
        picture.width = picture.height = 10;
        var own = scene.Root.AddComponent<BoxCollider>();
        // This collider sits on an inactive object, where a search limited to active objects would
        // miss it.
        var hiddenChild = new SceneObject("inactive", active: false);
        hiddenChild.SetParent(picture.Owner);
        var below = hiddenChild.AddComponent<BoxCollider>();
        scene.Frame();
        return (picture, own, below);
    }

    [Fact]
    public void Hiding_switches_off_the_draw_calls_and_colliders_inactive_ones_too_and_showing_switches_them_back()
    {
        var (_, own, below) = Content();
        // The reference is taken before hiding, so the same draw call can be checked in both
        // states.
        var dc = Assert.Single(scene.Panel.drawCalls);

        scene.Panel.Hide();
        Assert.True(scene.Panel.FastHide);
        Assert.False(dc.renderer!.Enabled);
        Assert.False(own.Enabled);
        Assert.False(below.Enabled);
        Assert.Empty(scene.Frame());

        scene.Panel.Show();
        Assert.True(scene.Panel.IsVisible());
        Assert.True(dc.renderer.Enabled);
        Assert.True(own.Enabled);
        Assert.True(below.Enabled);
        Assert.Single(scene.Frame());
    }

    [Fact]
    public void Without_collider_switching_hiding_leaves_every_collider_alone()
    {
        var (_, own, below) = Content();
        scene.Panel.shouldShowHideAffectColliders = false;

        scene.Panel.Hide();

        Assert.True(own.Enabled);
        Assert.True(below.Enabled);
    }

    /// <summary>
    /// The first two cases ask for the state the panel already has and must change nothing; the
    /// last two ask for the opposite state and must switch it.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Show_with_a_flag_switches_only_when_the_state_differs(bool hiddenBefore, bool flag, bool visibleAfter)
    {
        Content();
        if (hiddenBefore)
            scene.Panel.Hide();

        scene.Panel.Show(flag);

        Assert.Equal(visibleAfter, scene.Panel.IsVisible());
    }

    [Fact]
    public void Disabling_a_hidden_panel_clears_its_hidden_state()
    {
        Content();
        scene.Panel.Hide();

        // After this the panel must not count as hidden, although Show was never called.
        scene.Panel.Enabled = false;

        Assert.True(scene.Panel.IsVisible());
    }

    [Theory]
    // Content y range, whether back to top, and the y offset: short content is lifted until its top meets the area's.
    [InlineData(20, 50, true, 50)]
    [InlineData(-20, 30, true, 70)]
    [InlineData(20, 50, false, 0)]
    [InlineData(-20, 30, false, 20)]
    [InlineData(-50, 120, true, 0)]
    public void Back_to_top_aligns_short_content_with_the_top_of_the_clip_area(float minY, float maxY, bool isBackTop, float offsetY)
    {
        scene.Panel.clipping = UIDrawCall.Clipping.SoftClip;
        scene.Panel.clipSoftness = Vector2.Zero;
        // The area is centred at y = 50 and 100 tall, so it spans 0 to 100. Content from -20 to 30
        // needs 70 to bring its top to 100, but only 20 to bring its bottom to 0 when not going
        // back to the top. Content from -50 to 120 is taller than the area and covers it already,
        // so it stays.
        scene.Panel.baseClipRegion = new Vector4(0, 50, 100, 100);

        var offset = scene.Panel.CalculateConstrainOffset(new Vector2(0, minY), new Vector2(10, maxY), isBackTop);

        Assert.Equal(new Vector3(0, offsetY, 0), offset);
    }
}
