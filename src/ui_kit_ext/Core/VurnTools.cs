using System.Text;
using Platform;
using Platform.Rendering;

/// <summary>The kit's helpers for making UI objects: finding or creating the root and panel a new UI object goes under.</summary>
public static class VurnTools
{
    public const string RootName2D = "UI Root";
    public const string RootName3D = "UI Root (3D)";

    private static readonly StringBuilder Report = new(256);

    public static UIPanel CreateUI(bool advanced3D) => CreateUI(null, null, advanced3D, -1);

    public static UIPanel CreateUI(bool advanced3D, int layer) => CreateUI(null, null, advanced3D, layer);

    /// <summary>
    /// The panel a new UI object under <paramref name="transParent"/> belongs to: a root on the
    /// layer, else a panel on the layer, else a new root ("UI Root" or "UI Root (3D)") with its
    /// camera and panel. A parent outside every root, while roots exist, is reported as an error.
    /// </summary>
    public static UIPanel CreateUI(Transform? transParent, Transform? trans, bool advanced3D, int layer)
    {
        var parentRoot = transParent is null ? null : UIRoot.FindAbove(transParent.Owner);
        if (parentRoot is null && UIRoot.list.Count > 0)
            Log.Error(BuildOutsideRootReport(transParent, trans));

        var root = parentRoot ?? UIRoot.list.FirstOrDefault(r => layer < 0 || r.Owner.Layer == layer);
        if (root is not null)
            return UIPanel.Find(root.Owner) ?? root.Owner.AddComponent<UIPanel>();
        if (layer >= 0 && UIPanel.list.FirstOrDefault(p => p.Owner.Layer == layer) is { } existing)
            return existing;

        if (layer < 0)
            layer = LayerMask.NameToLayer("UI");
        var rootObject = new SceneObject(advanced3D ? RootName3D : RootName2D, active: false) { Layer = layer };
        var newRoot = rootObject.AddComponent<UIRoot>();
        newRoot.autoScale = !advanced3D;
        if (advanced3D)
        {
            newRoot.scalingStyle = UIRoot.Scaling.Constrained;
            rootObject.Transform.LocalScale = new System.Numerics.Vector3(2f / newRoot.manualHeight);
        }

        var panel = rootObject.AddComponent<UIPanel>();
        rootObject.SetActive(true);
        UICamera.AddTo(newRoot, advanced3D);
        return panel;
    }

    /// <summary>The error text for a UI object created outside every UI root.</summary>
    public static string BuildOutsideRootReport(Transform? transParent, Transform? trans)
    {
        Report.Clear();
        Report.Append("有物体被创建在ui_rool外面, 所有ui层级错误刷新!").Append('\n');
        Report.Append("错误UI Parent节点信息:");
        if (transParent is not null)
            Report.Append(transParent.Owner.ToString());
        Report.Append('\n');
        Report.Append("错误UI节点信息:").Append('\n');
        for (var node = trans?.Owner; node?.Parent is not null; node = node.Parent)
            Report.Append("Node:").Append(node.ToString()).Append('\n');
        return Report.ToString();
    }

    /// <summary>Adds a child object with a widget under a parent, taking the parent's layer; the widget joins the nearest panel.</summary>
    public static T AddWidget<T>(SceneObject parent, int depth = 0)
        where T : UIWidget, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = new SceneObject(typeof(T).Name) { Layer = parent.Layer };
        child.SetParent(parent);
        var widget = child.AddComponent<T>();
        widget.depth = depth;
        return widget;
    }
}
