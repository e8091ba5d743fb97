using System.Diagnostics.CodeAnalysis;

/// <summary>
/// What the Lua binding layer takes from the game code: the generated binder and delegate factory,
/// the reader of downloaded Lua files, the logger and the urgent-resource folder. The game fills the
/// keys before it creates its Lua client; an empty key makes the call that uses it fail.
/// </summary>
public class QuarnAgent
{
    public static string? LuaConst_luaUrgentResDir;
    public static Func<string, byte[]?>? LuaResLoader_ReadDownLoadFileAgent;
    public static Action<LuaState>? LuaBinder_Bind;
    public static Action? DelegateFactory_Init;
    public static Func<Type, LuaFunction?, Delegate>? DelegateFactory_CreateDelegate;
    public static Func<Delegate, Delegate, Delegate?>? DelegateFactory_RemoveDelegate;
    public static Func<IntPtr, IntPtr>? GData_LuaOpen_GData;
    public static LoggerAgent? ReleaseLoggerAgent;

    /// <summary>Not checked and not called by the shell.</summary>
    public static Action<string, int, string, string>? DevLogger_Log;

    /// <summary>Raises the error of the first empty key, in declaration order.</summary>
    public static void CheckError()
    {
        if (string.IsNullOrEmpty(LuaConst_luaUrgentResDir))
            ThrowAgentNotSet(nameof(LuaConst_luaUrgentResDir));
        if (LuaResLoader_ReadDownLoadFileAgent is null)
            ThrowAgentNotSet(nameof(LuaResLoader_ReadDownLoadFileAgent));
        if (LuaBinder_Bind is null)
            ThrowAgentNotSet(nameof(LuaBinder_Bind));
        if (DelegateFactory_Init is null)
            ThrowAgentNotSet(nameof(DelegateFactory_Init));
        if (DelegateFactory_CreateDelegate is null)
            ThrowAgentNotSet(nameof(DelegateFactory_CreateDelegate));
        if (DelegateFactory_RemoveDelegate is null)
            ThrowAgentNotSet(nameof(DelegateFactory_RemoveDelegate));
        if (GData_LuaOpen_GData is null)
            ThrowAgentNotSet(nameof(GData_LuaOpen_GData));
        if (ReleaseLoggerAgent is null)
            ThrowAgentNotSet(nameof(ReleaseLoggerAgent));
    }

    [DoesNotReturn]
    private static void ThrowAgentNotSet(string agentName) => throw new Exception("QuarnAgent " + agentName + " not set");
}
