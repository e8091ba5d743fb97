/*
 * Checks how UIEventListener's static DoEvent methods turn an event name into a call of the
 * matching delegate. Rig builds a listener whose delegates append a line to Fired, and tests
 * compare that list and the engine's logged messages with what they expect. An accepted name fires
 * one delegate, an unknown one logs an error, and a missing name or listener is ignored silently.
 * The button lookup under a world position is tested separately in a UiScene.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

public sealed class EventDispatchTests
{
    [Theory]
    [InlineData("OnSubmit")]
    [InlineData("OnClick")]
    [InlineData("OnDoubleClick")]
    [InlineData("OnDragStart")]
    [InlineData("OnDragOver")]
    [InlineData("OnDragOut")]
    [InlineData("OnDragEnd")]
    public void A_parameterless_event_fires_its_delegate_even_with_the_collider_disabled(string eventName)
    {
        using var rig = new Rig(colliderEnabled: false);

        // This path does not look at the collider, unlike most of the events that carry a value.
        UIEventListener.DoEventNoParam(rig.Listener, eventName);

        // Comparing the whole list also proves that the delegate ran once and that no other one
        // ran.
        Assert.Equal([eventName + " target"], rig.Fired);
        Assert.Empty(rig.Engine.MessagesOf(LogType.Error));
    }

    [Theory]
    [InlineData("bool", "OnHover", true)]
    [InlineData("bool", "OnPress", true)]
    [InlineData("bool", "OnSelect", true)]
    [InlineData("bool", "OnTooltip", true)]
    [InlineData("float", "OnScroll", true)]
    [InlineData("Vector2", "OnDrag", false)]
    [InlineData("GameObject", "OnDrop", true)]
    [InlineData("KeyCode", "OnKey", true)]
    public void An_event_with_a_value_goes_through_the_handler_which_needs_an_enabled_collider_except_for_drags(string operation, string eventName, bool needsCollider)
    {
        // Each round builds a new rig, so Fired starts empty for both collider states.
        foreach (bool enabled in new[] { true, false })
        {
            using var rig = new Rig(colliderEnabled: enabled);

            rig.Fire(operation, eventName);

            // With an enabled collider, float and OnScroll give "OnScroll target 0.5". With a
            // disabled one the list is empty, except for OnDrag, which still arrives. A blocked
            // event is not an error, so nothing is logged either way.
            Assert.Equal(enabled || !needsCollider ? [eventName + " target " + Rig.ValueText(operation)] : Array.Empty<string>(), rig.Fired);
            Assert.Empty(rig.Engine.MessagesOf(LogType.Error));
        }
    }

    /// <summary>
    /// The rows cover two kinds of refusal: names in the wrong case, such as "onclick", since
    /// matching is case-sensitive, and names that belong to another operation, such as OnPress
    /// without a value.
    /// </summary>
    [Theory]
    [InlineData("none", "OnPress")]
    [InlineData("none", "onclick")]
    [InlineData("none", "OnDrag")]
    [InlineData("bool", "OnClick")]
    [InlineData("bool", "OnScroll")]
    [InlineData("float", "OnHover")]
    [InlineData("Vector2", "ondrag")]
    [InlineData("GameObject", "OnDragOver")]
    [InlineData("KeyCode", "OnKeys")]
    public void A_name_the_operation_does_not_accept_is_reported_and_fires_nothing(string operation, string eventName)
    {
        using var rig = new Rig(colliderEnabled: true);

        rig.Fire(operation, eventName);

        Assert.Empty(rig.Fired);
        // The collider is enabled, so the name alone causes the refusal. The message ends with the
        // name exactly as it was passed.
        Assert.Equal(["不存在event Name：" + eventName], rig.Engine.MessagesOf(LogType.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_listener_or_name_does_nothing(string? eventName)
    {
        using var rig = new Rig(colliderEnabled: true);

        UIEventListener.DoEventNoParam(rig.Listener, eventName);
        UIEventListener.DoEventWithParam_bool(rig.Listener, eventName, true);
        UIEventListener.DoEventNoParam(null, "OnClick");
        UIEventListener.DoEventWithParam_float(null, "OnScroll", 1f);

        // Null and empty names must return before the name check, otherwise the unknown-name error
        // would appear. Messages is checked whole, so a warning would fail the test too.
        Assert.Empty(rig.Fired);
        Assert.Empty(rig.Engine.Messages);
    }

    [Fact]
    public void Clearing_unsets_every_delegate_and_keeps_the_parameter()
    {
        using var rig = new Rig(colliderEnabled: true);
        rig.Listener.parameter = 42;

        rig.Listener.Clear();
        UIEventListener.DoEventNoParam(rig.Listener, "OnClick");
        // After Clear the names are still valid, so the calls reach unset delegates and must skip
        // them without throwing or logging.
        foreach (var (operation, name) in new[] { ("bool", "OnPress"), ("float", "OnScroll"), ("Vector2", "OnDrag"), ("GameObject", "OnDrop"), ("KeyCode", "OnKey") })
            rig.Fire(operation, name);

        Assert.Empty(rig.Fired);
        Assert.Empty(rig.Engine.Messages);
        // The parameter is user data rather than a delegate, so Clear leaves it alone.
        Assert.Equal(42, rig.Listener.parameter);
    }

    [Fact]
    public void A_destroyed_listener_lets_go_of_its_delegates()
    {
        using var rig = new Rig(colliderEnabled: true);

        rig.Listener.Destroy();

        // Dropping the delegates on destroy releases whatever they capture, and an event sent to
        // the listener afterwards finds nothing to call.
        Assert.Null(rig.Listener.onClick);
        Assert.Null(rig.Listener.onDrag);
        UIEventListener.DoEventNoParam(rig.Listener, "OnClick");
        Assert.Empty(rig.Fired);
    }

    [Fact]
    public void The_object_under_a_world_position_is_the_button_there_or_none()
    {
        using var ui = new UiScene();
        // With no button in the scene yet, the lookup must return null rather than throw.
        Assert.Null(UIEventListener.TryGetTargetBtnGo(Vector3.Zero));
        ui.Root.Name = "uiroot_wl";
        var widget = ui.Add<UITexture>("button");
        widget.SetTexture(Texture2D.WhiteTexture);
        widget.width = widget.height = 100;
        widget.Owner.Transform.LocalPosition = new Vector3(-300, 100, 0);
        widget.Owner.AddComponent<UIButton>();
        ui.Frame();

        // This point lies 10 units from the widget's position on both axes, well within a 100-unit
        // square centred there. The next lies 600 units across and 300 down from it.
        // TransformPoint converts both from the root's units to the world positions the lookup
        // takes.
        var overButton = ui.Root.Transform.TransformPoint(new Vector3(-290, 90, 0));
        var overNothing = ui.Root.Transform.TransformPoint(new Vector3(300, -200, 0));

        Assert.Same(widget.Owner, UIEventListener.TryGetTargetBtnGo(overButton));
        Assert.Null(UIEventListener.TryGetTargetBtnGo(overNothing));
        // Asking again after a miss shows that a miss leaves nothing behind that spoils the next
        // lookup. The touch state must come out empty as well, so that a lookup does not pass for
        // real input.
        Assert.Same(widget.Owner, UIEventListener.TryGetTargetBtnGo(overButton));
        Assert.Null(UIEventListener.currentTouch.current);
        Assert.Null(UIEventListener.currentTouch.last);
    }

    /// <summary>
    /// Owns a headless engine and a listener with all its delegates set to recorders. The recorded
    /// text is the event name, the target's name and, for events with a value, the value.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool colliderEnabled)
        {
            Target = new SceneObject("target");
            Target.AddComponent<BoxCollider>().Enabled = colliderEnabled;
            Listener = UIEventListener.Get(Target);
            var l = Listener;
            l.onSubmit = go => Fired.Add("OnSubmit " + go.Name);
            l.onClick = go => Fired.Add("OnClick " + go.Name);
            l.onDoubleClick = go => Fired.Add("OnDoubleClick " + go.Name);
            l.onDragStart = go => Fired.Add("OnDragStart " + go.Name);
            l.onDragOver = go => Fired.Add("OnDragOver " + go.Name);
            l.onDragOut = go => Fired.Add("OnDragOut " + go.Name);
            l.onDragEnd = go => Fired.Add("OnDragEnd " + go.Name);
            l.onHover = (go, v) => Fired.Add($"OnHover {go.Name} {v}");
            l.onPress = (go, v) => Fired.Add($"OnPress {go.Name} {v}");
            l.onSelect = (go, v) => Fired.Add($"OnSelect {go.Name} {v}");
            l.onTooltip = (go, v) => Fired.Add($"OnTooltip {go.Name} {v}");
            l.onScroll = (go, v) => Fired.Add($"OnScroll {go.Name} {v}");
            l.onDrag = (go, v) => Fired.Add($"OnDrag {go.Name} {v}");
            l.onDrop = (go, v) => Fired.Add($"OnDrop {go.Name} {v.Name}");
            // The cast makes the key print by its name, "Space", which is the form ValueText
            // returns.
            l.onKey = (go, v) => Fired.Add($"OnKey {go.Name} {(KeyCode)v}");
        }

        /// <summary>
        /// Initialisers run in declaration order before the constructor body, so the engine exists
        /// before the dropped object, the target and the listener are created.
        /// </summary>
        public HeadlessEngine Engine { get; } = new();

        public SceneObject Target { get; }

        public UIEventListener Listener { get; }

        public List<string> Fired { get; } = [];

        private SceneObject Dropped { get; } = new("dropped");

        /// <summary>
        /// These texts must stay in step with the values Fire passes, as expected lines are built
        /// from them. The last arm serves KeyCode.
        /// </summary>
        public static string ValueText(string operation) => operation switch
        {
            "bool" => "True",
            "float" => "0.5",
            "Vector2" => new Vector2(3, -4).ToString(),
            "GameObject" => "dropped",
            _ => KeyCode.Space.ToString(),
        };

        /// <summary>
        /// Maps a row's operation to its DoEvent method with a fixed value. Operations not listed
        /// fall through to the KeyCode call, so a new one needs its own case here and in ValueText.
        /// </summary>
        public void Fire(string operation, string eventName)
        {
            switch (operation)
            {
                case "none":
                    UIEventListener.DoEventNoParam(Listener, eventName);
                    break;
                case "bool":
                    UIEventListener.DoEventWithParam_bool(Listener, eventName, true);
                    break;
                case "float":
                    UIEventListener.DoEventWithParam_float(Listener, eventName, 0.5f);
                    break;
                case "Vector2":
                    UIEventListener.DoEventWithParam_Vector2(Listener, eventName, new Vector2(3, -4));
                    break;
                case "GameObject":
                    UIEventListener.DoEventWithParam_GameObject(Listener, eventName, Dropped);
                    break;
                default:
                    UIEventListener.DoEventWithParam_KeyCode(Listener, eventName, KeyCode.Space);
                    break;
            }
        }

        public void Dispose() => Engine.Dispose();
    }
}
