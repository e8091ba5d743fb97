using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Platform.Lua;

/// <summary>
/// One native Lua 5.4 state with the standard libraries open: registry references, protected calls
/// with a traceback, chunks loaded from bytes, managed callbacks and managed objects as userdata.
/// Callbacks run inside native frames, so their exceptions are handed back to Lua as values and
/// raised there; no error unwinds across managed frames. Owns the state; main thread only.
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

    // Room Lua guarantees a C function on entry.
    private const int LuaMinimumStack = 20;

    // Native code holds only function pointers of these; the list keeps them alive with the state.
    private readonly List<LuaFunction> _callbacks = [];
    private readonly LuaFunction _collectObject;
    private readonly int _callbackGuardRef;
    private bool _disposed;

    public LuaRuntime()
        : base(new KeraLua.Lua(openLibs: true), null)
    {
        _collectObject = CollectObject;
        Native.Encoding = Encoding.UTF8;
        MessageHandlerRef = LoadFactory(MessageHandlerSource, "=[message handler]");
        _callbackGuardRef = LoadFactory(CallbackGuardSource, "=[callback guard]");
    }

    /// <summary>Managed objects that Lua currently holds.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>Managed callbacks kept alive for the state.</summary>
    public int CallbackCount => _callbacks.Count;

    internal LuaObjectTable Objects { get; } = new();

    internal int MessageHandlerRef { get; }

    /// <summary>
    /// Creates the metatable of that name for managed objects, with a collector that frees the object,
    /// and leaves it on the stack. Returns false (and pushes the existing one) when it exists already.
    /// </summary>
    public bool NewObjectMetatable(string name)
    {
        if (!NewMetatable(name))
            return false;
        MarkObjectMetatable(-1);
        PushNativeFunction(_collectObject);
        SetField(-2, "__gc");
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Native.Close();
        _callbacks.Clear();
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

    private int Dispatch(LuaCallback callback, IntPtr state)
    {
        LuaStack stack = state == Handle ? this : new ThreadStack(KeraLua.Lua.FromIntPtr(state), this);
        try
        {
            stack.Reserve(LuaMinimumStack);
            int results = callback(stack);
            stack.Reserve(1);
            stack.PushBoolean(true);
            stack.Rotate(-(results + 1), 1);
            return results + 1;
        }
        catch (Exception e)
        {
            stack.Top = 0;
            stack.PushBoolean(false);
            stack.PushString(e is LuaException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return 2;
        }
    }

    private int CollectObject(IntPtr state)
    {
        // Runs inside Lua's collector: only plain reads, nothing that can raise.
        Objects.Remove(Marshal.ReadInt32(KeraLua.Lua.FromIntPtr(state).ToUserData(1)));
        return 0;
    }

    private sealed class ThreadStack(KeraLua.Lua lua, LuaRuntime runtime) : LuaStack(lua, runtime);
}
