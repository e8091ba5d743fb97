/*
 * Parses the publishing tool's arguments and hands the work to UpdateServerFolder or
 * PackagedDataFolder. Run picks the command and turns the expected failures into exit codes;
 * RunPackaged reads the options of the packaged form before anything is written. Both build the
 * codec only once the command line has been accepted.
 */
using VelmoraApp;

namespace Publish;

/// <summary>The command line of the publishing tool.</summary>
public static class PublishCommand
{
    public const string Usage = """
        Usage:
          Publish server <folder> <platform> <module.dll>...
              Encodes the modules into <folder>/<platform>/Assemblies/<name>.dll.bytes and writes the
              module list config.txt there, listing every encoded module of that folder.
              <platform> is the update server's platform folder: Android, iOS, Win or Mac.

          Publish packaged <folder> [--metadata <image.dll>]... [--build-info <stamp>] [<module.dll>...]
              Fills a packaged-data folder: <folder>/CSharpHotUpdate/Assemblies (the modules),
              <folder>/CSharpHotUpdate/AotMetadata (the --metadata images) and
              <folder>/CSharpHotUpdate/BuildInfo.bytes (the stamp; a new one from the current UTC time
              when --build-info is not given).

          Publish --help
              Prints this text.

        The codec's pass phrases come from codec-settings.json beside launcher.dll, or from the file
        named by the environment variable LAUNCHER_CODEC_SETTINGS.
        Exit codes: 0 done, 1 failed, 2 bad command line.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Requested help goes to the output with code 0; a missing command prints the same text as
        // an error with code 2.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            switch (args[0])
            {
                // Four arguments are the command, folder, platform and at least one module; with
                // fewer, the guard fails and the default case prints the usage.
                case "server" when args.Length >= 4:
                    UpdateServerFolder.Publish(args[1], args[2], args[3..], Codec(), output);
                    return 0;
                // A folder alone is enough, and then only the build stamp is written.
                case "packaged" when args.Length >= 2:
                    return RunPackaged(args[1], args[2..], output, error);
                default:
                    error.WriteLine(Usage);
                    // Only these exception types become exit code 1; others leave Run unhandled.
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            error.WriteLine("Publish failed: " + e.Message);
            return 1;
        }
    }

    private static int RunPackaged(string folder, string[] options, TextWriter output, TextWriter error)
    {
        var modules = new List<string>();
        var metadata = new List<string>();
        string? stamp = null;
        for (int i = 0; i < options.Length; i++)
        {
            switch (options[i])
            {
                case "--metadata" when i + 1 < options.Length:
                    // The increment consumes the value, so the loop does not read it again as a
                    // module.
                    metadata.Add(options[++i]);
                    break;
                case "--build-info" when i + 1 < options.Length:
                    // When the option is repeated, the last stamp wins.
                    stamp = options[++i];
                    break;
                // Reached only when the option is the last argument, as the guarded cases above
                // take it otherwise.
                case "--metadata" or "--build-info":
                    error.WriteLine($"{options[i]} needs a value.");
                    error.WriteLine(Usage);
                    return 2;
                default:
                    // Unknown options land here too; ModuleFile.Encode rejects a name without the
                    // .dll ending, which Run reports as code 1.
                    modules.Add(options[i]);
                    break;
            }
        }

        PackagedDataFolder.Publish(folder, modules, metadata, stamp ?? PackagedDataFolder.NewBuildStamp(), Codec(), output);
        return 0;
    }

    private static Aes256CBC Codec() => new(Constants.Aes.IK, Constants.Aes.IV);
}
