using System.Diagnostics.CodeAnalysis;

/// <summary>Device questions answered with the fixed values of a desktop build.</summary>
public class PhoneInfo
{
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name called by the game code.")]
    public static string getDevice() => "window";

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Name called by the game code.")]
    public static string getIMEI() => "000000000000000";
}
