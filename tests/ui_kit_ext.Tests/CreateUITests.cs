/*
 * Checks which panel new UI objects end up under and what is logged when they are made outside an
 * existing root. Error texts are compared in full through the headless engine's log, so a change
 * to a single character of the report, line breaks included, fails these tests.
 */
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>Creating UI objects: the new root when none exists, and the report of an object made outside every root.</summary>
public sealed class CreateUITests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_first_ui_object_of_a_scene_gets_a_new_root_with_its_camera_and_no_report()
    {
        var panel = VurnTools.CreateUI(advanced3D: false);

        Assert.Equal(VurnTools.RootName2D, panel.Owner.Name);
        Assert.NotNull(panel.Owner.GetComponent<UIRoot>());
        Assert.NotNull(panel.Owner.FindChild("Camera")?.GetComponent<UICamera>());
        // Must come before the second CreateUI call: once a root exists, such a call logs an
        // error, as the test of the short forms shows.
        Assert.Empty(_engine.MessagesOf(LogType.Error));
        Assert.Same(panel, VurnTools.CreateUI(advanced3D: false));
    }

    [Fact]
    public void An_object_made_outside_every_root_is_reported_with_its_ancestry_and_still_placed_under_a_root()
    {
        var existing = VurnTools.CreateUI(advanced3D: false);
        var world = new SceneObject("World");
        var holder = new SceneObject("Holder");
        holder.SetParent(world);
        var item = new SceneObject("Item");
        item.SetParent(holder);

        var panel = VurnTools.CreateUI(world.Transform, item.Transform, advanced3D: false, layer: -1);

        Assert.Same(existing, panel);
        // The given parent has a line of its own; the nodes then run from the item upwards and
        // stop below that parent, so World is not listed again.
        string expected = "有物体被创建在ui_rool外面, 所有ui层级错误刷新!\n"
            + "错误UI Parent节点信息:World\n"
            + "错误UI节点信息:\n"
            + "Node:Item\n"
            + "Node:Holder\n";
        Assert.Equal([expected], _engine.MessagesOf(LogType.Error));
    }

    /// <summary>
    /// Both headings are still logged, with nothing after them, because no parent and no item were
    /// passed.
    /// </summary>
    [Fact]
    public void The_short_forms_report_no_nodes_when_a_root_exists()
    {
        VurnTools.CreateUI(advanced3D: false);

        VurnTools.CreateUI(advanced3D: true, layer: 3);

        Assert.Equal(["有物体被创建在ui_rool外面, 所有ui层级错误刷新!\n错误UI Parent节点信息:\n错误UI节点信息:\n"], _engine.MessagesOf(LogType.Error));
    }

    [Fact]
    public void A_widget_without_a_panel_above_it_is_reported_from_its_topmost_ancestor_and_joins_the_existing_root()
    {
        var existing = VurnTools.CreateUI(advanced3D: false);
        var world = new SceneObject("World");
        var item = new SceneObject("Item");
        item.SetParent(world);

        // A lookup that may not create a panel returns null and logs nothing.
        Assert.Null(UIPanel.Find(item.Transform, createIfMissing: false, layer: -1));
        Assert.Empty(_engine.MessagesOf(LogType.Error));

        Assert.Same(existing, UIPanel.Find(item.Transform, createIfMissing: true, layer: -1));
        // No parent is passed here: the topmost ancestor, World, takes its place in the report and
        // only Item is left as a node.
        Assert.Equal(["有物体被创建在ui_rool外面, 所有ui层级错误刷新!\n错误UI Parent节点信息:World\n错误UI节点信息:\nNode:Item\n"], _engine.MessagesOf(LogType.Error));
    }
}
