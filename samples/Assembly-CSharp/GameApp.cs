using Platform;
using RenderDemo;
using SampleGame;
using VelmoraApp;

/// <summary>The game's entry object, started by the shell after the hand-over.</summary>
public sealed class GameApp : IGameApp
{
    public void Start()
    {
        Log.Info("GameApp started");
        var root = new SceneObject("GameApp");
        root.KeepAcrossSceneLoads();
        root.AddComponent<StartedBanner>();
        RenderDemoScene.Build().KeepAcrossSceneLoads();
    }
}
