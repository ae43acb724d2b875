/*
 * Builds a scene for trying out the cash reward flow by hand. Register stores the builder under
 * Name, and Build lays out the canvas and wires its buttons. The reward buttons go through Ask,
 * which sends a real event when redeeming is open and otherwise falls back to OpenPreview.
 * DemoOpener opens one preview by itself at Start, and DemoPlayer receives the callbacks of real
 * events.
 */
using System.Numerics;
using Engine;
using static UiBuild;

/// <summary>
/// A check screen for the cash rewards: a top bar with both wallet icons, buttons that ask the
/// redeem rules for real rewards, and a preview collect panel opened at once.
/// </summary>
public class CashoutDemo : UniformScene
{
    public const string Name = nameof(CashoutDemo);

    public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        new GameObject("GameLoader").AddComponent<GameLoader>();
        var canvas = UIManager.CreateSceneCanvas().GameObject;
        // Created before the other canvas children so that it lies behind them.
        AddImage(Stretched("Sky", canvas), UiSprites.Sky);

        var bar = new GameObject("TopBar", canvas);
        bar.Transform.AnchorMin = new Vector2(0, 1);
        bar.Transform.AnchorMax = new Vector2(1, 1);
        bar.Transform.Pivot = new Vector2(0.5f, 1);
        // The anchors already span the parent's width, so a width of 0 here means full width; only
        // the height of 320 is added.
        bar.Transform.SizeDelta = new Vector2(0, 320);
        bar.Transform.AnchoredPosition = Vector2.Zero;
        AddImage(bar, UiSprites.White, new Color(1, 1, 1, 0.25f));
        WalletIcons.PlaceTopRight(canvas);

        var title = Label(canvas, "Title", "Cash rewards", 72, Color.White, bold: true);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(960, 120));
        title.OutlineColor = CashoutArt.Outline;
        title.OutlineWidth = 3;

        var mid = new Vector2(0.5f, 0.5f);
        var direct = Button(canvas, "DirectBtn", UiSprites.ButtonPrimary, "Cash reward", mid, new Vector2(0, 300), new Vector2(640, 150), out _);
        // The last argument matters only for the preview; a real event is sent with just the
        // currency and event name.
        direct.OnClick.AddListener(() => Ask(PPCurrencyCofig.coin, PPFuncName.FreePP, PickCondition.direct));
        var video = Button(canvas, "VideoBtn", UiSprites.ButtonPrimary, "Video reward", mid, new Vector2(0, 100), new Vector2(640, 150), out _);
        video.OnClick.AddListener(() => Ask(PPCurrencyCofig.coin, PPFuncName.ClickPP, PickCondition.ad));
        var gift = Button(canvas, "GiftBtn", UiSprites.ButtonSecondary, "Gift card reward", mid, new Vector2(0, -100), new Vector2(640, 150), out _);
        gift.OnClick.AddListener(() => Ask(PPCurrencyCofig.amazon, PPFuncName.LightAM, PickCondition.direct));
        var wallet = Button(canvas, "WalletBtn", UiSprites.ButtonSecondary, "Wallet", mid, new Vector2(0, -300), new Vector2(640, 150), out _);
        // Opens the wallet panel directly, without going through Ask or its status check.
        wallet.OnClick.AddListener(() => UIManager.Instance.Create(PPWidgetConfig.PPWalletPanel));
        canvas.AddComponent<DemoOpener>();
    }

    /// <summary>A real reward when the cash layer is open, else a preview panel that credits nothing.</summary>
    private static void Ask(string currency, string eventName, PickCondition preview)
    {
        if (RdmApi.GetRdmStatus() == RdmStatus.RDM_OPEN)
        {
            // The outcome is reported here only on refusal; otherwise what follows reaches
            // DemoPlayer through its callbacks.
            var r = PPSDKHub.Instance.PPAds.SendEvent(DemoPlayer.Instance, currency, eventName);
            if (!r.canShow) AlertManager.Instance.Show("No reward now: " + r.reason);
            return;
        }
        OpenPreview(currency, preview);
    }

    /// <summary>
    /// Fills in by hand a result that allows showing, with a fixed value of 0.25, so no redeem rule
    /// is consulted. Amazon gets its own panel; any other currency falls to the general one.
    /// </summary>
    internal static void OpenPreview(string currency, PickCondition pick)
    {
        var result = new CanShowResult { currency = currency, canShow = true, isFloat = true, pickCondition = pick, value = 0.25f };
        string path = currency == PPCurrencyCofig.amazon ? PPWidgetConfig.PPCollectAmazon : PPWidgetConfig.PPConllectPanel;
        UIManager.Instance.Create(Resources.Load(path), result, PanelMaskMode.Block, null);
    }

    /// <summary>Starts the SDKs and shows a preview panel once the scene runs.</summary>
    private sealed class DemoOpener : Behaviour
    {
        protected override void Start()
        {
            // Read only for the effect of reaching the instance; C# does not accept a bare
            // property read as a statement, hence the discard.
            _ = PPSDKHub.Instance;
            // Unlike Ask, this does not look at the redeem status, so the preview opens even when
            // real rewards are available.
            OpenPreview(PPCurrencyCofig.coin, PickCondition.ad);
        }
    }

    private sealed class DemoPlayer : IRdmPPAdsPlayer
    {
        /// <summary>
        /// One instance can serve all events because it holds no state.
        /// </summary>
        public static readonly DemoPlayer Instance = new();

        public void OnCollectAdFinish(bool bSuc) => EngineLog.Info("demo reward finished: " + bSuc);

        public void OnNoThanks() => EngineLog.Info("demo reward refused");

        public void ShowNopop(string currency, float value, Action animEndCallback)
        {
            AlertManager.Instance.Show($"+{CashoutHooks.Dollars(value)} {currency}");
            // Called straight after the alert is requested, without waiting for it to close. The
            // callback must not be null.
            animEndCallback();
        }
    }
}
