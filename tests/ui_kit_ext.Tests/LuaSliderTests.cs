/*
 * Checks how a slider component passes its value to Lua functions looked up by name, and how it
 * reads a colour from its sprite's texture. A field initialiser starts a Lua game with the script
 * below for every test, and the functions in it record their arguments as text marks. The Slider
 * helper places the component behind a chosen number of siblings, since that position is part of
 * what Lua receives. Setting the value is what triggers the calls.
 */
using Platform;

public sealed class LuaSliderTests : IDisposable
{
    /// <summary>
    /// The %g format drops trailing zeros, so 7.0 is recorded as "7" and 0.50 as "0.5"; the
    /// expected strings rely on it.
    /// </summary>
    private const string MainScript = """
        Slider = {}
        function Slider.Change(v) marks:Mark(string.format("change %g %g %g %g", v.X, v.Y, v.Z, v.W)) end
        function Slider.Init(v) marks:Mark(string.format("init %g %g", v.X, v.Y)) end
        function Slider.Broken(v) error("broken slider") end
        function Main() end
        """;

    private readonly LuaGame _game = new(MainScript);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_refresh_after_InitSlider_calls_the_change_function_then_the_init_function_once()
    {
        var slider = Slider(siblingsBefore: 2);
        slider.SetData(7f, 9f, "Slider.Change");

        // Setting the value refreshes before the init function is armed; the next refreshes report.
        slider.InitSlider(3, 0.25f, "Slider.Init");
        slider.value = 0.5f;
        slider.value = 0.75f;

        // The change arguments are the first data number, the value, the second data number and
        // the sibling position, here 7, value, 9 and 2. The init function gets type 3 and position
        // 2, runs after the change call of the same refresh and is then released, so the value
        // 0.75 reports a change only.
        Assert.Equal(["change 7 0.25 9 2", "change 7 0.5 9 2", "init 3 2", "change 7 0.75 9 2"], _game.Marks.Marks);
        Assert.False(slider.isInit);
        Assert.Null(slider.InitCallback);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void InitSlider_without_a_function_name_changes_neither_the_value_nor_the_type(string? luaFunc)
    {
        var slider = Slider(siblingsBefore: 0);
        slider.value = 0.75f;
        slider.uiType = 4;

        slider.InitSlider(8, 0.1f, luaFunc);

        // The type was set to 4 by hand, so finding 4 instead of 8 proves that the call returned
        // before storing anything.
        Assert.Equal((0.75f, 4, false), (slider.value, slider.uiType, slider.isInit));
    }

    [Fact]
    public void A_name_that_is_no_Lua_function_leaves_the_reference_empty_and_nothing_is_called()
    {
        var slider = Slider(siblingsBefore: 0);

        // Two kinds of failed lookup are covered: a missing function in an existing table here,
        // and a missing table in the next call.
        slider.SetData(1f, 2f, "Slider.Missing");
        slider.InitSlider(1, 0.3f, "Nowhere.Init");
        slider.value = 0.9f;

        Assert.Null(slider.SliderChange);
        Assert.Null(slider.InitCallback);
        Assert.Empty(_game.Marks.Marks);
    }

    [Fact]
    public void A_Lua_error_in_the_change_function_is_logged_and_the_slider_keeps_working()
    {
        var slider = Slider(siblingsBefore: 1);
        slider.SetData(0f, 0f, "Slider.Broken");

        slider.value = 0.4f;
        // Replacing the function after the error shows that the slider can still be given a new
        // callback and call it.
        slider.SetData(0f, 0f, "Slider.Change");
        slider.value = 0.6f;

        Assert.Contains(_game.Engine.MessagesOf(LogType.Error), m => m.Contains("broken slider", StringComparison.Ordinal));
        Assert.Equal(["change 0 0.6 0 1"], _game.Marks.Marks);
        // Looks at the Lua state itself after the failed call, not only at the log.
        Assert.True(LuaClient.GetMainState()!.CheckTop());
    }

    [Fact]
    public void Disabling_drops_a_pending_init_and_marks_the_type()
    {
        var slider = Slider(siblingsBefore: 0);
        // The init function is armed but no refresh follows, so it is still pending when the
        // component is disabled.
        slider.InitSlider(5, 0.2f, "Slider.Init");

        slider.Enabled = false;

        Assert.Equal((false, -1), (slider.isInit, slider.uiType));
    }

    // A 5 × 3 texture whose pixel (x, y) has red x / 10 and green y / 10.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0.99f, 0.3f)]
    [InlineData(1f, 0.4f)]
    public void The_colour_under_the_value_is_read_across_the_middle_row_of_the_whole_texture(float value, float red)
    {
        var texture = new Platform.Rendering.Texture2D(5, 3);
        for (int x = 0; x < 5; x++)
        {
            for (int y = 0; y < 3; y++)
                texture.SetPixel(x, y, new Platform.Rendering.Color(x / 10f, y / 10f, 0f));
        }

        var go = new SceneObject("slider");
        go.AddComponent<UISprite>().atlas = new UIAtlas(texture, []);
        var slider = go.AddComponent<UILuaSlider>();
        slider.value = value;

        var colour = slider.GetColorFromeSprite();

        // The column is the value times (width - 1), rounded down: 0.5 × 4 = 2, 0.99 × 4 = 3.96
        // gives 3, and 1 × 4 = 4 stays inside the texture. The row is 1 of 0 to 2, hence green
        // 0.1.
        Assert.Equal((red, 0.1f), (colour.R, colour.G));
    }

    private static UILuaSlider Slider(int siblingsBefore)
    {
        var parent = new SceneObject("sliders");
        for (int i = 0; i < siblingsBefore; i++)
            new SceneObject("sibling" + i).SetParent(parent);
        var go = new SceneObject("slider");
        go.SetParent(parent);
        var slider = go.AddComponent<UILuaSlider>();
        // A known starting value, set while no Lua function is attached, so it leaves no mark.
        slider.value = 0f;
        return slider;
    }
}
