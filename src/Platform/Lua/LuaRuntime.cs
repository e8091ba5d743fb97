using System.Text;
using KeraLua;

namespace Platform.Lua;

/// <summary>
/// One native Lua 5.4 state with the standard libraries open: registry references, protected calls
/// with a traceback, chunks loaded from bytes, managed callbacks and managed objects as userdata.
/// Callbacks run inside native frames, so their exceptions are handed back to Lua as values and
/// raised there; no error unwinds across managed frames. Every load path takes Lua source only, and
/// no native module is loaded. Owns the state and the callbacks native code calls: the state is
/// closed by <see cref="Dispose"/> (after the outermost call, when disposed inside one), never by a
/// finalizer; a runtime that is never disposed leaves its state open. Main thread only.
/// </summary>
public sealed class LuaRuntime : LuaStack, IDisposable
{
    // Turns a callback's (ok, results...) or (false, message) into results or a Lua error.
    private const string CallbackGuardSource =
        "local error = error\n" +
        "local function check(ok, ...) if ok then return ... end error((...), 0) end\n" +
        "return function(f) return function(...) return check(f(...)) end end";

    private const string MessageHandlerSource =
        "local traceback, tostring = debug.traceback, tostring\n" +
        "return function(m) return traceback(tostring(m), 2) end";

    // Indexing from managed code, run as protected calls because metamethods may raise errors.
    private const string AccessorsSource = "return function(t, k) return t[k] end, function(t, k, v) t[k] = v end";

    // Precompiled chunks are not checked by Lua and can corrupt its memory: every loader takes text
    // only, whatever mode the script asks for. No native module is loaded, whatever package.cpath
    // says: the searchers of native modules are gone and loadlib refuses.
    private const string LoadPathsSource = """
        local load, loadfile, error, select, format = load, loadfile, error, select, string.format
        local package = package
        local function text_only(loader)
          return function(chunk, name, _, ...)
            if select("#", ...) > 0 then return loader(chunk, name, "t", ...) end
            return loader(chunk, name, "t")
          end
        end
        _G.load = text_only(load)
        local function loadfile_text(path, _, ...)
          if select("#", ...) > 0 then return loadfile(path, "t", ...) end
          return loadfile(path, "t")
        end
        _G.loadfile = loadfile_text
        _G.dofile = function(path)
          local chunk, message = loadfile(path, "t")
          if not chunk then error(message, 2) end
          return chunk()
        end
        package.searchers[2] = function(name)
          local path, message = package.searchpath(name, package.path)
          if not path then return message end
          local chunk, failure = loadfile(path, "t")
          if not chunk then error(format("error loading module '%s' from file '%s':\n\t%s", name, path, failure), 2) end
          return chunk, path
        end
        package.searchers[4] = nil
        package.searchers[3] = nil
        package.cpath = ""
        package.loadlib = function() return nil, "native libraries are not loaded", "absent" end
        """;

    // Room Lua guarantees a C function on entry.
    private const int LuaMinimumStack = 20;

    // Native code holds only function pointers of these; the list keeps them alive with the state.
    private readonly List<LuaFunction> _callbacks = [];
    private readonly LuaFunction _collectObject;
    private readonly int _callbackGuardRef;
    private bool _disposed;
    private int _callDepth;

    public LuaRuntime()
        : base(new KeraLua.Lua(openLibs: true), null)
    {
        // Closing from the finalizer thread would run the state's finalizers there, through
        // callbacks that may already be collected.
        GC.SuppressFinalize(Native);
        _collectObject = CollectObject;
        Native.Encoding = Encoding.UTF8;
        MessageHandlerRef = LoadFactory(MessageHandlerSource, "=[message handler]");
        LoadChunk(Encoding.UTF8.GetBytes(AccessorsSource), "=[accessors]");
        Call(0, 2);
        SetterRef = Ref();
        GetterRef = Ref();
        _callbackGuardRef = LoadFactory(CallbackGuardSource, "=[callback guard]");
        LoadChunk(Encoding.UTF8.GetBytes(LoadPathsSource), "=[load paths]");
        Call(0, 0);
    }

    /// <summary>Managed objects that Lua currently holds.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>Managed callbacks kept alive for the state.</summary>
    public int CallbackCount => _callbacks.Count;

    /// <summary>Whether the native state is closed; every stack operation throws then.</summary>
    public bool IsClosed { get; private set; }

    internal LuaObjectTable Objects { get; } = new();

    internal int MessageHandlerRef { get; }

    internal int GetterRef { get; }

    internal int SetterRef { get; }

    /// <summary>
    /// Creates the metatable of that name for managed objects, with a collector that frees the object,
    /// and leaves it on the stack. Returns false (and pushes the existing one) when it exists already.
    /// </summary>
    public bool NewObjectMetatable(string name)
    {
        if (!NewMetatable(name))
            return false;
        MarkObjectMetatable(-1, name);
        PushNativeFunction(_collectObject);
        SetField(-2, "__gc");
        return true;
    }

    /// <summary>
    /// Closes the state. Inside a call into Lua (a callback that disposes the runtime) the state is
    /// closed when the outermost call returns, since Lua still runs on it until then.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_callDepth == 0)
            Close();
    }

    internal void EnterCall() => _callDepth++;

    /// <summary>Leaves a call; the outermost protected call closes a runtime that was disposed inside it.</summary>
    internal void ExitCall(bool mayClose)
    {
        _callDepth--;
        if (mayClose && _callDepth == 0 && _disposed && !IsClosed)
            Close();
    }

    internal void PushCallback(LuaStack stack, LuaCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        LuaFunction native = state => Dispatch(callback, state);
        _callbacks.Add(native);
        stack.Reserve(3);
        stack.PushRef(_callbackGuardRef);
        stack.PushNativeFunction(native);
        stack.Call(1, 1);
    }

    private int LoadFactory(string source, string name)
    {
        LoadChunk(Encoding.UTF8.GetBytes(source), name);
        Call(0, 1);
        return Ref();
    }

    private void Close()
    {
        var native = Native;
        IsClosed = true;
        native.Close();
        // Closing ran the collectors, which no longer reach the state: every object went with it.
        Objects.Clear();
        _callbacks.Clear();
    }

    private LuaStack StackOf(IntPtr state) => state == Handle ? this : new ThreadStack(KeraLua.Lua.FromIntPtr(state), this);

    // Native code calls this: nothing may be thrown out of it.
    private int Dispatch(LuaCallback callback, IntPtr state)
    {
        LuaStack? stack = null;
        EnterCall();
        try
        {
            stack = StackOf(state);
            stack.Reserve(LuaMinimumStack);
            int results = callback(stack);
            stack.Reserve(1);
            stack.PushBoolean(true);
            stack.Rotate(-(results + 1), 1);
            return results + 1;
        }
        catch (Exception e) when (stack is not null)
        {
            stack.Top = 0;
            stack.PushBoolean(false);
            stack.PushString(e is LuaException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return 2;
        }
        catch (Exception)
        {
            // No stack to report on: the guard then raises an error without a message.
            return 0;
        }
        finally
        {
            // Lua still runs on the state when this returns: only a protected call may close it.
            ExitCall(mayClose: false);
        }
    }

    // The collector of managed objects, also reachable by scripts through the debug library: it
    // acts only when Lua's collector calls it, on managed-object userdata, frees each id once and
    // throws nothing.
    private int CollectObject(IntPtr state)
    {
        if (IsClosed)
            return 0;
        try
        {
            var stack = StackOf(state);
            if (stack.IsRunningAsFinalizer() && stack.ObjectIdAt(1) is int id and not 0)
            {
                Objects.Remove(id);
                stack.ClearObjectId(1);
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Lua: the object collector failed: " + e.Message);
        }

        return 0;
    }

    private sealed class ThreadStack(KeraLua.Lua lua, LuaRuntime runtime) : LuaStack(lua, runtime);
}
