using System.Globalization;
using Platform;

namespace VelmoraApp;

public sealed partial class CSharpHotUpdater
{
    /// <summary>One line of the module list "config.txt": "md5:path:length".</summary>
    /// <param name="md5">MD5 of the decoded image, as <see cref="MD5Utility.ComputeHash"/> writes it.</param>
    /// <param name="path">The file below the platform's "Assemblies" folder; also its name in the store.</param>
    /// <param name="fileLength">The size of the file to download, for progress only.</param>
    public readonly record struct HotUpdateAssemblyFileConfig(string md5, string path, int fileLength)
    {
        private const string LinePrefix = "VelmoraHotUpdater config file error";

        /// <summary>The entries in line order; null for a null or empty text. Bad lines are logged and skipped.</summary>
        public static List<HotUpdateAssemblyFileConfig>? Parse(string? text)
        {
            if (string.IsNullOrEmpty(text))
                return null;
            var entries = new List<HotUpdateAssemblyFileConfig>();
            foreach (string rawLine in text.Replace("\r\n", "\n").Split('\n'))
            {
                string line = rawLine.Trim();
                if (line.Length > 0 && TryParseLine(line) is { } entry)
                    entries.Add(entry);
            }

            return entries;
        }

        private static HotUpdateAssemblyFileConfig? TryParseLine(string line)
        {
            string[] fields = line.Split(':');
            if (fields.Length != 3)
                return Bad(" line: ", line);
            string md5 = fields[0].Trim();
            string path = fields[1].Trim();
            if (md5.Length != 32)
                return Bad("(md5.Length) line: ", line);
            if (!int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int fileLength))
                return Bad("(file.Length) line: ", line);
            if (!StorePath.IsSafe(path))
                return Bad("(path) line: ", line);
            return new HotUpdateAssemblyFileConfig(md5, path, fileLength);
        }

        private static HotUpdateAssemblyFileConfig? Bad(string kind, string line)
        {
            Log.Error(LinePrefix + kind + line);
            return null;
        }
    }
}
