/*
 * Checks how ModuleLoader takes assemblies as raw bytes, both to load them as modules and to
 * register them as supplementary metadata. ImageOf supplies genuine images by reading the file of
 * an assembly that is already loaded, so a loaded module can be compared with the assembly it came
 * from. The metadata half expects refusals as MetadataLoadResult values, not as exceptions.
 */
namespace Platform.Tests.Engine;

public sealed class ModuleLoaderTests
{
    private static byte[] ImageOf(System.Reflection.Assembly assembly) => File.ReadAllBytes(assembly.Location);

    [Fact]
    public void AModuleLoadsFromItsImageIntoTheProcess()
    {
        byte[] image = ImageOf(typeof(TestSupport.TempFolder).Assembly);
        var loaded = ModuleLoader.LoadModule(image);
        Assert.Equal("Harness", loaded.GetName().Name);
        Assert.NotSame(typeof(TestSupport.TempFolder).Assembly, loaded);
        Assert.Contains(loaded, ModuleLoader.LoadedModules);
        // It sees the process's engine layer, not a copy of it.
        Assert.Same(typeof(Scene).Assembly, loaded.GetType("TestSupport.HeadlessEngine")!.GetProperty("Host")!.PropertyType.Assembly);
    }

    [Fact]
    public void TheSameModuleLoadsTwiceSideBySide()
    {
        byte[] image = ImageOf(typeof(TestSupport.ScriptedHttpServer).Assembly);
        var first = ModuleLoader.LoadModule(image);
        var second = ModuleLoader.LoadModule(image);
        // One image gives two distinct assemblies, and LoadedModules must hold them in load order.
        Assert.NotSame(first, second);
        var loaded = ModuleLoader.LoadedModules;
        Assert.True(Array.IndexOf(loaded, first) < Array.IndexOf(loaded, second));
    }

    /// <summary>
    /// The string only labels the case in test output, so the theory receives it as a discard.
    /// </summary>
    public static TheoryData<string, byte[]> NotMetadata => new()
    {
        { "empty", [] },
        { "text", "not a module"u8.ToArray() },
        { "truncated header", [0x4D, 0x5A, 0x90, 0x00] },
    };

    [Theory]
    [MemberData(nameof(NotMetadata))]
    public void MetadataThatIsNoModuleImageIsRefused(string _, byte[] image) =>
        Assert.Equal(MetadataLoadResult.BadImageFormat, ModuleLoader.RegisterSupplementaryMetadata(image, MetadataMode.SuperSet));

    [Fact]
    public void MetadataRegistersOncePerModule()
    {
        // The first call expects Ok, so this assembly must not have been registered before. The
        // second call changes the mode and is still refused: a module counts as registered
        // whatever mode it came with.
        byte[] image = ImageOf(typeof(Xunit.FactAttribute).Assembly);
        Assert.Equal(MetadataLoadResult.Ok, ModuleLoader.RegisterSupplementaryMetadata(image, MetadataMode.SuperSet));
        Assert.True(ModuleLoader.HasSupplementaryMetadata(typeof(Xunit.FactAttribute).Assembly.GetName().Name!));
        Assert.Equal(MetadataLoadResult.AlreadyRegistered, ModuleLoader.RegisterSupplementaryMetadata(image, MetadataMode.Consistent));
        // Fixes the number behind Ok as well, so reordering the enum members fails here.
        Assert.Equal(0, (int)MetadataLoadResult.Ok);
    }

    /// <summary>
    /// The image is a genuine assembly, which leaves the mode as the only reason to refuse.
    /// </summary>
    [Fact]
    public void AnUnknownModeIsRefused() =>
        Assert.Equal(MetadataLoadResult.InvalidMode, ModuleLoader.RegisterSupplementaryMetadata(ImageOf(typeof(Scene).Assembly), (MetadataMode)7));
}
