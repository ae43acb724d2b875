/*
 * Paints the reward features' sprites in code and registers them under the string paths that
 * layouts load them by. Register ties each path to a painter delegate, and BoxAtlas later loads
 * the box cards back through those paths, so Register has to run first. Painters stack layers on a
 * PixelArt canvas, later layers covering earlier ones, and finish with ToSprite. Shapes are
 * distance functions, negative inside: Min joins two shapes, Max keeps their overlap, and Abs
 * minus a width leaves an outline. Canvas y grows downward, unlike the y of the screen layouts.
 */
using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.Assets;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.PixelArt;

namespace MoneyTree.Rewards;

/// <summary>The reward features' pictures: column icons, the spin wheel, keys, boxes, cards, clips and goods, painted once per run.</summary>
internal static class RewardArt
{
    /// <summary>
    /// These paths are the lookup keys: Register binds a painter to each one, and layouts pass the
    /// same constant as the picture to show. A new constant needs its own line in Register, or no
    /// picture stands behind it.
    /// </summary>
    public const string EntryBack = "Rewards/EntryBack";
    public const string Badge = "Rewards/Badge";
    public const string Calendar = "Rewards/Calendar";
    public const string Wheel = "Rewards/Wheel";
    public const string Tasks = "Rewards/Tasks";
    public const string Trophy = "Rewards/Trophy";
    public const string Chest = "Rewards/Chest";
    public const string ChestOpen = "Rewards/ChestOpen";
    public const string Phone = "Rewards/Phone";
    public const string Clip = "Rewards/Clip";
    public const string Key = "Rewards/Key";
    public const string KeySlot = "Rewards/KeySlot";
    public const string Check = "Rewards/Check";
    public const string DayTile = "Rewards/DayTile";
    public const string DayTileDone = "Rewards/DayTileDone";
    public const string SlotBack = "Rewards/SlotBack";
    public const string SlotLight = "Rewards/SlotLight";
    public const string Pointer = "Rewards/Pointer";
    public const string Cash = "Rewards/Cash";

    public static readonly Color Red = Color.Hex("#FF4B4B");
    /// <summary>
    /// The wheel's sectors and the phone's screen spell out the same hex value themselves, so
    /// changing this field does not recolour them.
    /// </summary>
    public static readonly Color Purple = Color.Hex("#8E5CFF");
    public static readonly Color Wood = Color.Hex("#B8733A");
    /// <summary>
    /// Lower end of the chest body's gradient, which starts at Wood on top.
    /// </summary>
    public static readonly Color WoodDark = Color.Hex("#8A5226");

    /// <summary>
    /// Hands over delegates rather than finished pictures, so the store decides when each painter
    /// runs. Painters must therefore not depend on one another or on the order of these lines.
    /// </summary>
    public static void Register(ResourceStore r)
    {
        // The loop variables are new on each pass, so every lambda keeps its own card's colour,
        // name and cash flag. The store's path has the folder prefix, while the sprite itself
        // carries the bare name.
        foreach (var (name, colour, cash) in BoxCards) r.RegisterSprite(BoxCardPath(name), () => PaintCard(colour, name, cash));
        r.RegisterSprite(EntryBack, PaintEntryBack);
        r.RegisterSprite(Badge, PaintBadge);
        r.RegisterSprite(Calendar, PaintCalendar);
        // Painted at the size the lucky spin shows it, so its sectors keep sharp edges.
        r.RegisterSprite(Wheel, () => PaintWheel(860, "wheel"));
        r.RegisterSprite(Tasks, PaintTasks);
        r.RegisterSprite(Trophy, PaintTrophy);
        // Both chest states use one painter and one canvas size, so swapping the sprites in a
        // fixed box does not shift the chest's body.
        r.RegisterSprite(Chest, () => PaintChest(false));
        r.RegisterSprite(ChestOpen, () => PaintChest(true));
        r.RegisterSprite(Phone, () => PaintPhone(128, 128, "phone"));
        r.RegisterSprite(Clip, PaintClip);
        r.RegisterSprite(Key, () => PaintKey(false));
        r.RegisterSprite(KeySlot, () => PaintKey(true));
        r.RegisterSprite(Check, PaintCheck);
        r.RegisterSprite(DayTile, () => PaintTile(Color.Hex("#5FC3FF"), Color.Hex("#2E8FE0"), "day-tile"));
        r.RegisterSprite(DayTileDone, () => PaintTile(Color.Hex("#6CD37A"), Color.Hex("#3DA850"), "day-tile-done"));
        r.RegisterSprite(SlotBack, () => PaintSlot(false));
        r.RegisterSprite(SlotLight, () => PaintSlot(true));
        r.RegisterSprite(Pointer, PaintPointer);
        r.RegisterSprite(Cash, PaintCash);
        GoodsArt.Register(r);
    }

    // The key boxes' cards, in an opened box and flying to the wallet: registered pictures, so they
    // are painted ahead with the rest and the atlas only gathers them.
    private static readonly (string Name, Color Colour, bool Cash)[] BoxCards =
    [
        (PPBoxReward.CardSprite(WalletType.Amazon), Palette.GiftOrange, false),
        (PPBoxReward.CardSprite(WalletType.PayPal), Palette.CashGreen, true),
        (PPBoxReward.FlySprite(WalletType.Amazon), Palette.GiftOrange, false),
        (PPBoxReward.FlySprite(WalletType.PayPal), Palette.CashGreen, true),
    ];

    /// <summary>
    /// Register and BoxAtlas both build the path here, which keeps them in step. A path that loads
    /// as null would be dropped silently by OfType, leaving the atlas a card short.
    /// </summary>
    private static string BoxCardPath(string name) => "Rewards/BoxCard/" + name;

    /// <summary>The key boxes' cards: in an opened box and flying to the wallet.</summary>
    public static SpriteAtlas BoxAtlas() =>
        new("PPBoxRewardAtlas", BoxCards.Select(c => Resources.LoadSprite(BoxCardPath(c.Name))).OfType<Sprite>().ToList());

    /// <summary>
    /// The white disc of radius 68 shows as a 7 pixel ring around the gold disc of radius 61. The
    /// gradient's limits, 19 and 141, are that disc's top and bottom: 80 minus and plus 61.
    /// </summary>
    private static Sprite PaintEntryBack() => new PixelArt(160, 160)
        .Shadow(p => Circle(p, new(80, 86), 66), new Color(0, 0, 0, 0.28f), 12)
        .Fill(p => Circle(p, new(80, 80), 68), Color.White)
        .Fill(p => Circle(p, new(80, 80), 61), VerticalGradient(Color.Hex("#FFE08A"), Color.Hex("#FFB23F"), 19, 141))
        .Fill(p => Circle(p, new(80, 62), 40), new Color(1, 1, 1, 0.18f))
        .ToSprite("entry-back");

    /// <summary>
    /// The stroke and the dot below it form an exclamation mark, on a red disc with a 5 pixel white
    /// ring.
    /// </summary>
    private static Sprite PaintBadge() => new PixelArt(64, 64)
        .Fill(p => Circle(p, new(32, 32), 28), Color.White)
        .Fill(p => Circle(p, new(32, 32), 23), VerticalGradient(Color.Hex("#FF6B6B"), Color.Hex("#E02F2F"), 9, 55))
        .Fill(p => Segment(p, new(32, 19), new(32, 35), 4), Color.White)
        .Fill(p => Circle(p, new(32, 44), 4), Color.White)
        .ToSprite("badge");

    /// <summary>
    /// The red header is the page shape cut off below y = 50 by Max, so it follows the page's
    /// rounded top corners yet ends in a straight edge. The outline is a band reaching 2 pixels to
    /// either side of the page's edge; the header then covers its inner half at the top.
    /// </summary>
    private static Sprite PaintCalendar() => new PixelArt(128, 128)
        .Fill(p => RoundedRect(p, new(14, 22), new(114, 116), 16), Color.White)
        .Fill(p => MathF.Abs(RoundedRect(p, new(14, 22), new(114, 116), 16)) - 2, Color.Hex("#D9C7A8"))
        .Fill(p => MathF.Max(RoundedRect(p, new(14, 22), new(114, 116), 16), p.Y - 50), Red)
        .Fill(p => MathF.Min(Segment(p, new(42, 12), new(42, 34), 6), Segment(p, new(86, 12), new(86, 34), 6)), Color.Hex("#6B4423"))
        .Fill(p => MathF.Min(Segment(p, new(44, 82), new(60, 98), 7), Segment(p, new(60, 98), new(88, 66), 7)), Palette.CashGreen)
        .ToSprite("calendar");

    /// <summary>Eight sectors in two alternating colours, a rim and a hub.</summary>
    public static Sprite PaintWheel(int size, string name)
    {
        // Radii follow from the size, apart from the fixed 4 pixel margin that keeps the rim off
        // the canvas edge. At 860 the rim's outer radius is 426 and the sectors end at 426 - 51.6
        // = 374.4.
        float c = size / 2f, rOut = size / 2f - 4, rIn = rOut - size * 0.06f;
        var center = new Vector2(c, c);
        return new PixelArt(size, size)
            .Fill(p => Circle(p, center, rOut), Color.Hex("#C9700F"))
            .Fill(p => Circle(p, center, rIn), p =>
            {
                // Turns the angle so that sector 0 is centred on the top instead of starting
                // there. Straight up, Atan2 gives -π/2 and a becomes π/8, the middle of the first
                // π/4 slice. Straight right gives 5π/8, which is sector 2, so sectors count
                // clockwise.
                float a = MathF.Atan2(p.Y - c, p.X - c) + MathF.PI / 2 + MathF.PI / 8;
                // Before wrapping, a runs from -3π/8 to 13π/8; adding a full turn to the negative
                // part gives one continuous range from 0 to 2π. The remainder turns an index of 8,
                // possible when rounding lands on 2π itself, back into 0.
                int sector = (int)MathF.Floor((a < 0 ? a + 2 * MathF.PI : a) / (MathF.PI / 4)) % 8;
                // Even sectors are purple, including the one at the top, and odd ones green. The
                // colours alternate across the seam between sectors 7 and 0 because the number of
                // sectors is even.
                return sector % 2 == 1 ? Color.Hex("#3CCB86") : Color.Hex("#8E5CFF");
            })
            .Fill(p => Circle(p, center, size * 0.1f), Palette.Gold)
            .Fill(p => Circle(p, center, size * 0.05f), Palette.GoldShine)
            .ToSprite(name);
    }

    /// <summary>
    /// Three text lines sit at y = 50, 72 and 94, and the two ticks are placed beside the first
    /// two, so the last task reads as still to do. Each tick is two segments sharing an end point,
    /// joined by Min.
    /// </summary>
    private static Sprite PaintTasks() => new PixelArt(128, 128)
        .Fill(p => RoundedRect(p, new(20, 16), new(108, 118), 14), Wood)
        .Fill(p => RoundedRect(p, new(30, 28), new(98, 110), 8), Color.White)
        .Fill(p => RoundedRect(p, new(46, 8), new(82, 26), 6), Color.Hex("#6B7A8A"))
        .Fill(p => MathF.Min(MathF.Min(Segment(p, new(58, 50), new(88, 50), 4), Segment(p, new(58, 72), new(88, 72), 4)), Segment(p, new(58, 94), new(80, 94), 4)), Color.Hex("#BFC6CC"))
        .Fill(p => MathF.Min(Segment(p, new(38, 50), new(43, 55), 3.5f), Segment(p, new(43, 55), new(51, 44), 3.5f)), Palette.CashGreen)
        .Fill(p => MathF.Min(Segment(p, new(38, 72), new(43, 77), 3.5f), Segment(p, new(43, 77), new(51, 66), 3.5f)), Palette.CashGreen)
        .ToSprite("tasks");

    /// <summary>
    /// The handles are rings painted before the bowl, which hides their inner halves. Each ring has
    /// radius 16 and reaches 5 pixels either way, so the left one spans x = 7 to 49 while the bowl
    /// starts at x = 26.
    /// </summary>
    private static Sprite PaintTrophy() => new PixelArt(128, 128)
        .Fill(p => MathF.Abs(Circle(p, new(28, 46), 16)) - 5, Palette.GoldRim)
        .Fill(p => MathF.Abs(Circle(p, new(100, 46), 16)) - 5, Palette.GoldRim)
        .Fill(p => MathF.Max(Circle(p, new(64, 38), 38), p.Y - 64 - MathF.Max(0, 20 - MathF.Abs(p.X - 64)) * 0), VerticalGradient(Palette.GoldShine, Palette.Gold, 0, 76))
        .Fill(p => RoundedRect(p, new(26, 10), new(102, 22), 4), Palette.Gold)
        .Fill(p => RoundedRect(p, new(56, 70), new(72, 98), 3), Palette.GoldRim)
        .Fill(p => RoundedRect(p, new(36, 96), new(92, 118), 6), Palette.TrunkDark)
        .Fill(p => Circle(p, new(50, 34), 7), new Color(1, 1, 1, 0.6f))
        .ToSprite("trophy");

    private static Sprite PaintChest(bool open)
    {
        // The body and its gold band are common to both states. The calls below drop Fill's return
        // value, so they count on Fill changing this same canvas.
        var art = new PixelArt(160, 140)
            .Shadow(p => RoundedRect(p, new(16, 60), new(144, 132), 14), new Color(0, 0, 0, 0.25f), 8)
            .Fill(p => RoundedRect(p, new(16, 60), new(144, 130), 14), VerticalGradient(Wood, WoodDark, 60, 130))
            .Fill(p => RoundedRect(p, new(16, 76), new(144, 86), 2), Palette.GoldRim);
        // Order matters in both branches. Open: the dark inside, then a soft glow rising from it,
        // then the raised lid over the glow. Closed: the lid overlaps the body's top edge, so the
        // lock plate and keyhole have to come after it.
        if (open)
            art.Fill(p => RoundedRect(p, new(22, 60), new(138, 70), 4), Color.Hex("#3A2616"))
               .Fill(p => Circle(p, new(80, 56), 30), new Color(1, 0.95f, 0.6f, 0.8f), 16)
               .Fill(p => RoundedRect(p, new(20, 8), new(140, 40), 14), VerticalGradient(Color.Hex("#D08A4C"), Wood, 8, 40));
        else
            art.Fill(p => RoundedRect(p, new(12, 26), new(148, 68), 18), VerticalGradient(Color.Hex("#D08A4C"), Wood, 26, 68))
               .Fill(p => RoundedRect(p, new(66, 48), new(94, 84), 6), Palette.Gold)
               .Fill(p => Circle(p, new(80, 62), 5), Palette.TrunkDark);
        // The two straps go on last so that they run over the lid and the body alike, from y = 26
        // to 130 in both states.
        return art.Fill(p => MathF.Min(RoundedRect(p, new(34, 26), new(46, 130), 2), RoundedRect(p, new(114, 26), new(126, 130), 2)), new Color(0.9f, 0.6f, 0.1f, 0.9f))
            .ToSprite(open ? "chest-open" : "chest");
    }

    /// <summary>A phone: dark body, a gradient screen, the camera dot.</summary>
    public static Sprite PaintPhone(int w, int h, string name)
    {
        // Proportions come from the canvas: at 128 by 128 the body is 64 wide and about 110 high.
        // The shadow's offset and blur and the corners of the slit above the screen stay in fixed
        // pixels, so they look heavier on a small canvas.
        float bw = w * 0.5f, bh = h * 0.86f;
        // Centres the body, leaving equal margins on opposite sides; the later layers are measured
        // from these two corners.
        var min = new Vector2((w - bw) / 2, (h - bh) / 2);
        var max = min + new Vector2(bw, bh);
        return new PixelArt(w, h)
            .Shadow(p => RoundedRect(p, min + new Vector2(0, 3), max + new Vector2(0, 3), bw * 0.2f), new Color(0, 0, 0, 0.3f), 6)
            .Fill(p => RoundedRect(p, min, max, bw * 0.2f), Color.Hex("#2B2F3A"))
            .Fill(p => RoundedRect(p, min + new Vector2(bw * 0.08f, bh * 0.06f), max - new Vector2(bw * 0.08f, bh * 0.06f), bw * 0.12f),
                VerticalGradient(Color.Hex("#7FD3FF"), Color.Hex("#8E5CFF"), min.Y, max.Y))
            .Fill(p => RoundedRect(p, new(w / 2f - bw * 0.16f, min.Y + bh * 0.025f), new(w / 2f + bw * 0.16f, min.Y + bh * 0.055f), 3), Color.Hex("#2B2F3A"))
            .Fill(p => Circle(p, new(w / 2f - bw * 0.12f, min.Y + bh * 0.35f), bw * 0.16f), new Color(1, 1, 1, 0.25f))
            .ToSprite(name);
    }

    /// <summary>A phone puzzle piece: a small phone on a purple piece.</summary>
    private static Sprite PaintClip() => new PixelArt(72, 72)
        .Shadow(p => PieceShape(p), new Color(0, 0, 0, 0.3f), 5)
        .Fill(p => PieceShape(p), VerticalGradient(Color.Hex("#B08CFF"), Purple, 8, 66))
        .Fill(p => RoundedRect(p, new(28, 22), new(44, 50), 4), Color.Hex("#2B2F3A"))
        .Fill(p => RoundedRect(p, new(30, 25), new(42, 46), 2), Color.Hex("#7FD3FF"))
        .ToSprite("clip");

    /// <summary>
    /// A rounded square joined with two knobs, one on top and one on the right. Each knob's centre
    /// lies just outside the square's edge, so the disc overlaps it and no gap shows.
    /// </summary>
    private static float PieceShape(Vector2 p) =>
        MathF.Min(MathF.Min(RoundedRect(p, new(12, 16), new(60, 62), 8), Circle(p, new(36, 12), 8)), Circle(p, new(62, 38), 8));

    private static Sprite PaintKey(bool slot)
    {
        // The slot is the key's own silhouette in translucent black, so a key drawn at the same
        // size and place covers it exactly.
        var colour = slot ? new Color(0, 0, 0, 0.22f) : Palette.Gold;
        var rim = slot ? new Color(0, 0, 0, 0.3f) : Palette.GoldRim;
        var art = new PixelArt(128, 64);
        // Has to come before the fills so the shadow lies beneath them. The slot gets none, which
        // makes it look like an empty recess.
        if (!slot) art.Shadow(p => KeyShape(p), new Color(0, 0, 0, 0.3f), 6);
        // Adding 3 to the distance shrinks the shape by 3 pixels along every edge, leaving the
        // first fill visible as a rim. The hole's radius grows from 7 to 10 that way, and the disc
        // of radius 8 then leaves a 2 pixel ring around it.
        art.Fill(p => KeyShape(p), rim)
           .Fill(p => KeyShape(p) + 3, colour)
           .Fill(p => Circle(p, new(30, 32), 8), slot ? Color.Clear : Color.White);
        return art.ToSprite(slot ? "key-slot" : "key");
    }

    /// <summary>
    /// Max with the negated inner circle cuts the hole out of the bow. Min then adds the shaft and
    /// two teeth of different lengths, which end at y = 52 and y = 48.
    /// </summary>
    private static float KeyShape(Vector2 p) => MathF.Min(MathF.Max(Circle(p, new(30, 32), 22), -Circle(p, new(30, 32), 7)),
        MathF.Min(RoundedRect(p, new(46, 26), new(118, 38), 4), MathF.Min(RoundedRect(p, new(92, 36), new(102, 52), 2), RoundedRect(p, new(106, 36), new(116, 48), 2))));

    private static Sprite PaintCheck() => new PixelArt(96, 96)
        .Fill(p => Circle(p, new(48, 48), 40), Palette.CashGreen)
        .Fill(p => MathF.Min(Segment(p, new(28, 50), new(42, 64), 7), Segment(p, new(42, 64), new(68, 34), 7)), Color.White)
        .ToSprite("check");

    /// <summary>
    /// Made for stretching: the 40 pixel border contains the 28 pixel corners and the full height
    /// of the highlight, which ends at y = 36, so neither is distorted in height or corner shape.
    /// The lighter face stops 6 pixels short of the bottom, where the darker base shows as a lip.
    /// </summary>
    private static Sprite PaintTile(Color top, Color bottom, string name) => new PixelArt(120, 120)
        .Fill(p => RoundedRect(p, new(0, 0), new(120, 120), 28), bottom.Scale(0.85f))
        .Fill(p => RoundedRect(p, new(0, 0), new(120, 114), 28), VerticalGradient(top, bottom, 0, 114))
        .Fill(p => RoundedRect(p, new(12, 6), new(108, 36), 14), new Color(1, 1, 1, 0.22f))
        .ToSprite(name, Border.All(40));

    /// <summary>
    /// The ring is centred on radius 52 and reaches 4 pixels either way, so its outer edge meets
    /// the disc's edge at 56.
    /// </summary>
    private static Sprite PaintSlot(bool lit) => new PixelArt(120, 120)
        .Fill(p => Circle(p, new(60, 60), 56), lit ? Palette.GoldShine : Color.White)
        .Fill(p => MathF.Abs(Circle(p, new(60, 60), 52)) - 4, lit ? Palette.Gold : Color.Hex("#F3DDB8"))
        .ToSprite(lit ? "slot-light" : "slot-back");

    /// <summary>
    /// The pointer aims down, with its tip at (48, 116); a layout that places it above a wheel
    /// needs no rotation.
    /// </summary>
    private static Sprite PaintPointer() => new PixelArt(96, 120)
        .Shadow(p => PointerShape(p), new Color(0, 0, 0, 0.3f), 6)
        .Fill(p => PointerShape(p), VerticalGradient(Palette.PrimaryTop, Palette.PrimaryBottom, 0, 120))
        .Fill(p => Circle(p, new(48, 40), 14), Color.White)
        .ToSprite("pointer");

    /// <summary>
    /// A disc joined with a triangle narrowing to the tip. The triangle starts at y = 40, the
    /// disc's centre, with a half width of 76 * 0.42 = 31.9; that is less than the radius of 34, so
    /// its top corners stay hidden inside the disc.
    /// </summary>
    private static float PointerShape(Vector2 p) => MathF.Min(Circle(p, new(48, 40), 34),
        MathF.Max(MathF.Abs(p.X - 48) - (116 - p.Y) * 0.42f, MathF.Max(p.Y - 116, 40 - p.Y)));

    private static Sprite PaintCash() => new PixelArt(128, 88)
        .Shadow(p => RoundedRect(p, new(8, 10), new(120, 78), 10), new Color(0, 0, 0, 0.25f), 6)
        .Fill(p => RoundedRect(p, new(8, 10), new(120, 78), 10), VerticalGradient(Color.Hex("#45D08C"), Palette.CashGreen, 10, 78))
        .Fill(p => MathF.Abs(RoundedRect(p, new(16, 18), new(112, 70), 6)) - 1.5f, new Color(1, 1, 1, 0.5f))
        .Fill(p => Circle(p, new(64, 44), 17), new Color(1, 1, 1, 0.9f))
        .Fill(p => Segment(p, new(64, 33), new(64, 55), 2.5f), Palette.CashGreen)
        .ToSprite("cash");

    /// <summary>A reward card: a gradient card with a bold stripe and a coin mark.</summary>
    private static Sprite PaintCard(Color colour, string name, bool cash) => new PixelArt(160, 112)
        .Shadow(p => RoundedRect(p, new(8, 10), new(152, 104), 14), new Color(0, 0, 0, 0.3f), 8)
        .Fill(p => RoundedRect(p, new(8, 8), new(152, 102), 14), VerticalGradient(colour.Scale(1.12f), colour, 8, 102))
        .Fill(p => RoundedRect(p, new(8, 28), new(152, 44), 0), new Color(0, 0, 0, 0.18f))
        .Fill(p => Circle(p, new(124, 76), 18), cash ? Color.White : Color.Hex("#3A2616"))
        .Fill(p => Circle(p, new(124, 76), 12), cash ? Palette.CashGreen : Palette.GiftOrange)
        .Fill(p => RoundedRect(p, new(22, 66), new(80, 74), 4), new Color(1, 1, 1, 0.7f))
        .Fill(p => RoundedRect(p, new(22, 80), new(60, 88), 4), new Color(1, 1, 1, 0.5f))
        .ToSprite(name);
}
