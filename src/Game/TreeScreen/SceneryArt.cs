/*
 * Paints the sky pictures in code and offers them to the resource store by name. Register ties
 * each name to one paint method; each method draws on a canvas of its own, back layer first, and
 * returns the finished sprite, so they share no state. Coordinates are pixels with y growing
 * downward, which is why the mountains stand on y = h and their peaks have small y values.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen;

/// <summary>
/// Sky scenery around the tree: the sun, a bird, far mountains for the middle pages and
/// stars for the top ones, so every page of a tall tree has something to look at.
/// </summary>
internal static class SceneryArt
{
    public const string Sun = "Scenery/Sun";
    public const string SunRays = "Scenery/SunRays";
    public const string Bird = "Scenery/Bird";
    public const string Mountains = "Scenery/Mountains";
    public const string Stars = "Scenery/Stars";
    public const string Island = "Scenery/Island";

    /// <summary>
    /// Hands over the paint methods rather than finished sprites, so a name can be used only after
    /// this has run.
    /// </summary>
    public static void Register(ResourceStore r)
    {
        r.RegisterSprite(Sun, PaintSun);
        r.RegisterSprite(SunRays, PaintSunRays);
        r.RegisterSprite(Bird, PaintBird);
        r.RegisterSprite(Mountains, PaintMountains);
        r.RegisterSprite(Stars, PaintStars);
        r.RegisterSprite(Island, PaintIsland);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static Sprite PaintSun()
    {
        var p = new Painter(256, 256, "sun");
        var c = V(128, 128);
        p.FillCircle(c, 126, Fill.Radial(c, 126, Color.Hex("#FFF6C8").WithAlpha(0.55f), Color.Hex("#FFF6C8").WithAlpha(0)));
        // The gradient's centre sits 18 px up and left of the disc's, which puts the light side
        // there and the deep yellow at the lower right.
        p.FillCircle(c, 70, Fill.Radial(c - V(18, 18), 90, Color.Hex("#FFF9D6"), Color.Hex("#FFD23F")));
        p.FillCircle(c - V(22, 24), 16, Color.White.WithAlpha(0.6f));
        return p.ToSprite("sun");
    }

    private static Sprite PaintSunRays()
    {
        var p = new Painter(320, 320, "sun-rays");
        var c = V(160, 160);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart. For i = 3 dir is (0, 1) and side is (-1, 0),
            // giving the triangle (146, 244), (160, 316), (174, 244), whose tip stays 4 px inside
            // the canvas.
            float a = MathF.Tau * i / 12;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var side = V(-dir.Y, dir.X);
            p.FillPolygon([c + dir * 84 + side * 14, c + dir * 156, c + dir * 84 - side * 14], Color.Hex("#FFE580").WithAlpha(0.55f));
        }
        return p.ToSprite("sun-rays");
    }

    private static Sprite PaintBird()
    {
        var p = new Painter(96, 48, "bird");
        var ink = Color.Hex("#3A4A5C");
        p.DrawPolyline([V(6, 18), V(26, 10), V(48, 26)], 7, ink);
        p.DrawPolyline([V(48, 26), V(70, 10), V(90, 18)], 7, ink);
        p.FillEllipse(V(48, 28), V(7, 6), ink);
        return p.ToSprite("bird");
    }

    private static Sprite PaintMountains()
    {
        const int w = 512, h = 220;
        var p = new Painter(w, h, "mountains");
        var far = Color.Hex("#9CC7EA");
        var near = Color.Hex("#7FB0DC");
        p.FillPolygon([V(0, h), V(80, 90), V(150, 140), V(250, 40), V(340, 130), V(420, 70), V(512, 150), V(512, h)], far);
        p.FillPolygon([V(0, h), V(60, 150), V(170, 80), V(290, 170), V(380, 110), V(512, 190), V(512, h)], near);
        // Snow caps on the far peaks.
        p.FillPolygon([V(250, 40), V(226, 64), V(240, 60), V(252, 70), V(266, 58), V(276, 64)], Color.White.WithAlpha(0.9f));
        // Starts at the far ridge's own peak point, as the cap before it does, so moving a peak
        // means moving its cap too.
        p.FillPolygon([V(420, 70), V(400, 88), V(414, 86), V(424, 94), V(436, 84)], Color.White.WithAlpha(0.9f));
        return p.ToSprite("mountains");
    }

    private static Sprite PaintStars()
    {
        const int w = 512, h = 512;
        var p = new Painter(w, h, "stars");
        // The fixed seed gives the same sky on every paint; adding or removing a draw in the loop
        // shifts all later stars.
        var rnd = new Random(17);
        for (int i = 0; i < 46; i++)
        {
            var c = V(8 + (float)rnd.NextDouble() * (w - 16), 8 + (float)rnd.NextDouble() * (h - 16));
            float r = 1.5f + (float)rnd.NextDouble() * 3f;
            // Picks i = 0, 7, ... 42, so 7 of the 46 are pointed stars and the rest are dots.
            if (i % 7 == 0) p.FillStar(c, 4, r * 3f, r * 0.7f, Color.White.WithAlpha(0.9f));
            else p.FillCircle(c, r, Color.White.WithAlpha(0.5f + (float)rnd.NextDouble() * 0.5f));
        }
        return p.ToSprite("stars");
    }

    private static Sprite PaintIsland()
    {
        const int w = 320, h = 200;
        var p = new Painter(w, h, "island");
        p.FillPolygon([V(30, 90), V(290, 90), V(220, 150), V(170, 196), V(120, 150)], Fill.Vertical(90, 196, Color.Hex("#A0714A"), Color.Hex("#6B4423")));
        // Slightly wider than the earth below, 24 to 296 against 30 to 290, so it hides the flat
        // top edge.
        p.FillEllipse(V(160, 90), V(136, 22), Palette.Grass);
        p.FillEllipse(V(160, 84), V(124, 14), Palette.LeafLight);
        p.FillCircle(V(110, 62), 26, Palette.LeafDark);
        p.FillCircle(V(132, 52), 30, Palette.Leaf);
        p.FillCircle(V(220, 70), 18, Palette.Leaf);
        return p.ToSprite("island");
    }
}
