/*
 * Builds the screen used to check cash and gift-card rewards by hand or by scene name.
 * Registration maps each scene name to an Opening; Build lays out the canvas and buttons, then
 * hands that Opening to a DemoOpener, which opens the matching panel in Start. The reward buttons
 * go through Ask, which sends a real event or falls back to the same OpenPreview the opener uses.
 * DemoPlayer takes the callbacks of real events. The empty subclasses at the end add no behaviour.
 */
using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.DevScenes;

/// <summary>
/// A check screen for the cash rewards: a top bar with both wallet icons, buttons that ask the
/// redeem rules for real rewards, and a preview collect panel opened at once.
/// </summary>
public class CashoutDemo : UniformScene
{
    public const string Name = nameof(CashoutDemo);

    /// <summary>What the screen opens at once, so each look can be checked from the command line.</summary>
    private enum Opening { VideoReward, Flight, GiftReward, Wallet, GiftWallet }

    /// <summary>
    /// A new variant needs matching pieces: an Opening value, its case in DemoOpener.Start, a
    /// registration here, and an empty scene class whose name equals the registered text, as Name +
    /// "Gift" gives "CashoutDemoGift".
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register(Name, _ => Build(Opening.VideoReward));
        world.Scenes.Register(Name + "Flight", _ => Build(Opening.Flight));
        world.Scenes.Register(Name + "Gift", _ => Build(Opening.GiftReward));
        world.Scenes.Register(Name + "Wallet", _ => Build(Opening.Wallet));
        world.Scenes.Register(Name + "GiftWallet", _ => Build(Opening.GiftWallet));
    }

    private static void Build(Opening opening)
    {
        new GameObject("GameLoader").AddComponent<GameLoader>();
        var canvas = UIManager.CreateSceneCanvas().GameObject;
        AddImage(Stretched("Sky", canvas), UiSprites.Sky);

        var bar = new GameObject("TopBar", canvas);
        AlongEdge(bar, 1, 1, new Vector2(0, 320));
        AddImage(bar, UiSprites.White, new Color(1, 1, 1, 0.25f));
        WalletIcons.PlaceTopRight(canvas);

        var title = Label(canvas, "Title", "Cash rewards", 72, Color.White, bold: true);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(960, 120));
        title.OutlineColor = Palette.Outline;
        title.OutlineWidth = 3;

        var mid = new Vector2(0.5f, 0.5f);
        var direct = Button(canvas, "DirectBtn", UiSprites.ButtonPrimary, "Cash reward", mid, new Vector2(0, 300), new Vector2(640, 150), out _);
        direct.OnClick.AddListener(() => Ask(PPCurrencyCofig.coin, PPFuncName.FreePP, PickCondition.direct));
        var video = Button(canvas, "VideoBtn", UiSprites.ButtonPrimary, "Video reward", mid, new Vector2(0, 100), new Vector2(640, 150), out _);
        video.OnClick.AddListener(() => Ask(PPCurrencyCofig.coin, PPFuncName.ClickPP, PickCondition.ad));
        var gift = Button(canvas, "GiftBtn", UiSprites.ButtonSecondary, "Gift card reward", mid, new Vector2(0, -100), new Vector2(640, 150), out _);
        gift.OnClick.AddListener(() => Ask(PPCurrencyCofig.amazon, PPFuncName.LightAM, PickCondition.direct));
        var wallet = Button(canvas, "WalletBtn", UiSprites.ButtonSecondary, "Wallet", mid, new Vector2(0, -300), new Vector2(640, 150), out _);
        wallet.OnClick.AddListener(() => UIManager.Instance.Create(PPWidgetConfig.PPWalletPanel));
        // The field is set after AddComponent returns, so this counts on Start running later;
        // inside AddComponent it would still see the default, VideoReward.
        canvas.AddComponent<DemoOpener>().opening = opening;
    }

    /// <summary>A real reward when the cash layer is open, else a preview panel that credits nothing.</summary>
    private static void Ask(string currency, string eventName, PickCondition preview)
    {
        // The status is read on every press, so a button can give previews at first and real
        // rewards once the layer opens. The preview argument plays no part in the real path.
        if (RdmApi.GetRdmStatus() == RdmStatus.RDM_OPEN)
        {
            var r = PPSDKHub.Instance.PPAds.SendEvent(DemoPlayer.Instance, currency, eventName);
            if (!r.canShow) AlertManager.Instance.Show("No reward now: " + r.reason);
            return;
        }
        OpenPreview(currency, preview);
    }

    /// <summary>
    /// Makes up a granted result of 0.25 and passes it to the panel as its data, without asking the
    /// redeem rules. The amazon currency has its own panel path and any other text gets the cash
    /// panel. The result is null when the created object is not a PPCollectPanel, so callers must
    /// allow for that.
    /// </summary>
    internal static PPCollectPanel? OpenPreview(string currency, PickCondition pick)
    {
        var result = new CanShowResult { currency = currency, canShow = true, isFloat = true, pickCondition = pick, value = 0.25f };
        string path = currency == PPCurrencyCofig.amazon ? PPWidgetConfig.PPCollectAmazon : PPWidgetConfig.PPConllectPanel;
        return UIManager.Instance.Create(Resources.Load(path), result, PanelMaskMode.Block, null) as PPCollectPanel;
    }

    /// <summary>Starts the SDKs and shows a preview panel once the scene runs.</summary>
    private sealed class DemoOpener : Behaviour
    {
        public Opening opening;

        protected override void Start()
        {
            // Only the access matters here, so the value is discarded; it comes before any panel
            // is created.
            _ = PPSDKHub.Instance;
            switch (opening)
            {
                case Opening.VideoReward: OpenPreview(PPCurrencyCofig.coin, PickCondition.ad); break;
                case Opening.GiftReward: OpenPreview(PPCurrencyCofig.amazon, PickCondition.direct); break;
                case Opening.Wallet: UIManager.Instance.Create(PPWidgetConfig.PPWalletPanel); break;
                case Opening.GiftWallet: UIManager.Instance.Create(PPWidgetConfig.PPAmazonPanel); break;
                case Opening.Flight:
                    // Presses collect in code, so this look needs no tap; a null panel skips the
                    // press.
                    OpenPreview(PPCurrencyCofig.coin, PickCondition.direct)?.OnCollectBtnClick();
                    break;
            }
        }
    }

    private sealed class DemoPlayer : IRdmPPAdsPlayer
    {
        public static readonly DemoPlayer Instance = new();

        public void OnCollectAdFinish(bool bSuc) => EngineLog.Info("demo reward finished: " + bSuc);

        public void OnNoThanks() => EngineLog.Info("demo reward refused");

        /// <summary>
        /// Shows a toast in place of an animation and calls back straight away, so the caller's
        /// follow-up work runs before this method returns.
        /// </summary>
        public void ShowNopop(string currency, float value, Action animEndCallback)
        {
            AlertManager.Instance.Show($"+{CashoutHooks.Dollars(value)} {currency}");
            animEndCallback();
        }
    }
}

// Scene classes of the check screen's variants: the loader ties each engine scene to its class by name.
public class CashoutDemoFlight : CashoutDemo { }

public class CashoutDemoGift : CashoutDemo { }

public class CashoutDemoWallet : CashoutDemo { }

public class CashoutDemoGiftWallet : CashoutDemo { }
