using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>
/// What the window shows after the game failed: a plain message with where the report went, until the
/// player presses a key or closes the window. Drawn with Raylib alone: the scene may be what broke.
/// </summary>
internal static class CrashScreen
{
    public const string Headline = "Emberhold stopped because of an error.";
    public const string Kept = "Your settings and records are kept.";
    public const string Hint = "Press any key or close the window to quit.";

    /// <summary>Runs without a player watching (stop flags, a script) close the message after this long.</summary>
    public const double UnattendedSeconds = 3;
    // Keys still held from play must not dismiss the message before it can be read.
    private const double IgnoreInputSeconds = 0.5;
    private const int MaxMessageLines = 6;

    private static readonly Color Backdrop = new(8, 9, 16, 255);
    private static readonly Color Ember = new(236, 140, 60, 255);
    private static readonly Color TextColor = new(236, 232, 218, 255);
    private static readonly Color Quiet = new(190, 185, 170, 255);

    public static IReadOnlyList<string> Lines(Exception error, string? reportPath) =>
    [
        Headline,
        error.Message,
        Kept,
        reportPath is null ? "The report could not be saved." : "A report for us was saved to " + reportPath,
        Hint,
    ];

    /// <summary>Shows the message; a screenshot, when asked for, is taken of its first picture.</summary>
    public static void Show(FrameLoop loop, FontCache fonts, IReadOnlyList<string> lines, bool midPicture)
    {
        if (midPicture)
        {
            // The failure may have come between a begin and its end.
            Raylib.EndScissorMode();
            Raylib.EndShaderMode();
            Raylib.EndMode2D();
            Raylib.EndDrawing();
        }
        foreach (string l in lines) fonts.Require(l);
        fonts.ApplyPending();
        bool unattended = loop.options is { frames: not null } or { seconds: not null } or { untilStage: not null }
            or { untilGameOver: true } or { script: not null } or { screenshot: not null };
        var shown = Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !XErrors.windowLost && !loop.stopRequested)
        {
            Raylib.BeginDrawing();
            Draw(fonts, lines);
            if (loop.options.screenshot is { } path) WindowHost.SaveScreenshot(path);
            Raylib.EndDrawing();
            if (loop.options.screenshot is not null) break;
            double t = shown.Elapsed.TotalSeconds;
            bool pressed = Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);
            if (t >= IgnoreInputSeconds && pressed) break;
            if (unattended && t >= UnattendedSeconds) break;
        }
    }

    private static void Draw(FontCache fonts, IReadOnlyList<string> lines)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(Backdrop);
        float unit = Math.Clamp(h / 720f, 0.5f, 3f);
        float margin = 64f * unit, width = w - 2 * margin;
        float y = h * 0.22f;
        for (int i = 0; i < lines.Count; i++)
        {
            bool headline = i == 0, message = i == 1, hint = i == lines.Count - 1;
            float size = (headline ? 40f : 26f) * unit;
            Font font = fonts.Get(size).font;
            Color color = headline ? Ember : message || hint ? TextColor : Quiet;
            if (hint) y += 24f * unit;
            int drawn = 0;
            foreach (string line in Wrap(font, lines[i], size, width))
            {
                if (message && ++drawn > MaxMessageLines) break;
                Raylib.DrawTextEx(font, line, new Vector2(margin, y), size, 0f, color);
                y += size * 1.3f;
            }
            y += (headline ? 24f : 12f) * unit;
        }
    }

    // Word by word; a word wider than the line (a long path) is cut where it no longer fits.
    private static IEnumerable<string> Wrap(Font font, string text, float size, float width)
    {
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, next, size, 0f).X > width)
                {
                    yield return line;
                    next = word;
                }
                while (next.Length > 1 && Raylib.MeasureTextEx(font, next, size, 0f).X > width)
                {
                    int cut = next.Length - 1;
                    while (cut > 1 && Raylib.MeasureTextEx(font, next[..cut], size, 0f).X > width) cut--;
                    yield return next[..cut];
                    next = next[cut..];
                }
                line = next;
            }
            yield return line;
        }
    }
}
