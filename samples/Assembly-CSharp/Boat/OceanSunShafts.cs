using KespOcean;
using Platform;
using Platform.Rendering;

namespace SampleGame.Boat;

/// <summary>Sun shafts over the sea: the ocean's renderer feature in the pipeline and a global volume that switches it on.</summary>
internal static class OceanSunShafts
{
    public static void Attach(SceneObject root)
    {
        var asset = Graphics.PipelineAsset;
        asset.RendererFeatures.Add(new SunShaftsRenderFeature { Name = "SunShafts" });
        Graphics.PipelineAsset = asset;

        var profile = new VolumeProfile();
        var shafts = profile.Add<SunShafts>();
        shafts.radialBlurIterations.Override(2);
        shafts.sunShaftBlurRadius.Override(2.5f);
        shafts.screenBlendMode.Override(ShaftsScreenBlendMode.Screen);
        shafts.color.Override(new Color(1f, 0.92f, 0.75f, 1f));
        // Quarter-size working textures: the effect stays cheap on software rasterizers.
        shafts.resolution.Override(SunShaftsResolution.Low);
        var volume = new SceneObject("Sun Shafts Volume");
        volume.SetParent(root);
        volume.AddComponent<Volume>().Profile = profile;
    }
}
