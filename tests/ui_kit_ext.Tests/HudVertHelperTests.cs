/*
 * Follows moved widgets through the worker, using HudScene to alternate waiting for a pass with
 * stepping a frame. A move is recorded in one served frame, patched by the pass after it and
 * uploaded in the next, which is why the tests step two served frames before they look at a mesh.
 * Other tests cover the ways out of that cycle: a dirty panel, a pass that throws and a panel
 * disabled too early. The last two check the parameter file and the fix version.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>The HUD vertex worker: moved widgets patched on its thread, uploaded on the main thread.</summary>
public sealed class HudVertHelperTests : IDisposable
{
    private readonly HudScene hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>Frames until the panel is held by the worker: rebuilt, prepared, then cached by the following pass.</summary>
    private void Serve(UIPanel panel)
    {
        for (int i = 0; i < 3; i++)
            hud.ServedFrame();
        // Later assertions about patching mean something only if the worker holds the panel; a
        // panel outside it would be updated by the ordinary path.
        Assert.True(hud.Worker.ExistPanel(panel));
    }

    [Fact]
    public void A_moved_widget_patches_only_its_slice_and_the_panel_is_not_rebuilt()
    {
        var panel = hud.AddPanel("plates");
        // The widgets sit at x = 0, 50 and 100 and share a texture, so they form one draw call of
        // 12 vertices.
        var widgets = Enumerable.Range(0, 3).Select(i => hud.AddWidget(panel, "w" + i, new Vector2(i * 50, 0))).ToArray();
        Serve(panel);
        var dc = Assert.Single(panel.drawCalls);
        var before = dc.mesh!.Vertices;
        int version = dc.mesh.Version;
        int uploads = hud.Worker.updateMeshCount;

        // Moving the middle widget leaves a neighbour on either side, so a patch written to the
        // wrong slice would show up.
        widgets[1].cachedTransform.LocalPosition += new Vector3(7, 3, 0);
        hud.ServedFrame(); // recorded, patched by the pass after this frame
        hud.ServedFrame(); // uploaded

        Assert.Same(dc, Assert.Single(panel.drawCalls));
        var after = dc.mesh.Vertices;
        int start = widgets[1].vertStartIndex;
        for (int i = 0; i < after.Length; i++)
        {
            if (i < start || i >= start + 4)
                Assert.Equal(before[i], after[i]);
        }

        HudScene.AssertNear(HudScene.Quad(widgets[1]), HudScene.Slice(widgets[1]));
        // One vertex upload and nothing else: a rebuild would also set uvs, colours and triangles.
        Assert.Equal(version + 1, dc.mesh.Version);
        Assert.Equal(uploads + 1, hud.Worker.updateMeshCount);
        // The moved flag must be cleared once the move has been handled, or the widget would count
        // as moved again.
        Assert.All(widgets, w => Assert.False(w.tranChanged));
    }

    /// <summary>A widget right under its panel and one under a group inside it, served while the one, the other or the group moves.</summary>
    [Theory]
    [InlineData("direct")]
    [InlineData("nested")]
    [InlineData("group")]
    public void Moved_widgets_right_under_the_panel_and_deeper_in_it_land_where_the_panel_sees_them(string moved)
    {
        var panel = hud.AddPanel("plates");
        var direct = hud.AddWidget(panel, "direct", new Vector2(-60, 0));
        var group = new SceneObject("group") { Layer = 5 };
        group.SetParent(panel.Owner);
        group.Transform.LocalPosition = new Vector3(30, 10, 0);
        // The widget is created under the panel and only then put into the group, so its position
        // is read back below and not assumed.
        var nested = hud.AddWidget(panel, "nested", new Vector2(5, 0));
        nested.Owner.SetParent(group);
        Serve(panel);

        var offset = new Vector3(7, -3, 0);
        switch (moved)
        {
            case "direct": direct.cachedTransform.LocalPosition += offset; break;
            case "nested": nested.cachedTransform.LocalPosition += offset; break;
            case "group": group.Transform.LocalPosition += offset; break;
        }

        hud.ServedFrame();
        hud.ServedFrame();

        Assert.True(hud.Worker.ExistPanel(panel));
        HudScene.AssertNear(HudScene.Quad(direct), HudScene.Slice(direct));
        // The group is only shifted, not turned or scaled, so the centre in panel space is the sum
        // of both local positions. When the group moves, its own part goes from (30, 10) to (37,
        // 7).
        var nestedCentre = group.Transform.LocalPosition + nested.cachedTransform.LocalPosition;
        // Quad places the corners around the widget's own local position; taking that away leaves
        // offsets of 10 either way, which are then set around the real centre.
        HudScene.AssertNear([.. HudScene.Quad(nested).Select(v => v - nested.cachedTransform.LocalPosition + nestedCentre)], HudScene.Slice(nested));
    }

    [Fact]
    public void An_own_draw_call_follows_its_widget_and_keeps_its_vertices()
    {
        var panel = hud.AddPanel("bars");
        hud.AddWidget(panel, "static", Vector2.Zero);
        var bar = hud.AddWidget(panel, "bar", new Vector2(40, 0), UIDrawCallBatch.Dynamic);
        Serve(panel);
        var own = bar.drawCall!;
        var local = own.mesh!.Vertices;

        bar.cachedTransform.LocalPosition = new Vector3(-60, 25, 0);
        hud.ServedFrame();
        hud.ServedFrame();

        Assert.Same(own, bar.drawCall);
        // The move goes to the draw call's object, so the mesh keeps its local vertices and the
        // two must not both carry the position.
        HudScene.AssertNear([new Vector3(-60, 25, 0)], [own.Owner.Transform.LocalPosition]);
        Assert.Equal(local, own.mesh.Vertices);
        Assert.True(hud.Worker.ExistPanel(panel));
    }

    [Fact]
    public void A_dirty_panel_is_rebuilt_on_the_main_thread_dropped_by_the_worker_and_served_again()
    {
        var panel = hud.AddPanel("plates");
        var a = hud.AddWidget(panel, "a", Vector2.Zero);
        Serve(panel);

        // A colour is not something a position patch can deliver, so this change forces a rebuild.
        a.color = new Color(1f, 0f, 0f, 1f);
        hud.ServedFrame();
        // The flag is already cleared and the colour already in the mesh after this one frame,
        // because the rebuild does not wait for a pass.
        Assert.False(panel.needUpdateForHud);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), panel.drawCalls[0].mesh!.Colors[0]);
        hud.WaitForPass(); // the pass after the rebuild has dropped it
        Assert.False(hud.Worker.ExistPanel(panel));
        hud.ServedFrame(); // prepared again from the new mesh
        hud.ServedFrame();
        Assert.True(hud.Worker.ExistPanel(panel));

        a.cachedTransform.LocalPosition = new Vector3(30, -30, 0);
        hud.ServedFrame();
        hud.ServedFrame();
        HudScene.AssertNear(HudScene.Quad(a), HudScene.Slice(a));
    }

    [Fact]
    public void A_throwing_pass_shuts_the_worker_down_and_panels_take_the_ordinary_path()
    {
        var panel = hud.AddPanel("plates");
        var first = hud.AddWidget(panel, "first", Vector2.Zero);
        var last = hud.AddWidget(panel, "last", new Vector2(50, 0));
        Serve(panel);

        // Game code that grows a served widget's geometry behind the kit's back: its slice no longer fits.
        last.geometry.verts.Add(Vector3.Zero);
        // The move makes the next pass handle this widget, whose geometry now has one vertex more
        // than its slice; that raises the overrun error expected below.
        last.cachedTransform.LocalPosition += Vector3.UnitX;
        hud.ServedFrame();
        // Frames are stepped until the instance is gone, since the shutdown does not have to be
        // complete in the frame that started the pass.
        hud.Ui.Engine.RunUntil(() => HUDVertHelper.Instance is null);

        var errors = hud.Ui.Engine.MessagesOf(LogType.Error).ToList();
        Assert.Contains("HUDVertHelper 异常退出", errors);
        Assert.Contains(errors, e => e.Contains("overrun", StringComparison.Ordinal));
        Assert.Contains("新版Hud优化已释放", hud.Ui.Engine.MessagesOf(LogType.Log));
        Assert.False(HUDVertHelper.sIsOpen);
        Assert.False(HUDVertHelper.sHasInited);

        first.cachedTransform.LocalPosition = new Vector3(-80, 10, 0);
        // A plain frame is used because ServedFrame asks for the worker, and that property throws
        // once the instance is null. The ordinary path needs no second frame to show the move.
        hud.Ui.Frame();
        HudScene.AssertNear(HudScene.Quad(first), HudScene.Slice(first));
    }

    [Fact]
    public void A_panel_disabled_before_the_worker_took_it_leaves_nothing_behind_and_is_served_again_later()
    {
        var panel = hud.AddPanel("plates");
        var a = hud.AddWidget(panel, "a", Vector2.Zero);
        hud.ServedFrame(); // the first update rebuilds it
        // The worker must be idle first, so that the preparation, the disabling and the pass below
        // happen in exactly this order.
        hud.WaitForPass();
        var worker = hud.Worker;
        worker.PrepareForNewPanel(panel);
        // Disabling falls between preparation and the pass that would take the panel over, so the
        // pass must not leave it registered.
        panel.Owner.SetActive(false);
        worker.Run();
        hud.WaitForPass();
        Assert.False(worker.ExistPanel(panel));

        panel.Owner.SetActive(true);
        Serve(panel);
        a.cachedTransform.LocalPosition = new Vector3(5, 60, 0);
        hud.ServedFrame();
        hud.ServedFrame();
        HudScene.AssertNear(HudScene.Quad(a), HudScene.Slice(a));
    }

    /// <summary>
    /// The first case shows that a space after the colon is accepted. A value that cannot be read
    /// keeps the previous setting and is reported once with its name and text. The third case adds
    /// lines with no key, no value and no colon, which are skipped without an error.
    /// </summary>
    [Theory]
    [InlineData("sIsTestMode: true\nsPrintStep: 2.5\n", true, 2.5f, null)]
    [InlineData("sPrintStep:abc\n", false, 10f, "非法参数sPrintStep：abc")]
    [InlineData("sIsTestMode:maybe\n: 3\nsPrintStep:\nnoColon\n", false, 10f, "非法参数sIsTestMode：maybe")]
    public void The_parameter_file_sets_test_mode_and_print_step(string text, bool testMode, float step, string? error)
    {
        // The settings are static, so known values are set first; the failing cases can then show
        // that these were left untouched.
        HUDVertHelper.sIsTestMode = false;
        HUDVertHelper.sPrintStep = 10f;
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "HUDVertHelperParamFile.txt"), text);
        try
        {
            HUDVertHelper.TrySetNewParam();

            Assert.Equal(testMode, HUDVertHelper.sIsTestMode);
            Assert.Equal(step, HUDVertHelper.sPrintStep);
            var errors = hud.Ui.Engine.MessagesOf(LogType.Error).ToList();
            if (error is null)
                Assert.Empty(errors);
            else
                Assert.Equal([error], errors);
        }
        finally
        {
            HUDVertHelper.sIsTestMode = false;
            HUDVertHelper.sPrintStep = 10f;
        }
    }

    [Fact]
    public void Fix_versions()
    {
        // The current version is 1: asking for 1 succeeds and asking for 2, the first one above
        // it, fails.
        Assert.Equal(1, HUDVertHelper.GetCurFixVersion());
        Assert.True(HUDVertHelper.HasFixedVersion(1));
        Assert.False(HUDVertHelper.HasFixedVersion(2));
    }
}
