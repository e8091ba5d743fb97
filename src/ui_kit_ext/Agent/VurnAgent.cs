/*
 * Lets the UI kit ask the game for settings and tell it about events without depending on game
 * code. The game assigns delegates to the public static fields, and kit code calls the wrapper
 * methods, which look at their field on each call, so a key set or replaced later takes effect at
 * once. Wrappers that return a value fall back to a default, while those that only notify do
 * nothing when their key is unset. CheckError is the strict counterpart: it throws for a missing
 * key where a wrapper would carry on. A new key therefore needs a field, usually a wrapper, and an
 * entry in CheckError's list.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// The UI kit's callbacks into the game code. Every wrapper calls its key when the game has set it
/// and otherwise answers with a built-in default, so the kit works before (and without) the game's
/// registration. Keys are filled on the main thread; <see cref="Vector3_InvScale"/> is also called
/// from the HUD vertex worker.
/// </summary>
public static class VurnAgent
{
    public const string OptimizationHud = "OptimizationHud";

    public const string DefaultShaderName = "Unlit/Transparent Colored";

    /// <summary>
    /// These fields are plain delegates, not events: an ordinary assignment replaces the earlier
    /// handler, and null brings the wrapper's default back.
    /// </summary>
    public static Func<int>? GetUILabelChangeOverflowFunc;
    public static Func<int, string>? GetLocalizeStrByIDFunc;
    public static Func<int>? GetUILabelMinFontSizeFunc;
    public static Func<string, FontMould>? GetFontMouldByFontIDFunc;
    public static Func<string, Shader?>? ShaderLibs_Find_Func;
    public static Func<string>? Get_HUD_TAG_Func;
    public static Func<float>? UIScrollView_GetScrollMoveSpeedFunc;
    public static Action<bool>? Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH_Func;
    public static Action<UIPanel>? Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD_Func;
    public static Action<Vector2>? LuaNotifier_MSG_REFRESH_DRAG_WINDOW_Func;
    public static Action<Vector2>? LuaNotifier_MSG_GET_DRAG_AMOUNT_Func;
    public static Action? LuaNotifier_MSG_ON_DRAG_START_Func;
    public static Func<string, List<string>>? GetEmojiSpriteNameListByPrefixFunc;
    public static Action<LuaFunction?, bool, float>? Utility_LuaHelper_CallParaLuaFunc_Func;
    public static Func<Vector3, Vector3>? Vector3_InvScale_Func;
    public static Func<Matrix4, Quaternion>? Matrix4x4_ToQuaternion_Func;
    public static Func<SceneObject, UIEffect?>? GetFirstComponentUpward_UIEffect_Func;
    public static Func<bool>? GetIsReleaseVerFunc;

    /// <summary>
    /// The fallback comes from the caller here, so different labels can keep different overflow
    /// settings while no key is set. The pattern copies the field into f before calling it, so
    /// clearing the field between the test and the call cannot cause a null call.
    /// </summary>
    public static int GetUILabelChangeOverflow(int defaultValue) => GetUILabelChangeOverflowFunc is { } f ? f() : defaultValue;

    /// <summary>
    /// An unset key gives an empty text for each id, so the result alone does not tell a missing
    /// registration from a text that is really empty.
    /// </summary>
    public static string GetLocalizeStrByID(int id) => GetLocalizeStrByIDFunc is { } f ? f(id) : string.Empty;

    public static int GetUILabelMinFontSize() => GetUILabelMinFontSizeFunc is { } f ? f() : 18;

    /// <summary>
    /// The fallback has only Invalid set; its texts are null and its sizes 0, so check Invalid
    /// before reading any other field.
    /// </summary>
    public static FontMould GetFontMouldByFontID(string fontID) => GetFontMouldByFontIDFunc is { } f ? f(fontID) : new FontMould { Invalid = true };

    /// <summary>The game's shader lookup, else the engine's shaders by name (null when unknown).</summary>
    public static Shader? ShaderLibs_Find(string shaderName) => ShaderLibs_Find_Func is { } f ? f(shaderName) : Shader.Find(shaderName);

    /// <summary>
    /// The game's tag is fetched anew on each call and compared by exact, case-sensitive
    /// characters. With no key set nothing counts as the HUD tag, not even an empty text.
    /// </summary>
    public static bool IsHUDTAG(string tag) => Get_HUD_TAG_Func is { } f && string.Equals(f(), tag, StringComparison.Ordinal);

    public static float UIScrollView_GetScrollMoveSpeed() => UIScrollView_GetScrollMoveSpeedFunc is { } f ? f() : 1f;

    public static void Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH(bool isActive) => Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH_Func?.Invoke(isActive);

    public static void Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD(UIPanel panel) => Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD_Func?.Invoke(panel);

    public static void LuaNotifier_MSG_REFRESH_DRAG_WINDOW(Vector2 delta) => LuaNotifier_MSG_REFRESH_DRAG_WINDOW_Func?.Invoke(delta);

    public static void LuaNotifier_MSG_GET_DRAG_AMOUNT(Vector2 dragAmount) => LuaNotifier_MSG_GET_DRAG_AMOUNT_Func?.Invoke(dragAmount);

    public static void LuaNotifier_MSG_ON_DRAG_START() => LuaNotifier_MSG_ON_DRAG_START_Func?.Invoke();

    /// <summary>
    /// The fallback is a new list on each call, so a caller that adds to it does not affect later
    /// callers.
    /// </summary>
    public static List<string> GetEmojiSpriteNameListByPrefix(string prefix) => GetEmojiSpriteNameListByPrefixFunc is { } f ? f(prefix) : [];

    /// <summary>
    /// The parameter f is the number handed on to the Lua call, not the delegate as in the wrappers
    /// that use a pattern.
    /// </summary>
    public static void Utility_LuaHelper_CallParaLuaFunc(LuaFunction? luaFunction, bool b, float f) => Utility_LuaHelper_CallParaLuaFunc_Func?.Invoke(luaFunction, b, f);

    /// <summary>The component-wise inverse; a zero component gives an infinity (callers guard against it).</summary>
    public static Vector3 Vector3_InvScale(Vector3 v) => Vector3_InvScale_Func is { } f ? f(v) : new Vector3(1f / v.X, 1f / v.Y, 1f / v.Z);

    /// <summary>
    /// Null has two meanings: either the key is unset, or the game's search found no effect.
    /// </summary>
    public static UIEffect? GetFirstComponentUpward_UIEffect(SceneObject sceneObject) => GetFirstComponentUpward_UIEffect_Func?.Invoke(sceneObject);

    /// <summary>
    /// Answers true when the key is unset, since the left side of the or already holds; f runs only
    /// once the pattern has found a delegate. Without registration the kit thus behaves as in a
    /// release version.
    /// </summary>
    public static bool GetIsReleaseVer() => GetIsReleaseVerFunc is not { } f || f();

    /// <summary>Raises the agent error for the first key, in declaration order, that the game has not set.</summary>
    public static void CheckError()
    {
        (object? Key, string Name)[] keys =
        [
            (GetUILabelChangeOverflowFunc, nameof(GetUILabelChangeOverflowFunc)),
            (GetLocalizeStrByIDFunc, nameof(GetLocalizeStrByIDFunc)),
            (GetUILabelMinFontSizeFunc, nameof(GetUILabelMinFontSizeFunc)),
            (GetFontMouldByFontIDFunc, nameof(GetFontMouldByFontIDFunc)),
            (ShaderLibs_Find_Func, nameof(ShaderLibs_Find_Func)),
            (Get_HUD_TAG_Func, nameof(Get_HUD_TAG_Func)),
            (UIScrollView_GetScrollMoveSpeedFunc, nameof(UIScrollView_GetScrollMoveSpeedFunc)),
            (Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH_Func, nameof(Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH_Func)),
            (Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD_Func, nameof(Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD_Func)),
            (LuaNotifier_MSG_REFRESH_DRAG_WINDOW_Func, nameof(LuaNotifier_MSG_REFRESH_DRAG_WINDOW_Func)),
            (LuaNotifier_MSG_GET_DRAG_AMOUNT_Func, nameof(LuaNotifier_MSG_GET_DRAG_AMOUNT_Func)),
            (LuaNotifier_MSG_ON_DRAG_START_Func, nameof(LuaNotifier_MSG_ON_DRAG_START_Func)),
            (GetEmojiSpriteNameListByPrefixFunc, nameof(GetEmojiSpriteNameListByPrefixFunc)),
            (Utility_LuaHelper_CallParaLuaFunc_Func, nameof(Utility_LuaHelper_CallParaLuaFunc_Func)),
            (Vector3_InvScale_Func, nameof(Vector3_InvScale_Func)),
            (Matrix4x4_ToQuaternion_Func, nameof(Matrix4x4_ToQuaternion_Func)),
            (GetFirstComponentUpward_UIEffect_Func, nameof(GetFirstComponentUpward_UIEffect_Func)),
            (GetIsReleaseVerFunc, nameof(GetIsReleaseVerFunc)),
        ];
        // Stops at the first gap, so with several keys missing, each run names just one of them:
        // if only GetLocalizeStrByIDFunc and GetIsReleaseVerFunc are unset, the first is reported.
        foreach (var (key, name) in keys)
        {
            if (key is null)
                ThrowAgentNotSet(name);
        }
    }

    /// <summary>
    /// The attribute tells the compiler's flow analysis that code after a call is not reached. A
    /// typical message is "VurnAgent GetLocalizeStrByIDFunc not set".
    /// </summary>
    [DoesNotReturn]
    public static void ThrowAgentNotSet(string agentName) => throw new Exception("VurnAgent " + agentName + " not set");
}
