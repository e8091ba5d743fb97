using Platform.Rendering;
using Platform;

/// <summary>
/// Draws the widgets below it (down to the next panel) in ascending depth, batching widgets that
/// follow each other with the same texture into one draw call. Panels draw in ascending depth too.
/// </summary>
public class UIPanel : UIRect
{
    private float _alpha = 1f;

    [NotCopied]
    private readonly List<UIDrawCall> _drawCalls = [];

    public int depth { get; set; }

    public override float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The draw calls of the last draw, in drawing order.</summary>
    public IReadOnlyList<UIDrawCall> drawCalls => _drawCalls;

    /// <summary>The nearest panel on this object or above it.</summary>
    public static UIPanel? Find(SceneObject sceneObject)
    {
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<UIPanel>() is { } panel)
                return panel;
        }

        return null;
    }

    /// <summary>Visible widgets that belong to this panel, in drawing order.</summary>
    public List<UIWidget> CollectWidgets()
    {
        var found = new List<UIWidget>();
        Collect(Owner, found);
        return [.. found.Where(w => w.isVisible).OrderBy(w => w.depth)];
    }

    /// <summary>Fills the widgets' geometry, places it in screen pixels and submits the draw calls.</summary>
    public void Draw(IUIRenderer renderer, Matrix4 rootToScreen, Matrix4 worldToRoot)
    {
        _drawCalls.Clear();
        UIDrawCall? current = null;
        foreach (var widget in CollectWidgets())
        {
            widget.UpdateGeometry();
            if (!widget.geometry.hasVertices)
                continue;
            widget.geometry.ApplyTransform(rootToScreen * worldToRoot * widget.Owner.Transform.LocalToWorldMatrix);
            var texture = widget.mainTexture;
            if (current is null || current.texture != texture)
            {
                current = new UIDrawCall(texture);
                _drawCalls.Add(current);
            }

            current.Add(widget.geometry, alpha);
        }

        foreach (var drawCall in _drawCalls)
            drawCall.Submit(renderer);
    }

    private void Collect(SceneObject sceneObject, List<UIWidget> found)
    {
        foreach (var component in sceneObject.Components)
        {
            if (component is UIWidget widget && !component.IsDestroyed)
                found.Add(widget);
        }

        foreach (var child in sceneObject.Children)
        {
            if (child.GetComponent<UIPanel>() is null)
                Collect(child, found);
        }
    }
}
