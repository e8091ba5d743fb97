using ZipLib;

namespace Patch.Tests.Support;

/// <summary>An owner that keeps the bzip2 working-array pool alive for tests that use decoders on their own.</summary>
public static class TestPool
{
    public static object Owner { get; } = new();

    public static void Ensure() => BZip2InputStream.InitArrayPool(Owner);
}
