/*
 * Writes one generated corpus to disk, has both codecs compress it, then has both decompress the
 * tool's stream, timing the two in turn. The encoding rounds leave behind the compressed files
 * that all later steps read, so they must come first. Outside the timed loops each codec's stream
 * is decoded by the other and compared with the corpus, and a mismatch throws before anything is
 * reported.
 */
using ZipLib;

namespace PatchBenchmark;

/// <summary>Our bzip2 encoder and decoder against the standard tool on the same 64 MB file, file to file.</summary>
internal static class CodecBenchmark
{
    private const int CorpusLength = 64 * 1024 * 1024;
    private const int CopyBuffer = 1024 * 1024;

    public static void Run(string folder, int repetitions, Report report)
    {
        string corpusPath = Path.Combine(folder, "corpus.bin");
        string standardPath = Path.Combine(folder, "corpus.standard.bz2");
        string oursPath = Path.Combine(folder, "corpus.ours.bz2");
        string scratchPath = Path.Combine(folder, "scratch.bin");
        byte[] corpus = Corpus.Make(CorpusLength, seed: 1);
        File.WriteAllBytes(corpusPath, corpus);

        var encoding = new PairedTiming();
        // Needs at least one repetition, as these rounds create both compressed files used below.
        for (int r = 0; r < repetitions; r++)
        {
            TimeSpan standard = StandardTool.Compress(corpusPath, standardPath);
            encoding.Add(PairedTiming.Time(() => Encode(corpusPath, oursPath)), standard);
        }

        StandardTool.Decompress(oursPath, scratchPath);
        Check(corpus, File.ReadAllBytes(scratchPath), "the standard tool's decoding of our stream");

        var decoding = new PairedTiming();
        for (int r = 0; r < repetitions; r++)
        {
            // Both sides decode the tool's stream and discard the result, so neither is charged
            // for disk writes.
            TimeSpan standard = StandardTool.Decompress(standardPath, "/dev/null");
            decoding.Add(PairedTiming.Time(() => Decode(standardPath, Stream.Null)), standard);
        }

        // An untimed decoding into a file, since the timed rounds kept no output to compare.
        using (FileStream check = File.Create(scratchPath))
            Decode(standardPath, check);
        Check(corpus, File.ReadAllBytes(scratchPath), "our decoding of the standard tool's stream");

        report.Line($"Corpus: {Report.Megabytes(CorpusLength)} (text, binary records, incompressible stretches, runs)");
        report.Line($"  bzip2 -9: {Report.Megabytes(new FileInfo(standardPath).Length)}, ours: {Report.Megabytes(new FileInfo(oursPath).Length)}");
        report.Throughputs("Decoding 64 MB level 9, throughput ours / bzip2 -d", CorpusLength, decoding, atLeast: 1.0);
        report.Throughputs("Encoding 64 MB level 9, throughput ours / bzip2 -9", CorpusLength, encoding, atLeast: 0.8);
    }

    private static void Encode(string inputPath, string outputPath)
    {
        using FileStream input = File.OpenRead(inputPath);
        // Disposed before the method returns, so finishing the stream falls within the measured
        // time.
        using var encoder = new BZip2OutputStream(File.Create(outputPath));
        input.CopyTo(encoder, CopyBuffer);
    }

    private static void Decode(string inputPath, Stream output)
    {
        using var decoder = new BZip2InputStream(File.OpenRead(inputPath), leaveOpen: false);
        decoder.CopyTo(output, CopyBuffer);
    }

    /// <summary>
    /// Sequence equality covers the length too, so truncated output also throws.
    /// </summary>
    private static void Check(byte[] expected, byte[] actual, string what)
    {
        if (!expected.AsSpan().SequenceEqual(actual))
            throw new InvalidOperationException($"{what} does not give back the corpus");
    }
}
