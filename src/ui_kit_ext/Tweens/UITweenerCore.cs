using Platform;
using Platform.Rendering;

/// <summary>
/// What every tween base of the kit shares: easing, play styles, delay, the shaping curve, groups
/// and the finished callbacks. The concrete bases (<see cref="UITweener"/> per frame,
/// <see cref="UITweenerFU"/> per fixed step, <see cref="UITweenerLU"/> per late update) only decide
/// when <see cref="DoUpdate"/> runs and which clock it reads; none derives from another, so a lookup
/// of one base never finds tweens of the others. Main thread only.
/// </summary>
public abstract class UITweenerCore<TSelf> : Component
    where TSelf : UITweenerCore<TSelf>
{
    public enum Method
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        BounceIn = 4,
        BounceOut = 5,
    }

    public enum Style
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    /// <summary>The tween whose finished callbacks are running.</summary>
    public static TSelf? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public AnimationCurve? animationCurve = DefaultCurve();

    /// <summary>Runs on the kit's real-time clock instead of the engine's scaled time.</summary>
    public bool ignoreTimeScale = true;

    public float delay;
    public float duration = 1f;
    public bool steeperCurves;
    public int tweenGroup;

    [NotCopied]
    public List<EventDelegate> onFinished = [];

    public SceneObject? eventReceiver;
    public string? callWhenFinished;

    [NotCopied]
    protected bool mStarted;

    [NotCopied]
    protected float mStartTime;

    [NotCopied]
    protected float mDuration;

    [NotCopied]
    protected float mAmountPerDelta = 1000f;

    [NotCopied]
    protected float mFactor;

    [NotCopied]
    protected List<EventDelegate>? mTemp;

    /// <summary>Factor change per second, signed: negative plays in reverse.</summary>
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f)
                return 1000f;
            if (mDuration != duration)
            {
                mDuration = duration;
                mAmountPerDelta = MathF.Abs(1f / duration) * (mAmountPerDelta < 0f ? -1f : 1f);
            }

            return mAmountPerDelta;
        }
    }

    public float tweenFactor
    {
        get => mFactor;
        set => mFactor = Math.Clamp(value, 0f, 1f);
    }

    public AnimationOrTween.Direction direction => amountPerDelta < 0f ? AnimationOrTween.Direction.Reverse : AnimationOrTween.Direction.Forward;

    /// <summary>The step's length in seconds and the current time: the real-time clock, or the engine's scaled time.</summary>
    protected virtual (float Delta, float Time) ReadClock() =>
        ignoreTimeScale ? (Platform.Time.UnscaledDeltaTime, Platform.Time.UnscaledTime) : (Platform.Time.DeltaTime, Platform.Time.TimeSinceStart);

    /// <summary>Sets the start and end to the current value unless the tween has already started.</summary>
    public void Reset()
    {
        if (!mStarted)
        {
            SetStartToCurrentValue();
            SetEndToCurrentValue();
        }
    }

    /// <summary>Applies the eased and shaped factor.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = Math.Clamp(factor, 0f, 1f);
        switch (method)
        {
            case Method.EaseIn:
                val = 1f - MathF.Sin(0.5f * MathF.PI * (1f - val));
                if (steeperCurves)
                    val *= val;
                break;
            case Method.EaseOut:
                val = MathF.Sin(0.5f * MathF.PI * val);
                if (steeperCurves)
                {
                    val = 1f - val;
                    val = 1f - (val * val);
                }

                break;
            case Method.EaseInOut:
                const float Pi2 = MathF.PI * 2f;
                val -= MathF.Sin(val * Pi2) / Pi2;
                if (steeperCurves)
                {
                    val = (val * 2f) - 1f;
                    float sign = MathF.Sign(val);
                    val = 1f - MathF.Abs(val);
                    val = 1f - (val * val);
                    val = (sign * val * 0.5f) + 0.5f;
                }

                break;
            case Method.BounceIn:
                val = BounceLogic(val);
                break;
            case Method.BounceOut:
                val = 1f - BounceLogic(1f - val);
                break;
        }

        OnUpdate(animationCurve is not null ? animationCurve.Evaluate(val) : val, isFinished);
    }

    public float BounceLogic(float val)
    {
        if (val < 0.363636f)
            return 7.5685f * val * val;
        if (val < 0.727272f)
        {
            val -= 0.545454f;
            return (7.5625f * val * val) + 0.75f;
        }

        if (val < 0.90909f)
        {
            val -= 0.818181f;
            return (7.5625f * val * val) + 0.9375f;
        }

        val -= 0.9545454f;
        return (7.5625f * val * val) + 0.984375f;
    }

    public void SetOnFinished(Action del) => EventDelegate.Set(onFinished, del);

    public void SetOnFinished(EventDelegate del)
    {
        ArgumentNullException.ThrowIfNull(del);
        onFinished.Clear();
        onFinished.Add(del);
    }

    public void AddOnFinished(Action del) => EventDelegate.Add(onFinished, del);

    public void AddOnFinished(EventDelegate del)
    {
        ArgumentNullException.ThrowIfNull(del);
        onFinished.Add(del);
    }

    public void RemoveOnFinished(EventDelegate del)
    {
        onFinished.Remove(del);
        mTemp?.Remove(del);
    }

    public void Play() => Play(true);

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays in the given direction from the current factor, stepping once at once.</summary>
    public void Play(bool forward)
    {
        mAmountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward)
            mAmountPerDelta = -mAmountPerDelta;
        Enabled = true;
        DoUpdate();
    }

    /// <summary>Back to the start of the current direction, sampled there.</summary>
    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = amountPerDelta < 0f ? 1f : 0f;
        Sample(mFactor, false);
    }

    /// <summary>Reverses the direction (or plays forward from the start) and enables the tween.</summary>
    public void Toggle()
    {
        mAmountPerDelta = mFactor > 0f ? -amountPerDelta : MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    public virtual void SetStartToCurrentValue()
    {
    }

    public virtual void SetEndToCurrentValue()
    {
    }

    /// <summary>Finds a tween of the type in group 0 on the object, or adds one, and restarts it for the duration.</summary>
    public static T? Begin<T>(SceneObject go, float duration)
        where T : TSelf, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        T? comp = null;
        foreach (var component in go.Components)
        {
            if (component is T { IsDestroyed: false, tweenGroup: 0 } match)
            {
                comp = match;
                break;
            }
        }

        if (comp is null)
        {
            if (!go)
            {
                if (!VurnAgent.GetIsReleaseVer())
                    Log.Error("Unable to add " + typeof(T).Name + " to " + HierarchyPath(go));
                return null;
            }

            comp = go.AddComponent<T>();
        }

        comp.mStarted = false;
        comp.mFactor = 0f;
        comp.duration = duration;
        comp.delay = 0f;
        comp.mAmountPerDelta = MathF.Abs(comp.amountPerDelta);
        comp.style = Style.Once;
        comp.animationCurve = DefaultCurve();
        comp.eventReceiver = null;
        comp.callWhenFinished = null;
        comp.onFinished.Clear();
        comp.Enabled = true;
        return comp;
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    protected override void Start() => DoUpdate();

    protected override void OnDisable() => mStarted = false;

    /// <summary>One tween step on the base's clock.</summary>
    protected void DoUpdate()
    {
        var (delta, time) = ReadClock();
        if (!mStarted)
        {
            mStarted = true;
            mStartTime = time + delay;
        }

        if (time < mStartTime)
            return;
        mFactor += duration == 0f ? 1f : amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (mFactor > 1f)
                mFactor -= MathF.Floor(mFactor);
        }
        else if (style == Style.PingPong)
        {
            if (mFactor > 1f)
            {
                mFactor = 1f - (mFactor - MathF.Floor(mFactor));
                mAmountPerDelta = -mAmountPerDelta;
            }
            else if (mFactor < 0f)
            {
                mFactor = -mFactor;
                mFactor -= MathF.Floor(mFactor);
                mAmountPerDelta = -mAmountPerDelta;
            }
        }

        if (style == Style.Once && (duration == 0f || mFactor > 1f || mFactor < 0f))
        {
            mFactor = Math.Clamp(mFactor, 0f, 1f);
            Sample(mFactor, true);
            Enabled = false;
            Finish();
        }
        else
        {
            Sample(mFactor, false);
        }
    }

    private void Finish()
    {
        var self = (TSelf)this;
        if (current == self)
            return;
        var before = current;
        current = self;
        try
        {
            // Callbacks may add new ones while they run: those wait for the next finish.
            mTemp = onFinished;
            onFinished = [];
            EventDelegate.Execute(mTemp);
            foreach (var del in mTemp)
            {
                if (!del.oneShot)
                    onFinished.Add(del);
            }

            mTemp = null;
            if (eventReceiver is not null && eventReceiver && !string.IsNullOrEmpty(callWhenFinished))
                eventReceiver.SendMessage(callWhenFinished, this);
        }
        finally
        {
            current = before;
        }
    }

    private static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));

    private static string HierarchyPath(SceneObject go)
    {
        var path = go.Name;
        for (var node = go.Parent; node is not null; node = node.Parent)
            path = node.Name + "/" + path;
        return path;
    }
}
