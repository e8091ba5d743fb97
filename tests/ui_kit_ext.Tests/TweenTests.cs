/*
 * Drives position and slider tweens through a HeadlessEngine and checks where they stand after a
 * known stretch of time. A test builds its own engine first, then the objects, then a tween by
 * AddComponent or a Begin call, and advances with Steps or engine.Step. Position tweens come in
 * three kinds, stepped per frame, in the fixed update or in the late update, and the tests pin
 * down how these differ. Time settings, the release hook and UITweenerLU.current are static, so
 * they are reached without going through the engine or a tween.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

public sealed class TweenTests
{
    // A duration-1 tween from x 0 to x 100, stepped by the host at a frame rate; the fixed step is 0.02 s.
    [Theory]
    [InlineData(30, 1f, true, 0.5f, 50f)]
    [InlineData(60, 1f, true, 0.5f, 50f)]
    [InlineData(144, 1f, true, 0.5f, 50f)]
    [InlineData(144, 1f, false, 0.5f, 50f)]
    [InlineData(30, 1f, false, 0.5f, 50f)]
    [InlineData(60, 0.5f, false, 1f, 50f)]
    [InlineData(60, 0.5f, true, 0.5f, 50f)]
    [InlineData(60, 2f, false, 0.25f, 50f)]
    public void A_fixed_update_tween_moves_with_the_fixed_steps_at_any_frame_rate(int framesPerSecond, float timeScale, bool ignoreTimeScale, float realSeconds, float expectedX)
    {
        using var engine = new HeadlessEngine();
        Time.TimeScale = timeScale;
        var go = new SceneObject("mover");
        var tween = go.AddComponent<TweenPositionFU>();
        tween.to = new Vector3(100, 0, 0);
        tween.ignoreTimeScale = ignoreTimeScale;

        // Each row amounts to half the duration, hence x 50. At scale 0.5 on game time, 1 real
        // second gives 0.5 s of tween time; with the scale ignored, 0.5 real seconds are enough.
        Steps(engine, framesPerSecond, realSeconds);

        // One fixed step (or the step taken at start) of slack.
        Assert.InRange(go.Transform.LocalPosition.X, expectedX - 4.5f, expectedX + 4.5f);
        Assert.True(tween.Enabled);
        // The second run is 1.1 times the first, so together they cover about 1.05 durations and
        // the tween must pass its end even when the frame count is rounded down. At 30 frames per
        // second that is 15 + 16 frames, or 1.03 s.
        Steps(engine, framesPerSecond, realSeconds * 1.1f);
        Assert.Equal(new Vector3(100, 0, 0), go.Transform.LocalPosition);
        Assert.False(tween.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fixed_update_tween_on_game_time_stands_still_while_time_is_stopped(bool framesFirst)
    {
        using var engine = new HeadlessEngine();
        // Running frames first lets the clocks advance before the tween exists, so the tween is
        // tried both on fresh clocks and on ones already under way.
        if (framesFirst)
            Steps(engine, 60, 0.5f);
        // Time is stopped before the tween is added, so that its step at start sees no moving time
        // either.
        Time.TimeScale = 0f;
        var go = new SceneObject("mover");
        var tween = go.AddComponent<TweenPositionFU>();
        tween.ignoreTimeScale = false;
        tween.to = new Vector3(100, 0, 0);

        Steps(engine, 60, 2f);

        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Time.TimeScale = 1f;
        // 30 frames of 1/60 s at normal speed bring a duration of 1 to its middle. Had the 2
        // stopped seconds been counted, the tween would already be at 100.
        Steps(engine, 60, 0.5f);
        Assert.InRange(go.Transform.LocalPosition.X, 45f, 55f);
    }

    [Fact]
    public void The_fixed_and_late_update_bases_run_no_step_in_the_per_frame_update_and_are_no_kit_tweens()
    {
        using var engine = new HeadlessEngine();
        // A fixed step of 1 s is longer than the 0.5 s run below, so no fixed update falls due. A
        // tween that also stepped per frame would be near x 50 by then.
        Time.FixedDeltaTime = 1f;
        var go = new SceneObject("mover");
        var tween = go.AddComponent<TweenPositionFU>();
        tween.to = new Vector3(100, 0, 0);

        Steps(engine, 60, 0.5f);

        // Only the step at start ran, and no fixed time had passed.
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.True(tween.Enabled);
        // The fixed-update base is not a UITweener, so a lookup for that type misses these tweens
        // and code must ask for UITweenerFU instead.
        Assert.Null(go.GetComponent<UITweener>());
        Assert.NotNull(go.GetComponent<UITweenerFU>());
    }

    [Fact]
    public void A_late_update_tween_ends_the_frame_at_its_value_though_other_code_moves_the_object()
    {
        using var engine = new HeadlessEngine();
        var go = new SceneObject("follower");
        var tween = go.AddComponent<TweenPositionLU>();
        // With equal ends the tween writes the same position at every step, and the long duration
        // keeps it running through the three frames. Any other position at the end of a frame
        // therefore comes from the Shaker.
        tween.from = new Vector3(0, 10, 0);
        tween.to = new Vector3(0, 10, 0);
        tween.duration = 10f;
        go.AddComponent<Shaker>();
        var plain = new SceneObject("plain");
        // The control case: a per-frame tween with the same settings, whose write the Shaker's
        // Update overrides within the frame.
        var plainTween = plain.AddComponent<TweenPosition>();
        plainTween.from = plainTween.to = new Vector3(0, 10, 0);
        plainTween.duration = 10f;
        plain.AddComponent<Shaker>();

        for (int i = 0; i < 3; i++)
        {
            engine.Step();
            Assert.Equal(10f, go.Transform.LocalPosition.Y, 4);
            // Shaker sets x to 999 during Update, so a 0 here shows that the tween wrote after it.
            Assert.Equal(0f, go.Transform.LocalPosition.X);
        }

        Assert.Equal(Shaker.Place, plain.Transform.LocalPosition);
    }

    /// <summary>
    /// These names pick the arm of the switch in the test below. Its last arm catches everything
    /// else, so a new kind needs an arm of its own or it would run as the late tween.
    /// </summary>
    public static TheoryData<string> PositionTweens => ["per frame", "fixed", "late"];

    [Theory]
    [MemberData(nameof(PositionTweens))]
    public void Begin_with_duration_zero_ends_at_the_target_and_leaves_the_tween_disabled(string kind)
    {
        using var engine = new HeadlessEngine();
        var go = new SceneObject("target");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var target = new Vector3(7, 8, 9);
        (Component? tween, Vector3 from) = kind switch
        {
            "per frame" => Unpack(TweenPosition.Begin(go, 0f, target), t => t.from),
            "fixed" => Unpack(TweenPositionFU.Begin(go, 0f, target), t => t.from),
            _ => Unpack(TweenPositionLU.Begin(go, 0f, target), t => t.from),
        };

        Assert.NotNull(tween);
        Assert.False(tween.Enabled);
        // Begin takes the object's position at the time of the call as the start, even when it
        // jumps straight to the target.
        Assert.Equal(new Vector3(1, 2, 3), from);
        Assert.Equal(target, go.Transform.LocalPosition);
        // The target was already reached inside Begin; this frame shows that no later step moves
        // the object again.
        engine.Step();
        Assert.Equal(target, go.Transform.LocalPosition);
    }

    [Fact]
    public void Begin_reuses_the_group_zero_tween_and_restarts_it()
    {
        using var engine = new HeadlessEngine();
        var go = new SceneObject("target");
        // Added before Begin is called, so a lookup that ignored the group would find this tween
        // first and the NotSame check would fail.
        var grouped = go.AddComponent<TweenPositionFU>();
        grouped.tweenGroup = 3;
        var first = TweenPositionFU.Begin(go, 2f, new Vector3(10, 0, 0))!;
        first.delay = 5f;
        first.style = UITweenerFU.Style.PingPong;
        first.AddOnFinished(() => { });

        var again = TweenPositionFU.Begin(go, 1f, new Vector3(20, 0, 0));

        Assert.Same(first, again);
        Assert.NotSame(grouped, first);
        Assert.NotNull(again);
        // The second call has to undo all that was set on the first: delay 5 back to 0, PingPong
        // back to Once, duration 2 replaced by 1, and the callback list emptied.
        Assert.Equal((0f, 1f, UITweenerFU.Style.Once, 1f), (again.delay, again.duration, again.style, again.amountPerDelta));
        Assert.Empty(again.onFinished);
        Assert.True(again.Enabled);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_failed_begin_logs_only_outside_a_release_build(bool release, int errors)
    {
        using var engine = new HeadlessEngine();
        // A static hook that outlasts the engine, so the finally block clears it; otherwise later
        // tests would run with this answer.
        VurnAgent.GetIsReleaseVerFunc = () => release;
        try
        {
            var parent = new SceneObject("root");
            var go = new SceneObject("gone");
            go.SetParent(parent);
            var detached = go;
            detached.Destroy();

            Assert.Null(TweenPositionFU.Begin(detached, 1f, Vector3.One));
            Assert.Null(UITweenerLU.Begin<TweenPositionLU>(detached, 1f));

            var logged = engine.MessagesOf(LogType.Error).ToList();
            // Two failed calls are made, so two errors are expected outside a release build and
            // none inside one.
            Assert.Equal(errors * 2, logged.Count);
            if (errors > 0)
                Assert.Equal(["Unable to add TweenPositionFU to gone", "Unable to add TweenPositionLU to gone"], logged);
        }
        finally
        {
            VurnAgent.GetIsReleaseVerFunc = null;
        }
    }

    [Fact]
    public void A_finished_pass_runs_its_callbacks_once_with_the_tween_as_current_and_sends_the_receiver_message()
    {
        using var engine = new HeadlessEngine();
        var go = new SceneObject("tweened");
        var receiver = new SceneObject("receiver").AddComponent<FinishReceiver>();
        var tween = TweenPositionLU.Begin(go, 0.1f, new Vector3(5, 0, 0))!;
        var seen = new List<object?>();
        // Records what current holds while the callback runs; it is null again once the pass is
        // over, as checked below.
        tween.AddOnFinished(() => seen.Add(UITweenerLU.current));
        tween.AddOnFinished(new EventDelegate(() => seen.Add("one shot")) { oneShot = true });
        tween.eventReceiver = receiver.Owner;
        tween.callWhenFinished = "Finished";

        // Runs five times the duration of 0.1 s, so a callback that fired again after the end
        // would show up as an extra entry.
        Steps(engine, 60, 0.5f);

        Assert.Equal([tween, "one shot"], seen);
        Assert.Single(tween.onFinished);
        Assert.Null(UITweenerLU.current);
        Assert.Equal([tween], receiver.Received);

        // Playing back ends at the start position Begin captured, zero. The lasting callback fires
        // a second time, while the one-shot was removed by the first pass, so only one entry is
        // added.
        tween.PlayReverse();
        Steps(engine, 60, 0.5f);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal([tween, "one shot", tween], seen);
    }

    [Fact]
    public void A_ping_pong_tween_turns_at_both_ends()
    {
        using var engine = new HeadlessEngine();
        var go = new SceneObject("tweened");
        var tween = go.AddComponent<TweenPositionLU>();
        tween.style = UITweenerLU.Style.PingPong;
        tween.to = new Vector3(100, 0, 0);

        // 75 frames of 1/50 s make 1.5 s: one second out to 100 and half a second back, so x is
        // near 50 in reverse. The next second reaches 0 and climbs to 50 again, now forward.
        Steps(engine, 50, 1.5f);
        Assert.InRange(go.Transform.LocalPosition.X, 45f, 55f);
        Assert.Equal(AnimationOrTween.Direction.Reverse, tween.direction);
        Steps(engine, 50, 1f);
        Assert.InRange(go.Transform.LocalPosition.X, 45f, 55f);
        Assert.Equal(AnimationOrTween.Direction.Forward, tween.direction);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Tweening_a_slider_clamps_its_value_and_notifies_its_listeners(float to, float expected)
    {
        using var engine = new HeadlessEngine();
        var slider = new SceneObject("slider").AddComponent<UISlider>();
        slider.value = 0.5f;
        var values = new List<float>();
        // Subscribed after the starting value is set, so the list holds only changes made by the
        // tween.
        slider.onChange.Add(() => values.Add(slider.value));

        var tween = TweenSliderValue.Begin(slider, 0f, to)!;

        // The tween keeps the target as given, 2 or -1; the limit to the range 0 to 1 shows only
        // in the slider's value.
        Assert.Equal((0.5f, to), (tween.from, tween.to));
        Assert.False(tween.Enabled);
        Assert.Equal(expected, slider.value);
        Assert.Equal([expected], values);
    }

    [Fact]
    public void A_slider_tween_moves_the_value_over_its_duration()
    {
        using var engine = new HeadlessEngine();
        var slider = new SceneObject("slider").AddComponent<UISlider>();
        slider.value = 0f;
        TweenSliderValue.Begin(slider, 1f, 1f);

        Steps(engine, 50, 0.5f);
        Assert.InRange(slider.value, 0.45f, 0.55f);
        Steps(engine, 50, 0.6f);
        Assert.Equal(1f, slider.value);
    }

    /// <summary>
    /// Reduces the three unrelated tween types to one pair. A null tween yields a default start, so
    /// a failed Begin is reported by the NotNull check instead of an exception here.
    /// </summary>
    private static (Component? Tween, Vector3 From) Unpack<T>(T? tween, Func<T, Vector3> from)
        where T : Component => (tween, tween is null ? default : from(tween));

    private static void Steps(HeadlessEngine engine, int framesPerSecond, float seconds)
    {
        // MathF.Round takes halves to the even number, so 0.55 s at 30 frames per second, 16.5
        // frames, becomes 16.
        int frames = (int)MathF.Round(seconds * framesPerSecond);
        for (int i = 0; i < frames; i++)
            engine.Step(1f / framesPerSecond);
    }

    private sealed class Shaker : Component
    {
        public static readonly Vector3 Place = new(999, 0, 0);

        protected override void Update() => Owner.Transform.LocalPosition = Place;
    }

    private sealed class FinishReceiver : Component
    {
        public List<object?> Received { get; } = [];

        /// <summary>
        /// Reached by name through callWhenFinished, so renaming this method means changing the
        /// string in the test as well.
        /// </summary>
        public void Finished(object? tween) => Received.Add(tween);
    }
}
