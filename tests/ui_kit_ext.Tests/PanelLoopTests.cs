/*
 * Drives the once-a-frame panel loop and checks which panels it updates, how panels find their
 * parent panel, and where their render queues start. The update-mode test calls UIPanel.UpdateAll
 * with a chosen frame number, while the queue tests go through scene.Frame(). Tests share the
 * scene field, which already has a root and a panel of its own. SecondPanel adds a panel at a
 * greater depth, so its starting queue shows how far the first panel pushed the running queue.
 */
using Platform;
using Platform.Rendering;

/// <summary>The once-a-frame panel loop: which panels it updates, and the render queues it hands out.</summary>
public sealed class PanelLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a scene and its panels do
    /// not carry over from one case to the next.
    /// </summary>
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    private UIPanel SecondPanel()
    {
        var o = new SceneObject("second") { Layer = 5 };
        o.SetParent(scene.Root);
        var panel = o.AddComponent<UIPanel>();
        // Depth 10 sorts this panel behind the scene's own one, so it receives whatever queue
        // number the first panel leaves.
        panel.depth = 10;
        Picture(o);
        return panel;
    }

    private UITexture Picture(SceneObject? parent = null)
    {
        var picture = scene.Add<UITexture>("picture", parent);
        picture.SetTexture(new Texture2D(2, 2));
        return picture;
    }

    [Theory]
    // Frame, step length of the running panel, update mode, whether the panel is updated.
    [InlineData(9, 3, UIPanel.UpdateMode.Step, true)]
    [InlineData(10, 3, UIPanel.UpdateMode.Step, false)]
    [InlineData(10, 3, UIPanel.UpdateMode.Normal, true)]
    [InlineData(9, 3, (UIPanel.UpdateMode)2, false)]
    [InlineData(0, 0, UIPanel.UpdateMode.Step, true)]
    [InlineData(5, 0, UIPanel.UpdateMode.Step, false)]
    public void Step_panels_update_only_in_step_frames_and_other_modes_never(int frame, int nextFrame, UIPanel.UpdateMode mode, bool updated)
    {
        var picture = Picture();
        // The first frame builds the draw call that drawCalls[0] reads below.
        scene.Frame();
        // A geometry change, which the update reports through the callbacks.
        picture.color = new Color(1f, 0f, 0f, 1f);
        // Two signs are watched: the count of geometry callbacks and the queue number of the draw
        // call.
        int updates = 0;
        scene.Panel.onGeometryUpdatedFinished = () => updates++;
        // A step panel takes part when the frame is a multiple of the step: 9 is 3 times 3, while
        // 10 leaves a remainder of 1. With step 0, frame 0 takes part and frame 5 does not.
        scene.Panel.nextFrame = nextFrame;
        scene.Panel.updateMode = mode;
        int queueBefore = scene.Panel.drawCalls[0].renderQueue;
        // The value 1 is a marker. An updated panel gets its former queue written back, and a
        // skipped one still shows 1.
        scene.Panel.drawCalls[0].renderQueue = 1;

        UIPanel.UpdateAll(frame);

        Assert.Equal(updated ? 1 : 0, updates);
        // Neither pass touches a panel that does not take part.
        Assert.Equal(updated ? queueBefore : 1, scene.Panel.drawCalls[0].renderQueue);
    }

    /// <summary>The parent panel follows panels enabled, disabled and destroyed above, and a move to another parent.</summary>
    [Fact]
    public void A_panels_parent_panel_follows_panels_coming_and_going_above_it()
    {
        var middle = new SceneObject("middle") { Layer = 5 };
        middle.SetParent(scene.Root);
        var inner = new SceneObject("inner") { Layer = 5 };
        inner.SetParent(middle);
        var innerPanel = inner.AddComponent<UIPanel>();
        Assert.Same(scene.Panel, innerPanel.parentPanel);

        // A panel added between two others must take over the inner one, although the inner panel
        // itself does not change; destroying it must hand the inner panel back.
        var middlePanel = middle.AddComponent<UIPanel>();
        Assert.Same(middlePanel, innerPanel.parentPanel);
        middlePanel.Destroy();
        Assert.Same(scene.Panel, innerPanel.parentPanel);
        inner.SetParent(null);
        Assert.Null(innerPanel.parentPanel);
    }

    [Fact]
    public void An_automatic_panel_leaves_room_for_its_draw_calls_its_effects_queues_and_ten_more()
    {
        Picture();
        var other = scene.Add<UITexture>("other");
        other.SetTexture(new Texture2D(2, 2));
        other.depth = 1;
        // The object stays inactive until its renderers and the UIEffect are attached, so
        // activation finds the three children already in place.
        var effectObject = new SceneObject("effect", active: false) { Layer = 5 };
        effectObject.SetParent(scene.Root);
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("r" + i);
            child.SetParent(effectObject);
            child.AddComponent<ParticleSystemRenderer>();
        }

        effectObject.AddComponent<UIEffect>();
        effectObject.SetActive(true);
        var second = SecondPanel();

        scene.Frame();

        Assert.Equal(2, scene.Panel.drawCalls.Count);
        Assert.Equal(3000, scene.Panel.startingRenderQueue);
        Assert.Equal([3000, 3001], scene.Panel.drawCalls.Select(dc => dc.renderQueue));
        // 3000 plus 2 draw calls, 3 effect renderers and 10 spare numbers gives 3015.
        Assert.Equal(3015, second.startingRenderQueue);
    }

    [Theory]
    // Mode and start of the first panel, whether it is hidden, and where the automatic second panel starts.
    [InlineData(UIPanel.RenderQueue.Automatic, 0, false, 3011)]
    [InlineData(UIPanel.RenderQueue.StartAt, 4000, false, 4001)]
    [InlineData(UIPanel.RenderQueue.StartAt, 2000, false, 3000)]
    [InlineData(UIPanel.RenderQueue.Explicit, 3500, false, 3501)]
    [InlineData(UIPanel.RenderQueue.Automatic, 0, true, 3000)]
    public void Fixed_panels_push_the_running_queue_past_their_own_and_hidden_panels_take_none(UIPanel.RenderQueue mode, int start, bool hidden, int secondStart)
    {
        Picture();
        scene.Panel.renderQueue = mode;
        if (mode != UIPanel.RenderQueue.Automatic)
            scene.Panel.startingRenderQueue = start;
        var second = SecondPanel();
        scene.Frame();
        // Hiding comes after a normal frame, so the second frame has to take back the room that
        // the first one gave to the visible panel.
        if (hidden)
        {
            scene.Panel.Hide();
            scene.Frame();
        }

        // An automatic panel with one draw call gives 3000 + 1 + 10 = 3011. A fixed start adds
        // just its draw call, 4000 + 1 = 4001, and a start of 2000 cannot pull the running queue
        // below 3000.
        Assert.Equal(secondStart, second.startingRenderQueue);
        if (!hidden && mode != UIPanel.RenderQueue.Automatic)
            Assert.Equal(start, scene.Panel.drawCalls[0].renderQueue);
    }
}
