using System.Numerics;
using Platform;
using Platform.Rendering;

// Firing a listener's events by name (to replay input, as a tutorial does) and finding the UI object under a world position.
public partial class UIEventListener
{
    private const string UnknownEventMessage = "不存在event Name：{0}";
    private const string UiRootName = "uiroot_wl";
    private const string UiCameraName = "Camera";

    /// <summary>The camera <see cref="TryGetTargetBtnGo"/> projects with; looked up on first need.</summary>
    public static Camera? camera;

    /// <summary>The touch record every <see cref="TryGetTargetBtnGo"/> call reuses.</summary>
    public static readonly UICamera.MouseOrTouch currentTouch = new();

    // Objects without a collider take the kit's events here, so only a disabled collider silences them.
    private bool isColliderEnabled => Owner.GetComponent<BoxCollider>() is not { } collider || collider.Enabled;

    /// <summary>Unsets every event delegate; <see cref="parameter"/> stays.</summary>
    public void Clear()
    {
        onSubmit = onClick = onDoubleClick = onDragStart = onDragOver = onDragOut = onDragEnd = null;
        onHover = onPress = onSelect = onTooltip = null;
        onScroll = null;
        onDrag = null;
        onDrop = null;
        onKey = null;
    }

    /// <summary>Fires a parameterless event by calling its delegate, whatever the collider's state.</summary>
    public static void DoEventNoParam(UIEventListener? listener, string? eventName)
    {
        if (!IsCallable(listener, eventName))
            return;
        VoidDelegate? handler = eventName switch
        {
            "OnSubmit" => listener.onSubmit,
            "OnClick" => listener.onClick,
            "OnDoubleClick" => listener.onDoubleClick,
            "OnDragStart" => listener.onDragStart,
            "OnDragOver" => listener.onDragOver,
            "OnDragOut" => listener.onDragOut,
            "OnDragEnd" => listener.onDragEnd,
            _ => Unknown<VoidDelegate>(eventName),
        };
        handler?.Invoke(listener.Owner);
    }

    public static void DoEventWithParam_bool(UIEventListener? listener, string? eventName, bool value)
    {
        if (!IsCallable(listener, eventName))
            return;
        Action<bool>? handler = eventName switch
        {
            "OnHover" => listener.OnHover,
            "OnPress" => listener.OnPress,
            "OnSelect" => listener.OnSelect,
            "OnTooltip" => listener.OnTooltip,
            _ => Unknown<Action<bool>>(eventName),
        };
        handler?.Invoke(value);
    }

    public static void DoEventWithParam_float(UIEventListener? listener, string? eventName, float value) =>
        DoOne(listener, eventName, "OnScroll", value, static (l, v) => l.OnScroll(v));

    public static void DoEventWithParam_Vector2(UIEventListener? listener, string? eventName, Vector2 value) =>
        DoOne(listener, eventName, "OnDrag", value, static (l, v) => l.OnDrag(v));

    public static void DoEventWithParam_GameObject(UIEventListener? listener, string? eventName, SceneObject value) =>
        DoOne(listener, eventName, "OnDrop", value, static (l, v) => l.OnDrop(v));

    public static void DoEventWithParam_KeyCode(UIEventListener? listener, string? eventName, KeyCode value) =>
        DoOne(listener, eventName, "OnKey", value, static (l, v) => l.OnKey((int)v));

    /// <summary>The listening UI object under a world position, seen through the UI camera at "uiroot_wl/Camera", or null.</summary>
    public static SceneObject? TryGetTargetBtnGo(Vector3 worldPosition)
    {
        if (camera is null || !camera)
        {
            camera = FindCamera();
            if (camera is null)
                return null;
        }

        var screen = camera.WorldToScreenPoint(worldPosition);
        currentTouch.pos = new Vector2(screen.X, screen.Y);
        UICamera.Raycast(currentTouch);
        var target = currentTouch.current;
        currentTouch.last = null;
        currentTouch.current = null;
        return target;
    }

    protected override void OnDestroy() => Clear();

    private static void DoOne<T>(UIEventListener? listener, string? eventName, string accepted, T value, Action<UIEventListener, T> handler)
    {
        if (!IsCallable(listener, eventName))
            return;
        if (eventName == accepted)
            handler(listener, value);
        else
            Unknown<Action>(eventName);
    }

    private static Camera? FindCamera() => SceneObject.Find(UiRootName)?.FindChild(UiCameraName)?.GetComponent<Camera>();

    private static bool IsCallable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] UIEventListener? listener, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? eventName) =>
        listener is not null && listener && !string.IsNullOrEmpty(eventName);

    private static T? Unknown<T>(string eventName)
        where T : class
    {
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, UnknownEventMessage, eventName));
        return null;
    }
}
