using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Writes the clip regions of a draw call's panel and its clipping ancestors into the draw call's
/// instance, once per frame per instance (clones share one). The own panel's region goes in screen
/// units: scaled by the root scale and moved by the panel's position times half the screen height;
/// the ancestors' regions go in the kit's form, relative to the own panel in its units times the root
/// scale. With them go the own panel's frame ("_ClipPanel", world to panel units) and "_ClipUnits"
/// (root scale, half the screen height, 1 when slot 0 holds the own panel's region) so the shaders
/// can place any vertex, whatever transform its draw call has. Main thread only.
/// </summary>
public static class UIDrawCallClipping
{
    public static readonly int[] ClipRange = [Shader.PropertyToID("_ClipRange0"), Shader.PropertyToID("_ClipRange1"), Shader.PropertyToID("_ClipRange2"), Shader.PropertyToID("_ClipRange4")];
    public static readonly int[] ClipArgs = [Shader.PropertyToID("_ClipArgs0"), Shader.PropertyToID("_ClipArgs1"), Shader.PropertyToID("_ClipArgs2"), Shader.PropertyToID("_ClipArgs3")];
    private static readonly int ClipPanel = Shader.PropertyToID("_ClipPanel");
    private static readonly int ClipUnits = Shader.PropertyToID("_ClipUnits");
    private static readonly int ClipTex = Shader.PropertyToID("_ClipTex");
    private static readonly int ClipSharpness = Shader.PropertyToID("_ClipSharpness");

    /// <summary>The UI root every clipped draw call takes its root scale from; searched again once destroyed.</summary>
    public static UIRoot? _root;

    /// <summary>
    /// The root scale for a panel that clips; <paramref name="last"/> when it does not, or when no root
    /// or no height is known (a zero height would make every clip region infinite).
    /// </summary>
    public static float CalMaterialOffset(UIPanel panel, float last)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (panel.clipCount < 1)
            return last;
        if (!_root)
            _root = FindRoot(panel.Owner);
        return ScaleOf(last);
    }

    /// <summary>
    /// The step before the draw call renders: material check, render callback, then the clip
    /// parameters unless another holder of the instance wrote them this frame.
    /// </summary>
    public static void OnWillRender(UIDrawCallMaterial holder, UIPanel? panel, in UIDrawCall.Key key, Renderer? renderer, Texture2D? clipTexture, UIDrawCall.OnRenderCallback? onRender)
    {
        ArgumentNullException.ThrowIfNull(holder);
        holder.UpdateMaterials(panel, key, renderer);
        if (onRender is not null && (holder.dynamicMaterial ?? key.Material) is { } forCallback)
            onRender(forCallback);
        if (panel is null || holder.instance is not { mat: not null } dm || holder.clipCount == 0)
            return;
        int frame = Time.FrameCount;
        if (dm.frameCount == frame)
            return;
        dm.frameCount = frame;
        var mat = dm.mat;
        var own = DrawCallClipRange(panel);
        if (holder.textureClip)
        {
            mat.SetVector(ClipRange[0], new Vector4(-own.X / own.Z, -own.Y / own.W, 1f / own.Z, 1f / own.W));
            mat.SetTexture(ClipTex, clipTexture);
            WriteFrame(mat, panel, holder.rootScale);
        }
        else if (holder.legacyShader)
        {
            var sharpness = Sharpness(own, panel.clipSoftness);
            mat.MainTextureOffset = new Vector2(-own.X / own.Z, -own.Y / own.W);
            mat.MainTextureScale = new Vector2(1f / own.Z, 1f / own.W);
            mat.SetVector(ClipSharpness, new Vector4(sharpness.X, sharpness.Y, 0f, 0f));
        }
        else
        {
            holder.rootScale = WriteScreenClipRegions(mat, panel, holder.rootScale);
            WriteFrame(mat, panel, holder.rootScale);
        }
    }

    /// <summary>The kit's writer: the region normalised by its half size, rotated by <paramref name="angle"/> degrees.</summary>
    public static void SetClipping(Material mat, int index, Vector4 cr, Vector2 soft, float angle)
    {
        ArgumentNullException.ThrowIfNull(mat);
        if (index >= ClipRange.Length)
            return;
        var sharpness = Sharpness(cr, soft);
        float b = angle * (-MathF.PI / 180f);
        mat.SetVector(ClipRange[index], new Vector4(-cr.X / cr.Z, -cr.Y / cr.W, 1f / cr.Z, 1f / cr.W));
        mat.SetVector(ClipArgs[index], new Vector4(sharpness.X, sharpness.Y, MathF.Sin(b), MathF.Cos(b)));
    }

    /// <summary>The screen-unit writer: the centre as it is, the inverse half size, and the rotation's sine and cosine.</summary>
    public static void SetClipping(Material mat, int index, Vector4 cr, Vector2 soft, float s, float c)
    {
        ArgumentNullException.ThrowIfNull(mat);
        if (index >= ClipRange.Length)
            return;
        var sharpness = Sharpness(cr, soft);
        mat.SetVector(ClipRange[index], new Vector4(cr.X, cr.Y, 1f / cr.Z, 1f / cr.W));
        mat.SetVector(ClipArgs[index], new Vector4(sharpness.X, sharpness.Y, s, c));
    }

    /// <summary>
    /// A panel's clip region as centre and half size in its local units; a side of no size spans the
    /// screen, so it never divides by zero.
    /// </summary>
    public static Vector4 DrawCallClipRange(UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var r = panel.finalClipRegion;
        float halfWidth = r.Z == 0f ? Screen.Width * 0.5f : r.Z * 0.5f;
        float halfHeight = r.W == 0f ? Screen.Height * 0.5f : r.W * 0.5f;
        return new Vector4(r.X, r.Y, halfWidth, halfHeight);
    }

    private static float WriteScreenClipRegions(Material mat, UIPanel own, float rootScale)
    {
        float h = Screen.Height;
        int index = 0;
        for (var q = own; q is not null; q = q.parentPanel)
        {
            if (!q.hasClipping)
                continue;
            if (index >= ClipRange.Length)
                break;
            rootScale = ScaleOf(rootScale);
            float rs = rootScale;
            var cr = DrawCallClipRange(q) * rs;
            var ownTransform = own.Owner.Transform;
            if (ReferenceEquals(q, own))
            {
                var p = ownTransform.Position;
                if (IsIdentity(ownTransform.Rotation))
                {
                    SetClipping(mat, index, new Vector4(cr.X + p.X * h / 2f, cr.Y + p.Y * h / 2f, cr.Z, cr.W), q.clipSoftness, 0f, 1f);
                }
                else
                {
                    float a = Wrap(ownTransform.EulerAngles.Z) * (MathF.PI / 180f);
                    float cos = MathF.Cos(a), sin = MathF.Sin(a);
                    var centre = new Vector4(cr.X * cos - cr.Y * sin + p.X * h / 2f, cr.X * sin + cr.Y * cos + p.Y * h / 2f, cr.Z, cr.W);
                    SetClipping(mat, index, centre, q.clipSoftness, MathF.Sin(-a), cos);
                }
            }
            else
            {
                var qTransform = q.Owner.Transform;
                var pos = qTransform.InverseTransformPoint(ownTransform.Position);
                var qe = qTransform.EulerAngles;
                var oe = ownTransform.EulerAngles;
                var d = new Vector3(Wrap(qe.X - oe.X), Wrap(qe.Y - oe.Y), Wrap(qe.Z - oe.Z));
                if (MathF.Abs(d.X) > 0.001f || MathF.Abs(d.Y) > 0.001f)
                    Log.Warning("Panel can only be clipped properly if X and Y rotation is left at 0");
                // The region already holds q's clip offset: it stays where q shows it as q scrolls.
                SetClipping(mat, index, new Vector4(cr.X - pos.X * rs, cr.Y - pos.Y * rs, cr.Z, cr.W), q.clipSoftness, d.Z);
            }

            index++;
        }

        return rootScale;
    }

    private static void WriteFrame(Material mat, UIPanel own, float rootScale)
    {
        mat.SetMatrix(ClipPanel, own.Owner.Transform.WorldToLocalMatrix);
        mat.SetVector(ClipUnits, new Vector4(rootScale, Screen.Height * 0.5f, own.hasClipping ? 1f : 0f, 0f));
    }

    private static float ScaleOf(float last)
    {
        if (!_root || _root!.activeHeight <= 0 || Screen.Height <= 0)
            return last;
        return (float)Screen.Height / _root.activeHeight;
    }

    private static UIRoot? FindRoot(SceneObject? start)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UIRoot>() is { } root && root)
                return root;
        }

        return null;
    }

    private static Vector2 Sharpness(Vector4 cr, Vector2 soft) =>
        new(soft.X > 0f ? cr.Z / soft.X : 1000f, soft.Y > 0f ? cr.W / soft.Y : 1000f);

    private static bool IsIdentity(Quaternion q) => MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 1f - 1e-6f;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f)
            degrees -= 360f;
        else if (degrees < -180f)
            degrees += 360f;
        return degrees;
    }
}
