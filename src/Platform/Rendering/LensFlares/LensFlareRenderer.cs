using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Draws the registered flares of one camera. Each source on screen is first tested against the
/// camera's depth (a disc of samples around the light, one texel per source in the occlusion
/// texture), then its elements are drawn additively as quads on the line from the light's screen
/// position through the centre, scaled by the source's intensity, the caller's light attenuation
/// and, for positional sources, the distance. With the panini values on, the light's position is
/// moved as a panini image moves it. Main thread only.
/// </summary>
public static class LensFlareRenderer
{
    public const int OcclusionPass = 0;
    public const int ElementPass = 1;
    private static readonly int FlareDepthTexture = Shader.PropertyToID("_FlareDepthTexture");

    /// <summary>
    /// Records the flares into <paramref name="cmd"/>. <paramref name="lightAttenuation"/> gets the
    /// source's light (or null), the camera and the direction toward the eye: from a positional light
    /// to the camera, or against the camera's view for a directional one. With camera-relative
    /// positions the view-projection is taken relative to <paramref name="cameraPosition"/>.
    /// The debug view draws the flares on black.
    /// </summary>
    public static void Render(
        Material material,
        LensFlareRegistry registry,
        Camera camera,
        float width,
        float height,
        bool usePanini,
        float paniniDistance,
        float paniniCropToFit,
        bool isCameraRelative,
        Vector3 cameraPosition,
        Matrix4 viewProjection,
        CommandBuffer cmd,
        RenderTargetIdentifier colorTarget,
        Func<Light?, Camera, Vector3, float> lightAttenuation,
        LensFlarePropertyIds ids,
        bool debugView)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(cmd);
        ArgumentNullException.ThrowIfNull(lightAttenuation);
        if (width <= 0 || height <= 0)
            return;
        var flares = Place(registry, camera, usePanini, paniniDistance, paniniCropToFit, isCameraRelative, cameraPosition, viewProjection, lightAttenuation);
        if (flares.Count == 0)
            return;

        cmd.GetTemporaryRT(ids.OcclusionTex, flares.Count, 1, 0, FilterMode.Point, RenderTextureFormat.RHalf);
        cmd.SetRenderTarget(ids.OcclusionTex);
        cmd.SetGlobalTexture(FlareDepthTexture, ShaderIds.CameraDepthAttachment);
        for (int i = 0; i < flares.Count; i++)
        {
            var (source, _, screen, depth, _) = flares[i];
            cmd.SetGlobalVector(ids.OcclusionIndex, new Vector4(i, flares.Count, 0, 0));
            cmd.SetGlobalVector(ids.Data1, new Vector4(screen.X, screen.Y, source.OcclusionRadius, source.SampleCount));
            cmd.SetGlobalVector(ids.Data2, new Vector4(depth, source.UseOcclusion ? 1 : 0, width / height, 0));
            cmd.DrawMesh(UnitQuad.Mesh, Matrix4.Identity, material, 0, OcclusionPass);
        }

        cmd.SetRenderTarget(colorTarget);
        if (debugView)
            cmd.ClearRenderTarget(clearDepth: false, clearColor: true, Color.Black);
        cmd.SetGlobalTexture(ids.OcclusionTex, ids.OcclusionTex);
        for (int i = 0; i < flares.Count; i++)
        {
            var (source, position, _, _, strength) = flares[i];
            cmd.SetGlobalVector(ids.OcclusionIndex, new Vector4(i, flares.Count, 0, 0));
            foreach (var element in source.Elements)
            {
                float halfHeight = element.Size * source.Scale;
                var center = position * (1 - element.Position);
                cmd.SetGlobalVector(ids.Data0, new Vector4(center.X, center.Y, halfHeight * height / width, halfHeight));
                var color = element.Tint * (element.Intensity * strength);
                cmd.SetGlobalVector(ids.ColorValue, new Vector4(color.R, color.G, color.B, 1));
                cmd.SetGlobalTexture(ids.FlareTex, element.Texture ?? Texture2D.WhiteTexture);
                cmd.DrawMesh(UnitQuad.Mesh, Matrix4.Identity, material, 0, ElementPass);
            }
        }

        cmd.ReleaseTemporaryRT(ids.OcclusionTex);
    }

    /// <summary>A directional light's flare: strongest when the camera looks straight against the light.</summary>
    public static float ShapeAttenuationDirLight(Vector3 forward, Vector3 wo) => MathF.Max(Vector3.Dot(Vector3.Normalize(forward), wo), 0);

    /// <summary>A point light shines every way alike.</summary>
    public static float ShapeAttenuationPointLight() => 1;

    /// <summary>
    /// A spot light's flare: full inside the inner cone, none outside the outer one, smooth between.
    /// <paramref name="spotAngle"/> is the full outer cone in degrees; <paramref name="innerSpotPercent01"/>
    /// the full inner cone as a fraction of 180 degrees.
    /// </summary>
    public static float ShapeAttenuationSpotConeLight(Vector3 forward, Vector3 wo, float spotAngle, float innerSpotPercent01)
    {
        float cosOuter = MathF.Cos(spotAngle * 0.5f * MathF.PI / 180);
        float cosInner = MathF.Cos(Math.Clamp(innerSpotPercent01, 0, 1) * 0.5f * MathF.PI);
        cosInner = MathF.Max(cosInner, cosOuter + 1e-4f);
        float t = Math.Clamp((Vector3.Dot(Vector3.Normalize(forward), wo) - cosOuter) / (cosInner - cosOuter), 0, 1);
        return t * t * (3 - (2 * t));
    }

    /// <summary>Where a clip-space position lands in the panini image of a perspective projection (distance 0 leaves it).</summary>
    public static Vector2 PaniniPosition(Vector2 ndc, Matrix4 projection, float distance, float cropToFit)
    {
        float tanX = 1 / projection[0, 0], tanY = 1 / projection[1, 1];
        float d = Math.Max(distance, 0);
        Vector2 Map(Vector2 p)
        {
            float x = p.X * tanX, y = p.Y * tanY;
            float phi = MathF.Atan(x);
            float k = (1 + d) / (MathF.Cos(phi) + d);
            return new Vector2(k * MathF.Sin(phi), k * y / MathF.Sqrt((x * x) + 1));
        }

        float edge = Map(Vector2.UnitX).X;
        float scale = float.Lerp(1, Map(Vector2.One).Y / tanY, Math.Clamp(cropToFit, 0, 1));
        var mapped = Map(ndc);
        return new Vector2(mapped.X / (edge * scale), mapped.Y / (tanY * scale));
    }

    private static List<(LensFlareSource Source, Vector2 Position, Vector2 Screen, float Depth, float Strength)> Place(
        LensFlareRegistry registry, Camera camera, bool usePanini, float paniniDistance, float paniniCropToFit, bool isCameraRelative, Vector3 cameraPosition, Matrix4 viewProjection, Func<Light?, Camera, Vector3, float> lightAttenuation)
    {
        var placed = new List<(LensFlareSource, Vector2, Vector2, float, float)>();
        var toClip = isCameraRelative ? viewProjection * Matrix4.Translate(cameraPosition) : viewProjection;
        var view = camera.Owner.Transform;
        foreach (var source in registry.Sources)
        {
            if (!source || !source.IsActiveAndEnabled || source.Elements.Count == 0 || source.Intensity <= 0)
                continue;
            var light = source.Owner.GetComponent<Light>();
            bool directional = light is { Type: LightType.Directional };
            var transform = source.Owner.Transform;
            Vector3 relative = directional ? -transform.Forward * (camera.FarClipPlane * 0.5f) : transform.Position - view.Position;
            var clip = toClip * new Vector4(isCameraRelative ? relative : relative + cameraPosition, 1);
            if (clip.W <= 1e-5f)
                continue;
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            if (MathF.Abs(ndc.X) > 1 || MathF.Abs(ndc.Y) > 1)
                continue;
            var wo = directional ? -view.Forward : Vector3.Normalize(-relative);
            float strength = source.Intensity * lightAttenuation(light, camera, wo);
            if (!directional && source.MaxAttenuationDistance > 0)
                strength *= 1 - Math.Clamp(relative.Length() / source.MaxAttenuationDistance, 0, 1);
            if (!(strength > 0))
                continue;
            var position = new Vector2(ndc.X, ndc.Y);
            if (usePanini && !camera.Orthographic)
                position = PaniniPosition(position, camera.ProjectionMatrix, paniniDistance, paniniCropToFit);
            float depth = directional ? 1 : Math.Clamp((ndc.Z * 0.5f) + 0.5f, 0, 1);
            placed.Add((source, position, (new Vector2(ndc.X, ndc.Y) * 0.5f) + new Vector2(0.5f), depth, strength));
        }

        return placed;
    }
}
