/*
 * Runs six applies at once on one static engine, between a single Init and Clear, and checks each
 * output against its own new file, so data mixed up between applies shows as wrong bytes.
 */
using Patch.Tests.Support;

namespace Patch.Tests;

[Collection(StaticEnginesCollection.Name)]
public class StaticEngineConcurrencyTests
{
    [Theory]
    [InlineData("static")]
    [InlineData("static, sub-thread")]
    public void Concurrent_applies_on_the_shared_buffers_each_get_their_own_file(string engineName)
    {
        PatchEngine engine = PatchEngine.ByName[engineName]();
        var cases = Enumerable.Range(0, 6).Select(i =>
        {
            byte[] oldData = TestInputs.Text(400_000, seed: 50 + i);
            // Seeds differ per case, so no two share a file; each mixes 300,000 bytes kept from
            // the old data with new bytes around them.
            byte[] newData = [.. TestInputs.Random(1000, seed: 60 + i), .. oldData[..300_000], .. TestInputs.Text(150_000, seed: 70 + i)];
            return (Old: oldData, New: newData, Patch: engine.CreateInMemory(oldData, newData));
        }).ToArray();

        engine.Init();
        try
        {
            byte[][] results = new byte[cases.Length][];
            // Releases the bodies only when all six have arrived, which needs a degree of
            // parallelism of six.
            using var start = new Barrier(cases.Length);
            Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = cases.Length }, i =>
            {
                var output = new MemoryStream();
                start.SignalAndWait();
                engine.Apply(new MemoryStream(cases[i].Old), () => new MemoryStream(cases[i].Patch), output);
                results[i] = output.ToArray();
            });

            for (int i = 0; i < cases.Length; i++)
                Assert.Equal(cases[i].New, results[i]);
        }
        finally
        {
            engine.Clear();
        }
    }
}
