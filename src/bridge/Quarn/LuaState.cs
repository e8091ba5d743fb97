using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Platform.Lua;

/// <summary>
/// The binding layer's Lua state: the standard libraries and the config-table module open (the only
/// native module, and the only entry of <c>package.cpath</c>), <c>require</c> served by the resource loader, search paths,
/// functions and tables by name, managed objects through the registered wrappers, and the release of
/// references. Main thread only, except <see cref="Collect"/> from a finalizer, which only queues.
/// </summary>
public sealed class LuaState : IDisposable
{
    private const string SearcherInstallSource = "table.insert(package.searchers, 2, ...)";

    // The config-table module is opened into the state already; require finds it even once unloaded.
    private const string ConfigModuleSource = "local gdata = gdata package.preload.gdata = function() return gdata end";

    private readonly LuaResLoader _loader;
    private readonly ConcurrentQueue<(int Reference, string? Name)> _threadCollected = new();
    private readonly ObjectWrappers _wrappers;
    private volatile bool _disposed;

    /// <summary>Logs every allocation and release of a reference.</summary>
    public bool beLogGC;

    public LuaState(LuaResLoader loader)
    {
        _loader = loader;
        Runtime = new LuaRuntime();
        // Right after the base libraries, before the stack is cleared and the search paths are set.
        GData.LuaOpen_GData(Runtime.Handle);
        Runtime.Top = 0;
        Runtime.LoadChunk(Encoding.UTF8.GetBytes(ConfigModuleSource), "=[config module]");
        Runtime.Call(0, 0);
        SetPackageField("cpath", GData.LibraryPath);
        InstallSearcher();
        AddSearchPath(LuaConst.luaResDir);
        AddSearchPath(LuaConst.luaDir);
        AddSearchPath(LuaConst.quarnDir);
        _wrappers = new ObjectWrappers(this);
    }

    public LuaRuntime Runtime { get; }

    public IntPtr L => Runtime.Handle;

    /// <summary>A global, read or written by its simple name.</summary>
    public object? this[string name]
    {
        get
        {
            Runtime.GetGlobal(name);
            object? value = ToObject(-1);
            Runtime.Pop(1);
            return value;
        }

        set
        {
            Push(value);
            Runtime.SetGlobal(name);
        }
    }

    public void Start() => QuarnLog.Info("Quarn.Start", "{0}", DateTime.Now.ToString(CultureInfo.InvariantCulture));

    /// <summary>Appends "{fullPath}/?.lua" to the paths Lua's own file searcher tries.</summary>
    public void AddSearchPath(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath))
            throw new ArgumentException("The Lua search path must be absolute: " + fullPath, nameof(fullPath));
        Runtime.GetGlobal("package");
        Runtime.GetField(-1, "path");
        string current = Runtime.StringAt(-1) ?? string.Empty;
        Runtime.Pop(2);
        string entry = fullPath.TrimEnd('/') + "/?.lua";
        SetPackageField("path", current.Length == 0 ? entry : current + ";" + entry);
    }

    /// <summary>Runs a Lua file that the resource loader reads.</summary>
    /// <exception cref="LuaException">The file is missing, does not compile or fails.</exception>
    public void DoFile(string fileName)
    {
        byte[] chunk = _loader.ReadFile(fileName) ?? throw new LuaException("cannot open " + fileName);
        int top = Runtime.Top;
        try
        {
            Runtime.LoadChunk(chunk, "@" + fileName);
            Runtime.Call(0, 0);
        }
        finally
        {
            // A script may have disposed the state; it closed when the call returned.
            if (!Runtime.IsClosed)
                Runtime.Top = top;
        }
    }

    /// <summary>The function at a dotted path of globals ("NetworkMgr.OnSocket"), or null.</summary>
    public LuaFunction? GetFunction(string name, bool beLogMiss = true)
    {
        if (RefAtPath(name, LuaValueType.Function) is not int reference)
        {
            if (beLogMiss)
                QuarnLog.Info("Quarn.GetFunction", "Lua function {0} not exists", name);
            return null;
        }

        if (beLogGC)
            QuarnLog.Info("Quarn.GetFunction", "Alloc LuaFunction name {0}, id {1}", name, reference);
        return new LuaFunction(this, reference, name);
    }

    /// <summary>Takes over a registry reference to a function.</summary>
    public LuaFunction GetFunction(int reference)
    {
        if (beLogGC)
            QuarnLog.Info("Quarn.GetFunction", "Alloc LuaFunction name , id {0}", reference);
        return new LuaFunction(this, reference, null);
    }

    /// <summary>The table at a dotted path of globals, or null.</summary>
    public LuaTable? GetTable(string name, bool beLogMiss = true)
    {
        if (RefAtPath(name, LuaValueType.Table) is not int reference)
        {
            if (beLogMiss)
                QuarnLog.Warning("Quarn.GetTable", "Lua table {0} not exists", name);
            return null;
        }

        if (beLogGC)
            QuarnLog.Info("Quarn.GetTable", "Alloc LuaTable name {0}, id {1}", name, reference);
        return new LuaTable(this, reference, name);
    }

    /// <summary>Whether the stack is empty, as it must be between calls.</summary>
    public bool CheckTop()
    {
        int top = Runtime.Top;
        if (top == 0)
            return true;
        QuarnLog.Warning("Quarn.CheckTop", "Lua stack top is {0}", top);
        return false;
    }

    /// <summary>
    /// Releases a reference: at once on the main thread; from another thread (a finalizer) it is
    /// queued, and released and logged by <see cref="StepCollect"/> on the main thread, since the
    /// game's logger is no finalizer's to call.
    /// </summary>
    public void Collect(int reference, string? name, bool beThread)
    {
        if (_disposed)
            return;
        if (beThread)
        {
            _threadCollected.Enqueue((reference, name));
            return;
        }

        Runtime.Unref(reference);
        if (beLogGC)
            QuarnLog.Info("Quarn.Collect", "collect lua reference name {0}, id {1} in main", name ?? "null", reference);
    }

    /// <summary>Releases the references queued from other threads.</summary>
    public void StepCollect()
    {
        while (!_disposed && _threadCollected.TryDequeue(out var collected))
        {
            Runtime.Unref(collected.Reference);
            if (beLogGC)
                QuarnLog.Info("Quarn.Collect", "collect lua reference name {0}, id {1} in thread", collected.Name ?? "null", collected.Reference);
        }
    }

    /// <summary>Begins a call of the named function (see <see cref="LuaFunction"/>), or returns null when there is none.</summary>
    public LuaFunction? BeginCall(string name, bool beLogMiss = true)
    {
        var function = GetFunction(name, beLogMiss: false);
        if (function is null)
        {
            if (beLogMiss)
                QuarnLog.Info("Quarn.BeginCall", "Lua function {0} not exists", name);
            return null;
        }

        function.BeginPCall();
        return function;
    }

    /// <summary>Calls the named function if it exists and returns its results (none when it does not).</summary>
    public object?[] Call(string name, bool beLogMiss, params object?[] arguments)
    {
        using var function = BeginCall(name, beLogMiss);
        if (function is null)
            return [];
        try
        {
            foreach (object? argument in arguments)
                function.Push(argument);
            function.PCall();
            return [.. function.Results];
        }
        finally
        {
            function.EndPCall();
        }
    }

    /// <summary>Lets Lua reach the public members of objects of this type (and of its subtypes without a wrapper of their own).</summary>
    public void RegisterType(Type type) => _wrappers.Register(type);

    public void Push(object? value) => _wrappers.Push(Runtime, value);

    public object? ToObject(int index) => _wrappers.ToObject(Runtime, index);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        QuarnLog.Info("Quarn.Destroy", "Destroy");
        Runtime.Dispose();
    }

    /// <summary>
    /// A registry reference to the value at the path when it has that type, else null. A lookup that
    /// raises an error (a global table that refuses unknown names) finds nothing either.
    /// </summary>
    private int? RefAtPath(string path, LuaValueType type)
    {
        int top = Runtime.Top;
        try
        {
            if (PushPath(path) == type)
                return Runtime.Ref();
        }
        catch (LuaException)
        {
        }

        Runtime.Top = top;
        return null;
    }

    private LuaValueType PushPath(string path)
    {
        string[] parts = path.Split('.');
        Runtime.GetGlobal(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            if (Runtime.TypeAt(-1) != LuaValueType.Table)
            {
                Runtime.Pop(1);
                Runtime.PushNil();
                break;
            }

            Runtime.GetField(-1, parts[i]);
            Runtime.Remove(-2);
        }

        return Runtime.TypeAt(-1);
    }

    private void SetPackageField(string key, string value)
    {
        Runtime.GetGlobal("package");
        Runtime.PushString(value);
        Runtime.SetField(-2, key);
        Runtime.Pop(1);
    }

    private void InstallSearcher()
    {
        Runtime.LoadChunk(Encoding.UTF8.GetBytes(SearcherInstallSource), "=[searcher]");
        Runtime.PushCallback(SearchModule);
        Runtime.Call(1, 0);
    }

    private int SearchModule(LuaStack stack)
    {
        string fileName = (stack.StringAt(1) ?? string.Empty).Replace('.', '/') + ".lua";
        byte[]? chunk = _loader.ReadFile(fileName);
        if (chunk is null)
        {
            stack.PushString("\n\tno file '" + fileName + "' in the Lua resources");
            return 1;
        }

        stack.LoadChunk(chunk, "@" + fileName);
        stack.PushString(fileName);
        return 2;
    }
}
