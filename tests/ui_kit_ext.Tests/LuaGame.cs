/*
 * Prepares the static hooks through which the Lua client finds its scripts, type bindings and
 * logger, then starts the client by adding its component to a new scene object. The hooks must be
 * set before that last step, because the client relies on them when it starts. Being static, they
 * are replaced by the next instance. Script functions call back into a list of marks, which the
 * tests read in call order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using TestSupport;

/// <summary>A headless engine (its own, or one given) with the game's Lua client running a "Main.lua" of the test's; its functions report through <c>marks</c>.</summary>
internal sealed class LuaGame : IDisposable
{
    private readonly bool _ownsEngine;

    public LuaGame(string mainScript, HeadlessEngine? engine = null)
    {
        Engine = engine ?? new HeadlessEngine();
        // An engine passed in belongs to the caller and is not disposed here.
        _ownsEngine = engine is null;
        QuarnAgent.LuaConst_luaUrgentResDir = "/urgent";
        // Only the main script exists; a request for another file gets null.
        QuarnAgent.LuaResLoader_ReadDownLoadFileAgent = name => name == "Main.lua" ? Encoding.UTF8.GetBytes(mainScript) : null;
        QuarnAgent.LuaBinder_Bind = state =>
        {
            state.RegisterType(typeof(LuaMarks));
            // The slider scripts read X, Y, Z and W of these vectors, so the types must be known
            // to the Lua state.
            state.RegisterType(typeof(Vector4));
            state.RegisterType(typeof(Vector2));
            state["marks"] = Marks;
        };
        QuarnAgent.DelegateFactory_Init = () => { };
        QuarnAgent.ReleaseLoggerAgent = SilentLogger();
        new Platform.SceneObject("lua client").AddComponent<LuaClient>();
    }

    public HeadlessEngine Engine { get; }

    public LuaMarks Marks { get; } = new();

    public void Dispose()
    {
        if (_ownsEngine)
            Engine.Dispose();
    }

    /// <summary>
    /// The logger takes fifteen callbacks, three groups of the same five signatures, and all of
    /// them end in one empty function.
    /// </summary>
    private static LoggerAgent SilentLogger()
    {
        static void None(string m, int a, string u, object? o)
        {
        }

        return new LoggerAgent(
            (m, a, u, s) => None(m, a, u, s), (m, a, u, o) => None(m, a, u, o), (m, a, u, s, _) => None(m, a, u, s),
            (m, a, u, o, _) => None(m, a, u, o), (m, a, u, f, _) => None(m, a, u, f),
            (m, a, u, s) => None(m, a, u, s), (m, a, u, o) => None(m, a, u, o), (m, a, u, s, _) => None(m, a, u, s),
            (m, a, u, o, _) => None(m, a, u, o), (m, a, u, f, _) => None(m, a, u, f),
            (m, a, u, s) => None(m, a, u, s), (m, a, u, o) => None(m, a, u, o), (m, a, u, s, _) => None(m, a, u, s),
            (m, a, u, o, _) => None(m, a, u, o), (m, a, u, f, _) => None(m, a, u, f));
    }
}

/// <summary>What the test's Lua functions report.</summary>
public sealed class LuaMarks
{
    public List<string> Marks { get; } = [];

    public void Mark(string text) => Marks.Add(text.ToString(CultureInfo.InvariantCulture));
}
