using System.Reflection;
using System.Reflection.Emit;

namespace launcher.Tests.Support;

/// <summary>Module images made on the spot, so every test can load a module no other test has loaded.</summary>
internal static class ModuleImages
{
    public static string UniqueName(string prefix) => $"{prefix}_{Guid.NewGuid():N}";

    /// <summary>The image of a module of that simple name holding one public class "Probe".</summary>
    public static byte[] Create(string name)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(name);
        module.DefineType("Probe", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }

    public static bool IsLoaded(string name) => AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name);
}
