/*
 * Starts the native sweep program on valid config files and checks its exit code, error stream and
 * summary line. One test feeds it fixtures written to a temporary folder and asks for seeded
 * mutations of them. The other makes the program commit a fault on purpose and expects a sanitizer
 * report, without which a clean sweep would prove little. Both go through Run, which collects the
 * two output streams.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bridge.Tests.Support;
using TestSupport;

namespace Bridge.Tests;

/// <summary>The config-table module built with the address and undefined-behaviour sanitizers, in its sweep program.</summary>
public sealed partial class GDataSweepTests : IDisposable
{
    // Enough seeded mutations per fixture to reach every refusal, few enough for a second or two.
    private const int MutationsPerFixture = 3000;

    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "gdata-sweep");

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_parser_fixtures_and_their_mutations_run_clean()
    {
        string[] fixtures =
        [
            _folder.Write("items.gdat", ConfigFixtures.Items()),
            _folder.Write("text.gdat", ConfigFixtures.TextConfig("文字")),
            _folder.Write("small.gdat", ConfigFixtures.SmallConfig(3)),
            _folder.Write("shared-length.gdat", ConfigFixtures.TextSharingItsLength()),
        ];

        // The seed is fixed, so a failing run can be repeated with the same arguments.
        var (exitCode, output, errors) = Run(["--seed", "20261227", "--mutations", MutationsPerFixture.ToString(CultureInfo.InvariantCulture), .. fixtures]);

        // The error stream serves as the failure message, so a sanitizer report shows up in the
        // test result.
        Assert.True(exitCode == 0, errors);
        Assert.Equal(string.Empty, errors);
        var summary = SummaryLine().Match(output);
        Assert.True(summary.Success, output);
        // Both outcomes occur, so the sweep reaches the readers as well as the checks, and Lua's
        // reads met configs released under them by finalizers.
        Assert.InRange(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture), 100, int.MaxValue);
        // The groups follow the summary's order: accepted, refused, released while read.
        Assert.InRange(int.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture), 1000, int.MaxValue);
        Assert.InRange(int.Parse(summary.Groups[3].Value, CultureInfo.InvariantCulture), 1, int.MaxValue);
    }

    [Theory]
    [InlineData("heap", "AddressSanitizer: heap-buffer-overflow")]
    [InlineData("undefined", "runtime error: signed integer overflow")]
    public void The_sweep_program_is_built_with_both_sanitizers(string fault, string report)
    {
        // A program built without the sanitizers would miss such faults silently; here the exit
        // code and the report both have to show them.
        var (exitCode, _, errors) = Run(["--self-check", fault]);
        Assert.NotEqual(0, exitCode);
        Assert.Contains(report, errors, StringComparison.Ordinal);
    }

    private static (int ExitCode, string Output, string Errors) Run(string[] arguments)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        // Leaks are reported as errors too, and a finding ends the program with an exit code
        // instead of an abort signal.
        start.Environment["ASAN_OPTIONS"] = "detect_leaks=1:abort_on_error=0";
        start.Environment["UBSAN_OPTIONS"] = "print_stacktrace=1";
        using var process = Process.Start(start)!;
        // Both streams are drained at the same time. Reading one to its end first could block for
        // good, once the program fills the other pipe and waits.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }

    /// <summary>
    /// Multiline lets the anchors match at line breaks, so the summary is found among other output.
    /// </summary>
    [GeneratedRegex(@"^accepted (\d+) refused (\d+) released-while-read (\d+)$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();
}
