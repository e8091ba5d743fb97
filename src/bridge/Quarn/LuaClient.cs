using Platform;

/// <summary>
/// The game's Lua client. When it wakes it makes the resource loader and the Lua state, opens the
/// optional libraries, lets the game's binder register its wrappers, runs "Main.lua" and calls the
/// Lua function "Main". When destroyed it calls "OnApplicationQuit" and disposes the state.
/// </summary>
public class LuaClient : Component
{
    private LuaLooper? _looper;
    private LuaCoroutine? _coroutines;
    private LuaFunction? _levelLoaded;
    private LuaFunction? _onSocket;
    private LuaFunction? _onSocketSocial;

    public static LuaClient? Instance { get; private set; }

    public LuaState? luaState { get; private set; }

    public LuaResLoader? loader { get; private set; }

    /// <summary>The state of the live client, through which compiled code calls Lua functions by name.</summary>
    public static LuaState? GetMainState() => Instance?.luaState;

    public LuaFunction? GetOnSocketFunc() => _onSocket;

    public LuaFunction? GetOnSocketSocialFunc() => _onSocketSocial;

    protected override void Awake()
    {
        Instance = this;
        Init();
    }

    protected override void OnDestroy() => ReleaseState();

    protected virtual void Init()
    {
        QuarnAgent.ReleaseLoggerAgent!.Log("GameKernel", 3, "Varoshen", "Init luaState start");
        loader = new LuaResLoader();
        luaState = new LuaState(loader);
        OpenLibs();
        luaState.Runtime.Top = 0;
        Bind();
        LoadLuaFiles();
        QuarnAgent.ReleaseLoggerAgent!.Log("GameKernel", 3, "Varoshen", "Init luaState end");
    }

    /// <summary>The optional libraries: the debugger's sources are looked up in <see cref="LuaConst.zbsDir"/>.</summary>
    protected virtual void OpenLibs()
    {
        if (LuaConst.openLuaDebugger)
            luaState!.AddSearchPath(LuaConst.zbsDir);
        if (LuaConst.openLuaSocket || LuaConst.openLuaDebugger)
            Log.Warning("LuaClient: the Lua socket library is not part of this build");
    }

    protected virtual void Bind()
    {
        QuarnAgent.LuaBinder_Bind!(luaState!);
        QuarnAgent.DelegateFactory_Init!();
        _coroutines = LuaCoroutine.Register(luaState!);
    }

    protected virtual void LoadLuaFiles() => OnLoadFinished();

    protected virtual void OnLoadFinished()
    {
        luaState!.Start();
        StartLooper();
        StartMain();
    }

    protected virtual void StartMain()
    {
        luaState!.DoFile("Main.lua");
        _levelLoaded = luaState.GetFunction("OnLevelWasLoaded");
        _onSocket = luaState.GetFunction("NetworkMgr.OnSocket");
        _onSocketSocial = luaState.GetFunction("NetworkSocialMgr.OnSocket");
        CallMain();
    }

    protected void CallMain() => luaState!.Call("Main", true);

    private void StartLooper()
    {
        _looper = Owner.AddComponent<LuaLooper>();
        _looper.luaState = luaState;
        _looper.coroutines = _coroutines;
    }

    private void ReleaseState()
    {
        if (luaState is null)
            return;
        var state = luaState;
        state.Call("OnApplicationQuit", false);
        QuarnAgent.ReleaseLoggerAgent!.Log("LuaClient", 3, "Varoshen", "luaState = null");
        luaState = null;
        _levelLoaded?.Dispose();
        _levelLoaded = null;
        _onSocket?.Dispose();
        _onSocket = null;
        _onSocketSocial?.Dispose();
        _onSocketSocial = null;
        _coroutines?.Dispose();
        _coroutines = null;
        _looper?.Destroy();
        _looper = null;
        state.Dispose();
        if (Instance == this)
            Instance = null;
    }
}
