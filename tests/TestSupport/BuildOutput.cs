namespace TestSupport;

/// <summary>
/// Files that other projects of the repository built, in the same configuration and framework as
/// the calling test (its output is bin/&lt;configuration&gt;/&lt;framework&gt;/).
/// </summary>
public static class BuildOutput
{
    private static readonly DirectoryInfo TestOutput = new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
    private static readonly string RepositoryRoot = FindRoot();

    /// <summary>A file of a project's output; the project is given by its folder below the repository root.</summary>
    public static string Of(string projectFolder, string file) =>
        Path.Combine(RepositoryRoot, projectFolder, "bin", TestOutput.Parent!.Name, TestOutput.Name, file);

    private static string FindRoot()
    {
        for (var folder = TestOutput; folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Shell.slnx")))
                return folder.FullName;
        }

        throw new DirectoryNotFoundException("The repository root (Shell.slnx) was not found.");
    }
}
