using System.Reflection;
using Platform;

namespace Bridge.Tests.Support;

/// <summary>The game module stand-in "Assembly-CSharp", loaded once into the process through the module loader.</summary>
internal static class GameModule
{
    private static readonly Lazy<Assembly> Loaded = new(() =>
        ModuleLoader.LoadModule(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "Assembly-CSharp.dll"))));

    public static Assembly Load() => Loaded.Value;

    /// <summary>Runs the body as if the game module were not loaded yet.</summary>
    public static void WithoutGameModule(Action body)
    {
        var saved = EasyReflection.LoadedModules;
        EasyReflection.LoadedModules = () => saved().Where(a => a.GetName().Name != "Assembly-CSharp");
        try
        {
            body();
        }
        finally
        {
            EasyReflection.LoadedModules = saved;
        }
    }
}
