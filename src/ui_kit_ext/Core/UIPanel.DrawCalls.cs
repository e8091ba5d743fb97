using System.Numerics;
using Platform.Rendering;

/// <summary>
/// How a panel batches its widgets into draw calls under its draw-call root: static runs with one key
/// share a draw call, single and dynamic widgets get their own (a dynamic run clones the previous one),
/// a widget added between rebuilds joins a fitting draw call, and a dirty draw call is refilled alone.
/// </summary>
public partial class UIPanel
{
    /// <summary>Places the draw-call root at the panel; the draw calls below keep their local transforms.</summary>
    public void InitPanelRoot()
    {
        var rootTransform = DrawCallRoot().Transform;
        var transform = Owner.Transform;
        Vector3 position;
        if (root is not null)
        {
            // Whole units keep clipped content on the pixel grid.
            var local = transform.LocalPosition;
            if (hasClipping)
                local = new Vector3(MathF.Round(local.X), MathF.Round(local.Y), local.Z);
            position = Owner.Parent is { } parent ? parent.Transform.TransformPoint(local) : local;
        }
        else
        {
            position = transform.Position;
        }

        // Written only when it differs: this runs every frame, and a write marks every draw call below as moved.
        if (rootTransform.Position != position)
            rootTransform.Position = position;
        var rotation = transform.Rotation;
        if (rootTransform.Rotation != rotation)
            rootTransform.Rotation = rotation;
        var scale = transform.LossyScale;
        if (rootTransform.LocalScale != scale)
            rootTransform.LocalScale = scale;
    }

    /// <summary>
    /// Joins a widget added between rebuilds to the first draw call of its batch mode whose depth range
    /// holds it; a dynamic widget gets a clone of it and a single one a new draw call beside it. Without a
    /// fitting draw call a visible widget asks for a full rebuild instead.
    /// </summary>
    public UIDrawCall? FindDrawCall(UIWidget w)
    {
        ArgumentNullException.ThrowIfNull(w);
        var material = w.material;
        var texture = w.mainTexture;
        var mask = w.batchMask;
        int depth = w.depth;
        var found = drawCalls.Find(dc => dc.depthStart <= depth && depth <= dc.depthEnd && dc.batch == w.batch);
        if (found is null || !ReferenceEquals(found.baseMaterial, material) || !ReferenceEquals(found.mainTexture, texture) || !ReferenceEquals(found.maskTexture, mask))
        {
            if (w.isVisible)
                mRebuild = true;
            return null;
        }

        if (!w.isVisible)
            return null;
        if (w.batch == UIDrawCallBatch.Static)
        {
            w.drawCall = found;
            if (w.hasVertices)
                found.isDirty = true;
            return found;
        }

        bool hud = IsHudWidget(w);
        var created = w.batch == UIDrawCallBatch.Dynamic
            ? UIDrawCall.Clone(found, hud, depth)
            : UIDrawCall.Create(this, DrawCallRoot(), new UIDrawCall.Key(material, texture, found.key.Shader, mask), w.batch, hud, depth);
        w.drawCall = created;
        created.isDirty = true;
        w.UpateDrawCall();
        drawCalls.Insert(drawCalls.IndexOf(found) + 1, created);
        if (created.renderer is { } renderer)
            renderer.Enabled = !hideFlag;
        return created;
    }

    /// <summary>
    /// Refills one draw call from the widgets that point to it; widgets hidden (unless
    /// <paramref name="force"/>) or without vertices let go of it. False when nothing is left to draw.
    /// </summary>
    public bool FillDrawCall(UIDrawCall? dc, bool force)
    {
        if (dc is null)
            return false;
        widgets.RemoveAll(IsGone);
        foreach (var w in widgets)
        {
            if (ReferenceEquals(w.drawCall, dc))
                CollectInto(w, dc, force);
        }

        return Upload(dc);
    }

    private static bool IsHudWidget(UIWidget w) => string.Equals(w.Owner.Tag, VurnAgent.OptimizationHud, StringComparison.Ordinal);

    private static bool IsEmpty(in UIDrawCall.Key key) => key.Material is null && key.Texture is null && key.Shader is null && key.Mask is null;

    private static bool IsGone(UIWidget? w) => w is null || !w;

    /// <summary>Appends a widget to the draw call it points to, or lets go of it when it is hidden (unless forced) or has no vertices.</summary>
    private static void CollectInto(UIWidget w, UIDrawCall dc, bool force)
    {
        if ((w.isVisible || force) && w.hasVertices)
            w.WriteToBuffers(dc.verts, dc.uvs, dc.cols, dc.norms, dc.tans, dc.uvs2);
        else
            w.drawCall = null;
    }

    /// <summary>Uploads what a refill collected; false when nothing is left to draw.</summary>
    private bool Upload(UIDrawCall dc)
    {
        dc.isDirty = false;
        if (dc.verts.size == 0)
            return false;
        dc.UpdateGeometry(finalAlpha);
        return true;
    }

    /// <summary>
    /// Uploads the positions moved widgets patched, then refills the draw calls marked dirty since the
    /// last rebuild in one pass over the widgets; one left empty goes back to the pool. A batch that
    /// outgrew a draw call's vertex limit is rebuilt in full.
    /// </summary>
    private void RefillDirtyDrawCalls()
    {
        foreach (var dc in drawCalls)
            dc.UploadPatchedPositions();
        if (!drawCalls.Exists(dc => dc.isDirty))
            return;
        widgets.RemoveAll(IsGone);
        foreach (var w in widgets)
        {
            if (w.drawCall is { isDirty: true } dc && ReferenceEquals(dc.panel, this))
                CollectInto(w, dc, force: false);
        }

        if (drawCalls.Exists(dc => dc.isDirty && dc.verts.size > UIDrawCall.MaxVertices))
        {
            FillAllDrawCalls();
            return;
        }

        for (int i = drawCalls.Count - 1; i >= 0; i--)
        {
            var dc = drawCalls[i];
            if (!dc.isDirty || Upload(dc))
                continue;
            drawCalls.RemoveAt(i);
            UIDrawCall.Destroy(dc);
        }
    }

    /// <summary>Rebuilds every draw call from the widget list, in drawing order.</summary>
    private void FillAllDrawCalls()
    {
        foreach (var dc in drawCalls)
            UIDrawCall.Destroy(dc);
        drawCalls.Clear();
        if (mSortWidgets)
        {
            mSortWidgets = false;
            widgets.Sort(CompareWidgets);
        }

        var rootObject = DrawCallRoot();
        UIDrawCall.Key currentKey = default;
        UIDrawCall? current = null;
        var previousBatch = UIDrawCallBatch.Static;
        foreach (var w in widgets)
        {
            if (w.panel != this || !w.isVisible || !w.hasVertices)
            {
                w.drawCall = null;
                continue;
            }

            var key = new UIDrawCall.Key(w.material, w.mainTexture, w.shader, w.batchMask);
            bool dynamicRun = previousBatch == UIDrawCallBatch.Dynamic && w.batch == UIDrawCallBatch.Dynamic;
            if (!key.Equals(currentKey))
            {
                Flush(current);
                current = null;
                currentKey = key;
            }
            else if (previousBatch != UIDrawCallBatch.Static || w.batch != UIDrawCallBatch.Static)
            {
                Flush(current);
                if (!dynamicRun)
                    current = null;
            }

            if (IsEmpty(key))
            {
                // Nothing to draw it with; a stale reference would point into the pool.
                w.drawCall = null;
                continue;
            }

            bool fits = current is not null && current.verts.size + w.geometry.rtpVerts.size <= UIDrawCall.MaxVertices;
            if (w.batch == UIDrawCallBatch.Static && fits)
            {
                current!.depthStart = Math.Min(current.depthStart, w.depth);
                current.depthEnd = Math.Max(current.depthEnd, w.depth);
            }
            else
            {
                Flush(current);
                bool hud = IsHudWidget(w);
                current = current is not null && dynamicRun
                    ? UIDrawCall.Clone(current, hud, w.depth)
                    : UIDrawCall.Create(this, rootObject, key, w.batch, hud, w.depth);
                // A clone made in a rebuild builds its own instance (or takes the HUD cache's) at its first upload.
                current.maskTexture = key.Mask;
            }

            w.drawCall = current;
            previousBatch = w.batch;
            w.UpateDrawCall();
            w.WriteToBuffers(current.verts, current.uvs, current.cols, current.norms, current.tans, current.uvs2);
        }

        Flush(current);
    }

    /// <summary>Uploads a draw call that holds vertices and lists it; an uploaded one is left as it is.</summary>
    private void Flush(UIDrawCall? dc)
    {
        if (dc is null || dc.verts.size == 0)
            return;
        dc.UpdateGeometry(finalAlpha);
        drawCalls.Add(dc);
        if (dc.renderer is { } renderer)
            renderer.Enabled = !hideFlag;
    }
}
