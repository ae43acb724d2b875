/*
 * Taps the guide's tree, the branches and the crown at set frame intervals and samples labels,
 * bursts and poses between the taps. Guide tests load FirstScene in a PanelsWorld; the others use
 * a ScreenWorld, where the branch tests first give the branch money so that a tap has something to
 * pay. Floating, Labels and Bursts search the roots of World.Current, and comparing visible
 * objects with existing ones shows whether the pool reuses them. Bright and ClosestBrightGap
 * measure how readable the column of amounts is. Peaks are collected while the taps go on, and the
 * rest state is checked after the longest animation has ended.
 */
using System.Numerics;
using Engine;
using Game.Tests.Upgrades;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Guide;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.TreeScreen;

/// <summary>
/// Repeated taps, fast and slow: every floating amount goes away when its float ends (hidden and
/// back in the pool, so no more of them exist than were on screen at once) and the tapped
/// pictures come back to their rest pose.
/// </summary>
public sealed class TapFeedbackTests
{
    /// <summary>The floating amounts on screen.</summary>
    private static List<FloatingAmount> Floating() => Labels().Where(f => f.GameObject.ActiveInHierarchy).ToList();

    /// <summary>Every floating amount that exists, the hidden ones waiting in the pool included.</summary>
    private static List<FloatingAmount> Labels() =>
        World.Current.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<FloatingAmount>(includeInactive: true))
            .Where(f => !f.IsDestroyed).ToList();

    /// <summary>
    /// With onScreenOnly false the hidden bursts waiting in the pool count as well, which is how a
    /// test sees how many were ever needed. Destroyed ones are left out either way.
    /// </summary>
    private static List<MoneyFpx> Bursts(bool onScreenOnly) =>
        World.Current.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<MoneyFpx>(includeInactive: true))
            .Where(f => !f.IsDestroyed && (!onScreenOnly || f.GameObject.ActiveInHierarchy)).ToList();

    [Theory]
    [InlineData(6)]
    [InlineData(20)]
    public void Guide_taps_float_their_amounts_away_and_the_tree_comes_back_to_rest(int framesApart)
    {
        using var w = new PanelsWorld();
        // As in the game: the tree screen's floating amount is registered, and the guide uses it.
        TreeScreenContent.Register(w.World);
        w.Load(nameof(FirstScene));
        var guide = UpgradeLinks.FindInScene<FirstGameCtrl>()!;
        w.Host.Step();
        var tree = guide.animationSpine!.Transform;
        var restScale = tree.LocalScale;
        float restRotation = tree.Rotation, furthest = 0;
        int mostLabels = 0;
        var risen = new List<float>();

        for (int i = 0; i < 20; i++)
        {
            // While the guide's mask is up, the tap has to go to the mask's own target; otherwise
            // it goes to the tree.
            var target = guide.mask!.ActiveSelf ? guide.cliclMask!.GameObject : guide.animationSpine.GameObject;
            w.Host.TapAt(target.Transform.WorldRect.Center);
            var label = Floating().Last();
            mostLabels = Math.Max(mostLabels, Floating().Count);
            float y = label.Transform.Position.Y;
            // Starts at 2, so 6 frames apart adds four steps after the tap and 20 adds eighteen.
            for (int f = 2; f < framesApart; f++)
            {
                w.Host.Step();
                // Sampled at every step, because the tree leans furthest somewhere between two
                // taps.
                furthest = Math.Max(furthest, Math.Abs(tree.Rotation - restRotation));
            }
            // A label already back in the pool is no longer rising, so only those still visible
            // are measured.
            if (label.GameObject.ActiveInHierarchy) risen.Add(label.Transform.Position.Y - y);
            mostLabels = Math.Max(mostLabels, Floating().Count);
        }
        // The twentieth tap is the one that fills the goal.
        Assert.Equal("15/15", guide.valueImage!.GameObject.GetChild(0).GetComponent<Text>()!.Value);
        Assert.True(mostLabels >= 2, "quick taps show several amounts at once");
        Assert.All(risen, dy => Assert.True(dy > 10, $"a label rose only {dy} units"));
        // The limit is 3 degrees, with a hundredth for rounding. Leans that added up over fast
        // taps would break it.
        Assert.True(furthest <= 3.01f, $"the tree leaned {furthest} degrees while tapped");

        // A full float after the last tap, plus a small margin, so even the newest label has had
        // its time.
        w.Host.StepSeconds(FloatingAmount.Seconds + 0.2f);
        Assert.Empty(Floating());
        // No more labels exist than were out at once; one more at most, as a label that ends in a
        // tap's frame goes back after that tap has taken one.
        Assert.InRange(Labels().Count, 1, mostLabels + 1);
        Assert.True(Labels().Count < 20, $"{Labels().Count} labels kept for 20 taps");
        // Compared exactly: the rest pose has to be restored, not just approached.
        Assert.Equal(restRotation, tree.Rotation);
        Assert.Equal(restScale, tree.LocalScale);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void Branch_taps_float_their_amount_above_the_screen_and_the_card_springs_back(int framesApart)
    {
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("100")));
        w.Host.Step();
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        var card = w.Node(0).tapSquash!;
        var rest = card.LocalScale;
        float smallest = 1;
        int mostLabels = 0, mostBursts = 0;

        for (int i = 0; i < 12; i++)
        {
            w.TapBranch(0);
            // Sampled right after the tap as well as between taps, since with 2 frames apart the
            // inner loop adds no steps.
            smallest = Math.Min(smallest, card.LocalScale.X);
            mostLabels = Math.Max(mostLabels, Floating().Count);
            mostBursts = Math.Max(mostBursts, Bursts(onScreenOnly: true).Count);
            for (int f = 2; f < framesApart; f++)
            {
                w.Host.Step();
                smallest = Math.Min(smallest, card.LocalScale.X);
            }
            mostLabels = Math.Max(mostLabels, Floating().Count);
            mostBursts = Math.Max(mostBursts, Bursts(onScreenOnly: true).Count);
        }
        var labels = Floating();
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.Equal("0.25", l.text!.Value));
        // Made under the branch's node, drawn after everything else on the canvas: nothing of the tree covers it.
        Assert.All(labels, l => Assert.Same(w.Node(0).GameObject, l.GameObject.Parent));
        // The list is collected in drawing order, so the last text command is the one on top.
        var list = new DrawList();
        CanvasRenderer.Collect(w.World, list);
        var texts = list.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Equal("0.25", texts[^1]);
        // Below 0.85 the squashes of fast taps would be piling up; above 0.98 the card would
        // hardly seem to move.
        Assert.InRange(smallest, 0.85f, 0.98f);
        Assert.Equal(12, w.Host.Audio.PlayedClipNames.Count(n => n.Contains("Sound_5")));
        // 100 less 12 taps of 0.25 is 97, so the taps alone changed the branch's money.
        Assert.Equal("97.00", w.Data.GetIndexBase(0).curMoney.curValue);

        w.Host.StepSeconds(Math.Max(FloatingAmount.Seconds, MoneyFpx.Seconds) + 0.2f);
        Assert.Empty(Floating());
        Assert.Empty(Bursts(onScreenOnly: true));
        // The pool keeps what was out at once (one more at most, as above), not one per tap.
        Assert.InRange(Labels().Count, 1, mostLabels + 1);
        Assert.InRange(Bursts(onScreenOnly: false).Count, 1, mostBursts + 1);
        Assert.Equal(rest, card.LocalScale);
    }

    [Fact]
    public void A_later_tap_shows_the_same_label_and_burst_again_from_the_start()
    {
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("100")));
        w.Host.Step();
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        // The first round stores its label and burst here; later rounds must get the very same
        // objects back from the pool.
        FloatingAmount? firstLabel = null;
        MoneyFpx? firstBurst = null;

        for (int round = 0; round < 3; round++)
        {
            w.TapBranch(0);
            var label = Assert.Single(Floating());
            var burst = Assert.Single(Bursts(onScreenOnly: true));
            firstLabel ??= label;
            firstBurst ??= burst;
            Assert.Same(firstLabel, label);
            Assert.Same(firstBurst, burst);
            // Drawn in full from the start, even though the last float faded it out.
            Assert.Equal(1f, label.text!.Alpha);
            Assert.All(burst.pieces, p => Assert.Equal(1f, p.Alpha));
            // Thrown from the centre again: one frame in, no piece is far out yet (a stale one would be 70-130 out).
            Assert.All(burst.pieces, p => Assert.True(p.Transform.AnchoredPosition.Length() < 20, $"round {round}: a piece started at {p.Transform.AnchoredPosition}"));
            float y = label.Transform.Position.Y;
            w.Host.StepSeconds(0.3f);
            Assert.True(label.Transform.Position.Y - y > 10, $"round {round}: the label rose only {label.Transform.Position.Y - y} units");
            Assert.All(burst.pieces, p => Assert.True(p.Transform.AnchoredPosition.Length() > 20, $"round {round}: a piece stayed at the centre"));
            // Waits out the longer of the two animations, so both objects are back in the pool
            // before the next tap asks for them.
            w.Host.StepSeconds(Math.Max(FloatingAmount.Seconds, MoneyFpx.Seconds));
            Assert.Empty(Floating());
            Assert.Empty(Bursts(onScreenOnly: true));
        }
    }

    // The amounts still in full colour, bottom first.
    private static List<Rect> Bright() =>
        Floating().Where(f => f.text!.Alpha > 0.6f).Select(f => f.text!.Transform.WorldRect).OrderBy(r => r.Y).ToList();

    /// <summary>
    /// Bright sorts from the bottom up, so comparing neighbours is enough: centres at 100, 130 and
    /// 175 give 30. With fewer than two amounts it returns float.MaxValue, which leaves a caller's
    /// running minimum as it was.
    /// </summary>
    private static float ClosestBrightGap()
    {
        var bright = Bright();
        float closest = float.MaxValue;
        for (int k = 1; k < bright.Count; k++) closest = Math.Min(closest, bright[k].Center.Y - bright[k - 1].Center.Y);
        return closest;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Quick_guide_taps_stand_their_amounts_in_a_readable_column(int framesApart)
    {
        using var w = new PanelsWorld();
        TreeScreenContent.Register(w.World);
        w.Load(nameof(FirstScene));
        var guide = UpgradeLinks.FindInScene<FirstGameCtrl>()!;
        w.Host.Step();
        float closest = float.MaxValue;
        // Nineteen taps from 10 stay short of 15, so the guide does not move on meanwhile.
        for (int i = 0; i < 19; i++)
        {
            var target = guide.mask!.ActiveSelf ? guide.cliclMask!.GameObject : guide.animationSpine!.GameObject;
            w.Host.TapAt(target.Transform.WorldRect.Center);
            // Two frames apart adds one step after the tap, four adds three.
            for (int f = 1; f < framesApart; f++) w.Host.Step();
            // The first five taps are skipped, while the column is still building up.
            if (i > 4) closest = Math.Min(closest, ClosestBrightGap());
        }
        Assert.True(closest >= FloatingAmount.LineGap * 0.8f, $"two bright amounts only {closest} units apart");
    }

    [Fact]
    public void Fifty_taps_frame_after_frame_keep_a_few_amounts_out_in_a_readable_column_whose_outlines_fade_with_them()
    {
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("100")));
        w.Host.Step();
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        int mostBright = 0;
        float closest = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            w.TapBranch(0);
            mostBright = Math.Max(mostBright, Bright().Count);
            // The first eleven taps are left out, so the gap is measured on a column that is
            // already full.
            if (i > 10) closest = Math.Min(closest, ClosestBrightGap());
            foreach (var f in Floating())
                Assert.True(f.text!.OutlineColor.A <= f.text.Alpha + 1e-4f, $"an outline at {f.text.OutlineColor.A} round a fill at {f.text.Alpha}");
        }
        // At least two must be bright together, or the gap check would have nothing to compare.
        // The upper limit allows one more than MaxLive.
        Assert.InRange(mostBright, 2, FloatingAmount.MaxLive + 1);
        // One tap a frame: the bright amounts still stand a good part of a line apart, not in one smear.
        Assert.True(closest >= FloatingAmount.LineGap * 0.7f, $"two bright amounts only {closest} units apart");
        w.Host.StepSeconds(FloatingAmount.Seconds + 0.2f);
        Assert.Empty(Floating());
    }

    [Fact]
    public void Quick_taps_on_one_spot_spread_their_amounts_sideways_within_reach()
    {
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("100")));
        w.Host.Step();
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            w.TapBranch(0);
            w.Host.Step();
            // Read one step after the tap, so this is close to where the amount starts and not
            // where it has drifted to.
            xs.Add(Floating().Last().Transform.AnchoredPosition.X);
        }
        float range = xs.Max() - xs.Min();
        Assert.True(range > 15, $"eight amounts on one spot started only {range} units apart");
        // An amount may lie up to Spread plus Drift to either side of the tap, so two of them can
        // be at most twice that apart.
        Assert.True(range <= 2 * (FloatingAmount.Spread + FloatingAmount.Drift), $"the amounts spread {range} units, away from the tap");
    }

    [Fact]
    public void A_tap_on_the_crown_bends_it_and_throws_leaves_that_go_away()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var crown = w.Ctrl.curTreeImage!.GetComponentsInChildren<Image>().First(i => i.Name == "Crown");
        var skeleton = w.Ctrl.curTreeImage.GetComponent<TreeSkeleton>()!;
        // Aims a quarter of the crown's height above its centre, in its upper part.
        w.Host.TapAt(crown.Transform.WorldRect.Center + new Vector2(0, crown.Transform.WorldRect.Height * 0.25f));
        Assert.NotNull(GameObject.Find("LeafBurst"));
        float most = 0;
        for (int f = 0; f < 30; f++)
        {
            w.Host.Step();
            // The sign is dropped because the crown may bend to either side; the largest of 30
            // frames counts.
            most = Math.Max(most, Math.Abs(skeleton.Bend));
        }
        Assert.True(most > 5, $"the crown bent only {most} degrees");
        w.Host.StepSeconds(3);
        // The burst object itself must be gone, and the bend must be back at exactly zero.
        Assert.Null(GameObject.Find("LeafBurst"));
        Assert.Equal(0, skeleton.Bend);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Tap_amounts_start_right_of_the_reward_column_wherever_the_branch_is(int branch)
    {
        using var w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, 2);
            // Both branches get money, so whichever one the case taps has an amount to show.
            for (int i = 0; i < 2; i++) d.GetIndexBase(i).AddCurMoney(new UseString("100"));
        });
        w.Host.Step();
        float edge = HudClearance.LeftColumnWorldX(w.Ctrl.GameObject);
        for (int i = 0; i < 6; i++)
        {
            w.TapBranch(branch);
            w.Host.Step();
            foreach (var label in Floating())
            {
                // The left edge is the centre less half the drawn width. At x 300, with a width of
                // 80 and a scale of 0.5, it is 300 - 20 = 280.
                float left = label.Transform.Position.X - label.text!.PreferredWidth / 2 * label.Transform.LossyScale.X;
                Assert.True(left >= edge - 0.5f, $"tap {i}: \"{label.text.Value}\" starts at {left}, over the column that ends at {edge}");
            }
        }
    }

    [Fact]
    public void A_fade_takes_the_outline_down_with_the_fill_and_ahead_of_it()
    {
        using var w = new ScreenWorld();
        var text = new GameObject("Fading", GameObject.Find("Canvas")).AddComponent<Text>();
        text.Value = "LEVEL UP!";
        // The outline starts fully opaque like the fill, so the two can be compared from the first
        // step on.
        text.OutlineColor = new Color(0.2f, 0.1f, 0, 1);
        text.OutlineWidth = 3;
        TextFade.FadeOut(text, 0.5f);
        float lastFill = 1;
        // Five steps of 0.1 seconds cover the half-second fade. The fill may only fall, and the
        // outline must not be stronger than the fill at any of them.
        for (int i = 0; i < 5; i++)
        {
            w.Host.StepSeconds(0.1f);
            Assert.True(text.Alpha <= lastFill, "the fill came back");
            Assert.True(text.OutlineColor.A <= text.Alpha + 1e-4f, $"the outline at {text.OutlineColor.A} stays over a fill at {text.Alpha}");
            lastFill = text.Alpha;
        }
        // One step beyond the fade's length, so rounding in the summed frame times cannot leave a
        // trace of alpha.
        w.Host.StepSeconds(0.1f);
        Assert.Equal((0f, 0f), (text.Alpha, text.OutlineColor.A));
    }
}
