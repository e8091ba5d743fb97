/*
 * Runs the LuaClient component through its life in a headless engine, from initialisation over
 * frame steps to destruction. Each test puts Lua source or packaged bytes in place first, because
 * AddComponent initialises the client and calls Main before it returns. Results are then read from
 * the marks the scripts leave through the recorder global, from the game's logger and from the
 * engine's messages. Tests that alter a QuarnAgent key also do so before adding the component.
 */
using Bridge.Tests.Support;
using Platform;
using TestSupport;

namespace Bridge.Tests;

public sealed class LuaClientTests : IDisposable
{
    private const string MainScript = """
        function Main() recorder:Mark("main") end
        function OnLevelWasLoaded() end
        function OnApplicationQuit() recorder:Mark("quit") end
        NetworkMgr = { OnSocket = function() end }
        """;

    private readonly HeadlessEngine _engine = new();
    private readonly LuaGame _game = new();

    /// <summary>
    /// xUnit builds a new instance per test, so the static GData is released before each one. The
    /// field initialisers have already run by then, engine first and game second.
    /// </summary>
    public LuaClientTests() => GData.Release();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The script defines NetworkMgr.OnSocket but no NetworkSocialMgr, so exactly one lookup
    /// misses, and that miss is the third of the four lines. CheckTop at the end shows that
    /// start-up left nothing on the Lua stack.
    /// </summary>
    [Fact]
    public void Initialisation_logs_around_binding_loading_and_the_main_call()
    {
        _game.Files["Main.lua"] = MainScript;
        var client = new SceneObject("client").AddComponent<LuaClient>();

        var lines = _game.Logger.Lines().ToArray();
        Assert.Equal("GameKernel|3|Varoshen|Init luaState start", lines[0]);
        Assert.StartsWith("Quarn.Start|1||", lines[1], StringComparison.Ordinal);
        Assert.Equal("Quarn.GetFunction|1||Lua function NetworkSocialMgr.OnSocket not exists", lines[2]);
        Assert.Equal("GameKernel|3|Varoshen|Init luaState end", lines[^1]);
        Assert.Equal(4, lines.Length);
        Assert.Equal(["bind", "factory init"], _game.Events);
        Assert.Equal(["main"], _game.Recorder.Marks);
        Assert.NotNull(client.GetOnSocketFunc());
        Assert.Null(client.GetOnSocketSocialFunc());
        Assert.Same(client.luaState, LuaClient.GetMainState());
        Assert.True(client.luaState!.CheckTop());
    }

    [Fact]
    public void Destruction_calls_the_quit_function_then_disposes_the_state()
    {
        _game.Files["Main.lua"] = MainScript;
        var owner = new SceneObject("client");
        owner.AddComponent<LuaClient>();
        // Drops the start-up lines, so that the exact comparison below sees only what destruction
        // logs.
        _game.Logger.Calls.Clear();

        owner.Destroy();

        Assert.Equal(["main", "quit"], _game.Recorder.Marks);
        // The order matters: the client gives up its reference first, and the state reports its
        // own end afterwards.
        Assert.Equal(["LuaClient|3|Varoshen|luaState = null", "Quarn.Destroy|1||Destroy"], _game.Logger.Lines());
        Assert.Null(LuaClient.GetMainState());
        Assert.Null(owner.GetComponent<LuaLooper>());
    }

    /// <summary>
    /// Files has no Main.lua entry here, which is what sends the loader on to the packaged
    /// resource.
    /// </summary>
    [Fact]
    public void Without_a_downloaded_file_the_packaged_resource_is_read()
    {
        _engine.WritePackaged("Resources/Lua/Main.lua.bytes", "function Main() recorder:Mark('packaged') end"u8.ToArray());
        new SceneObject("client").AddComponent<LuaClient>();
        Assert.Equal(["packaged"], _game.Recorder.Marks);
    }

    /// <summary>
    /// An entry with no content still counts as found, so the packaged script must not run. The
    /// empty chunk defines no Main, and the call is logged as a miss instead of failing.
    /// </summary>
    [Fact]
    public void Downloaded_bytes_are_used_even_when_empty()
    {
        _engine.WritePackaged("Resources/Lua/Main.lua.bytes", "function Main() recorder:Mark('packaged') end"u8.ToArray());
        _game.Files["Main.lua"] = string.Empty;
        new SceneObject("client").AddComponent<LuaClient>();
        Assert.Empty(_game.Recorder.Marks);
        Assert.Contains("Quarn.BeginCall|1||Lua function Main not exists", _game.Logger.Lines());
    }

    [Fact]
    public void Coroutines_wait_for_frames_driven_by_the_looper()
    {
        _game.Files["Main.lua"] = """
            function Main()
              StartCoroutine(function(text)
                recorder:Mark(text)
                WaitForFrames(2)
                recorder:Mark("after two frames")
              end, "started")
            end
            """;
        new SceneObject("client").AddComponent<LuaClient>();
        // The coroutine body runs at once up to its first wait, with the extra argument passed in
        // as text, so the first mark exists before any step.
        Assert.Equal(["started"], _game.Recorder.Marks);
        _engine.Step();
        // One step is too few for a wait of two frames. The final check comes after three steps,
        // so it does not pin the exact frame of the resumption.
        Assert.Equal(["started"], _game.Recorder.Marks);
        _engine.Step();
        _engine.Step();
        Assert.Equal(["started", "after two frames"], _game.Recorder.Marks);
    }

    /// <summary>
    /// Both coroutines wait one frame and the failing one is started first, so the mark of the
    /// second shows that the error did not stop the looper. The error reaches the engine's log with
    /// a prefix and its Lua message.
    /// </summary>
    [Fact]
    public void A_failing_coroutine_is_logged_and_the_others_go_on()
    {
        _game.Files["Main.lua"] = """
            function Main()
              StartCoroutine(function() WaitForFrames(1) error("broken") end)
              StartCoroutine(function() WaitForFrames(1) recorder:Mark("fine") end)
            end
            """;
        new SceneObject("client").AddComponent<LuaClient>();
        _engine.Step();
        _engine.Step();
        Assert.Equal(["fine"], _game.Recorder.Marks);
        Assert.Contains(_engine.MessagesOf(LogType.Error), m => m.StartsWith("Lua coroutine: ", StringComparison.Ordinal) && m.Contains("broken", StringComparison.Ordinal));
    }

    /// <summary>
    /// With this metatable a plain read of the undeclared NetworkSocialMgr raises an error. The
    /// lookup during start-up must turn that into a logged miss and a null function, or Main would
    /// not be reached.
    /// </summary>
    [Fact]
    public void Start_up_under_strict_globals_logs_the_missing_socket_function_and_calls_main()
    {
        // MainScript ends without a line break, so the added call directly follows a closing
        // brace; Lua needs no separator there.
        _game.Files["Main.lua"] = MainScript + """
            setmetatable(_G, { __index = function(_, name) error("undeclared global " .. name, 2) end })
            """;
        var client = new SceneObject("client").AddComponent<LuaClient>();

        Assert.Equal(["main"], _game.Recorder.Marks);
        Assert.Contains("Quarn.GetFunction|1||Lua function NetworkSocialMgr.OnSocket not exists", _game.Logger.Lines());
        Assert.Null(client.GetOnSocketSocialFunc());
        Assert.NotNull(client.GetOnSocketFunc());
        Assert.Equal("GameKernel|3|Varoshen|Init luaState end", _game.Logger.Lines().Last());
    }

    /// <summary>
    /// Destroy is called from inside Main, while the state is still executing. The quit function
    /// runs nested in that call, but the runtime may close only after Main returns, hence the order
    /// quit, then main goes on.
    /// </summary>
    [Fact]
    public void A_script_that_destroys_its_own_client_closes_the_state_once_its_call_returns()
    {
        _game.Files["Main.lua"] = """
            function Main()
              owner:Destroy()
              recorder:Mark("main goes on")
            end
            function OnApplicationQuit() recorder:Mark("quit") end
            """;
        var owner = new SceneObject("client");
        // Taken out before the key is replaced; reading the key inside the lambda would make it
        // call itself without end.
        var bind = QuarnAgent.LuaBinder_Bind!;
        LuaState? bound = null;
        QuarnAgent.LuaBinder_Bind = state =>
        {
            bind(state);
            // The type is registered before the object is assigned, so that Lua can call Destroy
            // on owner.
            state.RegisterType(typeof(SceneObject));
            state["owner"] = owner;
            bound = state;
        };
        owner.AddComponent<LuaClient>();

        Assert.Equal(["quit", "main goes on"], _game.Recorder.Marks);
        Assert.True(owner.IsDestroyed);
        Assert.Null(LuaClient.GetMainState());
        Assert.Contains("Quarn.Destroy|1||Destroy", _game.Logger.Lines());
        Assert.Empty(_engine.MessagesOf(LogType.Exception));
        // Checked through the captured state, because the client no longer exposes one after
        // destruction.
        Assert.True(bound!.Runtime.IsClosed);
    }

    /// <summary>
    /// The exception does not leave AddComponent; the engine logs it, and the client stays without
    /// a state.
    /// </summary>
    [Fact]
    public void An_empty_logger_key_makes_initialisation_fail()
    {
        _game.Files["Main.lua"] = MainScript;
        QuarnAgent.ReleaseLoggerAgent = null;
        var client = new SceneObject("client").AddComponent<LuaClient>();
        Assert.Null(client.luaState);
        Assert.Contains(_engine.MessagesOf(LogType.Exception), m => m.StartsWith("System.NullReferenceException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failure stops initialisation part-way: Main is not called and the closing log line is
    /// missing.
    /// </summary>
    [Fact]
    public void An_empty_binder_key_makes_the_binding_step_fail()
    {
        _game.Files["Main.lua"] = MainScript;
        QuarnAgent.LuaBinder_Bind = null;
        new SceneObject("client").AddComponent<LuaClient>();
        Assert.Empty(_game.Recorder.Marks);
        Assert.Contains(_engine.MessagesOf(LogType.Exception), m => m.StartsWith("System.NullReferenceException", StringComparison.Ordinal));
        Assert.DoesNotContain("GameKernel|3|Varoshen|Init luaState end", _game.Logger.Lines());
    }
}
