/*
 * Gives tests a bzip2 implementation from outside this code base to compare with. Each codec is a
 * program name plus the arguments for either direction, and both directions go through Run, which
 * starts a process, feeds it the input and collects its output. A non-zero exit code becomes an
 * exception that carries the program's error text.
 */
using System.Diagnostics;

namespace Patch.Tests.Support;

/// <summary>The standard bzip2 tool and Python's bz2 module, run as child processes over stdin and stdout.</summary>
public sealed class ExternalCodec
{
    private readonly string _fileName;
    private readonly Func<int, string[]> _compressArguments;
    private readonly string[] _decompressArguments;

    private ExternalCodec(string name, string fileName, Func<int, string[]> compressArguments, string[] decompressArguments)
    {
        Name = name;
        _fileName = fileName;
        _compressArguments = compressArguments;
        _decompressArguments = decompressArguments;
    }

    public static ExternalCodec Bzip2Tool { get; } = new(
        "bzip2", "/usr/bin/bzip2", level => ["-c", $"-{level}"], ["-d", "-c"]);

    public static ExternalCodec PythonBz2 { get; } = new(
        "python bz2",
        "python3",
        level => ["-c", $"import bz2,sys; sys.stdout.buffer.write(bz2.compress(sys.stdin.buffer.read(), {level}))"],
        ["-c", "import bz2,sys; sys.stdout.buffer.write(bz2.decompress(sys.stdin.buffer.read()))"]);

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below the two codecs it reads.
    /// </summary>
    public static IReadOnlyDictionary<string, ExternalCodec> ByName { get; } =
        new Dictionary<string, ExternalCodec> { [Bzip2Tool.Name] = Bzip2Tool, [PythonBz2.Name] = PythonBz2 };

    public string Name { get; }

    public byte[] Compress(byte[] data, int level = 9) => Run(_compressArguments(level), data);

    public byte[] Decompress(byte[] data) => Run(_decompressArguments, data);

    private byte[] Run(string[] arguments, byte[] input)
    {
        var start = new ProcessStartInfo(_fileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{_fileName} did not start");
        // Input is written on another task while this thread reads the output. Pipes hold a
        // limited amount, so writing everything first could leave both processes waiting on each
        // other. Disposing the stream gives the child its end of input.
        Task feed = Task.Run(() =>
        {
            using Stream stdin = process.StandardInput.BaseStream;
            stdin.Write(input);
        });
        // Drained alongside the output, so a full error pipe cannot stall the child.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        // Rethrows a failed write, before the exit code is looked at.
        feed.GetAwaiter().GetResult();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Name} failed with exit code {process.ExitCode}: {errors.GetAwaiter().GetResult()}");
        return output.ToArray();
    }
}
