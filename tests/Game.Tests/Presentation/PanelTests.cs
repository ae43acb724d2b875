/*
 * Follows panels through UIManager from creation to destruction: masks, stacking, the back key,
 * fades, scene changes, and the toasts and dialogs that AlertManager builds on top. The
 * constructor registers the content and two small templates, makes a scene canvas and then has
 * UIManager pick it up, which must happen before a test opens a panel. Tests act by direct calls
 * or simulated taps, then compare the open list, the mask objects, the result callbacks and the
 * log. Closing takes effect on the list and callbacks at once, but the tests step the host before
 * they expect an object to be destroyed.
 */
using System.Numerics;
using Engine;
using MoneyTree.Presentation;
using MoneyTree.Presentation.UI;

namespace Game.Tests.Presentation;

public sealed class PanelTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public PanelTests()
    {
        GameContent.Register(_world.World);
        // A 400 by 400 panel in the middle of the canvas. Its image takes raycasts, so a tap on it
        // stops there instead of falling through to the mask behind.
        _world.World.Resources.RegisterTemplate("Test/Panel", () =>
        {
            var root = new GameObject("TestPanel");
            root.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            root.AddComponent<Image>().RaycastTarget = true;
            root.AddComponent<RecordingPanel>();
            return root;
        });
        // Has no panel component, to show what Create does with such a template.
        _world.World.Resources.RegisterTemplate("Test/Bare", () => new GameObject("Bare"));
        UIManager.CreateSceneCanvas();
        // Has to follow CreateSceneCanvas, because it looks up the canvas of the current scene and
        // keeps it as the main one.
        UI.InitCanvas();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static UIManager UI => UIManager.Instance;
    private HeadlessHost Host => _world.Host;
    /// <summary>
    /// On a canvas of 1080 by 2340 the test panel spans 340 to 740 across and 970 to 1370 up, so
    /// this point can hit only a mask, while the centre below hits the panel.
    /// </summary>
    private static readonly Vector2 OutsidePanel = new(100, 100);
    private static readonly Vector2 ScreenCentre = new(540, 1170);

    /// <summary>
    /// Keeps what Create passed to Init and how often, so a test can tell a missing call from a
    /// repeated one.
    /// </summary>
    private sealed class RecordingPanel : UIPanelBase
    {
        public object? Param;
        public int InitCalls;

        public override void Init(object? _param)
        {
            Param = _param;
            InitCalls++;
        }
    }

    private static Template Template(string path) => Resources.Load(path)!;

    [Fact]
    public void Canvases_are_set_up_once_with_their_sorting_orders()
    {
        var alert = UI.AlertCanvas!;
        Assert.Equal("AlertCanvas", alert.Name);
        Assert.Equal(99, alert.SortingOrder);
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, alert.RenderMode);
        Assert.Equal(new Vector2(1080, 2340), alert.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Equal(1f, alert.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.NotNull(alert.GetComponent<GraphicRaycaster>());
        Assert.Equal(5, alert.GameObject.Layer);
        // Living in the persistent scene is what lets this canvas outlast the scene load further
        // down.
        Assert.Same(_world.World.Scenes.PersistentScene, alert.GameObject.Scene);
        Assert.Equal("Canvas", UI.MainCanvas!.Name);

        // A later scene keeps the alert canvas and only re-aims it.
        _world.World.Scenes.Register("Next", _ => UIManager.CreateSceneCanvas());
        _world.World.Scenes.LoadNow("Next");
        // The second call must find the existing alert canvas and give it the new scene's camera,
        // while the main canvas is replaced by the one in "Next".
        UI.InitCanvas();
        Assert.Same(alert, UI.AlertCanvas);
        Assert.Same(CanvasManager.MainCamera, alert.GetComponent<CanvasManager>()!.Camera);
        Assert.Equal("Next", UI.MainCanvas!.GameObject.Scene.Name);
    }

    [Fact]
    public void A_scene_without_a_canvas_warns_and_keeps_the_old_main_canvas()
    {
        var before = UI.MainCanvas;
        // The canvas is looked up by name, so renaming it is enough to make the scene appear to
        // have none.
        UI.MainCanvas!.GameObject.Name = "Renamed";
        UI.InitCanvas();
        Assert.Contains("this scene mast contains 'Canvas", _log.Lines);
        Assert.Same(before, UI.MainCanvas);
    }

    [Theory]
    [InlineData(PanelMaskMode.None, false, false)]
    [InlineData(PanelMaskMode.Block, true, false)]
    [InlineData(PanelMaskMode.ClickDisappear, true, true)]
    public void Masks_by_mode_and_a_click_on_the_mask(PanelMaskMode mode, bool hasMask, bool clickCloses)
    {
        var results = new List<object?>();
        var panel = (RecordingPanel)UI.Create(Template("Test/Panel"), 42, mode, results.Add)!;
        // Set before the tap, because closing through the mask hands the callback whatever Result
        // holds at that moment.
        panel.Result = "kept";
        Assert.Equal(42, panel.Param);
        Assert.Equal(1, panel.InitCalls);
        Assert.Equal(hasMask, panel.Mask != null);
        Assert.Equal(1, UI.GetPanelCount());
        if (hasMask)
        {
            var canvas = UI.MainCanvas!.GameObject;
            // The panel is the last child, at ChildCount - 1, and its mask sits directly beneath
            // it, above everything opened earlier.
            Assert.Equal(canvas.ChildCount - 2, panel.Mask!.GetSiblingIndex());
            Assert.Equal(0.55f, panel.Mask.GetComponent<Image>()!.Color.A, 3);
        }

        Host.Step();
        Host.TapAt(OutsidePanel);
        Host.Step();
        Assert.Equal(clickCloses, panel.IsDestroyed);
        // The callback runs only on closing, so in the other two modes the list stays empty and
        // the panel remains counted as open.
        Assert.Equal(clickCloses ? new object?[] { "kept" } : [], results);
        Assert.Equal(clickCloses ? 0 : 1, UI.GetPanelCount());

        // A tap on the panel itself never reaches the mask.
        if (!clickCloses)
        {
            Host.TapAt(ScreenCentre);
            Assert.False(panel.IsDestroyed);
        }
    }

    [Fact]
    public void Two_stacked_panels_close_from_the_top_without_touching_the_one_below()
    {
        var first = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null)!;
        var second = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null)!;
        var canvas = UI.MainCanvas!.GameObject;
        // Each mask comes right before its own panel, so the second mask covers the first panel as
        // well as the screen behind it.
        Assert.Equal(new[] { first.Mask!, first.GameObject, second.Mask!, second.GameObject }, canvas.Children.TakeLast(4));
        Assert.Equal(new[] { first, second }, UI.GetAllPanel());

        second.Close();
        Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.True(second.Mask!.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.False(first.Mask!.IsDestroyed);
        Assert.Equal(new[] { first }, UI.GetAllPanel());
    }

    /// <summary>
    /// Tells for each panel whether its mask is showing. Pass only panels opened with a mask; one
    /// opened with None has no mask object to ask.
    /// </summary>
    private static bool[] Dims(params UIPanelBase[] panels) => panels.Select(p => p.Mask!.ActiveInHierarchy).ToArray();

    [Fact]
    public void Only_the_topmost_mask_dims_and_the_one_below_comes_back_when_it_closes()
    {
        // The lower panel is the kind that closes on a mask click, so a tap leaking through the
        // upper mask would be noticed.
        var first = UI.Create(Template("Test/Panel"), null, PanelMaskMode.ClickDisappear, null)!;
        Assert.Equal([true], Dims(first));
        var second = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null)!;
        // Two masks of alpha 0.55 shown together would cover 1 - 0.45 * 0.45, about 0.8, of what
        // lies behind; switching the lower one off keeps the dim at one level.
        Assert.Equal([false, true], Dims(first, second));

        // The hidden mask still takes no click: the top one blocks the whole screen.
        Host.Step();
        Host.TapAt(OutsidePanel);
        Host.Step();
        Assert.False(first.IsDestroyed);

        // A panel without a mask leaves the dim where it was.
        var bare = UI.Create(Template("Test/Panel"), null, PanelMaskMode.None, null)!;
        Assert.Equal([false, true], Dims(first, second));
        bare.Close();

        second.Close();
        Host.Step();
        Assert.Equal([true], Dims(first));
        // The same tap that did nothing before now reaches the first panel's mask, because that
        // mask is active again.
        Host.TapAt(OutsidePanel);
        Host.Step();
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_dialog_on_the_alert_canvas_keeps_the_dim_over_a_panel_opened_later_on_the_scene_canvas()
    {
        var dialog = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, UI.AlertCanvas, null)!;
        var later = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null)!;
        // The topmost mask is judged by canvas before opening order: the alert canvas sorts at 99,
        // so the dialog opened first still holds the dim.
        Assert.Equal([true, false], Dims(dialog, later));
        dialog.Close();
        // No step in between: the dim moves within Close itself, not on a later frame.
        Assert.Equal([true], Dims(later));
    }

    [Fact]
    public void A_panel_fading_out_keeps_its_mask_while_the_one_below_dims_again_at_once()
    {
        var first = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null)!;
        var second = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null)!;
        second.FadeOut(0.2f);
        // A panel that is fading out no longer counts as the top one, so the mask below returns in
        // the same call, while its own mask stays to fade along with it.
        Assert.Equal([true, true], Dims(first, second));
        // Longer than the 0.2 s fade, so the close at its end has happened too.
        Host.StepSeconds(0.3f);
        Assert.True(second.IsDestroyed);
        Assert.Equal([true], Dims(first));
        Assert.Equal(new[] { first }, UI.GetAllPanel());
    }

    [Fact]
    public void Back_closes_only_the_top_panel()
    {
        var first = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null)!;
        // Opened without a mask, to show that the back key goes by the open panels and not by
        // masks. One press closes one panel.
        var second = UI.Create(Template("Test/Panel"), null, PanelMaskMode.None, null)!;
        Host.PressBack();
        Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Host.PressBack();
        Host.Step();
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_template_without_a_panel_gets_a_plain_one_and_a_second_close_reports_once()
    {
        int calls = 0;
        var panel = UI.Create(Template("Test/Bare"), null, PanelMaskMode.ClickDisappear, _ => calls++)!;
        // Compares the exact type, since a subclass would also pass a plain cast check.
        Assert.Equal(typeof(UIPanelBase), panel.GetType());
        panel.Close();
        // Comes before any step, so the object may still exist; the callback must be held back
        // because the panel is already closed, not because it is gone.
        panel.Close();
        Assert.Equal(1, calls);
        Assert.False(panel.IsRunning());
    }

    [Fact]
    public void Missing_template_or_canvas_is_refused_with_a_log_line()
    {
        // The cast picks the template overload, as a bare null would fit several. Null template,
        // unknown path and null canvas are each answered with null, and nothing is added to the
        // open list.
        Assert.Null(UI.Create((Template?)null));
        Assert.Null(UI.Create("Test/NoSuchPanel"));
        Assert.Null(UI.Create(Template("Test/Panel"), null, PanelMaskMode.None, (Canvas?)null, null));
        Assert.Equal(0, UI.GetPanelCount());
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Panels_of_a_replaced_scene_leave_the_open_list()
    {
        UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, null);
        _world.World.Scenes.Register("Next", _ => UIManager.CreateSceneCanvas());
        _world.World.Scenes.LoadNow("Next");
        // Loading the scene is enough: neither Close nor InitCanvas is called before the count.
        Assert.Equal(0, UI.GetPanelCount());
    }

    /// <summary>
    /// The cases fit a text width held between 500 and 0.56 of the screen width. On 1080 the cap is
    /// 604.8, so 560 passes unchanged and 900 is cut; on 2000 the cap is 1120 and 900 fits.
    /// </summary>
    [Theory]
    [InlineData(120f, 1080f, 500f)]
    [InlineData(500f, 1080f, 500f)]
    [InlineData(560f, 1080f, 560f)]
    [InlineData(900f, 1080f, 604.8f)]
    [InlineData(900f, 2000f, 900f)]
    public void Toast_width_rule(float text, float screen, float width) =>
        Assert.Equal(width, Alert.BackgroundWidth(text, screen), 3);

    [Fact]
    public void Toast_background_follows_its_measured_text()
    {
        var toast = (Alert)AlertManager.Instance.Show("Hello")!;
        Assert.Equal("Hello", toast.info!.Value);
        Assert.Equal(500f, toast.bg!.Transform.Size.X, 3);
        // A toast goes on the alert canvas, above the scene's panels, and has no mask, so it does
        // not dim or block the screen.
        Assert.Same(UI.AlertCanvas!.GameObject, toast.GameObject.Parent);
        Assert.Null(toast.Mask);

        string longText = new('w', 40);
        var wide = (Alert)AlertManager.Instance.Show(longText)!;
        // First compares with the rule applied to the measured text, then pins the number: forty
        // wide letters must measure more than the cap for 604.8 to come out.
        Assert.Equal(Alert.BackgroundWidth(wide.info!.PreferredWidth, 1080), wide.bg!.Transform.Size.X, 3);
        Assert.Equal(604.8f, wide.bg.Transform.Size.X, 3);
    }

    public static TheoryData<string, bool, string?, string> DialogCases => new()
    {
        // button, two buttons, expected result, handler called
        { "OkBtn", false, "OK", "ok" },
        { "OkBtn1", true, "OK", "ok" },
        { "CancelBtn", true, "Cancel", "cancel" },
    };

    [Theory]
    [MemberData(nameof(DialogCases))]
    public void Dialog_buttons_close_it_and_call_the_handler_afterwards(string button, bool twoButtons, string? result, string called)
    {
        var calls = new List<string>();
        // The single-button dialog shows okBtn; the two-button one hides it and shows okBtn1 with
        // cancelBtn, which is why the cases tap different names for the same "OK".
        AlertOK dialog = twoButtons
            ? AlertManager.Instance.AlertOkAndCancel("Sure?", () => calls.Add("ok"), () => calls.Add("cancel"))!
            : AlertManager.Instance.AlertOK("Done", () => calls.Add("ok"))!;
        Assert.Equal(twoButtons ? "Sure?" : "Done", dialog.messageText!.Value);
        Assert.Equal(!twoButtons, dialog.okBtn!.GameObject.ActiveSelf);
        Assert.Equal(twoButtons, dialog.cancelBtn!.GameObject.ActiveSelf);
        Assert.NotNull(dialog.Mask);

        Host.StepFrames(20); // past the entrance animation
        // The buttons shown stand apart: none reaches into another.
        var shown = new[] { dialog.okBtn, dialog.okBtn1!, dialog.cancelBtn }.Where(b => b.GameObject.ActiveInHierarchy).Select(b => b.Transform.WorldRect).ToList();
        Assert.Equal(twoButtons ? 2 : 1, shown.Count);
        // Comparing with the first button is enough as no more than two are shown. An overlap
        // needs both a positive width and a positive height, so buttons that merely touch pass.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[0].Intersect(shown[i]) is { Width: <= 0 } or { Height: <= 0 }, $"{shown[0]} and {shown[i]} overlap");
        Assert.True(Host.Tap(button));
        Assert.Equal(result, dialog.Result);
        // The result and the handler are settled within the tap; the dialog and its mask are
        // destroyed only by the step that follows.
        Assert.Equal(new[] { called }, calls);
        Host.Step();
        Assert.True(dialog.IsDestroyed);
        Assert.True(dialog.Mask!.IsDestroyed);
    }

    [Fact]
    public void The_dialog_opened_bare_shows_its_single_ok_not_three_buttons_on_top_of_each_other()
    {
        // Goes round AlertManager, so no button setup from there has run and the template's own
        // starting state is what gets checked.
        var dialog = (AlertOK)UIManager.Instance.Create(Resources.Load(AlertManager.AlertOKPath), null, PanelMaskMode.Block, null)!;
        Host.Step();
        Assert.Equal((true, false, false), (dialog.okBtn!.GameObject.ActiveInHierarchy, dialog.okBtn1!.GameObject.ActiveInHierarchy, dialog.cancelBtn!.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void Dialog_results_other_than_ok_or_cancel_call_no_handler_but_the_ok_dialog_calls_its_own()
    {
        var calls = new List<string>();
        var both = AlertManager.Instance.AlertOkAndCancel("?", () => calls.Add("ok"), () => calls.Add("cancel"))!;
        // Matches neither of the two results the dialog acts on, so closing it runs no handler.
        both.Result = "Maybe";
        both.Close();
        Assert.Empty(calls);

        var single = AlertManager.Instance.AlertOK("!", () => calls.Add("ok"))!;
        // Closed without any result set, yet the one-button dialog still runs its handler: it
        // treats every close as an acknowledgement.
        single.Close();
        Assert.Equal(new[] { "ok" }, calls);

        var titled = AlertManager.Instance.AlertOK("!", null)!;
        titled.SetTitleText("Notice");
        // Writes the caption of both OK buttons, so it holds whichever layout is showing; hence
        // "Fine" twice below.
        titled.SetOKBtnTitle("Fine");
        titled.SetCancelBtnTitle("No");
        titled.IsShowTitle(false);
        Assert.Equal(("Notice", "Fine", "Fine", "No"), (titled.titleText!.Value, titled.okBtnText!.Value, titled.ok1BtnText!.Value, titled.cancelBtnText!.Value));
        Assert.False(titled.titleBG!.ActiveSelf);
    }

    [Fact]
    public void Mask_and_panel_fades_and_fade_out_closes()
    {
        int closed = 0;
        var panel = UI.Create(Template("Test/Panel"), null, PanelMaskMode.Block, _ => closed++)!;
        panel.SetMaskColor(new Color(0, 0, 1, 0.3f));
        Assert.Equal(new Color(0, 0, 1, 0.3f), panel.Mask!.GetComponent<Image>()!.Color);
        panel.FadeIn(0.2f);
        // FadeIn sets both groups to zero at once, before any step, so the panel is not seen at
        // full strength for a frame.
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, panel.Mask.GetComponent<CanvasGroup>()!.Alpha);
        Host.StepSeconds(0.3f);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, panel.Mask.GetComponent<CanvasGroup>()!.Alpha);

        // Needs no separate Close: the fade ends by closing the panel, which runs the callback
        // once.
        panel.FadeOut(0.2f);
        Host.StepSeconds(0.3f);
        Assert.Equal(1, closed);
        Assert.True(panel.IsDestroyed);
    }
}
