using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Light-space perspective shadow matrices for a single-cascade main light: a perspective frustum
/// in the light's frame that spends more shadow-map texels near the camera.
/// </summary>
public class LisPSMShadowUtils
{
    private const float MinimumSquaredSine = 0.001f;
    private const float MaximumSquaredSine = 1.0f;
    private const float LookAtDistance = 1000f;

    // Below this sine of the angle between view and light the frame's axes are not defined.
    private const float ParallelSine = 1e-4f;

    /// <summary>The (projection, view) pair of the light-space perspective shadow map.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The near distance is 0 or less.</exception>
    /// <exception cref="ArgumentException">The light shines along the view direction, where the light frame is not defined.</exception>
    public static (Matrix4 Projection, Matrix4 View) CalcLightSpaceShadowMapMatrix(Light light, Camera mainCamera, float maxShadowDistance, float lispsmNearDistance)
    {
        ArgumentNullException.ThrowIfNull(light);
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lispsmNearDistance);
        var lightDirection = light.Owner.Transform.Forward;
        var viewDirection = mainCamera.Owner.Transform.Forward;
        var position = mainCamera.Owner.Transform.Position;
        if (IsParallel(lightDirection, viewDirection))
            throw new ArgumentException("The light shines along the view direction.", nameof(light));

        float cosine = Vector3.Dot(lightDirection, viewDirection);
        float squaredSine = Math.Clamp(1 - (cosine * cosine), MinimumSquaredSine, MaximumSquaredSine);
        var x = Vector3.Normalize(Vector3.Cross(viewDirection, lightDirection));
        var d = Vector3.Normalize(Vector3.Cross(lightDirection, x));

        var toFrame = Matrix4.TRS(position, Rotations.LookRotation(LookAtDistance * d, -lightDirection), Vector3.One).Inverse;
        var corners = GetCorners(mainCamera, mainCamera.NearClipPlane, maxShadowDistance);
        for (int i = 0; i < corners.Length; i++)
            corners[i] = toFrame.MultiplyPoint3x4(corners[i]);
        GetAABB(corners, out var min, out var max);

        float n = lispsmNearDistance / squaredSine;
        var e = new Vector3(toFrame.MultiplyPoint3x4(position).X, (min.Y + max.Y) / 2, min.Z - n);
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            float k = (min.Z - e.Z) / (c.Z - e.Z);
            float px = e.X + ((c.X - e.X) * k);
            float py = e.Y + ((c.Y - e.Y) * k);
            if (i == 0)
            {
                (minX, maxX, minY, maxY) = (px, px, py, py);
                continue;
            }

            (minX, maxX) = (MathF.Min(minX, px), MathF.Max(maxX, px));
            (minY, maxY) = (MathF.Min(minY, py), MathF.Max(maxY, py));
        }

        var frustum = Matrix4.Frustum(minX - e.X, maxX - e.X, minY - e.Y, maxY - e.Y, n, n + (max.Z - min.Z));
        var swap = new Matrix4(Vector4.UnitX, Vector4.UnitZ, new Vector4(0, -1, 0, 0), Vector4.UnitW);
        var projection = swap * frustum;
        var eye = toFrame.Inverse.MultiplyPoint3x4(e);
        var view = CreateLookAt(eye, eye + (LookAtDistance * d), -lightDirection);
        return (projection, view);
    }

    /// <summary>
    /// The camera frustum's corners between the two distances, in world space: far corners 0..3,
    /// near corners 4..7, each set in the order (-w,-h), (-w,+h), (+w,-h), (+w,+h).
    /// </summary>
    public static Vector3[] GetCorners(Camera theCamera, float nearPlane, float farPlane)
    {
        ArgumentNullException.ThrowIfNull(theCamera);
        float h = MathF.Tan(theCamera.FieldOfView * 0.5f * MathF.PI / 180f);
        float w = theCamera.Aspect * h;
        var transform = theCamera.Owner.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        Span<Vector3> directions =
        [
            rotation.Rotate(new Vector3(-w, -h, 1)),
            rotation.Rotate(new Vector3(-w, h, 1)),
            rotation.Rotate(new Vector3(w, -h, 1)),
            rotation.Rotate(new Vector3(w, h, 1)),
        ];
        var corners = new Vector3[8];
        for (int i = 0; i < 4; i++)
        {
            corners[i] = position + (directions[i] * farPlane);
            corners[i + 4] = position + (directions[i] * nearPlane);
        }

        return corners;
    }

    /// <summary>Component-wise bounds of the points; an empty array is out of range.</summary>
    public static void GetAABB(Vector3[] points, out Vector3 min, out Vector3 max)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0)
            throw new IndexOutOfRangeException("GetAABB needs at least one point.");
        min = points[0];
        max = points[^1];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>The world-to-view matrix of a camera at the position looking at the target, the view looking down -z.</summary>
    public static Matrix4 CreateLookAt(Vector3 cameraPosition, Vector3 cameraTarget, Vector3 cameraUpVector)
    {
        var rotation = Rotations.LookRotation(cameraTarget - cameraPosition, cameraUpVector);
        var view = Matrix4.TRS(cameraPosition, rotation, Vector3.One).Inverse;
        view.SetRow(2, -view.GetRow(2));
        return view;
    }

    /// <summary>
    /// The slice of a single-cascade main-light shadow map with light-space perspective matrices.
    /// The ordinary extraction still runs and decides success and the culling sphere. Where the
    /// perspective frame is not defined (the light along the view direction, or a near distance of
    /// 0 or less) the slice keeps the ordinary matrices.
    /// </summary>
    public static bool ExtractDirectionalLightMatrixLisPSM(
        CullingResults cullResults,
        ShadowData shadowData,
        int shadowLightIndex,
        int cascadeIndex,
        int shadowmapWidth,
        int shadowmapHeight,
        int shadowResolution,
        float shadowNearPlane,
        CameraData cameraData,
        Light mainLight,
        out Vector4 cascadeSplitDistance,
        out ShadowSliceData shadowSliceData,
        out Matrix4 viewMatrix,
        out Matrix4 projMatrix)
    {
        ArgumentNullException.ThrowIfNull(cameraData);
        ArgumentNullException.ThrowIfNull(mainLight);
        bool success = ShadowUtils.ExtractDirectionalLightMatrix(
            cullResults, shadowData, shadowLightIndex, cascadeIndex, shadowmapWidth, shadowmapHeight, shadowResolution, shadowNearPlane, cameraData,
            out var sphere, out var ordinary, out viewMatrix, out projMatrix);
        cascadeSplitDistance = sphere;
        if (!CanUsePerspective(mainLight, cameraData.Camera, cameraData.LisPSMNearPlane))
        {
            shadowSliceData = ordinary;
            return success;
        }

        var (projection, view) = CalcLightSpaceShadowMapMatrix(mainLight, cameraData.Camera, cameraData.MaxShadowDistance, cameraData.LisPSMNearPlane);
        shadowSliceData = new ShadowSliceData
        {
            offsetX = cascadeIndex % 2 * shadowResolution,
            offsetY = cascadeIndex / 2 * shadowResolution,
            resolution = shadowResolution,
            viewMatrix = view,
            projectionMatrix = projection,
            shadowTransform = GetShadowTransform(projection, view),
        };
        return success;
    }

    /// <summary>Whether the perspective frame is defined for the light, camera and near distance.</summary>
    internal static bool CanUsePerspective(Light light, Camera camera, float nearDistance) =>
        nearDistance > 0 && float.IsFinite(nearDistance) && !IsParallel(light.Owner.Transform.Forward, camera.Owner.Transform.Forward);

    private static bool IsParallel(Vector3 lightDirection, Vector3 viewDirection) =>
        Vector3.Cross(Vector3.Normalize(viewDirection), Vector3.Normalize(lightDirection)).Length() < ParallelSine;

    private static Matrix4 GetShadowTransform(Matrix4 proj, Matrix4 view) => ShadowUtils.GetShadowTransform(proj, view);
}
