/*
 * Exercises LuaRuntime on a real Lua state: how errors cross between Lua and C#, how long bound
 * objects live, when the state closes, and which chunks and libraries a script can load. Each test
 * has its own runtime and temporary folder. Run executes a script for its effects, while Eval
 * hands back its first result. Values pass over the Lua stack, so one left behind changes what Top
 * and later indices mean; globals carry callbacks, objects and paths into the scripts.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Platform.Lua;
using TestSupport;

namespace Platform.Tests.Lua;

public sealed class LuaRuntimeTests : IDisposable
{
    // A common guard of game scripts: reading or creating an undeclared global is an error.
    private const string StrictGlobals = """
        setmetatable(_G, {
          __index = function(_, name) error("undeclared global " .. name, 2) end,
          __newindex = function(_, name) error("assignment to undeclared global " .. name, 2) end,
        })
        """;

    /// <summary>
    /// One of the collector probes spells this name out in its script, so the two must change
    /// together.
    /// </summary>
    private const string ObjectMetatable = "test object";

    private readonly LuaRuntime _lua = new();
    private readonly TempFolder _folder = new();

    public LuaRuntimeTests()
    {
        // The metatable must exist before PushObject can name it. The call leaves it on the stack,
        // and popping it lets each test start with an empty one.
        _lua.NewObjectMetatable(ObjectMetatable);
        _lua.Pop(1);
    }

    public void Dispose()
    {
        // Some tests dispose the runtime themselves, so this call can be a second one and
        // LuaRuntime.Dispose has to accept that.
        _lua.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Each row holds a label, the access to attempt and a part of the expected message. In the
    /// last row no script handler is involved: Lua itself raises the error for indexing a number.
    /// </summary>
    public static TheoryData<string, Action<LuaStack>, string> FailingAccesses() => new()
    {
        { "a global the globals table refuses", s => s.GetGlobal("missing"), "undeclared global missing" },
        { "a new global the globals table refuses", s => { s.PushInteger(1); s.SetGlobal("fresh"); }, "assignment to undeclared global fresh" },
        { "a field whose __index raises", s => { s.GetGlobal("guarded"); s.GetField(-1, "x"); }, "no field x" },
        { "a field whose __newindex raises", s => { s.GetGlobal("guarded"); s.PushInteger(1); s.SetField(-2, "x"); }, "read-only x" },
        { "a field of a number", s => { s.PushInteger(5); s.GetField(-1, "x"); }, "attempt to index a number value" },
    };

    [Theory]
    [MemberData(nameof(FailingAccesses))]
    public void Accesses_whose_metamethods_raise_throw_the_binding_exception(string access, Action<LuaStack> run, string message)
    {
        // The guarded table is assigned before the strict guard is installed, because afterwards
        // creating a new global would itself raise an error.
        Run("""
            guarded = setmetatable({}, {
              __index = function(_, k) error("no field " .. k) end,
              __newindex = function(_, k) error("read-only " .. k) end,
            })
            """ + StrictGlobals);

        var error = Assert.Throws<LuaException>(() => run(_lua));

        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), access + ": " + error.Message);
        // Some accesses push a table or a value before they fail, so the stack is emptied here.
        // The Eval that follows shows that the state still works after the error.
        _lua.Top = 0;
        Assert.Equal("still running", Eval("return 'still running'"));
    }

    [Fact]
    public void A_failed_access_leaves_the_stack_as_it_was()
    {
        Run(StrictGlobals);
        _lua.PushInteger(7);
        Assert.Throws<LuaException>(() => _lua.GetGlobal("missing"));
        Assert.Equal(1, _lua.Top);
        // A failed SetGlobal still consumes its value: the 8 is gone, and only the 7 pushed at the
        // start remains.
        _lua.PushInteger(8);
        Assert.Throws<LuaException>(() => _lua.SetGlobal("fresh"));
        Assert.Equal(1, _lua.Top);
        Assert.Equal(7, _lua.IntegerAt(1));
    }

    [Fact]
    public void An_error_raised_inside_a_callback_runs_its_catch_and_finally_blocks()
    {
        var ran = new List<string>();
        // The failing read must surface as a C# exception inside the callback, or the catch and
        // finally blocks would be skipped. Once rethrown, it leaves the callback and becomes a Lua
        // error again, which pcall in the script receives as false and a message.
        _lua.PushCallback(stack =>
        {
            try
            {
                stack.GetGlobal("missing");
                ran.Add("after the read");
                return 1;
            }
            catch (LuaException)
            {
                ran.Add("catch");
                throw;
            }
            finally
            {
                ran.Add("finally");
            }
        });
        // Registered before the strict guard, which would refuse a new global.
        _lua.SetGlobal("probe");
        Run(StrictGlobals);

        Assert.Equal("false undeclared global missing", Eval("local ok, message = pcall(probe) return tostring(ok) .. ' ' .. message:match('undeclared global %a+')"));
        Assert.Equal(["catch", "finally"], ran);
    }

    /// <summary>
    /// Each probe must return true. In the first, getmetatable(o) gives the string 'test object',
    /// whose __gc field is nil, so pcall fails and "not" turns that into true. The later probes get
    /// the real metatable through the debug library and call __gc with wrong arguments, with the
    /// live object itself, or from another finalizer during a collection.
    /// </summary>
    public static TheoryData<string> CollectorProbes() =>
    [
        "return not pcall(getmetatable(o).__gc, nil)",
        "return getmetatable(o) == 'test object'",
        "local gc = debug.getmetatable(o).__gc gc() gc(nil) gc(5) gc({}) gc(io.stdout) return true",
        "debug.getmetatable(o).__gc(o) return true",
        "setmetatable({}, { __gc = function() debug.getmetatable(o).__gc(o) end }) collectgarbage() return true",
    ];

    [Theory]
    [MemberData(nameof(CollectorProbes))]
    public void Scripts_can_neither_reach_nor_misuse_the_object_collector(string probe)
    {
        var target = new object();
        _lua.PushObject(target, ObjectMetatable);
        _lua.SetGlobal("o");

        Assert.True((bool)Eval(probe)!);

        // Whatever the probe called, the userdata must still lead to the same C# object and be
        // counted exactly once.
        _lua.GetGlobal("o");
        Assert.Same(target, _lua.ObjectAt(-1));
        _lua.Pop(1);
        Assert.Equal(1, _lua.LiveObjectCount);
    }

    [Fact]
    public void Objects_are_bound_even_when_a_script_guarded_the_registry_with_a_metatable()
    {
        // Both handlers raise an error, so a binding step that triggered them would fail. A type
        // name not used before makes NewObjectMetatable add a new registry entry under that guard.
        Run("debug.setmetatable(debug.getregistry(), { __index = function() error('guarded') end, __newindex = function() error('guarded') end })");

        Assert.True(_lua.NewObjectMetatable("late type"));
        _lua.Pop(1);
        var target = new object();
        _lua.PushObject(target, "late type");

        Assert.Same(target, _lua.ObjectAt(-1));
        _lua.Pop(1);
    }

    [Fact]
    public void Objects_that_Lua_collects_are_released()
    {
        _lua.PushObject(new object(), ObjectMetatable);
        _lua.SetGlobal("o");
        Assert.Equal(1, _lua.LiveObjectCount);
        // The global is the last reference, so clearing it makes the userdata garbage, and its
        // finalizer then lowers the count on the C# side.
        Run("o = nil collectgarbage() collectgarbage()");
        Assert.Equal(0, _lua.LiveObjectCount);
    }

    [Fact]
    public void Closing_the_state_releases_the_objects_it_still_held()
    {
        _lua.PushObject(new object(), ObjectMetatable);
        _lua.SetGlobal("o");

        // The object is still reachable from a global here, so only closing the state can release
        // it. LiveObjectCount stays readable afterwards.
        _lua.Dispose();

        Assert.Equal(0, _lua.LiveObjectCount);
    }

    [Fact]
    public void Disposing_inside_a_callback_closes_the_state_when_the_outermost_call_returns()
    {
        var marks = new List<string>();
        _lua.PushCallback(stack =>
        {
            // Lua frames are still running below this callback, so closing now would pull the
            // state from under them. Dispose therefore only takes note, and IsClosed stays false
            // until the outermost call returns.
            stack.Runtime.Dispose();
            marks.Add(stack.Runtime.IsClosed ? "closed under the call" : "disposed");
            return 0;
        });
        _lua.SetGlobal("close");
        _lua.PushCallback(stack =>
        {
            marks.Add(stack.StringAt(1)!);
            return 0;
        });
        _lua.SetGlobal("mark");

        // Work goes on after close() both inside the pcall and after it, which shows that neither
        // the callback's return nor the pcall's counts as the outermost one.
        Run("""
            local function inner() close() mark("inner goes on") end
            local ok = pcall(inner)
            mark("outer goes on")
            """);

        Assert.Equal(["disposed", "inner goes on", "outer goes on"], marks);
        Assert.True(_lua.IsClosed);
        Assert.Throws<ObjectDisposedException>(() => _lua.PushInteger(1));
    }

    [Fact]
    public void A_runtime_that_is_never_disposed_is_not_closed_by_a_finalizer()
    {
        var finalizedOn = new List<int>();
        AbandonRuntime(finalizedOn);
        // An object with a finalizer is first queued by one collection and reclaimed by a later
        // one, so a single round would not be enough.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        // Closing would run the script's finalizer, on the finalizer thread.
        Assert.Empty(finalizedOn);
    }

    /// <summary>
    /// Loading functions report in two ways: load and loadfile return nil and a message, while
    /// dofile and require raise an error and so are wrapped in pcall. The 'b' and 'bt' modes show
    /// that a script can't ask its way past the refusal.
    /// </summary>
    public static TheoryData<string, string> BinaryLoads() => new()
    {
        { "load", "return load(dumped)" },
        { "load asking for binary", "return load(dumped, 'x', 'b')" },
        { "load with an environment", "return load(dumped, 'x', 'bt', {})" },
        { "loadfile", "return loadfile(folder .. '/dumped.lua')" },
        { "loadfile asking for binary", "return loadfile(folder .. '/dumped.lua', 'b')" },
        { "dofile", "return pcall(dofile, folder .. '/dumped.lua')" },
        { "require through the file searcher", "return pcall(require, 'dumped')" },
    };

    [Theory]
    [MemberData(nameof(BinaryLoads))]
    public void Every_load_path_refuses_precompiled_chunks(string path, string script)
    {
        WriteDumpedChunk();

        Run("ran = false");
        _lua.LoadChunk(Encoding.UTF8.GetBytes(script), "=test");
        // A result count of -1 keeps everything the chunk returns. The message's place varies, so
        // all results are joined, with the type name standing in for those that have no string.
        _lua.Call(0, -1);

        string results = string.Join(" ", Enumerable.Range(1, _lua.Top).Select(i => _lua.StringAt(i) ?? _lua.TypeAt(i).ToString()));
        Assert.True(results.Contains("attempt to load a binary chunk", StringComparison.Ordinal), path + ": " + results);
        _lua.Top = 0;
        // The dumped function sets ran to true, so false shows that the chunk was not merely
        // reported but also not executed.
        Assert.False((bool)Eval("return ran")!);
    }

    [Fact]
    public void Source_still_loads_on_every_path_with_its_environment()
    {
        _folder.Write("texted.lua", "return (x or 0) + 1");
        Run($"folder = '{_folder.Path}' package.path = folder .. '/?.lua'");
        // The 3 comes from x = 2 in the given environment; the file chunks find no global x and
        // return 0 + 1. The parentheses around require matter: it also returns where it found the
        // module, which would become a sixth item.
        Assert.Equal(
            "1 3 1 1 1",
            Eval("return table.concat({ load('return 1')(), load('return x + 1', 'x', 't', { x = 2 })(), loadfile(folder .. '/texted.lua')(), dofile(folder .. '/texted.lua'), (require('texted')) }, ' ')"));
    }

    [Fact]
    public void No_native_library_is_loaded_whatever_the_script_sets()
    {
        // The process's own Lua library exports luaopen_base: a native searcher would load it.
        string luaLibrary = File.ReadAllLines("/proc/self/maps").Select(l => l[(l.IndexOf('/', StringComparison.Ordinal) is int at and >= 0 ? at : l.Length)..])
            .First(path => path.EndsWith("/liblua54.so", StringComparison.Ordinal));
        // The path has no '?' to replace, so a native searcher would try this same file for every
        // module name.
        Run($"package.cpath = '{luaLibrary}'");

        Assert.Equal("false", Eval("return tostring((pcall(require, 'base')))"));
        // The third result of loadlib tells what went wrong; "absent" is Lua's answer when dynamic
        // loading is not available at all.
        Assert.Equal("nil absent", Eval($"local f, _, where = package.loadlib('{luaLibrary}', 'luaopen_base') return tostring(f) .. ' ' .. where"));
    }

    /// <summary>
    /// Must not be inlined: the runtime would then be a local of the test method and might stay
    /// reachable during the collections there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AbandonRuntime(List<int> finalizedOn)
    {
        var lua = new LuaRuntime();
        lua.NewObjectMetatable(ObjectMetatable);
        lua.Pop(1);
        lua.PushObject(new object(), ObjectMetatable);
        lua.SetGlobal("held");
        lua.PushCallback(_ =>
        {
            finalizedOn.Add(Environment.CurrentManagedThreadId);
            return 0;
        });
        lua.SetGlobal("report");
        // The global keeps this table reachable, so its __gc can run only when the state closes.
        // It calls report, which records the thread it ran on.
        lua.LoadChunk("finalized = setmetatable({}, { __gc = function() report() end })"u8.ToArray(), "=abandoned");
        lua.Call(0, 0);
    }

    private void WriteDumpedChunk()
    {
        // Compiles a function to bytecode inside Lua, then offers it in two forms: as a file for
        // loadfile, dofile and require, and as the global string for load.
        _lua.LoadChunk("return string.dump(function() ran = true return 'ran' end)"u8.ToArray(), "=dump");
        _lua.Call(0, 1);
        byte[] dumped = _lua.BytesAt(-1)!;
        _lua.Pop(1);
        File.WriteAllBytes(_folder.Combine("dumped.lua"), dumped);
        _lua.PushBytes(dumped);
        _lua.SetGlobal("dumped");
        // With package.path pointing at the folder, require 'dumped' finds dumped.lua, whose .lua
        // name says nothing about its binary content.
        Run($"folder = '{_folder.Path}' package.path = folder .. '/?.lua'");
    }

    private void Run(string source)
    {
        // The leading '=' makes Lua show the chunk name as written in its messages. Script errors
        // come out of Call as LuaException.
        _lua.LoadChunk(Encoding.UTF8.GetBytes(source), "=test");
        _lua.Call(0, 0);
    }

    private object? Eval(string source)
    {
        _lua.LoadChunk(Encoding.UTF8.GetBytes(source), "=test");
        // Asking for one result drops any others and fills in nil if there is none, so exactly one
        // value is there to read and pop.
        _lua.Call(0, 1);
        // Numbers are read as integers; nil and other types, such as tables, come back as null.
        // The value is read before the pop, while its slot still exists.
        object? value = _lua.TypeAt(-1) switch
        {
            LuaValueType.String => _lua.StringAt(-1),
            LuaValueType.Boolean => _lua.BooleanAt(-1),
            LuaValueType.Number => _lua.IntegerAt(-1),
            _ => null,
        };
        _lua.Pop(1);
        return value;
    }
}
