/*
 * Checks when components receive their callbacks, and what object activation, destruction and
 * scene loads do to them. Components write tagged entries such as "a.Update" into the shared
 * _journal, and the tests compare its contents and order after advancing the engine with Step.
 * Awake and OnEnable arrive while a component is being added to an active object, whereas Start
 * and the update passes need a frame. The journal is therefore cleared or filtered where earlier
 * entries would get in the way.
 */
using TestSupport;

namespace Platform.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        Time.FixedDeltaTime = 0.02f;
        var owner = new SceneObject("owner");
        Add(owner, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        // With fixed steps of 0.02, a frame of 0.025 holds exactly one, so FixedUpdate appears
        // once, between Start and Update.
        _engine.Step(0.025f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], _journal);

        _journal.Clear();
        owner.Destroy();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], _journal);
        // A scene object converts to a bool that is false once it is destroyed, although the
        // reference itself is not null.
        Assert.False(owner);
        Assert.Null(SceneObject.Find("owner"));
    }

    [Fact]
    public void FixedStepsFollowTheAccumulatedTime()
    {
        Time.FixedDeltaTime = 0.02f;
        Add(new SceneObject("o"), "a");
        _engine.Step(0.03f); // one step, 0.01 carried over
        _engine.Step(0.03f); // 0.04: two steps
        Assert.Equal(3, _journal.Count(e => e == "a.FixedUpdate"));
    }

    [Fact]
    public void ALongStallIsClampedInsteadOfRunningEveryFixedStep()
    {
        Time.FixedDeltaTime = 0.001f;
        Add(new SceneObject("o"), "a");
        _engine.Step(30f);
        // Unclamped, 30 seconds at 0.001 per fixed step would mean 30,000 calls; the engine may
        // make at most 8 in this frame.
        Assert.InRange(_journal.Count(e => e == "a.FixedUpdate"), 1, 8);
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime);
    }

    [Fact]
    public void InactiveObjectsWakeOnlyWhenActivated()
    {
        var parent = new SceneObject("parent", active: false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        Add(child, "c");
        _engine.Step();
        Assert.Empty(_journal);
        Assert.Same(child, parent.FindChild("child"));
        Assert.Same(parent, SceneObject.Find("parent"));

        parent.SetActive(true);
        _engine.Step();
        // FixedUpdate is left out because its number depends on the length of the default step,
        // which is not the point here.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], _journal.Where(e => e != "c.FixedUpdate"));

        _journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["c.OnDisable"], _journal);
    }

    [Fact]
    public void StartRunsOnceAcrossDisableAndEnable()
    {
        var component = Add(new SceneObject("o"), "a");
        _engine.Step();
        component.Enabled = false;
        component.Enabled = true;
        _engine.Step();
        Assert.Single(_journal, e => e == "a.Start");
        // Adding the component already recorded one OnEnable, so the full sequence is OnEnable,
        // OnDisable, OnEnable, and the first entry is skipped.
        Assert.Equal(["a.OnDisable", "a.OnEnable"], _journal.Where(e => e is "a.OnDisable" or "a.OnEnable").Skip(1));
    }

    [Fact]
    public void OneFailingComponentIsLoggedAndTheFrameGoesOn()
    {
        var owner = new SceneObject("o");
        Add(owner, "bad").OnUpdate = () => throw new InvalidOperationException("boom");
        Add(owner, "good");
        _engine.Step();
        // LateUpdate comes after the pass that threw, so this entry shows that the failure stopped
        // neither the other component nor the rest of the frame.
        Assert.Contains("good.LateUpdate", _journal);
        Assert.Contains(_engine.MessagesOf(LogType.Exception), m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void AComponentDestroyedDuringTheFrameGetsNoLaterCallbacks()
    {
        var owner = new SceneObject("o");
        RecordingComponent? victim = null;
        // The killer is added first and so updates first, which lets it strike before the victim's
        // turn. The variable is still null here, but the lambda reads it only during Step, after
        // it has been assigned.
        Add(owner, "killer").OnUpdate = () => victim!.Destroy();
        victim = Add(owner, "victim");
        _engine.Step();
        Assert.DoesNotContain("victim.Update", _journal);
        Assert.DoesNotContain("victim.LateUpdate", _journal);
        Assert.Contains("victim.OnDestroy", _journal);
        Assert.False(victim);
        // The destroyed component is no longer found on the object, which itself lives on with the
        // other one.
        Assert.Equal("killer", owner.GetComponent<RecordingComponent>()!.Tag);
    }

    [Fact]
    public void SceneLoadsKeepOnlyObjectsMarkedToSurvive()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();
        var dropped = new SceneObject("dropped");
        // The callback fills the new scene. What it creates must survive the load, unlike the
        // unmarked object made before it.
        Scene.Load("next", () => _ = new SceneObject("fresh"));
        Assert.True(kept);
        Assert.False(dropped);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("next", Scene.Name);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        // The child already hangs below the parent, so this link would close a loop and a walk up
        // the parents would never end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void EachPassCallsTheComponentsThatOverrideItThemselvesOrThroughABaseInCreationOrder()
    {
        Time.FixedDeltaTime = 0.02f;
        var owner = new SceneObject("o");
        Add(owner, "a");
        var updateOnly = owner.AddComponent<UpdateOnlyComponent>();
        RecordingComponent.Next = (_journal, "b");
        owner.AddComponent<InheritingComponent>();
        // Set only after the component was added, which is early enough because Update first runs
        // in the Step below.
        updateOnly.Journal = _journal;

        _engine.Step(0.025f);

        // "u" stands between "a" and "b" in the Update pass, following creation order, and is
        // absent from the other two passes, which its type does not override.
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update", "u.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], _journal.Where(e => !e.EndsWith("Awake") && !e.EndsWith("OnEnable") && !e.EndsWith("Start")));
    }

    /// <summary>
    /// Overrides nothing itself, so its callbacks can be found only through the base class.
    /// </summary>
    private sealed class InheritingComponent : RecordingComponent;

    private sealed class UpdateOnlyComponent : Component
    {
        public List<string> Journal { get; set; } = [];

        protected internal override void Update() => Journal.Add("u.Update");
    }

    private RecordingComponent Add(SceneObject owner, string tag)
    {
        // AddComponent creates the component and runs Awake before returning, so the journal and
        // tag must be in place beforehand.
        RecordingComponent.Next = (_journal, tag);
        return owner.AddComponent<RecordingComponent>();
    }
}
