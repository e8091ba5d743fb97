namespace Platform;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. All callbacks run on the main thread:
/// <see cref="Awake"/> when the component first becomes active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it is switched, <see cref="Start"/> before its first frame,
/// <see cref="FixedUpdate"/> per fixed step, <see cref="Update"/> and <see cref="LateUpdate"/> per
/// frame, <see cref="OnDrawGui"/> while the frame is drawn, and <see cref="OnDestroy"/> once.
/// An exception thrown by a callback is logged and does not stop the frame.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _awoken;
    private bool _live;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached.");

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the component runs its callbacks (its object must also be active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_owner is { ActiveInHierarchy: true } && _awoken && !IsDestroyed)
                SetLive(value);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live;

    internal bool StartPending { get; set; }

    internal bool Started { get; set; }

    public static implicit operator bool(Component? component) => component is { IsDestroyed: false };

    /// <summary>Destroys this component at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        if (_live)
            SetLive(false);
        IsDestroyed = true;
        if (_awoken)
            Scene.Invoke(this, OnDestroy);
        _owner?.RemoveComponent(this);
        Scene.Unregister(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDrawGui()
    {
    }

    /// <summary>Starts a timed routine owned by this component (see <see cref="TimedRoutines"/>).</summary>
    public TimedRoutine StartCoroutine(System.Collections.IEnumerator routine) => TimedRoutines.Start(this, routine);

    public void StopCoroutine(TimedRoutine? routine) => TimedRoutines.Stop(routine);

    public void StopAllCoroutines() => TimedRoutines.StopAll(this);

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application is about to quit; the scene is still whole.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Scene.Register(this);
        if (owner.ActiveInHierarchy)
            OnHierarchyActivationChanged(true);
    }

    internal void OnHierarchyActivationChanged(bool active)
    {
        if (IsDestroyed)
            return;
        if (active && !_awoken)
        {
            _awoken = true;
            Scene.Invoke(this, Awake);
            // Awake may have destroyed or disabled the component.
            if (IsDestroyed || !_enabled || _owner is not { ActiveInHierarchy: true })
                return;
        }

        if (_enabled && _awoken)
            SetLive(active);
    }

    private void SetLive(bool live)
    {
        if (_live == live)
            return;
        _live = live;
        if (live)
        {
            Scene.Invoke(this, OnEnable);
            Scene.ScheduleStart(this);
        }
        else
        {
            Scene.Invoke(this, OnDisable);
        }
    }
}
