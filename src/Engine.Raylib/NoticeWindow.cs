using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// A small window with one message and an OK button. A game started from a desktop launcher has
/// no terminal, so a message that stops it on standard error alone would never be seen.
/// </summary>
public static class NoticeWindow
{
    private const int Width = 520;
    private const int Margin = 24;
    private const float TextSize = 20;
    private const int ButtonWidth = 110;
    private const int ButtonHeight = 38;

    /// <summary>No terminal to read standard error in (neither input nor output is one) and a display to show a window on.</summary>
    public static bool Wanted(bool inputRedirected, bool outputRedirected, bool hasDisplay) =>
        inputRedirected && outputRedirected && hasDisplay;

    public static bool Wanted() => Wanted(Console.IsInputRedirected, Console.IsOutputRedirected, DisplayCheck.HasDisplay());

    /// <summary>
    /// Shows the message until OK (a click, Enter, Space or Escape) or the window's close, or until
    /// <paramref name="timeout"/> has passed, so a start nobody watches does not leave it open for
    /// good. False when no window could be opened.
    /// </summary>
    public static bool Show(string title, string message, TimeSpan timeout)
    {
        if (!DisplayCheck.HasDisplay()) return false;
        try
        {
            return ShowWindow(title, message, timeout);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool ShowWindow(string title, string message, TimeSpan timeout)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Opened small first: the text's height is known only once the font is loaded.
        Raylib.InitWindow(Width, 160, title);
        if (!Raylib.IsWindowReady()) return false;
        Font font = default;
        bool ownFont = false;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            if (FontLocator.Find(bold: false) is { } path)
            {
                font = Raylib.LoadFontEx(path, (int)TextSize * 2, RaylibFonts.Codepoints, RaylibFonts.Codepoints.Length);
                ownFont = font.Texture.Id != 0;
                if (ownFont) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            if (!ownFont) font = Raylib.GetFontDefault();
            var f = font;
            var lines = Wrap(message, Width - 2 * Margin, s => Raylib.MeasureTextEx(f, s, TextSize, 1).X);
            int lineHeight = (int)(TextSize * 1.35f);
            int height = Margin + lines.Count * lineHeight + Margin + ButtonHeight + Margin;
            Raylib.SetWindowSize(Width, height);
            Raylib.SetTargetFPS(30);
            var button = new Rectangle(Width - Margin - ButtonWidth, height - Margin - ButtonHeight, ButtonWidth, ButtonHeight);
            var until = DateTime.UtcNow + timeout;
            bool pressedOnButton = false;
            while (!Raylib.WindowShouldClose() && DateTime.UtcNow < until)
            {
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, button);
                if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pressedOnButton = over;
                if (Raylib.IsMouseButtonReleased(MouseButton.Left) && pressedOnButton && over) break;
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) ||
                    Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(250, 246, 236, 255));
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawTextEx(font, lines[i], new Vector2(Margin, Margin + i * lineHeight), TextSize, 1, new Raylib_cs.Color(60, 45, 30, 255));
                var fill = over && Raylib.IsMouseButtonDown(MouseButton.Left) ? new Raylib_cs.Color(40, 130, 60, 255)
                    : over ? new Raylib_cs.Color(70, 175, 90, 255) : new Raylib_cs.Color(58, 158, 78, 255);
                Raylib.DrawRectangleRounded(button, 0.35f, 8, fill);
                var ok = Raylib.MeasureTextEx(font, "OK", TextSize, 1);
                Raylib.DrawTextEx(font, "OK", new Vector2(button.X + (button.Width - ok.X) / 2, button.Y + (button.Height - ok.Y) / 2), TextSize, 1, Raylib_cs.Color.White);
                Raylib.EndDrawing();
            }
            return true;
        }
        finally
        {
            if (ownFont) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Breaks a text into lines no wider than <paramref name="width"/>: at spaces, and inside a word
    /// too long for a line (a long folder path) after a path separator or, failing that, anywhere.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string joined = line.Length == 0 ? word : line + " " + word;
                if (measure(joined) <= width) { line = joined; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > width)
                {
                    int cut = Fit(line, width, measure);
                    int slash = line.LastIndexOfAny(['/', '\\'], cut - 1);
                    if (slash > 0) cut = slash + 1;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    // The longest start of the text that fits; one character at least, so wrapping always moves on.
    private static int Fit(string text, float width, Func<string, float> measure)
    {
        int n = 1;
        while (n < text.Length && measure(text[..(n + 1)]) <= width) n++;
        return n;
    }
}
