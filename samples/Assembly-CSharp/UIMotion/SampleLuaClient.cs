/*
 * Connects the Lua client to the game by filling in the static hooks on QuarnAgent, then creates
 * the object that runs it. The hooks cover script loading, type binding and logging, and they are
 * process-wide, so a later Start replaces those of an earlier one.
 */
using Platform;

namespace SampleGame;

/// <summary>
/// Starts the game's Lua client on the script of the packaged "ZQ_Lua" folder; the script reaches
/// the UI through the <c>readout</c> global.
/// </summary>
internal static class SampleLuaClient
{
    private const string LuaFolder = "ZQ_Lua/";

    public static SceneObject Start(LuaReadout readout)
    {
        QuarnAgent.LuaConst_luaUrgentResDir = LuaConst.luaResDir;
        QuarnAgent.LuaResLoader_ReadDownLoadFileAgent = ReadPackagedScript;
        // Runs later, when a Lua state is passed in. The script can use readout only because its
        // type is registered along with the global.
        QuarnAgent.LuaBinder_Bind = state =>
        {
            state.RegisterType(typeof(System.Numerics.Vector2));
            state.RegisterType(typeof(System.Numerics.Vector4));
            state.RegisterType(typeof(LuaReadout));
            state["readout"] = readout;
        };
        QuarnAgent.DelegateFactory_Init = () => { };
        QuarnAgent.ReleaseLoggerAgent = EngineLogger();
        var client = new SceneObject("LuaClient");
        // Added last, so the hooks above are already set when the client starts.
        client.AddComponent<LuaClient>();
        return client;
    }

    // Scripts come from the packaged folder only; a name that leaves it is no script.
    private static byte[]? ReadPackagedScript(string fileName)
    {
        // A missing file and a name rejected with an ArgumentException both end as null; other
        // exceptions reach the caller.
        try
        {
            string path = LuaFolder + fileName;
            return PackagedFiles.FileExists(path) ? PackagedFiles.ReadAllBytes(path) : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static LoggerAgent EngineLogger()
    {
        static string Line(string mod, string message) => mod + ": " + message;
        static string Format(string format, object[] values) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
        // The arguments are positional: five forms each for info, warning and error, in the order
        // text, object, text with an extra argument, object with an extra argument, and format
        // with values. Each keeps the module name and drops the second and third arguments.
        return new LoggerAgent(
            (m, _, _, s) => Log.Info(Line(m, s)), (m, _, _, o) => Log.Info(Line(m, $"{o}")), (m, _, _, s, _) => Log.Info(Line(m, s)),
            (m, _, _, o, _) => Log.Info(Line(m, $"{o}")), (m, _, _, f, p) => Log.Info(Line(m, Format(f, p))),
            (m, _, _, s) => Log.Warning(Line(m, s)), (m, _, _, o) => Log.Warning(Line(m, $"{o}")), (m, _, _, s, _) => Log.Warning(Line(m, s)),
            (m, _, _, o, _) => Log.Warning(Line(m, $"{o}")), (m, _, _, f, p) => Log.Warning(Line(m, Format(f, p))),
            (m, _, _, s) => Log.Error(Line(m, s)), (m, _, _, o) => Log.Error(Line(m, $"{o}")), (m, _, _, s, _) => Log.Error(Line(m, s)),
            (m, _, _, o, _) => Log.Error(Line(m, $"{o}")), (m, _, _, f, p) => Log.Error(Line(m, Format(f, p))));
    }
}
