using Platform;

/// <summary>
/// Folders in which Lua sources are looked up and the optional-library switches, shared by the Lua
/// binding layer and the game code. Computed from the engine's folders when the class is first used;
/// the game code may overwrite them.
/// </summary>
public static class LuaConst
{
    public static string luaDir = Application.PackagedDataPath + "/ZQ_Lua";
    public static string quarnDir = Application.PackagedDataPath + "/Quarn/Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format(null, "{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket;
    public static bool openLuaDebugger;

    /// <summary>Read through to the game's key at every access.</summary>
    public static string? luaUrgentResDir => QuarnAgent.LuaConst_luaUrgentResDir;
}
