/*
 * Holds one delegate per UI notification and invokes it with the component's Owner as first
 * argument. Get finds or attaches the listener, callers assign the delegates, and the internal On
 * methods fire them; firing by name goes through those methods, or straight to the delegate for
 * events without a parameter. A disabled collider silences hover, press, select, scroll, drop, key
 * and tooltip, but not submit, click, double click or the drag events. Destroying the component
 * unsets the delegates.
 */
using System.Numerics;
using Platform;

/// <summary>Receives the UI notifications of its object and passes each to its delegate.</summary>
public partial class UIEventListener : Component
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void BoolDelegate(SceneObject go, bool state);

    public delegate void FloatDelegate(SceneObject go, float delta);

    public delegate void VectorDelegate(SceneObject go, Vector2 delta);

    public delegate void ObjectDelegate(SceneObject go, SceneObject obj);

    public delegate void KeyCodeDelegate(SceneObject go, int key);

    public object? parameter;

    /// <summary>
    /// Null means nobody listens and the event is dropped. Assigning with = replaces earlier
    /// handlers, += keeps them.
    /// </summary>
    public VoidDelegate? onSubmit;
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragOver;
    public VoidDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;
    public BoolDelegate? onTooltip;

    /// <summary>The listener of the object, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Repeated calls share one listener per object, so its delegates are shared by everyone
        // who calls Get.
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    internal void OnSubmit() => onSubmit?.Invoke(Owner);

    internal void OnClick() => onClick?.Invoke(Owner);

    internal void OnDoubleClick() => onDoubleClick?.Invoke(Owner);

    /// <summary>
    /// The collider is checked at each notification, so a disabled one drops true and false alike;
    /// an object without a collider counts as enabled.
    /// </summary>
    internal void OnHover(bool isOver) => (isColliderEnabled ? onHover : null)?.Invoke(Owner, isOver);

    internal void OnPress(bool isPressed) => (isColliderEnabled ? onPress : null)?.Invoke(Owner, isPressed);

    internal void OnSelect(bool selected) => (isColliderEnabled ? onSelect : null)?.Invoke(Owner, selected);

    internal void OnScroll(float delta) => (isColliderEnabled ? onScroll : null)?.Invoke(Owner, delta);

    internal void OnDragStart() => onDragStart?.Invoke(Owner);

    internal void OnDrag(Vector2 delta) => onDrag?.Invoke(Owner, delta);

    internal void OnDragOver() => onDragOver?.Invoke(Owner);

    internal void OnDragOut() => onDragOut?.Invoke(Owner);

    internal void OnDragEnd() => onDragEnd?.Invoke(Owner);

    internal void OnDrop(SceneObject go) => (isColliderEnabled ? onDrop : null)?.Invoke(Owner, go);

    /// <summary>
    /// The key arrives as the integer value of a KeyCode, as DoEventWithParam_KeyCode casts it.
    /// </summary>
    internal void OnKey(int key) => (isColliderEnabled ? onKey : null)?.Invoke(Owner, key);

    internal void OnTooltip(bool show) => (isColliderEnabled ? onTooltip : null)?.Invoke(Owner, show);
}
