using System.Reflection;
using System.Runtime.Loader;

namespace Bridge.Tests.Support;

/// <summary>
/// Fresh copies of the engine layer and the bridge in a collectible context, for what the bridge
/// computes once per process when a class is first used.
/// </summary>
internal sealed class IsolatedModules : IDisposable
{
    private readonly Context _context = new();

    public IsolatedModules()
    {
        Platform = _context.LoadFromAssemblyName(new AssemblyName("Platform"));
        Bridge = _context.LoadFromAssemblyName(new AssemblyName("bridge"));
    }

    public Assembly Platform { get; }

    public Assembly Bridge { get; }

    public void SetStatic(string typeName, string property, object? value) =>
        Platform.GetType(typeName, throwOnError: true)!.GetProperty(property)!.SetValue(null, value);

    public object? StaticOfBridge(string typeName, string member)
    {
        var type = Bridge.GetType(typeName, throwOnError: true)!;
        return type.GetField(member)?.GetValue(null) ?? type.GetProperty(member)?.GetValue(null);
    }

    public void Dispose() => _context.Unload();

    private sealed class Context() : AssemblyLoadContext("isolated bridge", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is "Platform" or "bridge"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll"))
                : null;
    }
}
