using System.Numerics;

namespace Platform.Rendering;

/// <summary>The ordinary orthographic shadow matrices of a directional light, cascade by cascade.</summary>
public static class ShadowUtils
{
    /// <summary>
    /// Fits an orthographic shadow view around the sphere that bounds the cascade's slice of the
    /// camera frustum, snapped to whole texels. Fails for a light that is not directional or an
    /// empty resolution. With several cascades the shadow transform maps into the cascade's square
    /// of the atlas.
    /// </summary>
    public static bool ExtractDirectionalLightMatrix(
        CullingResults cullResults,
        ShadowData shadowData,
        int shadowLightIndex,
        int cascadeIndex,
        int shadowmapWidth,
        int shadowmapHeight,
        int shadowResolution,
        float shadowNearPlane,
        CameraData cameraData,
        out Vector4 cascadeSplitDistance,
        out ShadowSliceData shadowSliceData,
        out Matrix4 viewMatrix,
        out Matrix4 projMatrix)
    {
        ArgumentNullException.ThrowIfNull(cullResults);
        ArgumentNullException.ThrowIfNull(shadowData);
        ArgumentNullException.ThrowIfNull(cameraData);
        cascadeSplitDistance = default;
        shadowSliceData = default;
        viewMatrix = Matrix4.Identity;
        projMatrix = Matrix4.Identity;
        if ((uint)shadowLightIndex >= (uint)cullResults.VisibleLights.Count || shadowResolution <= 0)
            return false;
        var light = cullResults.VisibleLights[shadowLightIndex];
        if (light.Type != LightType.Directional)
            return false;

        var camera = cameraData.Camera;
        int count = Math.Max(1, shadowData.MainLightShadowCascadesCount);
        var (near, far) = SplitRange(camera.NearClipPlane, cameraData.MaxShadowDistance, shadowData.MainLightShadowCascadesSplit, count, cascadeIndex);
        var corners = LisPSMShadowUtils.GetCorners(camera, near, far);
        var center = Vector3.Zero;
        foreach (var corner in corners)
            center += corner / corners.Length;
        float radius = 0;
        foreach (var corner in corners)
            radius = MathF.Max(radius, Vector3.Distance(corner, center));
        radius = MathF.Max(radius, 1e-3f);

        var lightDirection = light.Owner.Transform.Forward;
        var up = MathF.Abs(lightDirection.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitZ;
        viewMatrix = LisPSMShadowUtils.CreateLookAt(Vector3.Zero, lightDirection, up);
        var c = viewMatrix.MultiplyPoint3x4(center);
        float texel = 2 * radius / shadowResolution;
        float x = MathF.Floor(c.X / texel) * texel;
        float y = MathF.Floor(c.Y / texel) * texel;
        projMatrix = Matrix4.Ortho(x - radius, x + radius, y - radius, y + radius, -c.Z - radius - shadowNearPlane, -c.Z + radius);

        cascadeSplitDistance = new Vector4(center, radius);
        shadowSliceData = new ShadowSliceData
        {
            viewMatrix = viewMatrix,
            projectionMatrix = projMatrix,
            offsetX = cascadeIndex % 2 * shadowResolution,
            offsetY = cascadeIndex / 2 * shadowResolution,
            resolution = shadowResolution,
            shadowTransform = GetShadowTransform(projMatrix, viewMatrix),
        };
        if (count > 1)
            ApplySliceTransform(ref shadowSliceData, shadowmapWidth, shadowmapHeight);
        return true;
    }

    /// <summary>B x proj x view, where B maps clip space -1..1 onto 0..1 in x, y and depth.</summary>
    internal static Matrix4 GetShadowTransform(Matrix4 proj, Matrix4 view)
    {
        // The GL backend has no reversed depth buffer, so the projection is taken as it is.
        var bias = Matrix4.Identity;
        (bias.m00, bias.m11, bias.m22) = (0.5f, 0.5f, 0.5f);
        (bias.m03, bias.m13, bias.m23) = (0.5f, 0.5f, 0.5f);
        return bias * proj * view;
    }

    private static void ApplySliceTransform(ref ShadowSliceData slice, int atlasWidth, int atlasHeight)
    {
        var scale = Matrix4.Identity;
        (scale.m00, scale.m11) = ((float)slice.resolution / atlasWidth, (float)slice.resolution / atlasHeight);
        (scale.m03, scale.m13) = ((float)slice.offsetX / atlasWidth, (float)slice.offsetY / atlasHeight);
        slice.shadowTransform = scale * slice.shadowTransform;
    }

    private static (float Near, float Far) SplitRange(float cameraNear, float distance, Vector3 split, int count, int index)
    {
        float[] ends = count switch
        {
            1 => [1],
            2 => [split.X, 1],
            3 => [split.X, split.Y, 1],
            _ => [split.X, split.Y, split.Z, 1],
        };
        float start = index == 0 ? cameraNear : ends[index - 1] * distance;
        return (start, MathF.Max(start + 1e-3f, ends[Math.Min(index, ends.Length - 1)] * distance));
    }
}
