using TestSupport;

namespace LauncherBenchmark;

/// <summary>The module set on a loopback update server, in the Android folder.</summary>
internal static class UpdateServer
{
    public const string Prefix = "/Android/Assemblies/";

    public static ScriptedHttpServer Start(ModuleSet data)
    {
        var server = new ScriptedHttpServer();
        server.On(Prefix + "config.txt", ScriptedResponse.Text(200, data.ListText));
        foreach (var (name, encoded) in data.Modules)
            server.On(Prefix + name, ScriptedResponse.Bytes(encoded));
        return server;
    }

    /// <summary>Stops the server without waiting on the frame loop's thread for its connections.</summary>
    public static void Stop(ScriptedHttpServer server) => _ = Task.Run(async () => await server.DisposeAsync());
}
