using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// Screen-space sun shafts: the sun projected into the viewport, a low-resolution shaft mask taken
/// from the camera image, blurred toward the sun in steps and blended back onto the image.
/// </summary>
public class SunShaftsPass : RenderPass
{
    public const string k_RenderTag = "Sun Shafts";

    // The effect needs shaders of this level of detail; a lower maximum switches it off.
    private const int RequiredShaderLevel = 300;

    private const int BlendScreenPass = 0;
    private const int BlurPass = 1;
    private const int MaskPass = 2;
    private const int BlendAddPass = 4;
    private const int SmoothFirstPass = 5;
    private const int SmoothSecondPass = 6;

    // The mask's source: the open sky, known from the camera's depth, instead of the image's bright parts.
    private const string SkyDepthKeyword = "_SKY_DEPTH_ON";

    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int TempTargetId = Shader.PropertyToID("TempTargetId");

    private static readonly int SunPositionId = Shader.PropertyToID("_SunPosition");
    private static readonly int MinColorId = Shader.PropertyToID("_MinColor");
    private static readonly int BlurRadius4Id = Shader.PropertyToID("_BlurRadius4");

    public SunShafts? m_SunShafts;
    public Material? sunShaftsMaterial;
    public RenderTargetIdentifier currentTarget;

    public SunShaftsPass(RenderPassEvent evt, Shader? shader)
    {
        RenderPassEvent = evt;
        ProfilingSampler = new ProfilingSampler(k_RenderTag);
        if (shader is null)
            Log.Error("Shader not found.");
        else
            sunShaftsMaterial = new Material(shader);
    }

    public void Setup(RenderTargetIdentifier target) => currentTarget = target;

    /// <summary>
    /// The sun's viewport position (z: its distance in front of the camera) for the scene's sun or,
    /// when the game has a fog controller and the settings ask for it, the game's scattering sun.
    /// </summary>
    public bool UpdateSun(Camera camera, out Vector3 vSun)
    {
        ArgumentNullException.ThrowIfNull(camera);
        vSun = default;
        if (Light.Main is not { } sun)
            return false;
        var direction = sun.Owner.Transform.Forward;
        // A fog controller without a scattering direction keeps the sun's own: no call through an empty key.
        if (KespOceanAgent.Get_FogController_instance_exist is not null && m_SunShafts?.useFogDir.Value == true && KespOceanAgent.Get_ScatterSun is { } scatterSun)
            direction = scatterSun();
        var transform = camera.Owner.Transform;
        vSun = ViewportPoint(camera, transform.Position - (direction * camera.FarClipPlane));
        return vSun.Z >= 0;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (!renderingData.CameraData.PostProcessEnabled)
            return;
        m_SunShafts = VolumeManager.Stack.GetComponent<SunShafts>();
        if (m_SunShafts is null)
            return;
        var shafts = m_SunShafts;
        if (shafts.radialBlurIterations.Value < 1 || sunShaftsMaterial is not { } material || !material || Light.Main is null || Shader.GlobalMaximumLod < RequiredShaderLevel)
            return;
        bool visible = UpdateSun(renderingData.CameraData.Camera, out var vSun);
        int divider = shafts.resolution.Value == SunShaftsResolution.Normal && Shader.GlobalMaximumLod >= RequiredShaderLevel + 1 ? 2 : 4;
        if (!visible)
            return;

        var cmd = CommandBufferPool.Get(k_RenderTag);
        float r = shafts.sunShaftBlurRadius.Value;
        var target = renderingData.CameraData.CameraTargetDescriptor;
        var working = new RenderTextureDescriptor(target.Width / divider, target.Height / divider, target.ColorFormat);
        var sunPosition = new Vector4(vSun, shafts.maxRadius.Value);
        var lastTarget = RenderTexture.GetTemporary(working);
        material.SetVector(SunPositionId, sunPosition);
        material.SetColor(MinColorId, shafts.color.Value);
        material.SetKeyword(SkyDepthKeyword, renderingData.CameraData.RequiresDepthTexture);
        cmd.Blit(currentTarget, lastTarget, material, MaskPass);

        // Each blur draw gets its own radius through the buffer, in order: a value set on the
        // material would reach every draw of the buffer as the last one set.
        cmd.SetGlobalVector(BlurRadius4Id, new Vector4(r / 768f, r / 768f, 0, 0));
        material.SetVector(SunPositionId, sunPosition);
        for (int it = 0; it < shafts.radialBlurIterations.Value; it++)
        {
            var temp = RenderTexture.GetTemporary(working);
            cmd.Blit(lastTarget, temp, material, BlurPass);
            RenderTexture.ReleaseTemporary(lastTarget);
            float offset = r * ((2 * it) + 1) * 6 / 768f;
            cmd.SetGlobalVector(BlurRadius4Id, new Vector4(offset, offset, 0, 0));

            lastTarget = RenderTexture.GetTemporary(working);
            cmd.Blit(temp, lastTarget, material, BlurPass);
            RenderTexture.ReleaseTemporary(temp);
            offset = r * ((2 * it) + 2) * 6 / 768f;
            cmd.SetGlobalVector(BlurRadius4Id, new Vector4(offset, offset, 0, 0));
        }

        if (shafts.lastBlur.Value)
        {
            var temp = RenderTexture.GetTemporary(working);
            cmd.Blit(lastTarget, temp, material, SmoothFirstPass);
            RenderTexture.ReleaseTemporary(lastTarget);
            lastTarget = RenderTexture.GetTemporary(working);
            cmd.Blit(temp, lastTarget, material, SmoothSecondPass);
            RenderTexture.ReleaseTemporary(temp);
        }

        cmd.Blit(lastTarget, currentTarget, material, shafts.screenBlendMode.Value == ShaftsScreenBlendMode.Screen ? BlendScreenPass : BlendAddPass);
        RenderTexture.ReleaseTemporary(lastTarget);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>A world point in the camera's viewport: x and y 0..1 across the view, z its distance in front.</summary>
    private static Vector3 ViewportPoint(Camera camera, Vector3 world)
    {
        var view = camera.WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = camera.ProjectionMatrix * new Vector4(view, 1);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(((clip.X / w) + 1) * 0.5f, ((clip.Y / w) + 1) * 0.5f, -view.Z);
    }
}
