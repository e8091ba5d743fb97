using Platform;

/// <summary>
/// A tween base stepped in the engine's fixed-step update (and once when it starts), so it moves in
/// step with the physics. Only fixed steps advance it: the step at start or on play takes the start
/// time and samples, but no fixed time has passed yet. On the real-time clock each fixed step
/// advances it by the real time one fixed step stands for, so it keeps real-time speed however many
/// frames are drawn; on game time, by the fixed step, so stopped time stops it.
/// </summary>
public abstract class UITweenerFU : UITweenerCore<UITweenerFU>
{
    protected override (float Delta, float Time) ReadClock()
    {
        if (!ignoreTimeScale)
            return (Time.InFixedStep ? Time.FixedDeltaTime : 0f, Time.TimeSinceStart);
        return (Time.InFixedStep ? FixedStepInRealTime() : 0f, Time.UnscaledTime);
    }

    protected override void FixedUpdate() => DoUpdate();

    // Fixed steps follow game time; at a time scale s one of them stands for step / s real seconds.
    // With time stopped there are no fixed steps, so the scale is never 0 here.
    private static float FixedStepInRealTime() => Time.TimeScale > 0f ? Time.FixedDeltaTime / Time.TimeScale : 0f;
}
