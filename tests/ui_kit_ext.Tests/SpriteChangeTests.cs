/*
 * Exercises sprite geometry, the default shader lookup of texture widgets, and the frame animator.
 * The geometry tests build a widget with Sprite and read the vertex, uv, colour and mask uv lists
 * it emits through Fill, while one gradient test goes through UiScene to see when a mesh is
 * rebuilt. The animator tests start from Animated and advance time with the engine's Step. The
 * shader and sprite name lookups are static delegates on VurnAgent, which tests set and Dispose
 * clears. Fill also serves the other fixtures that inspect geometry.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>Sprite uvs, gradients, masks, the texture widgets' shader lookup and the frame animator.</summary>
public sealed class SpriteChangeTests : IDisposable
{
    private static readonly Color Top = new(1, 0, 0, 1);
    private static readonly Color Bottom = new(0, 0, 1, 1);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own engine.
    /// </summary>
    private readonly HeadlessEngine _engine = new();

    public void Dispose()
    {
        // These delegates are static and outlive the test instance; left in place, a lambda from
        // one test would answer lookups made by the next.
        VurnAgent.ShaderLibs_Find_Func = null;
        VurnAgent.GetEmojiSpriteNameListByPrefixFunc = null;
        _engine.Dispose();
    }

    /// <summary>
    /// On the 100-pixel atlas the 10-pixel region spans u 0 to 0.1. Half a texel is 0.5 / 100 =
    /// 0.005, so the inset types run from 0.005 to 0.1 - 0.005 = 0.095.
    /// </summary>
    [Theory]
    [InlineData(UIBasicSprite.Type.Simple, 0f, 0.1f)]
    [InlineData(UIBasicSprite.Type.Sliced, 0.005f, 0.095f)]
    [InlineData(UIBasicSprite.Type.Tiled, 0.005f, 0.095f)]
    [InlineData(UIBasicSprite.Type.Filled, 0.005f, 0.095f)]
    public void Only_simple_sprites_take_the_uvs_without_the_half_texel_inset(UIBasicSprite.Type type, float u0, float u1)
    {
        var sprite = Sprite(new UISpriteData("s", 0, 0, 10, 10), type);
        sprite.SetDimensions(10, 10);

        var (_, uvs, _, _) = Fill(sprite);

        Assert.Equal(u0, uvs.Min(uv => uv.X), 5);
        Assert.Equal(u1, uvs.Max(uv => uv.X), 5);
    }

    [Fact]
    public void A_vertical_gradient_colours_the_bottom_and_top_vertices_of_a_simple_sprite()
    {
        var sprite = Sprite(new UISpriteData("s", 0, 0, 10, 10), UIBasicSprite.Type.Simple);
        sprite.Gradient = UIBasicSprite.GradientType.Vertically;
        sprite.gradientTop = Top;
        sprite.gradientBottom = Bottom;

        var (verts, _, cols, _) = Fill(sprite);

        // The expected colour follows from the sign of Y, not from the vertex index, so the check
        // holds for any emission order as long as the quad straddles y = 0.
        for (int i = 0; i < 4; i++)
            Assert.Equal(verts[i].Y > 0 ? Top : Bottom, cols[i]);
    }

    [Fact]
    public void On_a_sliced_sprite_the_two_lower_grid_rows_take_the_bottom_colour_and_the_upper_rows_the_top()
    {
        // All four borders are 10 wide and keep that width when the 30-pixel region is stretched
        // to 90, which puts the grid lines at -45, -35, 35 and 45.
        var sprite = Sprite(new UISpriteData("s", 0, 0, 30, 30, 10, 10, 10, 10), UIBasicSprite.Type.Sliced);
        sprite.SetDimensions(90, 90);
        sprite.Gradient = UIBasicSprite.GradientType.Vertically;
        sprite.gradientTop = Top;
        sprite.gradientBottom = Bottom;

        var (verts, _, cols, _) = Fill(sprite);

        // Nine cells of four vertices each; neighbouring cells do not share vertices, so a grid
        // line appears in several quads.
        Assert.Equal(36, verts.Length);
        // Grid rows: y0 = -45 and y1 = -35 are rows 0 and 1; y2 = 35 and y3 = 45 are rows 2 and 3.
        for (int i = 0; i < verts.Length; i++)
            Assert.Equal(verts[i].Y >= 35 ? Top : Bottom, cols[i]);
    }

    [Fact]
    public void A_side_colour_waits_for_the_horizontal_gradient_before_it_rebuilds()
    {
        using var ui = new UiScene();
        var sprite = ui.Add<UISprite>("s");
        sprite.atlas = new UIAtlas(new Texture2D(100, 100), [new UISpriteData("s", 0, 0, 10, 10)]);
        sprite.spriteName = "s";
        sprite.Gradient = UIBasicSprite.GradientType.Vertically;
        ui.Frame();
        // The mesh object is held across frames, and its version serves as the sign of a rebuild.
        var mesh = sprite.drawCall!.mesh!;
        int version = mesh.Version;

        // The gradient is still vertical, so the left colour is stored but affects no vertex, and
        // the next frame must leave the mesh version alone.
        sprite.gradientLeft = Top;
        ui.Frame();
        Assert.Equal(version, mesh.Version);

        sprite.Gradient = UIBasicSprite.GradientType.Horizontally;
        var draw = Assert.Single(ui.Frame());
        // The colour stored earlier takes effect with the switch: the two left vertices of the
        // single quad carry it.
        Assert.Equal(2, draw.Cols.Count(c => c == Top));
    }

    [Theory]
    [InlineData(UIBasicSprite.Type.Simple, 4)]
    [InlineData(UIBasicSprite.Type.Sliced, 0)]
    public void Only_a_simple_sprite_with_a_mask_gets_mask_uvs_over_the_whole_quad(UIBasicSprite.Type type, int maskUvs)
    {
        var sprite = Sprite(new UISpriteData("s", 0, 0, 30, 30, 5, 5, 5, 5), type);
        sprite.maskTexture = new Texture2D(4, 4);

        var (_, _, _, uvs2) = Fill(sprite);

        Assert.Equal(maskUvs, uvs2.Length);
        // Mask uvs cover 0 to 1 even though the sprite uses just 30 of the atlas's 100 pixels.
        // With v pointing up, the order is bottom-left, top-left, top-right, bottom-right.
        if (maskUvs > 0)
            Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)], uvs2);
    }

    [Fact]
    public void The_texture_widgets_ask_the_agent_once_for_the_default_shader_and_keep_it()
    {
        var asked = new List<string>();
        var shader = Shader.Find(VurnAgent.DefaultShaderName);
        VurnAgent.ShaderLibs_Find_Func = name =>
        {
            asked.Add(name);
            return shader;
        };
        var texture = new SceneObject("t").AddComponent<UITexture>();
        var sprite2D = new SceneObject("s").AddComponent<UI2DSprite>();

        Assert.Same(shader, texture.shader);
        Assert.Same(shader, texture.shader);
        Assert.Same(shader, sprite2D.shader);
        // Three reads give two requests: the texture's second read is answered from the shader it
        // kept, and the 2D sprite makes one request of its own.
        Assert.Equal([VurnAgent.DefaultShaderName, VurnAgent.DefaultShaderName], asked);
    }

    [Fact]
    public void A_destroyed_texture_widget_calls_its_destroy_callback_with_itself()
    {
        var texture = new SceneObject("t").AddComponent<UITexture>();
        UITexture? destroyed = null;
        texture.onComponentDestory = t => destroyed = t;

        // No engine step follows, so the callback has to run within Destroy itself.
        texture.Owner.Destroy();

        Assert.Same(texture, destroyed);
    }

    [Fact]
    public void Seconds_per_frame_count_scaled_time_and_the_next_name_shows_once_the_counter_reached_it()
    {
        var (sprite, animation) = Animated(["a", "b", "c"]);
        animation.secondPerFrames = 0.5f;

        var shown = new List<string>();
        // After the reset in step 4 the counter reads 0.2, 0.4 and 0.6 in steps 5 to 7, so step 8
        // is the first to show "c".
        for (int frame = 0; frame < 8; frame++)
        {
            _engine.Step(0.2f);
            shown.Add(sprite.spriteName);
        }

        // The counter grows 0.2, 0.4, 0.6; the step that finds it at 0.5 or more resets it and shows
        // the next name (step 4), so each name stays four steps.
        Assert.Equal(["a", "a", "a", "b", "b", "b", "b", "c"], shown);
    }

    [Fact]
    public void Without_a_rate_the_animation_never_advances()
    {
        var (sprite, animation) = Animated(["a", "b"]);
        // Both ways of giving a rate are switched off, so five seconds of stepping must leave the
        // first name in place.
        animation.secondPerFrames = 0f;
        animation.framesPerSecond = 0;

        for (int frame = 0; frame < 10; frame++)
            _engine.Step(0.5f);

        Assert.Equal("a", sprite.spriteName);
    }

    [Fact]
    public void A_non_looping_animation_ends_after_its_last_frame_without_showing_the_first_again()
    {
        var (sprite, animation) = Animated(["a", "b"]);
        animation.loop = false;
        // Ten frames per second means 0.1 s a frame. One 0.15 s step passes that and shows "b" at
        // once; the second step runs past the last frame, which keeps "b", fires the callback and
        // disables the component.
        animation.framesPerSecond = 10;
        int finished = 0;
        animation.AddOnFinished(() => finished++);

        _engine.Step(0.15f);
        Assert.Equal("b", sprite.spriteName);
        _engine.Step(0.15f);

        Assert.Equal("b", sprite.spriteName);
        Assert.Equal(1, finished);
        Assert.False(animation.Enabled);
        Assert.False(animation.isPlaying);
    }

    /// <summary>
    /// Installs the name source before the prefix is set and the animation reset, so the names are
    /// there when those need them. The delegate ignores the prefix and returns a fresh list on each
    /// call, so the caller's array is not exposed.
    /// </summary>
    private (UISprite Sprite, UISpriteAnimation Animation) Animated(string[] names)
    {
        VurnAgent.GetEmojiSpriteNameListByPrefixFunc = _ => [.. names];
        var sprite = Sprite(new UISpriteData("a", 0, 0, 4, 4), UIBasicSprite.Type.Simple);
        var animation = sprite.Owner.AddComponent<UISpriteAnimation>();
        animation.namePrefix = "emoji_";
        animation.ResetToBeginning();
        return (sprite, animation);
    }

    private static UISprite Sprite(UISpriteData data, UIBasicSprite.Type type)
    {
        var sprite = new SceneObject("sprite").AddComponent<UISprite>();
        // Adds the animator's names with the same region, leaving out the one that data already
        // has so no name occurs twice: "a" gives three entries, "s" gives four.
        var names = new[] { "a", "b", "c" }.Where(n => n != data.name).Select(n => data with { name = n });
        sprite.atlas = new UIAtlas(new Texture2D(100, 100), [data, .. names]);
        sprite.spriteName = data.name;
        sprite.type = type;
        return sprite;
    }

    /// <summary>
    /// Calls OnFill directly, without a panel or a frame. The lists start empty, so the arrays hold
    /// this widget's output alone, and a list the widget leaves untouched comes back as an empty
    /// array.
    /// </summary>
    internal static (Vector3[] Verts, Vector2[] Uvs, Color[] Cols, Vector2[] Uvs2) Fill(UIWidget widget)
    {
        var verts = new BetterList<Vector3>();
        var uvs = new BetterList<Vector2>();
        var cols = new BetterList<Color>();
        var uvs2 = new BetterList<Vector2>();
        widget.OnFill(verts, uvs, cols, uvs2);
        return (verts.ToArray(), uvs.ToArray(), cols.ToArray(), uvs2.ToArray());
    }
}
