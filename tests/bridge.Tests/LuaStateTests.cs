/*
 * Exercises LuaState directly, without the client component: delegates, fields, texts, named
 * lookups, reference release, module loading and errors crossing between C# and Lua. The
 * constructor builds a state over the resource loader and lets the game's binder fill it, which
 * supplies the recorder global the scripts use. Run and Eval then load a chunk on the state's
 * stack and call it. Expectations are read from the recorder, from the factory calls kept in
 * Created and Removed, and from the logger, whose start-up lines are cleared beforehand.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Bridge.Tests.Support;
using Platform.Lua;

namespace Bridge.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaGame _game = new();
    private readonly LuaState _state;

    public LuaStateTests()
    {
        GData.Release();
        _state = new LuaState(new LuaResLoader());
        QuarnAgent.LuaBinder_Bind!(_state);
        _game.Logger.Calls.Clear();
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Lua cannot add to nil, so reading the empty field asks the factory for a delegate with no
    /// function; that is the first entry in Created. The second is the Lua function, converted when
    /// it is added. Raising gives a single mark, so the placeholder itself does nothing visible.
    /// </summary>
    [Fact]
    public void An_empty_delegate_field_reads_as_a_factory_delegate_and_Lua_functions_add_to_it()
    {
        Run("recorder.onClick = recorder.onClick + function() recorder:Mark('clicked') end");
        Assert.Equal(2, _game.Created.Count);
        Assert.Equal((typeof(Action), (LuaFunction?)null), _game.Created[0]);
        Assert.Equal(typeof(Action), _game.Created[1].Type);
        Assert.NotNull(_game.Created[1].Function);
        _game.Recorder.Raise();
        Assert.Equal(["clicked"], _game.Recorder.Marks);
    }

    /// <summary>
    /// The removed operand is already a C# delegate, so it is handed to the factory as the same
    /// object, and only the kept part is left in the field.
    /// </summary>
    [Fact]
    public void Subtracting_a_delegate_object_goes_through_the_factory_once()
    {
        _game.Recorder.other = () => _game.Recorder.Mark("other");
        _game.Recorder.onClick = (Action)Delegate.Combine(new Action(() => _game.Recorder.Mark("kept")), _game.Recorder.other);
        Run("recorder.onClick = recorder.onClick - recorder.other");
        var removal = Assert.Single(_game.Removed);
        Assert.Same(_game.Recorder.other, removal.Removed);
        _game.Recorder.Raise();
        Assert.Equal(["kept"], _game.Recorder.Marks);
    }

    /// <summary>
    /// Here the operand is a Lua function, so the binding layer has to find the delegate made from
    /// f within the combined one. Removed stays empty, and g must survive.
    /// </summary>
    [Fact]
    public void Subtracting_a_Lua_function_is_done_by_the_binding_layer()
    {
        Run("""
            local f = function() recorder:Mark('f') end
            local g = function() recorder:Mark('g') end
            recorder.onClick = recorder.onClick + f + g
            recorder.onClick = recorder.onClick - f
            """);
        Assert.Empty(_game.Removed);
        _game.Recorder.Raise();
        Assert.Equal(["g"], _game.Recorder.Marks);
    }

    [Fact]
    public void Lua_arguments_become_delegates_of_the_required_type()
    {
        Run("recorder:Subscribe(function() recorder:Mark('subscribed') end)");
        _game.Recorder.Raise();
        Assert.Equal(["subscribed"], _game.Recorder.Marks);
        Run("recorder:Subscribe(nil)");
        Assert.Null(_game.Recorder.onClick);
        Run("recorder:Subscribe(recorder.other)");
        // One delegate came from the subscribed function and one from reading the empty field
        // other. Passing nil created none.
        Assert.Equal(2, _game.Created.Count);
        var error = Assert.Throws<LuaException>(() => Run("recorder:Subscribe(5)"));
        Assert.Contains("Subscribe", error.Message, StringComparison.Ordinal);
        error = Assert.Throws<LuaException>(() => Run("recorder.onClick = 'text'"));
        Assert.Contains("System.Action expected", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Fields_are_written_and_read_by_reflection()
    {
        // The sum 0 + 41.0 + 1 is a Lua float. It is accepted for the field because its value is
        // whole, and it comes back to C# as a long.
        Run("recorder.count = recorder.count + 41.0 + 1");
        Assert.Equal(42, _game.Recorder.count);
        Assert.Equal(42L, Eval("return recorder.count"));
        // Reading an unknown member gives nil, while writing one raises an error.
        Assert.Null(Eval("return recorder.missing"));
        Assert.Throws<LuaException>(() => Run("recorder.missing = 1"));
    }

    [Fact]
    public void Texts_cross_as_UTF8_both_ways()
    {
        _state["greeting"] = "你好，世界";
        // Lua counts bytes: five characters of three UTF-8 bytes each make 15.
        Assert.Equal(15L, Eval("return #greeting"));
        Assert.Equal("你好，世界！", Eval("return greeting .. '！'"));
        Run("recorder:Mark(greeting)");
        Assert.Equal(["你好，世界"], _game.Recorder.Marks);
    }

    [Fact]
    public void Named_lookups_log_misses_and_with_beLogGC_every_reference()
    {
        Run("Net = { Handler = function() end, Inner = {} }");
        // Turned on after the script has run, so the list below holds only the references taken by
        // the lookups.
        _state.beLogGC = true;
        using (var handler = _state.GetFunction("Net.Handler"))
        {
            Assert.NotNull(handler);
            using var inner = _state.GetTable("Net.Inner");
            Assert.NotNull(inner);
            Assert.Null(_state.GetFunction("Net.Missing"));
            // The same miss again, but silenced, which is why the expected list has a single line
            // for Net.Missing.
            Assert.Null(_state.GetFunction("Net.Missing", beLogMiss: false));
            // The path goes through a function, which cannot be indexed. This also counts as a
            // miss and not as an error, logged at level 6 where function misses use 1.
            Assert.Null(_state.GetTable("Net.Handler.x"));
            Assert.Null(_state.BeginCall("Nothing"));
        }

        // The inner table is disposed at the end of the block and the handler after it, so the two
        // Collect lines come in reverse order of allocation.
        var info = _game.Logger.Lines(1).Select(StripIds).ToArray();
        Assert.Equal(
            [
                "Quarn.GetFunction|1||Alloc LuaFunction name Net.Handler, id #",
                "Quarn.GetTable|1||Alloc LuaTable name Net.Inner, id #",
                "Quarn.GetFunction|1||Lua function Net.Missing not exists",
                "Quarn.BeginCall|1||Lua function Nothing not exists",
                "Quarn.Collect|1||collect lua reference name Net.Inner, id # in main",
                "Quarn.Collect|1||collect lua reference name Net.Handler, id # in main",
            ],
            info);
        Assert.Equal(["Quarn.GetTable|1||Lua table Net.Handler.x not exists"], _game.Logger.Lines(6));
    }

    [Fact]
    public void References_dropped_without_dispose_are_released_and_logged_on_the_main_thread()
    {
        Run("function Dropped() end");
        _state.beLogGC = true;
        // The reference is taken in a separate method that is not inlined, so no local of this
        // frame keeps it alive through the collection.
        DropFunction();
        _game.Logger.Calls.Clear();
        // A logger that throws on the finalizer thread would end the process.
        _game.Logger.Failure = new InvalidOperationException("the game's logger failed");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizer may only leave the reference for later; logging waits for StepCollect on
        // the calling thread.
        Assert.Empty(_game.Logger.Calls);

        // The logger's failure surfaces here, to the caller of StepCollect. The line was recorded
        // before the throw, and the stack must still be balanced afterwards.
        Assert.Throws<InvalidOperationException>(_state.StepCollect);

        var line = Assert.Single(_game.Logger.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, line.ThreadId);
        Assert.Equal("Quarn.Collect|1||collect lua reference name Dropped, id # in thread", _game.Logger.Lines().Select(StripIds).Single());
        _game.Logger.Failure = null;
        Assert.True(_state.CheckTop());
    }

    [Fact]
    public void A_stack_left_full_is_reported()
    {
        _state.Runtime.PushInteger(1);
        _state.Runtime.PushInteger(2);
        Assert.False(_state.CheckTop());
        Assert.Equal(["Quarn.CheckTop|1||Lua stack top is 2"], _game.Logger.Lines(6));
        // Empties the stack again so that the state is disposed without the two leftover integers.
        _state.Runtime.Top = 0;
    }

    /// <summary>
    /// Two objects of the same type are pushed, yet the warning appears once, because it is raised
    /// per type and not per push.
    /// </summary>
    [Fact]
    public void A_type_without_wrapper_is_pushed_as_its_base_with_one_warning()
    {
        _state.Push(new Unwrapped());
        _state.Push(new Unwrapped());
        _state.Runtime.Top = 0;
        Assert.Equal(
            [$"Quarn.GetMissMetaReference|1||Type {typeof(Unwrapped)} not wrap to lua, push as System.Object, the warning is only raised once"],
            _game.Logger.Lines(6));
    }

    [Fact]
    public void Search_paths_must_be_absolute_and_require_uses_the_resource_loader()
    {
        Assert.Throws<ArgumentException>(() => _state.AddSearchPath("relative/Lua"));
        Assert.Contains(LuaConst.luaResDir + "/?.lua", (string)Eval("return package.path")!, StringComparison.Ordinal);
        // The dot in the module name becomes a folder separator, so util.text is found under
        // util/text.lua.
        _game.Files["util/text.lua"] = "return { twice = function(s) return s .. s end }";
        Assert.Equal("好好", Eval("return require('util.text').twice('好')"));
    }

    [Fact]
    public void Main_thread_calls_of_named_functions_return_their_results()
    {
        Run("function Add(a, b) return a + b, 'sum' end");
        // Every value the function returns is in the array, in order. An absent function called
        // with false gives an empty array instead of an error.
        Assert.Equal([5L, "sum"], _state.Call("Add", true, 2, 3));
        Assert.Empty(_state.Call("Absent", false));
        Assert.True(_state.CheckTop());
    }

    /// <summary>
    /// The C# exception must be turned into a Lua error before it reaches native frames; pcall then
    /// returns false and the bare message.
    /// </summary>
    [Fact]
    public void Managed_errors_become_Lua_errors_that_Lua_can_catch()
    {
        object? result = Eval("""
            local ok, message = pcall(function() recorder:Subscribe(1, 2) end)
            return tostring(ok) .. ':' .. message
            """);
        Assert.Equal("false:Subscribe: no overload takes these 2 arguments", result);
    }

    [Fact]
    public void Callbacks_stay_callable_after_a_garbage_collection()
    {
        PushCounter(_state.Runtime);
        _state.Runtime.SetGlobal("counter");
        // After PushCounter returns, only the Lua global refers to the callback, so the binding
        // has to keep the delegate alive itself. The second collection also takes objects whose
        // finalizers ran after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(3L, Eval("counter() counter() return counter()"));
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        // The header that marks a binary chunk is plain ASCII, so it survives the trip through a
        // C# string whatever happens to later bytes, and the loader can recognise and refuse it.
        var bytes = Encoding.Latin1.GetBytes((string)Eval("return string.dump(function() return 1 end)")!);
        Assert.Throws<LuaException>(() => _state.Runtime.LoadChunk(bytes, "=dumped"));
    }

    [Fact]
    public void Globals_and_fields_that_raise_errors_surface_as_the_binding_exception()
    {
        // Config is assigned before the metatable is set on _G, since __newindex would reject a
        // new global afterwards.
        Run("""
            Config = setmetatable({}, { __index = function(_, k) error("no setting " .. k) end })
            setmetatable(_G, {
              __index = function(_, name) error("undeclared global " .. name, 2) end,
              __newindex = function(_, name) error("assignment to undeclared global " .. name, 2) end,
            })
            """);
        using var config = _state.GetTable("Config")!;

        // The indexers pass the script's error on as LuaException, whereas GetFunction below
        // treats the same kind of error as a logged miss. CheckTop then confirms that the failed
        // accesses left nothing on the stack.
        Assert.Contains("undeclared global missing", Assert.Throws<LuaException>(() => _state["missing"]).Message, StringComparison.Ordinal);
        Assert.Contains("undeclared global fresh", Assert.Throws<LuaException>(() => _state["fresh"] = 1).Message, StringComparison.Ordinal);
        Assert.Contains("no setting volume", Assert.Throws<LuaException>(() => config["volume"]).Message, StringComparison.Ordinal);
        Assert.Null(_state.GetFunction("Missing.Handler"));
        Assert.Contains("Quarn.GetFunction|1||Lua function Missing.Handler not exists", _game.Logger.Lines());
        Assert.True(_state.CheckTop());
    }

    [Fact]
    public void The_config_table_module_is_the_only_native_module_Lua_may_load()
    {
        // The search path is one full file name without a placeholder, so no module name can lead
        // to another library.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "libquarn.so"), Eval("return package.cpath"));
        // Clearing package.loaded forces a real load; otherwise require would return the cached
        // module.
        Assert.Equal(1L, Eval("""
            -- Past the resource loader's searcher, straight to the native one.
            table.remove(package.searchers, 2)
            package.loaded.gdata = nil
            return type(require('gdata').count) == 'function' and 1 or 0
            """));
        // loadlib gives nil even for the permitted library and its entry point, so require remains
        // the way in.
        Assert.Equal("nil", Eval("return tostring(package.loadlib(package.cpath, 'luaopen_gdata'))"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushCounter(LuaStack stack)
    {
        int calls = 0;
        // The closure keeps its count between calls. Its return value of 1 tells Lua how many
        // results it has pushed.
        stack.PushCallback(s =>
        {
            s.PushInteger(++calls);
            return 1;
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropFunction() => Assert.NotNull(_state.GetFunction("Dropped"));

    /// <summary>
    /// Reference ids differ between runs, so the digits are masked before lines are compared.
    /// </summary>
    private static string StripIds(string line) => System.Text.RegularExpressions.Regex.Replace(line, @"id \d+", "id #");

    private void Run(string source)
    {
        _state.Runtime.LoadChunk(Encoding.UTF8.GetBytes(source), "=test");
        _state.Runtime.Call(0, 0);
    }

    /// <summary>
    /// Asks for exactly one result, so further return values are dropped and a missing one reads as
    /// null. The value is converted before it is popped, which leaves the stack as it was.
    /// </summary>
    private object? Eval(string source)
    {
        _state.Runtime.LoadChunk(Encoding.UTF8.GetBytes(source), "=test");
        _state.Runtime.Call(0, 1);
        object? value = _state.ToObject(-1);
        _state.Runtime.Pop(1);
        return value;
    }

    /// <summary>
    /// Derives directly from object and is not registered by the binder, so its nearest wrapped
    /// base is System.Object.
    /// </summary>
    private sealed class Unwrapped;
}
