using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The floor for the game's start-up: a bare window of the same size drawing one cleared frame.
// Prints the milliseconds from process start to the end of its first drawn frame.
//
// --loaded [FRAMES]: the floor for a frame of the game instead. Loads 40 pictures of 256 x 256
// painted here and DejaVu Sans, then draws them with 100 text runs a frame at 60 frames a second
// for FRAMES frames (1200 by default), and prints the mean frame time of the frames after the
// first second.
bool loaded = args.Length > 0 && args[0] == "--loaded";
int frames = loaded && args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 1200;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 975, "empty");
if (!loaded)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    PrintFirstFrame();
    Raylib.CloseWindow();
    return;
}

var textures = Enumerable.Range(0, 40).Select(Paint).ToArray();
string? fontPath = FindFont();
var font = fontPath != null ? Raylib.LoadFontEx(fontPath, 48, null, 0) : Raylib.GetFontDefault();
if (fontPath == null) Console.Error.WriteLine("DejaVu Sans not found; drawing with raylib's own font");
Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
Raylib.SetTargetFPS(60);

var words = new[] { "12.5K", "Level 30", "COLLECT MONEY", "0.12B", "UPGRADE", "$0.00", "3.71ar", "Sign In", "RAIN", "Settings" };
double steadySeconds = 0;
int steadyFrames = 0;
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    // A grid of 4 x 10 tiles fills the window, as the tree screen's pictures do.
    for (int i = 0; i < textures.Length; i++)
    {
        var src = new Rectangle(0, 0, 256, 256);
        var dst = new Rectangle(i % 4 * 112 + 1, i / 4 * 97 + 1, 110, 95);
        Raylib.DrawTexturePro(textures[i], src, dst, Vector2.Zero, 0, Color.White);
    }
    for (int i = 0; i < 100; i++)
    {
        var at = new Vector2(8 + i % 5 * 88, 6 + i / 5 * 48);
        Raylib.DrawTextEx(font, words[(i + frame / 30) % words.Length], at, 18 + i % 4 * 6, 1, Color.DarkBrown);
    }
    Raylib.EndDrawing();
    if (frame == 1) PrintFirstFrame();
    else if (frame > 60)
    {
        steadySeconds += Raylib.GetFrameTime();
        steadyFrames++;
    }
}
if (steadyFrames > 0)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {steadyFrames}, mean {steadySeconds / steadyFrames * 1000:F2} ms after the first second"));
foreach (var t in textures) Raylib.UnloadTexture(t);
if (fontPath != null) Raylib.UnloadFont(font);
Raylib.CloseWindow();

static void PrintFirstFrame()
{
    using var self = Process.GetCurrentProcess();
    Console.WriteLine($"first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after process start");
}

// A picture of its own for each index: a two-colour gradient with rings and a dark frame.
static unsafe Texture2D Paint(int index)
{
    const int size = 256;
    var image = Raylib.GenImageColor(size, size, Color.Blank);
    var pixels = (Color*)image.Data;
    float hue = index * 9f;
    var inner = Raylib.ColorFromHSV(hue, 0.6f, 0.95f);
    var outer = Raylib.ColorFromHSV(hue + 40, 0.8f, 0.6f);
    for (int y = 0; y < size; y++)
    {
        for (int x = 0; x < size; x++)
        {
            float dx = x - 128f, dy = y - 128f;
            float r = MathF.Sqrt(dx * dx + dy * dy) / 181f;
            float ring = 0.5f + 0.5f * MathF.Sin(r * (12 + index % 5) * MathF.PI);
            float t = Math.Clamp(r * 0.7f + ring * 0.3f, 0, 1);
            bool edge = x < 6 || y < 6 || x >= size - 6 || y >= size - 6;
            pixels[y * size + x] = edge
                ? new Color(40, 30, 20, 255)
                : new Color((byte)(inner.R + (outer.R - inner.R) * t), (byte)(inner.G + (outer.G - inner.G) * t), (byte)(inner.B + (outer.B - inner.B) * t), (byte)255);
        }
    }
    var texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    return texture;
}

// The game's lookup: the usual folders, then fontconfig.
static string? FindFont()
{
    foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "Fonts"), "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu" })
    {
        var path = Path.Combine(dir, "DejaVuSans.ttf");
        if (File.Exists(path)) return path;
    }
    try
    {
        var psi = new ProcessStartInfo("fc-match", "-f %{file} \"DejaVu Sans\"") { RedirectStandardOutput = true, UseShellExecute = false };
        using var fc = Process.Start(psi)!;
        string file = fc.StandardOutput.ReadToEnd().Trim();
        fc.WaitForExit(2000);
        return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? file : null;
    }
    catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
    {
        return null;
    }
}
