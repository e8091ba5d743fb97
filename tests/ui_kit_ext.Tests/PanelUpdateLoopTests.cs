/*
 * Runs the panel loop through whole scene frames and checks the results in the draw calls: mesh
 * colours show whether a panel was updated, and starting queues show its place in the order. Panel
 * builds a panel with one textured widget, and StepTo brings the frame counter to the point where
 * the next frame is the wanted one. The last test also starts the HUDVertHelper worker and holds a
 * panel's lock to keep it busy. That worker is reached through static members, so the test shuts
 * it down in a finally block.
 */
using Platform;
using Platform.Rendering;

/// <summary>The once-a-frame panel loop: step frames, render queues, and HUD panels left alone while the worker is busy.</summary>
public sealed class PanelUpdateLoopTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The widget sits on a child object and has a texture of its own, so the panel has one draw
    /// call to inspect. Without a parent the panel goes under the scene's root.
    /// </summary>
    private (UIPanel Panel, UITexture Widget) Panel(string name, int depth, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Layer = 5 };
        o.SetParent(parent ?? scene.Root);
        var panel = o.AddComponent<UIPanel>();
        panel.depth = depth;
        var w = new SceneObject(name + " picture") { Layer = 5 };
        w.SetParent(o);
        var widget = w.AddComponent<UITexture>();
        widget.SetTexture(new Texture2D(2, 2));
        return (panel, widget);
    }

    /// <summary>
    /// Stops one short, so the caller's next scene.Frame() is the given frame. The assertion fails
    /// if the counter has already gone past that point.
    /// </summary>
    private void StepTo(int frame)
    {
        while (Time.FrameCount < frame - 1)
            scene.Frame();
        Assert.Equal(frame - 1, Time.FrameCount);
    }

    [Theory]
    [InlineData(9, 3, UIPanel.UpdateMode.Step, true)]
    [InlineData(10, 3, UIPanel.UpdateMode.Step, false)]
    [InlineData(10, 5, UIPanel.UpdateMode.Step, true)]
    [InlineData(10, 0, UIPanel.UpdateMode.Step, false)]
    [InlineData(10, 3, UIPanel.UpdateMode.Normal, true)]
    [InlineData(9, 3, (UIPanel.UpdateMode)2, false)]
    public void A_panel_updates_in_the_frames_its_mode_and_the_running_panels_step_allow(int frame, int nextFrame, UIPanel.UpdateMode mode, bool updates)
    {
        // The same step length goes to the listed panels and to the new one, so the outcome does
        // not depend on which panel's step the loop reads.
        foreach (var p in UIPanel.list)
            p.nextFrame = nextFrame;
        var (panel, widget) = Panel("stepped", 5);
        panel.nextFrame = nextFrame;
        // For frame 9 this leaves the counter at 7; the scene.Frame() after the mode change is
        // frame 8, and the one after the recolouring is frame 9.
        StepTo(frame - 1);
        panel.updateMode = mode;
        scene.Frame();
        // Read after the last frame before the tested one, so a skipped panel can be shown to keep
        // exactly this number.
        int queue = panel.startingRenderQueue;
        scene.Panel.depth = 10; // the root panel moves behind: an updated stepped panel takes queue 3000
        widget.color = Red;

        scene.Frame();

        Assert.Equal(frame, Time.FrameCount);
        // A panel that has not been updated may have no draw call yet, which counts as not
        // recoloured.
        bool recoloured = panel.drawCalls.Count > 0 && panel.drawCalls[0].mesh!.Colors[0] == Red;
        Assert.Equal(updates, recoloured);
        Assert.Equal(updates ? 3000 : queue, panel.startingRenderQueue);
    }

    [Fact]
    public void Render_queues_leave_ten_after_automatic_panels_and_follow_fixed_starts()
    {
        // Depth -1 puts the scene's own panel first, so the running queue starts with it at 3000.
        scene.Panel.depth = -1;
        var (a, _) = Panel("a", 1);
        // A second texture gives panel a two draw calls, which shows that queue numbers within one
        // panel are consecutive.
        var second = new SceneObject("a second") { Layer = 5 };
        second.SetParent(a.Owner);
        second.AddComponent<UITexture>().SetTexture(new Texture2D(2, 2));
        var (startAt, _) = Panel("startAt", 2);
        startAt.renderQueue = UIPanel.RenderQueue.StartAt;
        startAt.startingRenderQueue = 4000;
        var (b, _) = Panel("b", 3);
        var (explicitPanel, _) = Panel("explicit", 4);
        explicitPanel.renderQueue = UIPanel.RenderQueue.Explicit;
        explicitPanel.startingRenderQueue = 5000;
        var (c, _) = Panel("c", 5);

        scene.Frame();

        // The root panel's number of draw calls is read instead of assumed, because the start of
        // panel a depends on it.
        int root = scene.Panel.drawCalls.Count;
        Assert.Equal(3000, scene.Panel.startingRenderQueue);
        Assert.Equal(3000 + root + 10, a.startingRenderQueue);
        Assert.Equal([a.startingRenderQueue, a.startingRenderQueue + 1], a.drawCalls.Select(dc => dc.renderQueue));
        Assert.Equal([4000], startAt.drawCalls.Select(dc => dc.renderQueue));
        // Ten spare numbers follow automatic panels but not fixed ones: one draw call at 4000 puts
        // b at 4001, and one at 5000 puts c at 5001.
        Assert.Equal(4001, b.startingRenderQueue);
        Assert.Equal([5000], explicitPanel.drawCalls.Select(dc => dc.renderQueue));
        Assert.Equal(5001, c.startingRenderQueue);
    }

    [Fact]
    public void A_hidden_panel_is_neither_updated_nor_given_queues()
    {
        var (panel, widget) = Panel("hidden", 5);
        scene.Frame();
        panel.Hide();
        // 1234 is a marker that the loop would overwrite if it still handed this panel a queue.
        panel.startingRenderQueue = 1234;
        widget.color = Red;

        scene.Frame();

        Assert.Equal(1234, panel.startingRenderQueue);
        // The widget is already red, but the mesh keeps the colour of the last frame in which the
        // panel was visible.
        Assert.NotEqual(Red, panel.drawCalls[0].mesh!.Colors[0]);
    }

    [Fact]
    public void While_the_worker_is_busy_hud_panels_wait_and_other_panels_update()
    {
        // The panel counts as a HUD panel because it hangs under an object with this name; the
        // plain panel hangs directly under the root.
        var hudRoot = new SceneObject(UIPanel.HudRootName) { Layer = 5 };
        hudRoot.SetParent(scene.Root);
        var (hudPanel, hudWidget) = Panel("plates", 5, hudRoot);
        var (plain, plainWidget) = Panel("plain", 6);
        HUDVertHelper.sIsOpen = true;
        HUDVertHelper.Init();
        try
        {
            var worker = HUDVertHelper.Instance!;
            // Waits until the worker has no pass under way, so the busy state checked below comes
            // from the lock and not from start-up.
            scene.Engine.RunUntil(() => worker.meshIsReady, frameSeconds: 0f);
            using (HUDVertHelper.LockFor(hudPanel))
            {
                // This frame serves and hands over; the pass it asks for cannot end while the lock is held.
                scene.Frame();
                Assert.False(worker.meshIsReady);
                hudWidget.color = Red;
                plainWidget.color = Red;

                // Both widgets changed while the worker was busy, so this frame separates the
                // panel that may update from the one that must wait.
                scene.Frame();

                Assert.Equal(Red, plain.drawCalls[0].mesh!.Colors[0]);
                Assert.NotEqual(Red, hudPanel.drawCalls[0].mesh!.Colors[0]);
            }

            // With the lock released the pass can end, and the next frame delivers the colour
            // change that was held back; it was delayed, not lost.
            scene.Engine.RunUntil(() => worker.meshIsReady, frameSeconds: 0f);
            scene.Frame();
            Assert.Equal(Red, hudPanel.drawCalls[0].mesh!.Colors[0]);
        }
        finally
        {
            // The switch and the worker are static and would otherwise stay on for tests that run
            // later.
            HUDVertHelper.sIsOpen = false;
            HUDVertHelper.Destroy();
        }
    }
}
