/*
 * Checks how a panel groups its widgets into draw calls, and when it patches them in place or
 * rebuilds them all. Widgets are described by short texts that Add turns into textures with a
 * batch mode and depth; after a frame Describe and Meshes turn the resulting draw calls into text
 * to compare. CountRebuilds counts full rebuilds through a static hook. Tests of FindDrawCall call
 * it before the next frame, because that frame would rebuild the panel. HUD tests must also
 * release the static material cache.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class DrawCallBatchingTests
{
    /// <summary>
    /// Two different textures give two different draw call keys. They are shared by all tests,
    /// which only read them.
    /// </summary>
    private static readonly Texture2D Red = Picture(new Color(1, 0, 0));
    private static readonly Texture2D Blue = Picture(new Color(0, 0, 1));

    /// <summary>Widgets as "mode texture depth" (S/1/D, r/b), and the draw calls' depth ranges and modes in order.</summary>
    [Theory]
    [InlineData("S r 3, S r 5, S r 9", "3-9 Static")]
    [InlineData("1 r 1, S r 2, 1 r 3", "1-1 Single, 2-2 Static, 3-3 Single")]
    [InlineData("D r 1, D r 2, D r 3", "1-1 Dynamic, 2-2 Dynamic, 3-3 Dynamic")]
    [InlineData("D r 1, D b 2", "1-1 Dynamic, 2-2 Dynamic")]
    [InlineData("S r 1, S b 2, S r 3", "1-1 Static, 2-2 Static, 3-3 Static")]
    [InlineData("S r 1, S r 2, D r 3, S r 4, S r 5", "1-2 Static, 3-3 Dynamic, 4-5 Static")]
    public void A_rebuild_batches_by_key_and_batch_mode(string widgets, string expected)
    {
        using var ui = new UiScene();
        foreach (string spec in widgets.Split(", "))
            Add(ui, spec);

        ui.Frame();

        Assert.Equal(expected, Describe(ui.Panel));
        // Every widget is drawn exactly once, by the draw call it points to.
        Assert.Equal(ui.Panel.widgets.Count * 4, ui.Panel.drawCalls.Sum(dc => dc.mesh!.VertexCount));
        Assert.All(ui.Panel.widgets, w => Assert.Contains(w.drawCall!, ui.Panel.drawCalls));
    }

    [Fact]
    public void A_widget_tagged_for_the_hud_gets_a_draw_call_on_the_default_layer()
    {
        using var ui = new UiScene();
        var hud = Add(ui, "D r 1");
        // The tag is set before the first frame, which is when the draw call is made. The second
        // widget has the same texture and batch mode, so the tag alone makes the difference.
        hud.Owner.Tag = VurnAgent.OptimizationHud;
        var plain = Add(ui, "D r 2");

        ui.Frame();

        Assert.True(hud.drawCall!.isHudDrawCall);
        Assert.Equal(LayerMask.NameToLayer("Default"), hud.drawCall.Owner.Layer);
        Assert.False(plain.drawCall!.isHudDrawCall);
        Assert.Equal(5, plain.drawCall.Owner.Layer);
    }

    /// <summary>Removing widget <paramref name="removed"/>: whether the panel rebuilds, and the draw calls after the next frame.</summary>
    [Theory]
    [InlineData("S r 3, S r 5, S r 9", 1, false, "3-9 Static")]
    [InlineData("S r 3, S r 5, S r 9", 2, true, "3-5 Static")]
    [InlineData("S r 3, S r 5, S r 9", 0, true, "5-9 Static")]
    [InlineData("S r 3, S b 5", 0, false, "5-5 Static")]
    [InlineData("1 r 3, 1 r 5", 0, false, "5-5 Single")]
    [InlineData("D r 3, D r 5", 1, false, "3-3 Dynamic")]
    public void Removing_a_widget_rebuilds_only_a_static_batch_that_loses_an_end(string widgets, int removed, bool rebuilds, string expected)
    {
        using var ui = new UiScene();
        var added = widgets.Split(", ").Select(spec => Add(ui, spec)).ToArray();
        ui.Frame();
        // Only rebuilds from here on count, not the one of the first frame. Losing the middle of
        // 3, 5, 9 keeps the range 3-9 valid, while losing 3 or 9 changes it and needs a rebuild. A
        // draw call that loses its only widget just goes away.
        int rebuildsSeen = CountRebuilds(() =>
        {
            added[removed].Owner.SetActive(false);
            ui.Frame();
        });

        Assert.Equal(rebuilds, rebuildsSeen > 0);
        Assert.Equal(expected, Describe(ui.Panel));
        Assert.Null(added[removed].drawCall);
        // Even without a rebuild the removed widget's 4 vertices must be gone from the mesh.
        Assert.Equal((added.Length - 1) * 4, ui.Panel.drawCalls.Sum(dc => dc.mesh!.VertexCount));
    }

    /// <summary>
    /// A change of one widget between rebuilds: a move or a new colour keeps the draw calls and
    /// uploads only the widget's own again (a new size marks the panel for a rebuild); either way the
    /// meshes equal what a full rebuild then makes of them.
    /// </summary>
    [Theory]
    [InlineData("move", 0)]
    [InlineData("colour", 0)]
    [InlineData("resize", 1)]
    [InlineData("turn with normals", 0)]
    public void A_change_of_one_widget_updates_only_its_draw_call_and_matches_a_full_rebuild(string change, int expectedRebuilds)
    {
        using var ui = new UiScene();
        ui.Panel.generateNormals = change == "turn with normals";
        // The three red widgets form the first draw call and the blue one the second, which must
        // stay untouched when a red one changes.
        var widgets = new[] { "S r 1", "S r 2", "S r 3", "S b 4" }.Select(spec => Add(ui, spec)).ToArray();
        ui.Frame();
        var drawCalls = ui.Panel.drawCalls.ToArray();
        // The mesh version shows whether the blue mesh was uploaded again.
        int untouchedVersion = drawCalls[1].mesh!.Version;

        int rebuilds = CountRebuilds(() =>
        {
            switch (change)
            {
                case "move": widgets[1].Owner.Transform.LocalPosition += new Vector3(7, -3, 0); break;
                case "colour": widgets[1].color = new Color(0.5f, 0.25f, 1f, 1f); break;
                case "resize": widgets[1].width = 30; break;
                case "turn with normals": widgets[1].Owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5f); break;
            }

            ui.Frame();
        });
        var afterChange = ui.Panel.drawCalls.ToArray();
        int untouchedAfterChange = drawCalls[1].mesh!.Version;
        // The meshes are kept as text before the forced rebuild, since they are then compared with
        // what that rebuild produces.
        var patched = Meshes(ui.Panel);
        ui.Panel.RebuildAllDrawCalls();
        ui.Frame();

        Assert.Equal(expectedRebuilds, rebuilds);
        Assert.Equal(Meshes(ui.Panel), patched);
        // A resize rebuilds the panel, so keeping the same draw calls is required only of the
        // other changes.
        if (expectedRebuilds == 0)
        {
            Assert.Equal(drawCalls, afterChange);
            Assert.Equal(untouchedVersion, untouchedAfterChange);
        }
    }

    [Fact]
    public void A_dynamic_widget_placed_between_rebuilds_gets_a_clone_right_after_the_draw_call_it_fits()
    {
        using var ui = new UiScene();
        var first = Add(ui, "D r 4");
        Add(ui, "S b 9");
        ui.Frame();
        var found = first.drawCall!;
        // Has the same key, mode and depth as the first widget, but a dynamic widget cannot join
        // an existing draw call, so it needs a clone.
        var late = Add(ui, "D r 4");

        var clone = ui.Panel.FindDrawCall(late);

        Assert.NotNull(clone);
        Assert.NotSame(found, clone);
        Assert.Same(clone, late.drawCall);
        Assert.Equal(UIDrawCallBatch.Dynamic, clone.batch);
        Assert.Equal(found.key, clone.key);
        // The clone takes index 1, between its source at 0 and the blue draw call, to keep the
        // order by depth.
        Assert.Equal(1, ui.Panel.drawCalls.IndexOf(clone));
        // The clone has no geometry of its own yet and has to be filled.
        Assert.True(clone.isDirty);
    }

    [Fact]
    public void A_clone_placed_between_rebuilds_shares_its_source_instance_and_a_rebuild_gives_it_its_own()
    {
        using var ui = new UiScene();
        var first = Add(ui, "D r 4");
        ui.Frame();
        var source = first.drawCall!;
        var shared = source.materialInstance!;

        var clone = ui.Panel.FindDrawCall(Add(ui, "D r 4"))!;

        Assert.Same(shared, clone.materialInstance);
        // One reference each from the source and the clone.
        Assert.Equal(2, shared.referenceCount);

        // The new widget's first geometry rebuilds the panel.
        ui.Frame();

        // The rebuild dropped both references, which released the material of the shared instance.
        Assert.Null(shared.mat);

        var instances = ui.Panel.drawCalls.Select(dc => dc.materialInstance).ToArray();
        Assert.Equal(2, instances.Length);
        Assert.NotSame(instances[0], instances[1]);
        Assert.All(instances, dm => Assert.Equal(1, dm!.referenceCount));
    }

    [Fact]
    public void Hud_draw_calls_of_two_panels_share_the_cached_instance_which_outlives_either_panel()
    {
        using var ui = new UiScene();
        var panels = new[] { HudPanel(ui, "a", clipped: false), HudPanel(ui, "b", clipped: false) };
        try
        {
            ui.Frame();
            var a = panels[0].drawCalls.Single().materialInstance!;
            Assert.Same(a, panels[1].drawCalls.Single().materialInstance);
            // Two draw calls and the cache itself make three references. Deactivating one panel
            // leaves two, so the material survives for the other.
            Assert.Equal(3, a.referenceCount);

            panels[0].Owner.SetActive(false);
            ui.Frame();

            Assert.NotNull(a.mat);
            Assert.Equal(2, a.referenceCount);
            Assert.Same(a.mat, panels[1].drawCalls.Single().dynamicMaterial);
        }
        finally
        {
            HUDMaterialCache.Release();
        }
    }

    /// <summary>
    /// The clip region is stored in the material instance, so two clipped panels sharing one would
    /// overwrite each other's region.
    /// </summary>
    [Fact]
    public void Hud_draw_calls_of_two_clipped_panels_never_share_a_clip()
    {
        using var ui = new UiScene();
        var panels = new[] { HudPanel(ui, "a", clipped: true), HudPanel(ui, "b", clipped: true) };
        try
        {
            ui.Frame();

            Assert.NotSame(panels[0].drawCalls.Single().materialInstance, panels[1].drawCalls.Single().materialInstance);
        }
        finally
        {
            HUDMaterialCache.Release();
        }
    }

    /// <summary>
    /// The three cases fail to fit for different reasons: another texture, a depth outside the
    /// static draw call's range, and another batch mode.
    /// </summary>
    [Theory]
    [InlineData("S b 4", "S r 4")]
    [InlineData("S r 4", "S r 6")]
    [InlineData("S r 4", "1 r 4")]
    public void A_widget_without_a_fitting_draw_call_is_placed_by_a_full_rebuild(string existing, string late)
    {
        using var ui = new UiScene();
        Add(ui, existing);
        ui.Frame();
        var widget = Add(ui, late);

        Assert.Null(ui.Panel.FindDrawCall(widget));

        // The failed lookup leaves the widget to exactly one rebuild in the next frame.
        Assert.Equal(1, CountRebuilds(() => ui.Frame()));
        Assert.Contains(widget.drawCall!, ui.Panel.drawCalls);
    }

    [Fact]
    public void Quitting_detaches_every_draw_call_before_the_root_goes()
    {
        using var ui = new UiScene();
        // No two of these can merge, so there are five draw calls covering all three batch modes.
        foreach (string spec in new[] { "S r 1", "S b 2", "1 r 3", "D r 4", "D r 5" })
            Add(ui, spec);
        ui.Frame();
        var drawCalls = ui.Panel.drawCalls.ToArray();
        var root = drawCalls[0].Owner.Parent!;
        Assert.Equal(5, drawCalls.Length);

        Application.NotifyQuitting();

        Assert.True(root.IsDestroyed);
        // The draw calls' objects must be detached first, because destroying the root would
        // destroy its children with it.
        Assert.All(drawCalls, dc =>
        {
            Assert.False(dc.Owner.IsDestroyed);
            Assert.Null(dc.Owner.Parent);
        });
    }

    [Fact]
    public void The_root_sits_at_the_clipping_panel_rounded_to_whole_units()
    {
        using var ui = new UiScene();
        var sceneObject = new SceneObject("clipped") { Layer = 5 };
        sceneObject.SetParent(ui.Root);
        sceneObject.Transform.LocalPosition = new System.Numerics.Vector3(10.4f, -3.6f, 0f);
        var panel = sceneObject.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        var widget = Add(ui, "S r 1", sceneObject);

        ui.Frame();

        // (10.4, -3.6) rounds to (10, -4) in root units; the root's transform then turns that into
        // a world position.
        var expected = ui.Root.Transform.TransformPoint(new System.Numerics.Vector3(10f, -4f, 0f));
        var placed = widget.drawCall!.Owner.Parent!.Transform.Position;
        Assert.Equal(expected.X, placed.X, 3);
        Assert.Equal(expected.Y, placed.Y, 3);
    }

    /// <summary>
    /// Reads a text such as "D r 4" as mode, texture and depth: D is dynamic, 1 is single and
    /// anything else static; r is red and anything else blue. All widgets are 10 by 10 and sit at
    /// their parent's origin.
    /// </summary>
    private static UITexture Add(UiScene ui, string spec, SceneObject? parent = null)
    {
        string[] parts = spec.Split(' ');
        var widget = ui.Add<UITexture>("w" + parts[2], parent);
        widget.SetTexture(parts[1] == "r" ? Red : Blue);
        widget.width = widget.height = 10;
        widget.depth = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        widget.batch = parts[0] switch
        {
            "D" => UIDrawCallBatch.Dynamic,
            "1" => UIDrawCallBatch.Single,
            _ => UIDrawCallBatch.Static,
        };
        return widget;
    }

    /// <summary>
    /// A panel with a single tagged dynamic widget, so callers can take its one draw call. Both
    /// panels of a test get the same texture and depth, which leaves the clipping as the only thing
    /// that can keep them from sharing a material.
    /// </summary>
    private static UIPanel HudPanel(UiScene ui, string name, bool clipped)
    {
        var sceneObject = new SceneObject(name) { Layer = 5 };
        sceneObject.SetParent(ui.Root);
        var panel = sceneObject.AddComponent<UIPanel>();
        if (clipped)
            panel.clipping = UIDrawCall.Clipping.SoftClip;
        var widget = Add(ui, "D r 1", sceneObject);
        widget.Owner.Tag = VurnAgent.OptimizationHud;
        return panel;
    }

    /// <summary>
    /// Counts the panel rebuild broadcasts while the action runs. The hook is static and is set
    /// back to null even when the action throws, so calls must not be nested: the inner one would
    /// switch off the outer one's counting.
    /// </summary>
    private static int CountRebuilds(Action action)
    {
        int seen = 0;
        VurnAgent.Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD_Func = _ => seen++;
        try
        {
            action();
        }
        finally
        {
            VurnAgent.Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD_Func = null;
        }

        return seen;
    }

    /// <summary>
    /// One text for each draw call with position, colour and texture coordinate of each vertex,
    /// then the normals, so that equal arrays mean equal vertex data in the same order.
    /// </summary>
    private static string[] Meshes(UIPanel panel) =>
        [.. panel.drawCalls.Select(dc => string.Join(" ", dc.mesh!.Vertices.Zip(dc.mesh.Colors, dc.mesh.Uv).Select(v => $"{v.First}{v.Second}{v.Third}")) + " normals " + string.Join(" ", dc.mesh.Normals))];

    /// <summary>
    /// Gives each draw call as its lowest and highest depth and its mode, in drawing list order,
    /// such as "3-9 Static".
    /// </summary>
    private static string Describe(UIPanel panel) => string.Join(", ", panel.drawCalls.Select(dc => $"{dc.depthStart}-{dc.depthEnd} {dc.batch}"));

    private static Texture2D Picture(Color color)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }
}
