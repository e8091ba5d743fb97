/*
 * Steps a UISprite through a list of sprite names by setting its spriteName. Setting namePrefix
 * must come first, as that finds the sprite on the same object and loads the names; until then
 * Update does nothing. Update picks one of two clocks and calls Advance at most once per call,
 * which shows the next name or, at the end without looping, runs the finish callbacks and disables
 * the component.
 */
using Platform;

/// <summary>
/// Plays a sprite's frames: the names come from the game's emoji list for <see cref="namePrefix"/>,
/// stepped at <see cref="framesPerSecond"/> (unscaled time) or every <see cref="secondPerFrames"/>
/// seconds (scaled time).
/// </summary>
public class UISpriteAnimation : Component
{
    protected int mFPS = 30;
    /// <summary>
    /// Zero selects the mFPS clock; any other value selects the timeCounter clock.
    /// </summary>
    protected float mSPF;
    protected string mPrefix = string.Empty;
    protected bool mLoop = true;
    protected bool mSnap;

    [NotCopied]
    public List<EventDelegate> onFinished = [];

    [NotCopied]
    protected UISprite? mSprite;

    [NotCopied]
    protected float mDelta;

    [NotCopied]
    protected int mIndex;

    /// <summary>
    /// Starts true, so playback begins as soon as a prefix yields two or more names.
    /// </summary>
    [NotCopied]
    protected bool mActive = true;

    [NotCopied]
    protected List<string> mSpriteNames = [];

    [NotCopied]
    protected float timeCounter;

    public int frames => mSpriteNames.Count;

    public int framesPerSecond
    {
        get => mFPS;
        set => mFPS = value;
    }

    public float secondPerFrames
    {
        get => mSPF;
        set => mSPF = value;
    }

    public string namePrefix
    {
        get => mPrefix;
        set
        {
            if (mPrefix == value)
                return;
            mPrefix = value ?? string.Empty;
            RebuildSpriteList();
        }
    }

    public bool loop
    {
        get => mLoop;
        set => mLoop = value;
    }

    public bool pixelSnap
    {
        get => mSnap;
        set => mSnap = value;
    }

    public bool isPlaying => mActive;

    public void Play()
    {
        mActive = true;
        Enabled = true;
    }

    public void Pause() => mActive = false;

    public void ResetToBeginning()
    {
        // Enabled is left as it is; after a run has finished, Play is what turns Update back on.
        mActive = true;
        mIndex = 0;
        if (mSprite is not null && mSpriteNames.Count > 0)
        {
            mSprite.spriteName = mSpriteNames[mIndex];
            if (mSnap)
                mSprite.MakePixelPerfect();
        }
    }

    public void SetOnFinished(Action callback) => EventDelegate.Set(onFinished, callback);

    public void AddOnFinished(Action callback) => EventDelegate.Add(onFinished, callback);

    public void RemoveOnFinished(EventDelegate del) => EventDelegate.Remove(onFinished, del);

    protected override void Update()
    {
        if (mSprite is null || !mSprite.isVisible || !mActive || mSpriteNames.Count < 2 || !Application.IsPlaying)
            return;
        if (mSPF == 0f)
        {
            if (mFPS < 1)
                return;
            mDelta += Time.UnscaledDeltaTime;
            float rate = 1f / mFPS;
            if (mDelta <= rate)
                return;
            // The remainder carries over to keep the average rate. At 30 FPS a 0.1 s delta
            // advances one frame and leaves about 0.067 s, which later Updates work off one frame
            // each.
            mDelta = rate > 0f ? mDelta - rate : 0f;
        }
        else
        {
            // The check comes before the addition, and the excess is dropped. With mSPF 0.1 and
            // steps of 0.04 s the counter reaches 0.12 after three Updates, and the fourth
            // advances.
            if (timeCounter < mSPF)
            {
                timeCounter += Time.DeltaTime;
                return;
            }

            timeCounter = 0f;
        }

        Advance();
    }

    private void Advance()
    {
        // This bound also covers a list swapped for a shorter one: index 7 with 4 new names wraps
        // to 0.
        if (++mIndex >= mSpriteNames.Count)
        {
            mIndex = 0;
            mActive = mLoop;
        }

        if (mActive)
        {
            mSprite!.spriteName = mSpriteNames[mIndex];
            if (mSnap)
                mSprite.MakePixelPerfect();
            return;
        }

        // Reached only when not looping; the sprite still shows the last frame, though mIndex is
        // already 0. Callbacks run before the component is disabled.
        EventDelegate.Execute(onFinished);
        Enabled = false;
    }

    private void RebuildSpriteList()
    {
        mSprite ??= Owner.GetComponent<UISprite>();
        // No names gives an empty list, which stops Update; mIndex is not reset here.
        mSpriteNames = VurnAgent.GetEmojiSpriteNameListByPrefix(mPrefix) ?? [];
    }
}
