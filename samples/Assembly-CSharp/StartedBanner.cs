using System.Numerics;
using System.Reflection;
using Platform;
using Raylib_cs;
using VelmoraApp;

namespace SampleGame;

/// <summary>Shows a person that the game has started, and how long the update run took.</summary>
internal sealed class StartedBanner : Component
{
    private static readonly Color Panel = new(24, 86, 140, 255);

    private static readonly string BuildLabel = typeof(StartedBanner).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "GameBuildLabel")?.Value ?? "unknown";

    protected override void OnDrawGui()
    {
        int width = Raylib.GetScreenWidth();
        float pulse = 0.5f + (0.5f * MathF.Sin(Time.TimeSinceStart * 2f));
        Raylib.DrawRectangle(0, 0, width, 92, Panel);
        Raylib.DrawCircleV(new Vector2(40, 46), 14 + (6 * pulse), Color.RayWhite);
        DrawCentered("GAME STARTED", 14, 40, Color.RayWhite);
        DrawCentered($"module: {BuildLabel}   update run {AppInformation.TotalCostMilliseconds} ms", 62, 20, Color.LightGray);
    }

    private static void DrawCentered(string text, int y, int size, Color color)
    {
        int textWidth = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (Raylib.GetScreenWidth() - textWidth) / 2, y, size, color);
    }
}
