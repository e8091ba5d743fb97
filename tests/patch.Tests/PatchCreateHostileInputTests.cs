using Patch.Tests.Support;
using PatchBenchmark;
using TestSupport;

namespace Patch.Tests;

/// <summary>Old and new data built to push patch creation to its worst case.</summary>
public class PatchCreateHostileInputTests
{
    [Fact]
    public void Old_data_crafted_against_the_sorters_pivot_makes_a_sound_patch_on_a_small_stack()
    {
        // 33,000 blocks: far deeper than a 256 KiB stack holds if the sorter recurses once per entry.
        byte[] oldData = CraftedInputs.MiddlePivotAdversary(33_000);
        byte[] newData = [.. oldData[..50_000], .. "an edit"u8, .. oldData[50_000..]];
        using var folder = new TempFolder();
        string patchPath = folder.Combine("crafted.patch");

        (int exitCode, string errors) = ChildProcess.CreatePatch(folder.Write("old.bin", oldData), folder.Write("new.bin", newData), patchPath, stackBytes: 256 * 1024);

        Assert.True(exitCode == 0, $"the child ended with {exitCode}: {errors[..Math.Min(errors.Length, 2000)]}");
        Assert.Equal(newData, PatchEngine.ByName["instance"]().ApplyInMemory(oldData, File.ReadAllBytes(patchPath)));
    }
}
