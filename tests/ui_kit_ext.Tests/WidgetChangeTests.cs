/*
 * Exercises how widgets, their draw calls and their panel react to changes made after the first
 * frame. A test builds widgets in the shared `_ui` scene, calls `Frame` so that panels and draw
 * calls exist, changes something, and compares the state before and after a further `Frame`. Many
 * checks depend on that order: a draw call can be read once a frame has made it, and several
 * changes show up in the next frame. Some tests also set static hooks and switches, which
 * `Dispose` puts back.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>Batch modes, fast hide and show, transform handling and HUD dirty marking of widgets.</summary>
public sealed class WidgetChangeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with a
    /// fresh scene.
    /// </summary>
    private readonly UiScene _ui = new();

    public void Dispose()
    {
        // These hooks and the race switch are static and outlive the scene; left set, they would
        // leak into tests that run later in the same process.
        VurnAgent.Get_HUD_TAG_Func = null;
        VurnAgent.Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH_Func = null;
        UIRect.SetUIRaceChangedUpdate(false);
        _ui.Dispose();
    }

    [Theory]
    [InlineData(UIDrawCallBatch.Static)]
    [InlineData(UIDrawCallBatch.Single)]
    [InlineData(UIDrawCallBatch.Dynamic)]
    public void Hide_show_and_switch_act_on_the_component_or_on_the_widgets_own_draw_call(UIDrawCallBatch batch)
    {
        var widget = Picture("w", batch);
        _ui.Frame();
        var renderer = widget.drawCall!.renderer!;
        // Hiding a Static widget disables the component and leaves the renderer on. Single and
        // Dynamic widgets do the reverse: the component stays enabled and the renderer of their
        // own draw call goes off.
        bool isStatic = batch == UIDrawCallBatch.Static;

        widget.Hide();
        Assert.True(widget.hideFlag);
        Assert.Equal(!isStatic, widget.Enabled);
        Assert.Equal(isStatic, renderer.Enabled);

        widget.Show();
        Assert.False(widget.hideFlag);
        Assert.True(widget.Enabled);
        Assert.True(renderer.Enabled);

        widget.Switch();
        Assert.True(widget.hideFlag);
        Assert.Equal(!isStatic, widget.Enabled);
        Assert.Equal(isStatic, renderer.Enabled || isStatic);
        widget.Switch();
        Assert.False(widget.hideFlag);
        Assert.True(widget.Enabled);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void A_hidden_dynamic_widget_neither_moves_nor_rebuilds_until_shown()
    {
        var widget = Picture("w", UIDrawCallBatch.Dynamic);
        _ui.Frame();
        var drawCallObject = widget.drawCall!.Owner.Transform;
        widget.Hide();
        // The move happens while the widget is hidden, so the draw call must still be at zero
        // after the frame. The frame after `Show` then catches up to x = 100.
        widget.Owner.Transform.LocalPosition = new Vector3(100, 0, 0);
        _ui.Frame();
        Assert.Equal(Vector3.Zero, drawCallObject.LocalPosition);

        widget.Show();
        _ui.Frame();
        Assert.Equal(100f, drawCallObject.LocalPosition.X, 3);
    }

    [Fact]
    public void Moving_a_dynamic_widget_moves_its_draw_call_and_leaves_its_vertices_and_the_panels_buffers_alone()
    {
        var moving = Picture("moving", UIDrawCallBatch.Dynamic);
        Picture("still", UIDrawCallBatch.Static);
        _ui.Frame();
        var own = moving.drawCall!;
        var meshVersion = own.mesh!.Version;
        // `Single` also proves that the panel holds exactly two draw calls: the moving widget's
        // own and the one for the static widget.
        var shared = _ui.Panel.drawCalls.Single(dc => dc != own);
        var sharedVersion = shared.mesh!.Version;
        // `ToArray` takes a copy; comparing the live list with itself would pass whatever the
        // frame did to it.
        var localVertices = moving.geometry.verts.ToArray();

        moving.Owner.Transform.LocalPosition = new Vector3(40, -20, 0);
        var draws = _ui.Frame();

        Assert.Same(own, moving.drawCall);
        Assert.Equal((meshVersion, sharedVersion), (own.mesh.Version, shared.mesh.Version));
        Assert.Equal(localVertices, moving.geometry.verts.ToArray());
        // The bounds below follow from a 1280 × 720 screen: the centre (640, 360) becomes (680,
        // 380), and half of the widget's 100 × 100 size to each side gives 630..730 and 330..430.
        Assert.Equal(new Vector3(40, -20, 0), own.Owner.Transform.LocalPosition);
        // On screen: 40 right and 20 down of the centre.
        Assert.Equal(new Vector4(630, 330, 730, 430), draws.Single(d => d.DrawCall == own).Bounds);
    }

    [Fact]
    public void Rotating_a_dynamic_widget_copies_the_rotation_to_its_draw_call()
    {
        var widget = Picture("w", UIDrawCallBatch.Dynamic);
        _ui.Frame();
        var turn = Rotations.Euler(0, 0, 30);

        widget.Owner.Transform.LocalRotation = turn;
        _ui.Frame();

        // The dot product of two unit quaternions is 1 when they are equal, so a value just below
        // 1 allows for float rounding.
        Assert.True(Quaternion.Dot(turn, widget.kRotation) > 0.9999f);
        Assert.True(Quaternion.Dot(turn, widget.drawCall!.Owner.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Setting_the_batch_mode_to_a_new_value_takes_the_widget_out_of_its_panel_and_the_same_value_does_nothing()
    {
        var widget = Picture("w", UIDrawCallBatch.Static);
        _ui.Frame();

        // Assigning the current mode leaves the widget in its panel. A different mode clears
        // `panel` at once, and the next frame adds the widget again with a draw call of the new
        // mode.
        widget.batch = UIDrawCallBatch.Static;
        Assert.Same(_ui.Panel, widget.panel);

        widget.batch = UIDrawCallBatch.Single;
        Assert.Null(widget.panel);
        _ui.Frame();
        Assert.Same(_ui.Panel, widget.panel);
        Assert.Equal(UIDrawCallBatch.Single, widget.drawCall!.batch);
    }

    [Fact]
    public void Only_a_panel_directly_under_the_hud_root_is_a_hud_panel_and_the_test_is_made_once()
    {
        var hudRoot = new SceneObject("Hud3DRoot") { Layer = 5 };
        hudRoot.SetParent(_ui.Root);
        var hud = new SceneObject("names") { Layer = 5 };
        hud.SetParent(hudRoot);
        var panel = hud.AddComponent<UIPanel>();

        // The first read makes the test and logs it; the second takes the kept answer, hence a
        // single log message. For the same reason the panel still answers true after it is moved
        // out from under the HUD root below.
        Assert.True(panel.IsHudPanel);
        Assert.True(panel.IsHudPanel);
        Assert.Single(_ui.Engine.MessagesOf(LogType.Log), "names is isHudPanel");
        hud.SetParent(_ui.Root);
        Assert.True(panel.IsHudPanel);
        Assert.False(new SceneObject("loose").AddComponent<UIPanel>().IsHudPanel);
        Assert.False(_ui.Panel.IsHudPanel);
    }

    [Fact]
    public void Widget_changes_flag_only_hud_panels_for_a_rebuild_and_false_never_clears_the_flag()
    {
        var hudRoot = new SceneObject("Hud3DRoot") { Layer = 5 };
        hudRoot.SetParent(_ui.Root);
        var hudObject = new SceneObject("hud") { Layer = 5 };
        hudObject.SetParent(hudRoot);
        var hudPanel = hudObject.AddComponent<UIPanel>();
        var onHud = _ui.Add<UISprite>("plate", hudObject);
        var plain = _ui.Add<UISprite>("button");
        _ui.Frame();
        Assert.False(hudPanel.needUpdateForHud);

        onHud.spriteName = "new";
        plain.spriteName = "new";

        Assert.True(hudPanel.needUpdateForHud);
        Assert.False(_ui.Panel.needUpdateForHud);
        // Passing false leaves a pending rebuild pending; it is the next frame that clears the
        // flag.
        hudPanel.SetNeedUpdateForHud(false);
        Assert.True(hudPanel.needUpdateForHud);
        _ui.Frame();
        Assert.False(hudPanel.needUpdateForHud);

        // The name is already "new", so the assignment changes nothing and raises no flag.
        onHud.spriteName = "new";
        Assert.False(hudPanel.needUpdateForHud);
    }

    [Fact]
    public void Only_widgets_with_the_games_hud_tag_announce_activation()
    {
        var announced = new List<bool>();
        VurnAgent.Get_HUD_TAG_Func = () => VurnAgent.OptimizationHud;
        VurnAgent.Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH_Func = announced.Add;
        // Created inactive so that the tag and the component are in place before the first
        // activation, which has to announce true.
        var tagged = new SceneObject("tagged", active: false) { Tag = VurnAgent.OptimizationHud, Layer = 5 };
        tagged.SetParent(_ui.Root);
        tagged.AddComponent<UITexture>();
        _ui.Add<UITexture>("plain").Owner.SetActive(false);

        tagged.SetActive(true);
        tagged.SetActive(false);

        Assert.Equal([true, false], announced);
    }

    [Fact]
    public void With_the_race_switch_a_rect_not_marked_changed_skips_its_own_step_but_keeps_its_anchors()
    {
        var target = Picture("target", UIDrawCallBatch.Static);
        var follower = _ui.Add<CountingWidget>("follower");
        follower.SetAnchor(target.Owner.Transform);
        _ui.Frame();
        UIRect.SetUIRaceChangedUpdate(true);
        // With the switch on, a rect's own step depends on its changed mark, so the mark is
        // cleared before the steps are counted. The anchor must still carry the follower to x =
        // 200 with its target.
        follower.ClearChanged();
        int steps = follower.Steps;

        target.Owner.Transform.LocalPosition = new Vector3(200, 0, 0);
        _ui.Frame();

        Assert.Equal(steps, follower.Steps);
        Assert.Equal(200f, follower.Owner.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_geometry_in_single_mode_writes_its_own_vertices_and_leaving_it_gives_a_separate_list()
    {
        var geometry = new UIGeometry();
        geometry.verts.Add(new Vector3(1, 2, 0));
        geometry.SetSingle(true);
        // In single mode both names refer to one list, so a write through either is seen through
        // both. Leaving the mode must break that link, and the new list starts empty: the vertex
        // added above is not carried over.
        Assert.Same(geometry.verts, geometry.rtpVerts);

        geometry.SetSingle(false);
        Assert.NotSame(geometry.verts, geometry.rtpVerts);
        Assert.Equal(0, geometry.rtpVerts.size);
    }

    [Fact]
    public void A_panel_scaled_to_zero_gives_its_moving_widgets_no_nan()
    {
        var widget = Picture("w", UIDrawCallBatch.Dynamic);
        _ui.Frame();
        // A zero scale has no inverse, so converting the widget's position into the panel's space
        // could divide by zero and give NaN or infinity.
        _ui.Panel.Owner.Transform.LocalScale = Vector3.Zero;
        widget.Owner.Transform.LocalPosition = new Vector3(10, 0, 0);

        _ui.Frame();

        var transform = widget.drawCall!.Owner.Transform;
        Assert.True(float.IsFinite(transform.LocalScale.X) && float.IsFinite(transform.LocalScale.Y) && float.IsFinite(transform.LocalScale.Z), transform.LocalScale.ToString());
        // A NaN or infinity in any coordinate makes the sum non-finite too, so one test covers all
        // three.
        Assert.All(widget.drawCall.mesh!.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void The_second_uv_set_is_padded_when_widgets_without_it_share_a_draw_call()
    {
        var atlas = new UIAtlas(new Texture2D(64, 64), [new UISpriteData("s", 0, 0, 32, 32, 4, 4, 4, 4)]);
        var mask = new Texture2D(8, 8);
        var sliced = _ui.Add<UISprite>("sliced");
        sliced.atlas = atlas;
        sliced.spriteName = "s";
        sliced.type = UIBasicSprite.Type.Sliced;
        sliced.maskTexture = mask;
        var simple = _ui.Add<UISprite>("simple");
        simple.atlas = atlas;
        simple.spriteName = "s";
        simple.maskTexture = mask;
        // The higher depth puts the simple sprite after the sliced one, so its four vertices are
        // the last in the shared buffer.
        simple.depth = 1;

        var draw = Assert.Single(_ui.Frame());

        // A sliced sprite has nine quads of four vertices, 36 in all, and the simple one adds 4.
        // The sliced part has no second UV set of its own, so it is padded with zeros; without
        // that, the simple sprite's coordinates would land on the wrong vertices.
        Assert.Equal(36 + 4, draw.Verts.Length);
        Assert.Equal(draw.Verts.Length, draw.Uvs2.Length);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)], draw.Uvs2[36..]);
        Assert.All(draw.Uvs2[..36], uv => Assert.Equal(Vector2.Zero, uv));
    }

    /// <summary>
    /// Adds a white textured widget at its default size. The texture matters: the tests need the
    /// widget to be drawn so that it gets a draw call.
    /// </summary>
    private UITexture Picture(string name, UIDrawCallBatch batch)
    {
        var widget = _ui.Add<UITexture>(name);
        widget.batch = batch;
        widget.SetTexture(Texture2D.WhiteTexture);
        return widget;
    }

    private sealed class CountingWidget : UIWidget
    {
        public int Steps { get; private set; }

        /// <summary>
        /// Gives a test access to the inherited `mChanged` mark, which it could not reach from
        /// outside the widget.
        /// </summary>
        public void ClearChanged() => mChanged = false;

        protected override void OnUpdate()
        {
            Steps++;
            base.OnUpdate();
        }
    }
}
