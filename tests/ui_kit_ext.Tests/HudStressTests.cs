/*
 * Changes a HUD scene at random for 400 frames without waiting for the worker, and checks the
 * batched meshes after each frame. Churn picks one kind of change per frame, and AssertNoTornQuad
 * then inspects the quads of the active panels. After the loop everything is switched on again and
 * served a few times, so that the final positions can be compared exactly.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Game-side churn while the HUD worker runs its passes: the game never waits for the worker, so
/// its changes land while passes run. No frame may throw or draw a torn quad, and once the churn
/// stops every widget is drawn where it is.
/// </summary>
public sealed class HudStressTests : IDisposable
{
    private readonly HudScene hud = new();
    private readonly List<UIPanel> panels = [];
    private readonly List<UITexture> widgets = [];
    /// <summary>
    /// Running number that keeps widget names distinct across both panels.
    /// </summary>
    private int named;

    public void Dispose() => hud.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_moves_additions_removals_panel_switches_and_feature_switches_never_tear_a_quad(int seed)
    {
        // The seed repeats the same draws on each run; the timing of the worker's thread still
        // varies.
        var random = new Random(seed);
        for (int p = 0; p < 2; p++)
        {
            panels.Add(hud.AddPanel("hud" + p));
            for (int i = 0; i < 30; i++)
                Add(random, panels[p]);
        }

        for (int frame = 0; frame < 400; frame++)
        {
            Churn(random);
            hud.Ui.Frame();
            AssertNoTornQuad();
        }

        // The churn may have ended with the worker off or a panel inactive, so both are restored
        // before the final comparison.
        HUDVertHelper.sIsOpen = true;
        HUDVertHelper.Init();
        foreach (var panel in panels)
            panel.Owner.SetActive(true);
        for (int i = 0; i < 4; i++)
            hud.ServedFrame();

        // Static widgets are compared by their four vertices in the shared mesh, dynamic ones by
        // the position of their own draw call's object.
        foreach (var w in widgets.Where(w => w && w.IsActiveAndEnabled))
        {
            if (w.batch == UIDrawCallBatch.Static)
                HudScene.AssertNear(HudScene.Quad(w), HudScene.Slice(w));
            else
                HudScene.AssertNear([w.cachedTransform.LocalPosition], [w.drawCall!.Owner.Transform.LocalPosition]);
        }

        Assert.DoesNotContain(hud.Ui.Engine.Messages, m => m.Type == LogType.Exception || (m.Type == LogType.Error && m.Message != "HUDVertHelper 异常退出"));
    }

    private void Churn(Random random)
    {
        int roll = random.Next(100);
        // Destroyed widgets stay in the list and are filtered out here, since they convert to
        // false.
        var live = widgets.Where(w => w).ToList();
        if (roll < 70)
        {
            // The count of 1 to 11 is drawn once, and the same widget may be picked twice.
            for (int i = 0, n = random.Next(1, 12); i < n && live.Count > 0; i++)
                live[random.Next(live.Count)].cachedTransform.LocalPosition = new Vector3(random.Next(-400, 400), random.Next(-300, 300), 0);
        }
        else if (roll < 78)
        {
            Add(random, panels[random.Next(panels.Count)]);
        }
        else if (roll < 85 && live.Count > 0)
        {
            live[random.Next(live.Count)].Owner.Destroy();
        }
        else if (roll < 91 && live.Count > 0)
        {
            var o = live[random.Next(live.Count)].Owner;
            o.SetActive(!o.ActiveSelf);
        }
        else if (roll < 96)
        {
            // Rolls 91 to 95 land here, and also 78 to 90 when no widget is left: a roll of 80
            // then fails both count checks and toggles a panel.
            var o = panels[random.Next(panels.Count)].Owner;
            o.SetActive(!o.ActiveSelf);
        }
        else
        {
            HUDVertHelper.sIsOpen = !HUDVertHelper.sIsOpen;
            HUDVertHelper.Init();
        }
    }

    private void Add(Random random, UIPanel panel)
    {
        var batch = random.Next(5) == 0 ? UIDrawCallBatch.Dynamic : UIDrawCallBatch.Static;
        widgets.Add(hud.AddWidget(panel, "w" + named++, new Vector2(random.Next(-400, 400), random.Next(-300, 300)), batch));
    }

    /// <summary>Every quad of every static draw call is a whole 20 × 20 square: no vertex of another frame's position.</summary>
    private void AssertNoTornQuad()
    {
        foreach (var panel in panels.Where(p => p.IsActiveAndEnabled))
        {
            foreach (var dc in panel.drawCalls.Where(dc => dc.batch == UIDrawCallBatch.Static && dc.mesh is not null))
            {
                var v = dc.mesh!.Vertices;
                Assert.Equal(0, v.Length % 4);
                for (int q = 0; q < v.Length; q += 4)
                {
                    // Only differences from the first corner are tested, so a whole quad at an
                    // older position passes while a mix of two positions fails. Corners (-10, -10)
                    // and (-10, 10) give the expected (0, 20).
                    Assert.True(Near(v[q + 1] - v[q], new Vector3(0, HudScene.Size, 0)), $"torn quad at {q}: {v[q]} {v[q + 1]}");
                    Assert.True(Near(v[q + 2] - v[q], new Vector3(HudScene.Size, HudScene.Size, 0)), $"torn quad at {q}: {v[q]} {v[q + 2]}");
                    Assert.True(Near(v[q + 3] - v[q], new Vector3(HudScene.Size, 0, 0)), $"torn quad at {q}: {v[q]} {v[q + 3]}");
                }
            }
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
}
