using Platform;

/// <summary>
/// Reads Lua files: first what the game's reader of downloaded files answers, else the packaged
/// resource "Resources/Lua/{file}.bytes".
/// </summary>
public class LuaResLoader
{
    private const string ResourceFolder = "Resources/Lua/";

    /// <summary>The file's bytes, or null when neither the game nor the package has it.</summary>
    public byte[]? ReadFile(string fileName) => ReadDownLoadFile(fileName) ?? ReadResourceFile(fileName);

    /// <summary>Any byte array the game's reader answers counts, an empty one too.</summary>
    public byte[]? ReadDownLoadFile(string fileName) => QuarnAgent.LuaResLoader_ReadDownLoadFileAgent!(fileName);

    private static byte[]? ReadResourceFile(string fileName)
    {
        string path = ResourceFolder + fileName + ".bytes";
        return PackagedFiles.FileExists(path) ? PackagedFiles.ReadAllBytes(path) : null;
    }
}
