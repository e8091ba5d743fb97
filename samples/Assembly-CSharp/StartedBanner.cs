using System.Numerics;
using Platform;
using Raylib_cs;
using VelmoraApp;

namespace SampleGame;

/// <summary>Shows a person that the game has started, and how long the update run took.</summary>
internal sealed class StartedBanner : Component
{
    private static readonly Color Panel = new(24, 86, 140, 255);

    protected internal override void OnDrawGui()
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        float pulse = 0.5f + (0.5f * MathF.Sin(Time.TimeSinceStart * 2f));
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 18, 30, 255));
        Raylib.DrawCircleV(new Vector2(width / 2f, height / 2f - 60), 40 + (20 * pulse), Panel);
        DrawCentered("GAME STARTED", height / 2 + 10, 48, Color.RayWhite);
        DrawCentered($"update run {AppInformation.TotalCostMilliseconds} ms", height / 2 + 70, 20, Color.LightGray);
    }

    private static void DrawCentered(string text, int y, int size, Color color)
    {
        int textWidth = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (Raylib.GetScreenWidth() - textWidth) / 2, y, size, color);
    }
}
