using Platform;
using Platform.Rendering;
using RenderDemo;
using RenderFeatures;
using SampleGame;
using SampleGame.Boat;
using SampleGame.Hud;
using SampleGame.Ocean;
using SampleGame.UI;
using SampleGame.Reflection;
using VelmoraApp;

/// <summary>The game's entry object, started by the shell after the hand-over.</summary>
public sealed class GameApp : IGameApp
{
    public void Start()
    {
        Log.Info("GameApp started");
        // The shell leaves its update screen up after the hand-over: the game takes the screen over.
        if (SceneObject.Find("CSharpHotUpdateUIRoot") is { } updateScreen)
            updateScreen.SetActive(false);
        StartedBanner.Build().KeepAcrossSceneLoads();
        var demo = RenderDemoScene.Build();
        demo.KeepAcrossSceneLoads();
        var ocean = OceanScene.Build();
        ocean.KeepAcrossSceneLoads();
        OceanReflection.Attach(ocean);
        var boat = BoatScene.Build(ocean);
        boat.KeepAcrossSceneLoads();
        var renderFeatures = RenderFeaturesScene.Build();
        renderFeatures.KeepAcrossSceneLoads();
        ExtraPassesScene.Build(renderFeatures).KeepAcrossSceneLoads();
        var hull = boat.FindChild("Boat Hull");
        UIMotionDemo.Build(hull?.FindChild("Cabin")).KeepAcrossSceneLoads();
        UIEffectDemo.Build().KeepAcrossSceneLoads();
        HudDemo.Build(hull?.Transform ?? demo.Transform).KeepAcrossSceneLoads();
    }
}
