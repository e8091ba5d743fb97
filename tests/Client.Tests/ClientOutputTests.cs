/*
 * Checks that the client's output folder holds exactly one program, Client, by listing the
 * runtimeconfig.json files and requiring a dll of the same base name beside each.
 */
namespace Client.Tests;

/// <summary>What the client's build leaves beside it.</summary>
public sealed class ClientOutputTests
{
    [Fact]
    public void EveryProgramInTheOutputCanStart()
    {
        string output = Path.GetDirectoryName(Programs.Client)!;

        string[] programs = Directory.GetFiles(output, "*.runtimeconfig.json");

        Assert.Equal(["Client"], programs.Select(p => Path.GetFileName(p)[..^".runtimeconfig.json".Length]));
        Assert.All(programs, p => Assert.True(File.Exists(p[..^".runtimeconfig.json".Length] + ".dll"), p));
    }
}
