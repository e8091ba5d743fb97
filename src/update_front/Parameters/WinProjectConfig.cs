namespace CSharpUpdateUI;

/// <summary>The Windows player's configuration, the text resource "LocalConfig/ProjectConfig".</summary>
internal sealed class WinProjectConfig
{
    public string? BaseUrlInPc;
}
