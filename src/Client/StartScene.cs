using Platform;

namespace Client;

/// <summary>The scene the client opens with: the self-contained update entry.</summary>
internal static class StartScene
{
    public static void Build() => new SceneObject("Entry").AddComponent<VelmoraApp.Entry>();
}
