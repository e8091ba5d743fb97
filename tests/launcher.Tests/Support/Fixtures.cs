namespace launcher.Tests.Support;

/// <summary>The fixture modules of tests/fixtures, built with the tests and copied as files only.</summary>
internal static class Fixtures
{
    public const string GameModule = "Assembly-CSharp";
    public const string GameStartedMessage = "Fixture GameApp started";

    public static string ModulePath(string assemblyName) => Path.Combine(AppContext.BaseDirectory, "fixtures", assemblyName + ".dll");

    public static byte[] Image(string assemblyName) => File.ReadAllBytes(ModulePath(assemblyName));

    public static string KnownAnswer(string file) => Path.Combine(AppContext.BaseDirectory, "KnownAnswers", file);
}
