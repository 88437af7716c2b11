using System.Numerics;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Logging;
using Raylib_cs;
using Font = Kestrane.Platform.Rendering.Font;

namespace Kestrane.Desktop;

/// <summary>
/// Says in the window why the game cannot start (the same text goes to standard error), until the player presses a key,
/// clicks or closes the window, at most <see cref="MaxSeconds"/> seconds; with a frame count (an unattended run) it is
/// drawn once. A screenshot path gets that frame.
/// </summary>
internal static class StartFailureScreen
{
    public const float MaxSeconds = 60f;
    private const float TextSize = 22f;
    private const int Margin = 40;
    private const string HeadingKey = "boot.cannot_start";

    public static void Show(RaylibRenderBackend backend, Font font, string message, bool waitForPlayer, string? screenshotPath)
    {
        // The reason is the log's own text; the heading is in the player's language once the tables are read.
        var heading = LocalizedStrings.IsInitialized ? LocalizedStrings.GetString("ui", HeadingKey) : "Kestrane cannot start:";
        var lines = Wrap(backend, font, heading + "\n" + message, Math.Max(200, Raylib.GetScreenWidth() - 2 * Margin));
        var shot = screenshotPath;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            Raylib.BeginDrawing();
            try
            {
                Raylib.ClearBackground(new Color(16, 19, 26, 255));
                var y = (float)Margin;
                foreach (var line in lines)
                {
                    backend.DrawText(font, line, TextSize, new Vector2(Margin, y), new Kestrane.Platform.Rendering.Color(0.96f, 0.94f, 0.9f));
                    y += TextSize * 1.4f;
                }
                if (shot is not null)
                {
                    var capture = backend.CaptureScreen();
                    try
                    {
                        File.WriteAllBytes(shot, PngEncoder.Encode(capture.Width, capture.Height, capture.Pixels));
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"Could not write the screenshot {shot}: {ex.Message}");
                    }
                    shot = null;
                }
            }
            finally
            {
                Raylib.EndDrawing();
            }
        }
        while (waitForPlayer && !Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left)
               && clock.Elapsed.TotalSeconds < MaxSeconds);
    }

    // Words go on a line while it fits; a word wider than the line (a long path) is cut where it overflows.
    private static List<string> Wrap(RaylibRenderBackend backend, Font font, string text, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (backend.MeasureText(font, candidate, TextSize).X <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && backend.MeasureText(font, line, TextSize).X > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && backend.MeasureText(font, line[..cut], TextSize).X > width) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
