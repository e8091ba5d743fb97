using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Platform;

/// <summary>
/// Binding of the native config-table module in the library "quarn". Texts go in as
/// zero-terminated UTF-8 copies that live for the call. Not re-entrant: <see cref="ReadString"/>
/// and <see cref="GetAllData"/> share their buffers across callers; main thread only.
/// </summary>
public unsafe partial class GData
{
    /// <summary>Receives the module's error text (zero-terminated UTF-16).</summary>
    public delegate void LogError(IntPtr msg);

    /// <summary>The module asks for the bytes of a configuration (zero-terminated UTF-8 name); answer with <see cref="OnReadConfig"/>.</summary>
    public delegate void ReadConfig(IntPtr configName);

    public const int ARRAY_COUNT_SIZE = 2;

    private const string LibName = "quarn";
    private const string LibFile = "libquarn.so";
    private const int BUFFER_SIZE = 65536;
    private const int PINVOKE_ARRAY_LEN = 65536;

    private static readonly byte[] buffer = new byte[BUFFER_SIZE];
    private static readonly IntPtr[] pInvoke_Array = new IntPtr[PINVOKE_ARRAY_LEN];

    // Native code keeps only a function pointer; these keep the game's callbacks alive.
    private static LogError? _logFunc;
    private static ReadConfig? _readConfigFunc;

    static GData() => NativeLibrary.SetDllImportResolver(typeof(GData).Assembly, ResolveLibrary);

    /// <summary>The module's library file, beside this assembly.</summary>
    internal static string LibraryPath =>
        Path.Combine(Path.GetDirectoryName(typeof(GData).Assembly.Location) ?? AppContext.BaseDirectory, LibFile);

    [LibraryImport(LibName, EntryPoint = "ReadUInt16")]
    public static partial ushort ReadUInt16(IntPtr data, int offset);

    [LibraryImport(LibName, EntryPoint = "ReadUInt32")]
    public static partial uint ReadUInt32(IntPtr data, int offset);

    [LibraryImport(LibName, EntryPoint = "ReadSInt32")]
    public static partial int ReadSInt32(IntPtr data, int offset);

    [LibraryImport(LibName, EntryPoint = "ReadUInt64")]
    public static partial ulong ReadUInt64(IntPtr data, int offset);

    [LibraryImport(LibName, EntryPoint = "ReadSInt64")]
    public static partial long ReadSInt64(IntPtr data, int offset);

    [LibraryImport(LibName, EntryPoint = "ReadBool")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool ReadBool(IntPtr data, int offset);

    /// <exception cref="ArgumentException">A name holds a zero character, which would cut it short.</exception>
    public static uint GetEntryCount(string config_name) => GetEntryCountNative(Text(config_name));

    public static IntPtr GetDataPtr(string config_name, string key_name, uint value) =>
        GetDataPtrUInt32(Text(config_name), Text(key_name), value);

    public static IntPtr GetDataPtr(string config_name, string key_name, int value) =>
        GetDataPtrSInt32(Text(config_name), Text(key_name), value);

    public static IntPtr GetDataPtr(string config_name, string key_name, string value) =>
        GetDataPtrString(Text(config_name), Text(key_name), Text(value));

    public static IntPtr GetDataPtrs(string config_name, string key_name, uint value, out int arraySize) =>
        GetDataPtrsUInt32(Text(config_name), Text(key_name), value, out arraySize);

    public static IntPtr GetDataPtrs(string config_name, string key_name, int value, out int arraySize) =>
        GetDataPtrsSInt32(Text(config_name), Text(key_name), value, out arraySize);

    public static IntPtr GetDataPtrs(string config_name, string key_name, string value, out int arraySize) =>
        GetDataPtrsString(Text(config_name), Text(key_name), Text(value), out arraySize);

    public static void ParseConfigData(string config_name, bool merged, byte* data, int len) =>
        ParseConfigDataNative(Text(config_name), merged, data, len);

    [LibraryImport(LibName, EntryPoint = "luaopen_gdata")]
    public static partial IntPtr LuaOpen_GData(IntPtr L);

    [LibraryImport(LibName, EntryPoint = "OnReadConfig")]
    public static partial void OnReadConfig(byte* bytes, int size);

    [LibraryImport(LibName, EntryPoint = "GetVariableAttributePtr_CSharp")]
    public static partial IntPtr GetVariableAttributePtr(IntPtr dataPtr, int variableAttrIndex);

    [LibraryImport(LibName, EntryPoint = "GetRepeatedStructElementPtr_CSharp")]
    public static partial IntPtr GetRepeatedStructElementPtr(IntPtr repeatedStructPtr, int index);

    public static void Release() => ReleaseImpl();

    /// <summary>The text at a row field; the empty text when the module has none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The text is longer than 65536 bytes.</exception>
    public static string ReadString(IntPtr data, int offset)
    {
        IntPtr text = ReadStringImpl(data, offset, out int size);
        if (text == IntPtr.Zero)
            return string.Empty;
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, BUFFER_SIZE);
        Array.Clear(buffer);
        Marshal.Copy(text, buffer, 0, size);
        return Encoding.UTF8.GetString(buffer, 0, size);
    }

    /// <summary>
    /// Every row of a configuration. Returns the shared 65536-entry array, overwritten by the next
    /// call: the first <paramref name="count"/> entries are the rows, the rest are zero.
    /// </summary>
    public static IntPtr[] GetAllData(string config_name, out int count)
    {
        GetAllDataImpl(config_name, pInvoke_Array, out count);
        return pInvoke_Array;
    }

    /// <summary>Fills <paramref name="data"/> with the rows; it must hold 65536 entries, as many as a config may have.</summary>
    public static void GetAllDataImpl(string config_name, IntPtr[] data, out int len)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < PINVOKE_ARRAY_LEN)
            throw new ArgumentException($"The row array must hold {PINVOKE_ARRAY_LEN} entries.", nameof(data));
        Array.Clear(data);
        fixed (IntPtr* first = data)
            GetAllDataNative(Text(config_name), first, out len);
    }

    public static void SetLogFunc(LogError func)
    {
        _logFunc = func;
        SetLogFuncNative(func is null ? null : &OnLogError);
    }

    public static void SetReadConfigFunc(ReadConfig func)
    {
        _readConfigFunc = func;
        SetReadConfigFuncNative(func is null ? null : &OnReadConfigRequest);
    }

    /// <summary>A log callback for <see cref="SetLogFunc"/>: the module's text goes to the engine log as an error.</summary>
    public static void LogImpl(IntPtr msg)
    {
        if (msg == IntPtr.Zero)
            return;
        Log.Error("GData: " + Marshal.PtrToStringUni(msg));
    }

    [LibraryImport(LibName, EntryPoint = "ReadString")]
    private static partial IntPtr ReadStringImpl(IntPtr data, int offset, out int size);

    [LibraryImport(LibName, EntryPoint = "GetEntryCount", StringMarshalling = StringMarshalling.Utf8)]
    private static partial uint GetEntryCountNative(string config_name);

    [LibraryImport(LibName, EntryPoint = "GetDataPtr_UInt32", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetDataPtrUInt32(string config_name, string key_name, uint value);

    [LibraryImport(LibName, EntryPoint = "GetDataPtr_SInt32", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetDataPtrSInt32(string config_name, string key_name, int value);

    [LibraryImport(LibName, EntryPoint = "GetDataPtr_String", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetDataPtrString(string config_name, string key_name, string value);

    [LibraryImport(LibName, EntryPoint = "GetDataPtrs_UInt32", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetDataPtrsUInt32(string config_name, string key_name, uint value, out int arraySize);

    [LibraryImport(LibName, EntryPoint = "GetDataPtrs_SInt32", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetDataPtrsSInt32(string config_name, string key_name, int value, out int arraySize);

    [LibraryImport(LibName, EntryPoint = "GetDataPtrs_String", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetDataPtrsString(string config_name, string key_name, string value, out int arraySize);

    [LibraryImport(LibName, EntryPoint = "ParseConfigData", StringMarshalling = StringMarshalling.Utf8)]
    private static partial void ParseConfigDataNative(string config_name, [MarshalAs(UnmanagedType.Bool)] bool merged, byte* data, int len);

    [LibraryImport(LibName, EntryPoint = "GetAllData", StringMarshalling = StringMarshalling.Utf8)]
    private static partial void GetAllDataNative(string config_name, IntPtr* data, out int len);

    [LibraryImport(LibName, EntryPoint = "SetLogFunc")]
    private static partial void SetLogFuncNative(delegate* unmanaged<IntPtr, void> func);

    [LibraryImport(LibName, EntryPoint = "SetReadConfigFunc")]
    private static partial void SetReadConfigFuncNative(delegate* unmanaged<IntPtr, void> func);

    [LibraryImport(LibName, EntryPoint = "Release")]
    private static partial void ReleaseImpl();

    /// <summary>A text argument as it crosses: the module reads it up to its first zero byte, so one with a zero character is refused.</summary>
    private static string Text(string text, [CallerArgumentExpression(nameof(text))] string? name = null) =>
        text is not null && text.Contains('\0', StringComparison.Ordinal)
            ? throw new ArgumentException("The text holds a zero character, which would cut it short.", name)
            : text!;

    // An exception must not unwind into the native caller.
    [UnmanagedCallersOnly]
    private static void OnLogError(IntPtr msg)
    {
        try
        {
            _logFunc?.Invoke(msg);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnReadConfigRequest(IntPtr configName)
    {
        try
        {
            _readConfigFunc?.Invoke(configName);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Finds the module beside this assembly, after the Lua library of the Lua binding, so that the
    /// module links against that one copy of Lua.
    /// </summary>
    private static IntPtr ResolveLibrary(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LibName)
            return IntPtr.Zero;
        NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
        return NativeLibrary.TryLoad(LibraryPath, out IntPtr handle) ? handle : IntPtr.Zero;
    }
}
