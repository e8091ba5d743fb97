using System.Numerics;

namespace Platform.Rendering;

/// <summary>What a camera sees: the renderers inside its frustum and culling mask, and the lights.</summary>
public sealed class CullingResults
{
    internal CullingResults(Camera camera, IReadOnlyList<Renderer> renderers, IReadOnlyList<Light> lights)
    {
        Camera = camera;
        VisibleRenderers = renderers;
        VisibleLights = lights;
    }

    public Camera Camera { get; }

    public IReadOnlyList<Renderer> VisibleRenderers { get; }

    public IReadOnlyList<Light> VisibleLights { get; }

    /// <summary>Culls the enabled renderers for a camera, marks those it sees visible and tells them it will draw them.</summary>
    public static CullingResults Cull(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var planes = FrustumPlanes(camera.ProjectionMatrix * camera.WorldToCameraMatrix);
        var visible = new List<Renderer>();
        foreach (var renderer in Renderer.AllEnabled)
        {
            if (!Rendering.LayerMask.Contains(camera.CullingMask, renderer.Owner.Layer) || renderer.WorldBounds is not { } bounds)
                continue;
            if (!Intersects(planes, bounds))
                continue;
            renderer.MarkVisible();
            visible.Add(renderer);
        }

        // After the walk, so a handler that switches renderers does not disturb it.
        foreach (var renderer in visible)
            renderer.RaiseWillRender();

        return new CullingResults(camera, visible, [.. Light.AllLights]);
    }

    /// <summary>The six planes (normal pointing inside, w the offset) of a view-projection's frustum.</summary>
    internal static Vector4[] FrustumPlanes(Matrix4 viewProjection)
    {
        var r0 = viewProjection.GetRow(0);
        var r1 = viewProjection.GetRow(1);
        var r2 = viewProjection.GetRow(2);
        var r3 = viewProjection.GetRow(3);
        return [r3 + r0, r3 - r0, r3 + r1, r3 - r1, r3 + r2, r3 - r2];
    }

    internal static bool Intersects(Vector4[] planes, Bounds bounds)
    {
        var center = bounds.Center;
        var extents = bounds.Extents;
        foreach (var plane in planes)
        {
            var normal = new Vector3(plane.X, plane.Y, plane.Z);
            float radius = Vector3.Dot(extents, Vector3.Abs(normal));
            if (Vector3.Dot(normal, center) + plane.W < -radius)
                return false;
        }

        return true;
    }
}
