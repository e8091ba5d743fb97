using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Platform;

/// <summary>
/// The managed runtime's module loader: loads modules from their images into the running process
/// and keeps the supplementary metadata registered for ahead-of-time compiled modules.
/// Loaded modules resolve the shell's own modules from the process; modules loaded together
/// resolve each other by name.
/// </summary>
public static class ModuleLoader
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, MetadataMode> RegisteredMetadata = new(StringComparer.Ordinal);
    private static GameModuleContext _context = new();

    /// <summary>Loads a module from its image. A second module of a loaded name goes into a new context.</summary>
    public static Assembly LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        lock (Gate)
        {
            string? name = ReadAssemblyName(image);
            if (name is not null && _context.Holds(name))
                _context = new GameModuleContext();
            using var stream = new MemoryStream(image, writable: false);
            return _context.LoadFromStream(stream);
        }
    }

    /// <summary>
    /// Registers supplementary metadata for an ahead-of-time compiled module. The image must be a
    /// valid module image with metadata; each module name is registered once.
    /// </summary>
    public static MetadataLoadResult RegisterSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Enum.IsDefined(mode))
            return MetadataLoadResult.InvalidMode;
        string? name = ReadAssemblyName(image);
        if (name is null)
            return MetadataLoadResult.BadImageFormat;
        lock (Gate)
        {
            return RegisteredMetadata.TryAdd(name, mode) ? MetadataLoadResult.Ok : MetadataLoadResult.AlreadyRegistered;
        }
    }

    /// <summary>Whether supplementary metadata was registered for the module of that simple name.</summary>
    public static bool HasSupplementaryMetadata(string moduleName)
    {
        lock (Gate)
            return RegisteredMetadata.ContainsKey(moduleName);
    }

    /// <summary>Every module loaded in the process, in the runtime's order.</summary>
    public static Assembly[] LoadedModules => AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>The simple name of the assembly an image defines, or null for anything else.</summary>
    private static string? ReadAssemblyName(byte[] image)
    {
        try
        {
            using var reader = new PEReader(ImmutableArray.Create(image));
            if (!reader.HasMetadata)
                return null;
            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
                return null;
            return metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    private sealed class GameModuleContext() : AssemblyLoadContext("GameModules")
    {
        public bool Holds(string simpleName) => Assemblies.Any(a => a.GetName().Name == simpleName);

        protected override Assembly? Load(AssemblyName assemblyName) =>
            Assemblies.FirstOrDefault(a => a.GetName().Name == assemblyName.Name);
    }
}
