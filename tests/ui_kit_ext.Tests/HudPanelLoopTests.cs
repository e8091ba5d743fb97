/*
 * Checks that a HUD panel keeps its last mesh while the worker's pass is unfinished, whereas an
 * ordinary panel redraws in the same frame. The test holds the HUD panel's lock so that the pass
 * cannot end, turns one widget red in each panel, and compares the first vertex colour of both
 * meshes before and after the lock is released.
 */
using Platform;
using Platform.Rendering;

/// <summary>The panel loop with the HUD worker: HUD panels are left alone while a pass runs.</summary>
public sealed class HudPanelLoopTests : IDisposable
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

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

    [Fact]
    public void While_the_worker_is_busy_hud_panels_wait_and_other_panels_update()
    {
        var hudRoot = new SceneObject(UIPanel.HudRootName) { Layer = 5 };
        hudRoot.SetParent(scene.Root);
        var (hudPanel, hudWidget) = Panel("plates", 5, hudRoot);
        var (plain, plainWidget) = Panel("plain", 6);
        HUDVertHelper.sIsOpen = true;
        HUDVertHelper.Init();
        try
        {
            var worker = HUDVertHelper.Instance!;
            scene.Engine.RunUntil(() => worker.meshIsReady, frameSeconds: 0f);
            using (HUDVertHelper.LockFor(hudPanel))
            {
                // This frame serves and hands over; the pass it asks for cannot end while the lock is held.
                scene.Frame();
                Assert.False(worker.meshIsReady);
                hudWidget.color = Red;
                plainWidget.color = Red;

                scene.Frame();

                Assert.Equal(Red, plain.drawCalls[0].mesh!.Colors[0]);
                Assert.NotEqual(Red, hudPanel.drawCalls[0].mesh!.Colors[0]);
            }

            // With the lock released the pass can end. The frame after it must bring the red set
            // earlier to the mesh, so a change made during a pass is delayed and not lost.
            scene.Engine.RunUntil(() => worker.meshIsReady, frameSeconds: 0f);
            scene.Frame();
            Assert.Equal(Red, hudPanel.drawCalls[0].mesh!.Colors[0]);
        }
        finally
        {
            // The switch and the instance are static, so they are reset even after a failed
            // assertion; otherwise later tests would start with this worker.
            HUDVertHelper.sIsOpen = false;
            HUDVertHelper.Destroy();
        }
    }
}
