/*
 * Feeds press, drag and release events to a swipe component and checks which Lua call comes out.
 * Swipe creates the component and steps the engine once before events arrive; the Lua function
 * then records its arguments through marks, which the tests read back. The call travels through a
 * static delegate that the constructor installs and Dispose removes.
 */
using System.Numerics;
using Platform;

public sealed class SwipeTests : IDisposable
{
    private const string MainScript = """
        Swipe = {}
        function Swipe.Done(right, step) marks:Mark(string.format("swipe %s %g", tostring(right), step)) end
        function Main() end
        """;

    private readonly LuaGame _game = new(MainScript);

    /// <summary>
    /// The null-conditional call turns a missing Lua function into no call instead of an exception.
    /// </summary>
    public SwipeTests() =>
        VurnAgent.Utility_LuaHelper_CallParaLuaFunc_Func = (function, b, f) => function?.Call(b, f);

    public void Dispose()
    {
        VurnAgent.Utility_LuaHelper_CallParaLuaFunc_Func = null;
        _game.Dispose();
    }

    /// <summary>
    /// With a distance of 1.5 a step must exceed it in size: -2 counts, 1.5 and -1.5 do not. A
    /// short last step also cancels an earlier long one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f }, "swipe true 5")]
    [InlineData(new[] { -3f }, "swipe false -3")]
    [InlineData(new[] { 9f, -2f }, "swipe false -2")]
    [InlineData(new[] { 9f, -1.5f }, null)]
    [InlineData(new[] { 1.5f }, null)]
    [InlineData(new[] { -4f, 1f }, null)]
    [InlineData(new[] { 1f }, null)]
    [InlineData(new[] { -1f }, null)]
    public void The_last_drag_step_decides_the_swipe_reported_on_release(float[] steps, string? expected)
    {
        var swipe = Swipe("Swipe.Done");
        swipe.OnPress(true);
        foreach (float step in steps)
            swipe.OnDrag(new Vector2(step, 2f));

        swipe.OnPress(false);
        // The second release must add no mark, because the first one cleared the direction.
        swipe.OnPress(false);

        Assert.Equal(expected is null ? [] : [expected], _game.Marks.Marks);
        Assert.False(swipe.isLeft || swipe.isRight);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Swipe.Missing")]
    public void Without_a_Lua_function_a_swipe_calls_nothing(string? name)
    {
        var swipe = Swipe(name);
        swipe.OnDrag(new Vector2(8f, 0f));

        swipe.OnPress(false);

        Assert.Null(swipe.UIDrag);
        Assert.Empty(_game.Marks.Marks);
    }

    private UIDragEndTouchLuaFun Swipe(string? luaName)
    {
        var swipe = new SceneObject("swipe area").AddComponent<UIDragEndTouchLuaFun>();
        swipe.luaFucName = luaName;
        swipe.distance = 1.5f;
        _game.Engine.Step();
        return swipe;
    }
}
