/*
 * Turns each progress callback into a text line in one shared list, so a test can check kinds,
 * values and order together. The throw switches act after the line is added, so a failing call is
 * still visible in Calls.
 */
using System.Globalization;
using VelmoraApp;

namespace launcher.Tests.Support;

/// <summary>Records every report as a line ("start 10", "progress 0.5", "speed 10 5 100", "end 10"); can throw on chosen reports.</summary>
internal sealed class RecordingProgressHandler : IDownloadProgressHandler
{
    private readonly List<string> _calls = [];

    public IReadOnlyList<string> Calls => _calls;

    public bool ThrowOnStart { get; init; }

    public bool ThrowOnEnd { get; init; }

    public bool ThrowOnFinalProgress { get; init; }

    /// <summary>
    /// The added space makes the kind match the whole first word of a line.
    /// </summary>
    public IEnumerable<string> CallsOf(string kind) => _calls.Where(c => c.StartsWith(kind + " ", StringComparison.Ordinal));

    public void OnDownloadStart(int totalByteCount)
    {
        _calls.Add($"start {totalByteCount}");
        if (ThrowOnStart)
            throw new InvalidOperationException("handler start failed");
    }

    public void OnDownloadEnd(int totalByteCount)
    {
        _calls.Add($"end {totalByteCount}");
        if (ThrowOnEnd)
            throw new InvalidOperationException("handler end failed");
    }

    public void OnDownloadProgress(float progress)
    {
        // The invariant culture keeps 0.5 as "0.5" on machines that write a decimal comma.
        _calls.Add("progress " + progress.ToString(CultureInfo.InvariantCulture));
        // Reports below exactly 1 pass, so the failure is tied to completion.
        if (ThrowOnFinalProgress && progress == 1f)
            throw new InvalidOperationException("handler progress failed");
    }

    public void OnDownloadSpeed(int totalByteCount, int currentByteCount, int byteCountPerSecond) =>
        _calls.Add($"speed {totalByteCount} {currentByteCount} {byteCountPerSecond}");
}
