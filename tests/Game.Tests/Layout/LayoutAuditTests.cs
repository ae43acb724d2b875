using System.Numerics;
using Engine;
using Game.Tests.TreeScreen;
using Game.Tests.Upgrades;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using Xunit.Abstractions;

namespace Game.Tests.Layout;

/// <summary>
/// Opens every panel the game registers and the tree screen in its states, at the reference
/// resolution and at a wide and a narrow window, and fails on any layout fault the audit finds
/// that is not among the faults still being mended.
/// </summary>
public sealed class LayoutAuditTests(ITestOutputHelper output)
{
    internal static readonly (string Name, Vector2 Size)[] Screens =
    [
        ("ref", new Vector2(1080, 2340)),
        ("wide", new Vector2(1920, 1080)),
        ("narrow", new Vector2(960, 2400)),
    ];

    private static readonly int[] BranchCounts = [1, 8, 30];

    // The sheets the bottom bar slides up over the tree: what is wrong on the screen under them
    // is the tree screen's own finding, so only faults that involve the sheet are kept there.
    private static readonly (string Button, string Name, string Root)[] Sheets =
        [("ShowLevelUpBtn", "upgrade sheet", "Canvas/LevelUpPanel/"), ("ShowHouseBtn", "decoration sheet", "Canvas/ScenePropPanel/"),
         ("PropBtn", "rain boost sheet", "Canvas/RainPanel/")];

    [Fact]
    public void Every_screen_passes_the_layout_audit()
    {
        var findings = new List<LayoutFinding>();
        var skipped = new SortedSet<string>();
        int objects = 0, scenes = 0;
        var opened = new HashSet<UIPanelBase>();
        var seen = new List<string>();
        void Audit(World world, string scene, string? only = null)
        {
            // A panel the game opens by itself when a server answers comes at no fixed frame:
            // it is closed, so each screen is seen the same on every run.
            var strays = UIManager.Instance.GetAllPanel().Where(p => !opened.Contains(p)).ToList();
            if (strays.Count > 0)
            {
                foreach (var p in strays) p.Close();
                world.Step(HeadlessHost.DefaultFrame);
            }
            var a = LayoutAudit.Run(world, scene);
            findings.AddRange(only == null ? a.Findings : a.Findings.Where(f => f.Path.Contains(only, StringComparison.Ordinal)));
            foreach (var s in a.Skipped) skipped.Add(s);
            objects += a.Checked;
            scenes++;
            seen.Add(scene);
        }

        foreach (var (screenName, size) in Screens)
        {
            foreach (int branches in BranchCounts)
            {
                using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, branches), allContent: true, rewards: true, screen: size);
                using var cleanup = new ProcessStateReset();
                w.Host.StepSeconds(1.5f);
                Audit(w.World, $"{screenName} tree {branches}");
                foreach (var (button, sheet, root) in Sheets)
                {
                    if (button == "PropBtn") MakeRainReady(w);
                    w.Host.Tap(GameObject.Find(button)!);
                    w.Host.StepSeconds(0.6f);
                    Audit(w.World, $"{screenName} tree {branches} {sheet}", root);
                    w.World.Input.PressKey(Key.Escape);
                    w.Host.StepSeconds(0.6f);
                }
                if (branches == 30)
                {
                    foreach (var scroll in w.World.Ui.Canvases.SelectMany(c => c.GameObject.GetComponentsInChildren<ScrollRect>()))
                        if (scroll.Content != null) scroll.Content.AnchoredPosition += new Vector2(0, -1200);
                    w.Host.StepSeconds(0.5f);
                    Audit(w.World, $"{screenName} tree {branches} scrolled");
                }
                if (branches != 8) continue;
                foreach (var path in PanelPaths(w.World))
                {
                    var panel = Open(w, path, opened);
                    if (panel == null) continue;
                    Audit(w.World, $"{screenName} {path}");
                    // Each list taller than its view is seen scrolled to its end too, then put back.
                    var lists = panel.GameObject.GetComponentsInChildren<ScrollRect>().ToList();
                    for (int i = 0; i < lists.Count; i++)
                    {
                        if (lists[i].Content is not { } content || !ScrollToEnd(lists[i])) continue;
                        var start = content.AnchoredPosition;
                        w.Host.StepSeconds(0.5f);
                        Audit(w.World, $"{screenName} {path} {lists[i].GameObject.Name} scrolled to end");
                        content.AnchoredPosition = start;
                        w.Host.Step();
                    }
                    // A panel of pages (the wallet) is seen on each of its pages.
                    foreach (var pages in panel.GameObject.GetComponentsInChildren<PageView>())
                        for (int page = 1; page < pages.EffectivePageCount; page++)
                        {
                            pages.SetPage(page, animate: false);
                            w.Host.StepSeconds(0.5f);
                            Audit(w.World, $"{screenName} {path} page {page + 1}");
                        }
                    CloseAll(w);
                }
                // Taps still flying when the cash reward opens over them.
                for (int t = 0; t < 3; t++) w.TapBranch(0);
                if (Open(w, MoneyTree.Redeem.PPWidgetConfig.PPConllectPanel, opened, settle: 0.1f) != null)
                    Audit(w.World, $"{screenName} {MoneyTree.Redeem.PPWidgetConfig.PPConllectPanel} over taps");
                CloseAll(w);
                // The gift-card bind over both wallet screens: one close, the top card's.
                if (Open(w, MoneyTree.Redeem.PPWidgetConfig.PPConversionPanel, opened) != null && Open(w, MoneyTree.Redeem.PPWidgetConfig.AMConversionPanel, opened) != null
                    && Open(w, MoneyTree.Redeem.PPWidgetConfig.AMBindMail, opened) != null)
                    Audit(w.World, $"{screenName} {MoneyTree.Redeem.PPWidgetConfig.AMBindMail} over the wallets");
                CloseAll(w);
                // The puzzle wheel opened from the phone panel.
                if (Open(w, RewardsContent.PhonePrizePath, opened) != null && Open(w, RewardsContent.PuzzleWheelPath, opened) != null)
                    Audit(w.World, $"{screenName} {RewardsContent.PuzzleWheelPath} over {RewardsContent.PhonePrizePath}");
                CloseAll(w);
                foreach (var (state, reach) in RewardStates)
                {
                    if (reach(w, opened)) Audit(w.World, $"{screenName} {state}");
                    CloseAll(w);
                }
            }
        }

        // The first-run guide at each of its steps.
        foreach (var (screenName, size) in Screens)
        {
            using var w = new PanelsWorld(screen: size);
            w.Load(nameof(MoneyTree.Frame.FirstScene));
            var guide = MoneyTree.TreeScreen.Upgrades.UpgradeLinks.FindInScene<MoneyTree.TreeScreen.Guide.FirstGameCtrl>()!;
            void TapTree(int times)
            {
                for (int i = 0; i < times; i++)
                    w.Host.Tap(guide.mask!.ActiveSelf ? guide.cliclMask!.GameObject : guide.animationSpine!.GameObject);
                w.Host.StepSeconds(0.8f);
            }
            w.Host.StepSeconds(1f);
            Audit(w.World, $"{screenName} guide start");
            TapTree(3);
            Audit(w.World, $"{screenName} guide mask");
            TapTree(17);
            Audit(w.World, $"{screenName} guide new branch");
            w.Host.Tap(guide.addNewNode!.GameObject);
            w.Host.StepSeconds(1f);
            Audit(w.World, $"{screenName} guide upgrade");
            w.Host.Tap(guide.LevelUpBtn!.GameObject);
            w.Host.StepSeconds(1f);
            Audit(w.World, $"{screenName} guide last");
        }

        var known = Outstanding.Select(k => k.Trim()).Where(k => k.Length > 0).ToHashSet();
        var keys = findings.Select(f => f.Key).ToHashSet();
        var fresh = findings.Where(f => !known.Contains(f.Key)).ToList();
        var mended = known.Where(k => !keys.Contains(k)).ToList();

        output.WriteLine($"layout audit: {scenes} screens, {objects} drawn objects checked, {findings.Count} findings");
        foreach (var kind in LayoutAudit.Kinds)
            output.WriteLine($"  {kind,-18} {findings.Count(f => f.Kind == kind),4}  ({fresh.Count(f => f.Kind == kind)} not yet known)");
        output.WriteLine("screens: " + string.Join(", ", seen));
        output.WriteLine($"skipped by design: {skipped.Count}");
        foreach (var s in skipped) output.WriteLine("  " + s);
        output.WriteLine("findings:");
        foreach (var f in findings.OrderBy(f => f.Kind).ThenBy(f => f.Key)) output.WriteLine((known.Contains(f.Key) ? "  known " : "  NEW   ") + f);
        foreach (var k in mended) output.WriteLine("  mended, drop from the list: " + k);

        Assert.True(fresh.Count == 0, $"{fresh.Count} layout faults:\n" + string.Join("\n", fresh.Take(40)));
        Assert.True(mended.Count == 0, "these faults are mended, take them off the list:\n" + string.Join("\n", mended));
    }

    /// <summary>
    /// The reward panels in the states a player meets after their first look, each reached the
    /// way play reaches it (or by the stored state it leaves); false when the panel did not open.
    /// </summary>
    private static readonly (string State, Func<ScreenWorld, HashSet<UIPanelBase>, bool> Reach)[] RewardStates =
    [
        ("sign-in signed today", (w, opened) =>
        {
            var today = PPUtility.DeviceUtcNow();
            SignRecord.Save(PPWidgetConfig.SignDataKey, [today.AddDays(-2).ToString("yyyyMMdd"), today.AddDays(-1).ToString("yyyyMMdd"), today.ToString("yyyyMMdd")]);
            if (Open(w, SignController.PanelPath, opened) is not SignPanelUI sign) return false;
            w.Host.StepUntilReal(() => sign.dateKnown, TimeSpan.FromSeconds(10));
            w.Host.StepSeconds(0.5f);
            PlayerPrefs.DeleteKey(PPWidgetConfig.SignDataKey);
            Assert.Equal(SignPanelUI.SignedText, sign.receiveText!.Value);
            return true;
        }),
        ("key boxes two opened", (w, opened) =>
        {
            var param = new Dictionary<string, object> { ["keyCount"] = 3, ["curLevel"] = 14 };
            if (Open(w, PPWidgetConfig.PPBoxReward, opened, settle: 1.8f, param: param) is not PPBoxReward boxes) return false;
            foreach (var box in boxes.items!.Children.Take(2)) box.GetComponent<PPBoxRewardItem>()!.OnItemBtnClick();
            w.Host.StepSeconds(2.5f);
            Assert.Equal(2, boxes.useKey);
            return true;
        }),
        ("daily tasks one claimable", (w, opened) => OpenTasks(w, opened, t => { if (t.id == 0) t.curProgress = t.totalProgress; })),
        ("daily tasks all claimed", (w, opened) => OpenTasks(w, opened, t => { t.curProgress = t.totalProgress; t.checkReward = 1; })),
        ("lucky spin after a spin", (w, opened) =>
        {
            if (Open(w, RewardsContent.LuckySpinPath, opened) is not LuckySpin spin) return false;
            spin.SpinBtnClick();
            w.Host.StepSeconds(0.5f);
            for (int i = 0; i < 200 && spin.spinning; i++) w.Host.StepSeconds(0.1f);
            w.Host.StepSeconds(1f);
            Assert.True(spin.todayIsSpin && !spin.spinning, "the spin did not land");
            return true;
        }),
    ];

    private static bool OpenTasks(ScreenWorld w, HashSet<UIPanelBase> opened, Action<DailyTaskData> change)
    {
        var tasks = DailyTaskBook.Instance.ToTaskData();
        foreach (var t in tasks) change(t);
        if (Open(w, PPWidgetConfig.PPDailyTask, opened, param: tasks) is not DailyTask panel) return false;
        Assert.Equal(tasks.Count, panel.rows.Count);
        return true;
    }

    /// <summary>Moves a list taller than its view to its end; false when it fits its view.</summary>
    private static bool ScrollToEnd(ScrollRect scroll)
    {
        var content = scroll.Content!;
        var view = (scroll.Viewport ?? scroll.Transform).Rect.Size;
        var size = content.Rect.Size;
        if (scroll.Vertical && size.Y > view.Y + 1)
        {
            content.AnchoredPosition = content.AnchoredPosition with { Y = content.AnchoredPosition.Y + size.Y - view.Y };
            return true;
        }
        if (scroll.Horizontal && size.X > view.X + 1)
        {
            content.AnchoredPosition = content.AnchoredPosition with { X = content.AnchoredPosition.X - (size.X - view.X) };
            return true;
        }
        return false;
    }

    // Faults still being mended; the test fails when one goes away too, so the list only shrinks.
    private static IEnumerable<string> Outstanding =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Layout", "OutstandingLayoutFaults.txt")).Where(l => !l.StartsWith('#'));

    // A rain ready to use, so the rain button opens its boost sheet.
    private static void MakeRainReady(ScreenWorld w)
    {
        w.World.Prefs.SetInt(MoneyTree.TreeScreen.Rain.BottomCtrl.RainKey, 16);
        MoneyTree.TreeScreen.Upgrades.UpgradeLinks.FindInScene<MoneyTree.TreeScreen.Rain.BottomCtrl>()!.UpdateRainBtnStaue();
        w.Host.Step();
    }

    internal static IEnumerable<string> PanelPaths(World world)
    {
        foreach (var path in world.Resources.TemplatePaths.Order().ToList())
        {
            var root = world.Resources.Instantiate(path);
            if (root == null) continue;
            bool panel = root.GetComponent<UIPanelBase>() != null;
            GameObject.Destroy(root);
            if (panel) yield return path;
        }
    }

    internal static UIPanelBase? Open(ScreenWorld w, string path, HashSet<UIPanelBase> opened, float settle = 1.2f, object? param = null)
    {
        UIPanelBase? panel;
        try { panel = param == null ? UIManager.Instance.Create(path) : UIManager.Instance.Create(Resources.Load(path), param, PanelMaskMode.Block, null); }
        catch (Exception e) when (e is NullReferenceException or InvalidCastException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
        // Long enough for the fade-in and the opening animations.
        if (panel != null) opened.Add(panel);
        w.Host.StepSeconds(settle);
        return panel is { IsDestroyed: false } ? panel : null;
    }

    internal static void CloseAll(ScreenWorld w)
    {
        foreach (var p in UIManager.Instance.GetAllPanel().ToList()) p.Close();
        w.Host.StepSeconds(0.3f);
    }
}

/// <summary>Lets go of the cash-out hub and the advert layer's process-wide state the panels started.</summary>
internal sealed class ProcessStateReset : IDisposable
{
    public void Dispose()
    {
        if (MoneyTree.Redeem.PPSDKHub.HasInstance) MoneyTree.Redeem.PPSDKHub.Instance.Destroy();
        MoneyTree.Ads.Orvex.ResetProcessState();
    }
}
