/*
 * Checks HeadlessHost as the owner of engine state: the order of phases in a frame, a fresh state
 * for each host, frame timing and the thread rule. The static Time, Application, Scene and
 * Graphics members act on the current host's state, so a test creates its host first and then
 * reads or changes them. Where two hosts appear, the first is disposed before the second is
 * created.
 */
using Platform.Rendering;

namespace Platform.Tests.Hosting;

public sealed class HostTests
{
    [Fact]
    public void AFrameRunsUpdatesThenThePipelineThenTheUi()
    {
        using var host = new HeadlessHost(64, 32, rendersPipeline: true);
        Graphics.Initialize(new RecordingBackend());
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        // This first frame gets start-up out of the way and raises the rendered-frame count to 1.
        // Its journal entries are cleared, so only the second frame is compared. A frame of 0.02
        // equals the default fixed step, hence the single FixedUpdate.
        host.Step(0.02f);
        probe.Journal.Clear();

        host.Step(0.02f);

        // The rendered-frame count tells where the pipeline ran: after the late update, before the UI.
        Assert.Equal(["FixedUpdate 1", "Update 1", "LateUpdate 1", "OnDrawGui 2"], probe.Journal);
        Assert.Equal((64, 32), (Graphics.ScreenWidth, Graphics.ScreenHeight));
    }

    [Fact]
    public void ANewHostStartsFromFreshEngineState()
    {
        using (var first = new HeadlessHost())
        {
            // Each of these lines dirties a different piece of state, and each has a matching
            // assertion on the second host. The kept object matters most, as it is marked to
            // outlive scene loads yet must not outlive its host.
            Time.FixedDeltaTime = 0.5f;
            Application.PersistentDataPath = "/somewhere";
            Application.Quit(7);
            new SceneObject("left behind").KeepAcrossSceneLoads();
            first.Step();
        }

        using var second = new HeadlessHost();

        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(string.Empty, Application.PersistentDataPath);
        Assert.Null(Application.RequestedExitCode);
        Assert.Empty(Scene.AllObjects);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void ALayersOwnStateIsDroppedWithTheHost()
    {
        List<string> firstList;
        using (var first = new HeadlessHost())
        {
            // Get makes the instance on first request and returns the same one afterwards, also
            // through EngineState.Current while this host lives.
            firstList = first.State.Get<List<string>>();
            firstList.Add("kept only while the host lives");
            Assert.Same(firstList, EngineState.Current.Get<List<string>>());
        }

        using var second = new HeadlessHost();

        Assert.Empty(EngineState.Current.Get<List<string>>());
        Assert.NotSame(firstList, EngineState.Current.Get<List<string>>());
    }

    [Fact]
    public void TheSmoothedFrameTimeFollowsTheFrameTimeWithoutItsJumps()
    {
        using var host = new HeadlessHost();
        host.Step(0.02f);
        // The first frame has no earlier value to blend with, so the smoothed time equals it
        // exactly.
        Assert.Equal(0.02f, Time.SmoothDeltaTime);

        host.Step(0.2f);
        // One slow frame moves the smoothed time only part of the way.
        Assert.InRange(Time.SmoothDeltaTime, 0.03f, 0.1f);
        Assert.Equal(0.2f, Time.DeltaTime);

        for (int i = 0; i < 60; i++)
            host.Step(0.05f);
        // Sixty equal frames are enough for the earlier spike to fade to within 0.001 of the
        // steady frame time.
        Assert.Equal(0.05f, Time.SmoothDeltaTime, 0.001f);
    }

    /// <summary>
    /// NaN needs its own case because comparisons such as "less than or equal to zero" are false
    /// for it. A refused value must leave the old step in place.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AFixedStepThatIsNotAPositiveDurationIsRefused(float seconds)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = seconds);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
    }

    [Fact]
    public void AHostIsSteppedOnlyFromTheThreadThatCreatedIt()
    {
        using var host = new HeadlessHost();
        Exception? failure = null;
        // Record.Exception catches the failure on the other thread, where an unhandled exception
        // would end the whole process. The bounded Join turns a hang into a failed test, and
        // failure is read only after the thread has finished.
        var other = new Thread(() => failure = Record.Exception(() => host.Step()));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(failure);
    }

    /// <summary>
    /// Tags each callback with the rendered-frame count at that moment, so a change of number
    /// between two entries marks where rendering took place.
    /// </summary>
    private sealed class PhaseProbe : Component
    {
        public List<string> Journal { get; } = [];

        protected internal override void FixedUpdate() => Journal.Add($"FixedUpdate {Graphics.FrameCount}");

        protected internal override void Update() => Journal.Add($"Update {Graphics.FrameCount}");

        protected internal override void LateUpdate() => Journal.Add($"LateUpdate {Graphics.FrameCount}");

        protected internal override void OnDrawGui() => Journal.Add($"OnDrawGui {Graphics.FrameCount}");
    }
}
