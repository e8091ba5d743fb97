/*
 * Exercises the static delegate fields through which a game plugs its callbacks into VurnAgent.
 * Reflection finds these keys, so they can be cleared around each test and filled in bulk with
 * generated callbacks for the registration check. The keys are shared by the whole process, which
 * is why the tests rely on running one after another.
 */
using System.Numerics;
using System.Reflection;
using Platform;

/// <summary>The kit's agent: built-in answers while the game has set nothing, the game's once set, and the registration check.</summary>
public sealed class AgentTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per test case, so clearing here and in Dispose
    /// keeps a key set by one case from reaching the next.
    /// </summary>
    public AgentTests() => ClearKeys();

    public void Dispose() => ClearKeys();

    /// <summary>
    /// The calls are wrapped in functions so they run inside the test, after the keys are cleared.
    /// Expected values are boxed and compared by type too: 1f would not equal 1. The inverse scale
    /// is taken per component, so (2, 4, 0.5) gives (0.5, 0.25, 2).
    /// </summary>
    public static TheoryData<string, Func<object>, object> Defaults => new()
    {
        { "min font size", () => VurnAgent.GetUILabelMinFontSize(), 18 },
        { "scroll speed", () => VurnAgent.UIScrollView_GetScrollMoveSpeed(), 1f },
        { "release build", () => VurnAgent.GetIsReleaseVer(), true },
        { "localised text", () => VurnAgent.GetLocalizeStrByID(4711), string.Empty },
        { "font preset invalid", () => VurnAgent.GetFontMouldByFontID("title").Invalid, true },
        { "font preset size", () => VurnAgent.GetFontMouldByFontID("title").Size, 0 },
        { "HUD tag", () => VurnAgent.IsHUDTAG(VurnAgent.OptimizationHud), false },
        { "inverse scale", () => VurnAgent.Vector3_InvScale(new Vector3(2, 4, 0.5f)), new Vector3(0.5f, 0.25f, 2f) },
        { "overflow", () => VurnAgent.GetUILabelChangeOverflow(2), 2 },
        { "emoji names", () => VurnAgent.GetEmojiSpriteNameListByPrefix("smile").Count, 0 },
        { "effect above", () => VurnAgent.GetFirstComponentUpward_UIEffect(new SceneObject("x")) is null, true },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Every_wrapper_answers_with_its_default_while_its_key_is_empty(string wrapper, Func<object> call, object expected)
    {
        using var engine = new TestSupport.HeadlessEngine();
        Assert.True(Equals(expected, call()), wrapper);
    }

    [Fact]
    public void A_set_key_answers_whatever_the_argument_and_an_empty_one_gives_a_new_list_each_time()
    {
        Assert.NotSame(VurnAgent.GetEmojiSpriteNameListByPrefix("a"), VurnAgent.GetEmojiSpriteNameListByPrefix("a"));
        // Dividing by a zero component gives infinity rather than an exception.
        Assert.True(float.IsPositiveInfinity(VurnAgent.Vector3_InvScale(new Vector3(0, 1, 1)).X));

        // The callback takes no argument, so 7 comes back where the default would echo the 2
        // passed in.
        VurnAgent.GetUILabelChangeOverflowFunc = () => 7;
        VurnAgent.Get_HUD_TAG_Func = () => VurnAgent.OptimizationHud;

        Assert.Equal(7, VurnAgent.GetUILabelChangeOverflow(2));
        Assert.True(VurnAgent.IsHUDTAG(VurnAgent.OptimizationHud));
        Assert.False(VurnAgent.IsHUDTAG("Untagged"));
    }

    [Fact]
    public void A_game_callback_that_throws_reaches_the_caller_unchanged()
    {
        var failure = new InvalidOperationException("game");
        VurnAgent.GetLocalizeStrByIDFunc = _ => throw failure;

        // Comparing the instance, not just the type, catches a wrapper that rethrows a new
        // exception.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => VurnAgent.GetLocalizeStrByID(1)));
    }

    [Fact]
    public void The_check_names_the_first_empty_key_in_declaration_order()
    {
        // Leaves exactly two keys empty. The check stops at the first, so filling that one must
        // move the message on to the second, and filling both must let the check pass.
        foreach (var key in Keys())
        {
            if (key.Name is not (nameof(VurnAgent.Matrix4x4_ToQuaternion_Func) or nameof(VurnAgent.GetIsReleaseVerFunc)))
                key.SetValue(null, CreateCallback(key.FieldType));
        }

        var error = Assert.Throws<Exception>(VurnAgent.CheckError);
        Assert.Equal("VurnAgent Matrix4x4_ToQuaternion_Func not set", error.Message);

        VurnAgent.Matrix4x4_ToQuaternion_Func = _ => System.Numerics.Quaternion.Identity;
        Assert.Equal("VurnAgent GetIsReleaseVerFunc not set", Assert.Throws<Exception>(VurnAgent.CheckError).Message);
        // False differs from the built-in answer of true, so the last assertion proves the set key
        // is used.
        VurnAgent.GetIsReleaseVerFunc = () => false;
        VurnAgent.CheckError();
        Assert.False(VurnAgent.GetIsReleaseVer());
    }

    /// <summary>
    /// Selects by delegate type, so a new public static callback field is covered without a change
    /// here.
    /// </summary>
    private static IEnumerable<FieldInfo> Keys() =>
        typeof(VurnAgent).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType));

    /// <summary>
    /// Compiles a do-nothing lambda matching the delegate's signature: a Func&lt;int, string&gt;,
    /// for instance, gets one int parameter and returns null, while a void delegate gets an empty
    /// body.
    /// </summary>
    private static Delegate CreateCallback(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
        System.Linq.Expressions.Expression body = invoke.ReturnType == typeof(void)
            ? System.Linq.Expressions.Expression.Empty()
            : System.Linq.Expressions.Expression.Default(invoke.ReturnType);
        return System.Linq.Expressions.Expression.Lambda(delegateType, body, parameters).Compile();
    }

    private static void ClearKeys()
    {
        // The first null stands for the absent instance of a static field; the second is the value
        // stored.
        foreach (var key in Keys())
            key.SetValue(null, null);
    }
}
