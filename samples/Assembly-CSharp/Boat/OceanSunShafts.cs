using System.Numerics;
using KespOcean;
using Platform;
using Platform.Rendering;

namespace SampleGame.Boat;

/// <summary>
/// Sun shafts over the sea: the ocean's renderer feature in the pipeline, a global volume that
/// switches it on, and the game's fog controller, whose scattering sun is the scene's sun lowered
/// to just above the horizon (at the azimuth the shadows come from, ahead of the boat's camera), so
/// the shafts show over the sea.
/// </summary>
internal static class OceanSunShafts
{
    // Degrees above the horizon.
    private const float ScatterSunElevation = 3f;

    public static void Attach(SceneObject root)
    {
        var asset = Graphics.PipelineAsset;
        asset.RendererFeatures.Add(new SunShaftsRenderFeature { Name = "SunShafts" });
        Graphics.PipelineAsset = asset;

        var profile = new VolumeProfile();
        var shafts = profile.Add<SunShafts>();
        shafts.radialBlurIterations.Override(2);
        shafts.sunShaftBlurRadius.Override(3f);
        // A small source, brighter than white at its middle: a sun whose light spills over the
        // horizon, not a haze over the whole sky.
        shafts.maxRadius.Override(0.2f);
        shafts.screenBlendMode.Override(ShaftsScreenBlendMode.Screen);
        shafts.color.Override(new Color(1.6f, 1.4f, 1.1f, 1f));
        shafts.useFogDir.Override(true);
        // Quarter-size working textures: the effect stays cheap on software rasterizers.
        shafts.resolution.Override(SunShaftsResolution.Low);
        var volume = new SceneObject("Sun Shafts Volume");
        volume.SetParent(root);
        volume.AddComponent<Volume>().Profile = profile;

        KespOceanAgent.Get_FogController_instance_exist = static () => true;
        KespOceanAgent.Get_ScatterSun = static () => LowOverTheHorizon(Light.Main?.Owner.Transform.Forward ?? new Vector3(0, -1, 0));
    }

    /// <summary>The direction a sun's light travels in, kept in azimuth and lowered to the scattering sun's elevation.</summary>
    private static Vector3 LowOverTheHorizon(Vector3 sunlight)
    {
        var across = new Vector3(sunlight.X, 0, sunlight.Z);
        if (across.LengthSquared() < 1e-12f)
            return sunlight;
        float elevation = ScatterSunElevation * (MathF.PI / 180f);
        return (Vector3.Normalize(across) * MathF.Cos(elevation)) - new Vector3(0, MathF.Sin(elevation), 0);
    }
}
