/*
 * Covers the two ways LuaConst gets its folders: values built from the engine's data folders, and
 * one property that follows a QuarnAgent key. The first kind is read by name through
 * IsolatedModules, the second directly.
 */
using Bridge.Tests.Support;

namespace Bridge.Tests;

public class LuaConstTests
{
    [Fact]
    public void The_folders_come_from_the_engine_folders_at_first_use()
    {
        using var modules = new IsolatedModules();
        // Both paths must be set before the first LuaConst read, as its folders are built from
        // them at that point.
        modules.SetStatic("Platform.Application", "PersistentDataPath", "P");
        modules.SetStatic("Platform.Application", "PackagedDataPath", "/data");

        Assert.Equal("P/Android/Lua", modules.StaticOfBridge("LuaConst", "luaResDir"));
        Assert.Equal("P/Android/Lua/mobdebug/", modules.StaticOfBridge("LuaConst", "zbsDir"));
        Assert.Equal("/data/ZQ_Lua", modules.StaticOfBridge("LuaConst", "luaDir"));
        Assert.Equal("/data/Quarn/Lua", modules.StaticOfBridge("LuaConst", "quarnDir"));
        Assert.Equal("Android", modules.StaticOfBridge("LuaConst", "osDir"));
        Assert.Equal(false, modules.StaticOfBridge("LuaConst", "openLuaSocket"));
        Assert.Equal(false, modules.StaticOfBridge("LuaConst", "openLuaDebugger"));
    }

    [Fact]
    public void The_urgent_folder_reads_the_key_at_every_access()
    {
        QuarnAgent.LuaConst_luaUrgentResDir = "/first";
        Assert.Equal("/first", LuaConst.luaUrgentResDir);
        // A value cached by the first read would still give /first after this change.
        QuarnAgent.LuaConst_luaUrgentResDir = "/second";
        Assert.Equal("/second", LuaConst.luaUrgentResDir);
    }
}
