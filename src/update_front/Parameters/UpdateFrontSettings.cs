using System.Reflection;

namespace CSharpUpdateUI;

/// <summary>The build settings of the address request, chosen when the shell is built (BuildSettings.props).</summary>
internal static class UpdateFrontSettings
{
    /// <summary>The development configuration server's request URL (path "/config/csharp").</summary>
    public static string DevelopmentRequestUrl { get; } = Read("DevelopmentRequestUrl");

    /// <summary>The default signing salt. A secret of the build: never log it.</summary>
    public static string DefaultSigningSalt { get; } = Read("DefaultSigningSalt");

    private static string Read(string key) =>
        typeof(UpdateFrontSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"The build setting {key} is missing.");
}
