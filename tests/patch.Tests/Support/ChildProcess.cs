using System.Diagnostics;
using BsDiff;

namespace Patch.Tests.Support;

/// <summary>
/// Runs work that may overflow the stack in a child process made from this test assembly, so an
/// overflow fails the test instead of ending the test run. The child makes the patch on a thread
/// with a small stack, which brings deep recursion to light with inputs of moderate size.
/// </summary>
public static class ChildProcess
{
    private const string CreateCommand = "create-patch";

    /// <summary>Makes the patch from <paramref name="oldPath"/> to <paramref name="newPath"/> in a child on a <paramref name="stackBytes"/> stack; returns its exit code and error output.</summary>
    public static (int ExitCode, string Errors) CreatePatch(string oldPath, string newPath, string patchPath, int stackBytes)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (string argument in new[] { CreateCommand, stackBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), oldPath, newPath, patchPath })
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.GetAwaiter().GetResult());
    }

    /// <summary>The child's entry point; the test host never calls it.</summary>
    public static int Main(string[] args)
    {
        if (args is not [CreateCommand, string stack, string oldPath, string newPath, string patchPath])
            return 2;
        byte[] oldData = File.ReadAllBytes(oldPath);
        byte[] newData = File.ReadAllBytes(newPath);
        var worker = new Thread(
            () =>
            {
                using FileStream patch = File.Create(patchPath);
                BinaryPatchUtility_Static.Create(oldData, newData, patch);
            },
            int.Parse(stack, System.Globalization.CultureInfo.InvariantCulture));
        worker.Start();
        worker.Join();
        return 0;
    }
}
