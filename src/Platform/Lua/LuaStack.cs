using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Platform.Lua;

/// <summary>
/// The stack of one Lua state: the main state of a <see cref="LuaRuntime"/> or a Lua thread that
/// called managed code. Texts cross as UTF-8; managed objects as userdata kept in the runtime's
/// object table. Indexes follow Lua: 1 is the bottom, -1 the top. Every operation that can run a
/// metamethod runs in a protected call, so a Lua error reaches managed code as a
/// <see cref="LuaException"/> and never unwinds managed frames. Once the runtime is closed every
/// operation throws <see cref="ObjectDisposedException"/>. Main thread only.
/// </summary>
public class LuaStack
{
    // Marks the metatables of managed objects, so that no other userdata is taken for one.
    private const string ObjectMarker = "__managed";

    private readonly KeraLua.Lua _lua;

    private protected LuaStack(KeraLua.Lua lua, LuaRuntime? runtime)
    {
        _lua = lua;
        Runtime = runtime ?? (LuaRuntime)this;
    }

    public LuaRuntime Runtime { get; }

    /// <summary>The native state of this stack.</summary>
    public IntPtr Handle => Native.Handle;

    public int Top
    {
        get => Native.GetTop();
        set => Native.SetTop(value);
    }

    private protected KeraLua.Lua Native => Runtime.IsClosed ? throw new ObjectDisposedException(nameof(LuaRuntime)) : _lua;

    public LuaValueType TypeAt(int index) => (LuaValueType)(int)Native.Type(index);

    public void PushNil() => Native.PushNil();

    public void PushBoolean(bool value) => Native.PushBoolean(value);

    public void PushInteger(long value) => Native.PushInteger(value);

    public void PushNumber(double value) => Native.PushNumber(value);

    public void PushString(string value) => Native.PushBuffer(Encoding.UTF8.GetBytes(value));

    public void PushBytes(byte[] value) => Native.PushBuffer(value);

    public void PushCopy(int index) => Native.PushCopy(index);

    public void Pop(int count) => Native.Pop(count);

    public void Remove(int index) => Native.Remove(index);

    public void Insert(int index) => Native.Insert(index);

    public bool RawEqual(int first, int second) => Native.RawEqual(first, second);

    public bool BooleanAt(int index) => Native.ToBoolean(index);

    public double NumberAt(int index) => Native.ToNumber(index);

    /// <summary>The integer at the index, or null when the value is no integer.</summary>
    public long? IntegerAt(int index) => Native.IsInteger(index) ? Native.ToInteger(index) : null;

    /// <summary>The text at the index (UTF-8), or null when the value is no string.</summary>
    public string? StringAt(int index) =>
        TypeAt(index) == LuaValueType.String ? Encoding.UTF8.GetString(Native.ToBuffer(index, false)) : null;

    /// <summary>The bytes of the string at the index, or null when the value is no string.</summary>
    public byte[]? BytesAt(int index) => TypeAt(index) == LuaValueType.String ? Native.ToBuffer(index, false) : null;

    /// <summary>Pushes the global of that name, metamethods of the globals table included.</summary>
    /// <exception cref="LuaException">A metamethod raised an error; nothing is pushed.</exception>
    public void GetGlobal(string name)
    {
        Reserve(1);
        Native.PushGlobalTable();
        int globals = Top;
        try
        {
            GetField(globals, name);
        }
        finally
        {
            Native.Remove(globals);
        }
    }

    /// <summary>Pops the top value into the global of that name, metamethods of the globals table included.</summary>
    /// <exception cref="LuaException">A metamethod raised an error; the value is popped all the same.</exception>
    public void SetGlobal(string name)
    {
        Reserve(1);
        Native.PushGlobalTable();
        Native.Insert(-2);
        try
        {
            SetField(-2, name);
        }
        finally
        {
            Native.Pop(1);
        }
    }

    public void NewTable() => Native.NewTable();

    /// <summary>Pushes table[key] of the value at the index, metamethods included.</summary>
    /// <exception cref="LuaException">The value cannot be indexed or a metamethod raised an error; nothing is pushed.</exception>
    public LuaValueType GetField(int index, string key)
    {
        Reserve(4);
        int table = Native.AbsIndex(index);
        PushRef(Runtime.GetterRef);
        Native.PushCopy(table);
        PushString(key);
        Call(2, 1);
        return TypeAt(-1);
    }

    /// <summary>Pops the top value into table[key] of the value at the index, metamethods included.</summary>
    /// <exception cref="LuaException">The value cannot be indexed or a metamethod raised an error; the value is popped all the same.</exception>
    public void SetField(int index, string key)
    {
        Reserve(5);
        int table = Native.AbsIndex(index);
        int value = Top;
        PushRef(Runtime.SetterRef);
        Native.PushCopy(table);
        PushString(key);
        Native.PushCopy(value);
        Native.Remove(value);
        Call(3, 0);
    }

    /// <summary>Pops the top value into the registry; the reference stays valid until <see cref="Unref"/>.</summary>
    public int Ref() => Native.Ref(LuaRegistry.Index);

    public void PushRef(int reference) => Native.RawGetInteger(LuaRegistry.Index, reference);

    public void Unref(int reference) => Native.Unref(LuaRegistry.Index, reference);

    /// <summary>Makes sure the stack has room for this many more values.</summary>
    public void Reserve(int count)
    {
        if (!Native.CheckStack(count))
            throw new LuaException($"Lua stack overflow ({count} more values)");
    }

    /// <summary>Pushes a managed object as userdata with the object metatable of that name (see <see cref="LuaRuntime.NewObjectMetatable"/>).</summary>
    public void PushObject(object value, string metatableName)
    {
        ArgumentNullException.ThrowIfNull(value);
        Reserve(2);
        int id = Runtime.Objects.Add(value);
        IntPtr block = Native.NewUserData(sizeof(int));
        Marshal.WriteInt32(block, id);
        PushString(metatableName);
        if (Native.RawGet(LuaRegistry.Index) != LuaType.Table)
        {
            Native.Pop(2);
            Runtime.Objects.Remove(id);
            throw new InvalidOperationException($"No object metatable {metatableName}");
        }

        Native.SetMetaTable(-2);
    }

    /// <summary>The managed object of userdata made by <see cref="PushObject"/>, or null for any other value.</summary>
    public object? ObjectAt(int index) => ObjectIdAt(index) is int id ? Runtime.Objects.Get(id) : null;

    /// <summary>Loads a chunk of Lua source and pushes it as a function.</summary>
    /// <exception cref="LuaException">The source does not compile.</exception>
    public void LoadChunk(byte[] chunk, string chunkName)
    {
        // Text only: precompiled chunks are not checked by Lua and can corrupt its memory.
        if (Native.LoadBuffer(chunk, chunkName, "t") != LuaStatus.OK)
            throw PopError();
    }

    /// <summary>
    /// Calls the function below the <paramref name="argumentCount"/> arguments on top in protected
    /// mode; leaves <paramref name="resultCount"/> results (or all, for -1).
    /// </summary>
    /// <exception cref="LuaException">The call raised an error; its message carries Lua's traceback.</exception>
    public void Call(int argumentCount, int resultCount)
    {
        Reserve(1);
        int handler = Top - argumentCount;
        PushRef(Runtime.MessageHandlerRef);
        Native.Insert(handler);
        LuaException? error = null;
        Runtime.EnterCall();
        try
        {
            var status = Native.PCall(argumentCount, resultCount, handler);
            Native.Remove(handler);
            if (status != LuaStatus.OK)
                error = PopError();
        }
        finally
        {
            // The outermost call closes a runtime disposed while it ran; results are gone then.
            Runtime.ExitCall(mayClose: true);
        }

        if (error is not null)
            throw error;
    }

    /// <summary>Pushes a Lua function that calls the managed callback, which the runtime keeps alive.</summary>
    public void PushCallback(LuaCallback callback) => Runtime.PushCallback(this, callback);

    /// <summary>The object id of userdata made by <see cref="PushObject"/>; raw reads only, so it runs anywhere, even in the collector.</summary>
    internal int? ObjectIdAt(int index)
    {
        index = Native.AbsIndex(index);
        if (Native.Type(index) != LuaType.UserData || Native.RawLen(index) < sizeof(int) || !Native.CheckStack(2) || !Native.GetMetaTable(index))
            return null;
        Native.PushString(ObjectMarker);
        bool managed = Native.RawGet(-2) == LuaType.Boolean;
        Native.Pop(2);
        return managed ? Marshal.ReadInt32(Native.ToUserData(index)) : null;
    }

    /// <summary>
    /// Whether the running native function was called by Lua's collector as a finalizer: Lua names
    /// such a call "__gc" of kind "metamethod", which no call made by a script is named.
    /// </summary>
    internal unsafe bool IsRunningAsFinalizer()
    {
        // A lua_Debug record (about 140 bytes in Lua 5.4): an int, then the name and its kind as texts.
        byte* record = stackalloc byte[256];
        var info = (IntPtr)record;
        if (Native.GetStack(0, info) == 0 || !Native.GetInfo("n", info))
            return false;
        return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(info, IntPtr.Size)) == "__gc"
            && Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(info, 2 * IntPtr.Size)) == "metamethod";
    }

    /// <summary>Unbinds userdata whose object has been released, so that a second release finds nothing.</summary>
    internal void ClearObjectId(int index) => Marshal.WriteInt32(Native.ToUserData(index), 0);

    /// <summary>Marks the metatable at the index as one of managed objects and hides it from scripts.</summary>
    internal void MarkObjectMetatable(int index, string name)
    {
        index = Native.AbsIndex(index);
        Reserve(2);
        PushString(ObjectMarker);
        Native.PushBoolean(true);
        Native.RawSet(index);
        // getmetatable() answers the name, and setmetatable() cannot replace it.
        PushString("__metatable");
        PushString(name);
        Native.RawSet(index);
    }

    /// <summary>
    /// Pushes registry[name], made a new metatable (with its "__name") when it was empty; false when it
    /// existed. Raw accesses only, so that no metatable a script gave the registry can raise here.
    /// </summary>
    internal bool NewMetatable(string name)
    {
        Reserve(3);
        PushString(name);
        if (Native.RawGet(LuaRegistry.Index) != LuaType.Nil)
            return false;
        Native.Pop(1);
        Native.NewTable();
        PushString("__name");
        PushString(name);
        Native.RawSet(-3);
        PushString(name);
        Native.PushCopy(-2);
        Native.RawSet(LuaRegistry.Index);
        return true;
    }

    internal void PushNativeFunction(LuaFunction function) => Native.PushCFunction(function);

    internal void Rotate(int index, int count) => Native.Rotate(index, count);

    private LuaException PopError()
    {
        string message = StringAt(-1) ?? TypeAt(-1).ToString();
        Native.Pop(1);
        return new LuaException(message);
    }
}
