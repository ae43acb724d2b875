/*
 * Builds the object trees of the reward column and the daily cash strip, and hands their parts to
 * the components that run them. BuildColumn fills RewardColumn's button and badge tables from the
 * Entries list; BuildStrip gives SginCtrl its grid, text and buttons. Nothing here decides what
 * can be claimed: badges, check marks and texts start hidden or empty. Layout y grows upward, so
 * negative offsets lie below a centre.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;
using static MoneyTree.Rewards.RewardsContent;

namespace MoneyTree.Rewards;

/// <summary>The reward column of the tree screen and the sign-in strip it hosts.</summary>
internal static class RewardColumnArt
{
    /// <summary>
    /// Entries are placed from the lower left corner; a 140 wide picture centred here spans x = 34
    /// to 174.
    /// </summary>
    public const float CentreX = 104f;
    public const float TopY = 1840f;
    /// <summary>
    /// Leaves room for the label, which reaches 92 below an entry's centre, while the next badge's
    /// top lies 102 below it. The seventh entry lands at 1840 - 6 * 180 = 760.
    /// </summary>
    public const float StepY = 180f;

    /// <summary>
    /// List order sets the position from top to bottom. Each kind may appear once: a repeat would
    /// replace the earlier button and badge in RewardColumn's tables, leaving the first button
    /// without a click handler.
    /// </summary>
    private static readonly (RewardEntryKind Kind, string Icon, string Label)[] Entries =
    [
        (RewardEntryKind.SignIn, RewardArt.Calendar, "Sign In"),
        (RewardEntryKind.DailyCash, RewardArt.Cash, "Bonus"),
        (RewardEntryKind.Spin, RewardArt.Wheel, "Spin"),
        (RewardEntryKind.Tasks, RewardArt.Tasks, "Tasks"),
        (RewardEntryKind.Goals, RewardArt.Trophy, "Goals"),
        (RewardEntryKind.Boxes, RewardArt.Chest, "Boxes"),
        (RewardEntryKind.Phone, RewardArt.Phone, "iPhone"),
    ];

    public static GameObject BuildColumn()
    {
        // RewardColumn sits on this outer object and switches only the inner one on and off, so
        // hiding the entries does not stop the Update that shows them again.
        var root = Stretched("RewardColumnHolder");
        var ctrl = root.AddComponent<RewardColumn>();
        root.AddComponent<DailyTaskTracker>();
        var column = Stretched("RewardColumn", root);
        ctrl.column = column;
        for (int i = 0; i < Entries.Length; i++)
        {
            var (kind, icon, label) = Entries[i];
            var entry = Image(column, "Reward" + kind, RewardArt.EntryBack, Vector2.Zero, new Vector2(CentreX, TopY - i * StepY), new Vector2(140, 140), raycast: true);
            // The cash picture is wider than high (128 by 88), so it gets a box of nearly the same
            // proportions instead of the square one.
            Image(entry.GameObject, "Icon", icon, Center, new Vector2(0, 4), kind == RewardEntryKind.DailyCash ? new Vector2(100, 70) : new Vector2(96, 96));
            var text = Label(entry.GameObject, "Label", label, 32, Color.White, bold: true);
            text.Transform.Place(Center, new Vector2(0, -70), new Vector2(170, 44));
            text.OutlineColor = Palette.Outline;
            text.OutlineWidth = 3;
            // RewardColumn.Awake adds click handlers to the buttons it finds in this table, so the
            // table must be filled before Awake runs.
            ctrl.buttons[kind] = Pressable(entry.GameObject);
            ctrl.buttons[kind].FocusRoundness = 1; // a round picture over its label: the ring is a capsule
            var badge = Image(entry.GameObject, "Badge", RewardArt.Badge, Center, new Vector2(52, 52), new Vector2(52, 52));
            badge.GameObject.AddComponent<BadgePulse>();
            // Starts hidden until RefreshBadges finds something to claim; showing it triggers
            // BadgePulse's OnEnable, which starts the pulse.
            badge.GameObject.SetActive(false);
            ctrl.badges[kind] = badge.GameObject;
        }
        return root;
    }


    /// <summary>The sign-in strip, opened as a panel over the screen.</summary>
    public static GameObject BuildStrip()
    {
        var root = Stretched("SginPanel");
        var panel = root.AddComponent<SginPanel>();
        var strip = Stretched("SginCtrl", root);
        var ctrl = strip.AddComponent<SginCtrl>();
        // RewardColumn reaches the strip through this field to set its date, and gives up quietly
        // if it is null.
        panel.strip = ctrl;
        var card = PopupCard(strip, new Vector2(1000, 760), 80);
        Header(card, "DAILY CASH");
        ctrl.CloseBtn = CloseButton(card);
        var grid = new GameObject("GirdParent", card);
        grid.Transform.Place(Center, new Vector2(0, 40), Vector2.Zero);
        ctrl.GirdParent = grid;
        // Each day: its state on top (today, claimed), the bill, what a claim pays by the rules, the day.
        for (int i = 0; i < SginCtrl.Days; i++)
        {
            // Day index 3 sits in the middle, so the row is centred for seven days: centres run
            // from -408 to 408, with 8 units between tiles.
            var item = Image(grid, "Day" + i, UiSprites.Row, Center, new Vector2((i - 3) * 136, 0), new Vector2(128, 230));
            var pics = new GameObject("Pictures", item.GameObject);
            pics.Transform.Place(Center, new Vector2(0, 36), Vector2.Zero);
            Image(pics, "Cash", RewardArt.Cash, Center, Vector2.Zero, new Vector2(96, 66));
            // The same bill at 35% opacity in the same box, so showing it in place of the full one
            // moves nothing.
            var done = Image(pics, "Done", RewardArt.Cash, Center, Vector2.Zero, new Vector2(96, 66), new Color(1, 1, 1, 0.35f));
            done.GameObject.SetActive(false);
            var label = Label(item.GameObject, "Label", "Day " + (i + 1), 30, Palette.TextDark, bold: true);
            label.Transform.Place(Center, new Vector2(0, -88), new Vector2(124, 44));
            var mark = Image(item.GameObject, "Mark", RewardArt.Check, Center, new Vector2(30, 16), new Vector2(70, 70));
            mark.GameObject.SetActive(false);
            Caption(item.GameObject, "State", "", 24, Palette.TextDark, new Vector2(0, 90), new Vector2(124, 36), bold: true);
            Caption(item.GameObject, "Amount", "", 25, RewardLook.CashText, new Vector2(0, -32), new Vector2(120, 64), bold: true).Wrap = true;
        }
        // Sits in the gap between the day tiles, which end at y = -75, and the claim button, which
        // starts at -175.
        ctrl.progressText = Caption(card, "Progress", "", 32, Palette.TextDark, new Vector2(0, -120), new Vector2(900, 50));
        ctrl.ReceiveBtn = Button(card, "ReceiveBtn", UiSprites.ButtonPrimary, "CLAIM", Center, new Vector2(0, -240), new Vector2(480, 130), out _);
        return root;
    }
}
