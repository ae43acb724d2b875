/*
 * Opens one withdrawal panel with prepared state behind it. Register makes a scene for each
 * Opening, and Build passes the chosen value to an Opener on the canvas. The Opener starts the SDK
 * hub, waits in Update for the cash layer or a time limit, then calls Open once, which writes
 * dates, balances and mail before showing the panel. For the two mail-binding variants, later
 * updates type an address into the input field. The state goes to PlayerPrefs and the cash layer,
 * and nothing here undoes it.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.DevScenes;

/// <summary>
/// A check screen for the withdrawal panels: the sky, both wallet icons and, once the cash
/// layer has answered, one panel opened at once (chosen by the scene's variant), so every look
/// can be checked from the command line.
/// </summary>
public class WalletDemo : UniformScene
{
    public const string Name = nameof(WalletDemo);
    /// <summary>
    /// Typed key by key into the binding panels and stored directly as the mail for other variants.
    /// The final selection starts after the "@": index 14 + 1 = 15, up to the length of 26, which
    /// covers "example.com".
    /// </summary>
    public const string DemoMail = "lucky.player-1@example.com";

    public enum Opening { Orders, Gift, Bind, BindAmazon, Address, Conditions, CashOut, Review, ReviewDone, Tip, Rules, Phone, Success }

    /// <summary>
    /// Orders takes the bare name and the others append their enum name, so Gift becomes
    /// "WalletDemoGift". A new Opening is registered by itself but still needs a scene class of
    /// that name and a case in Open.
    /// </summary>
    public static void Register(World world)
    {
        foreach (var opening in Enum.GetValues<Opening>())
        {
            string name = opening == Opening.Orders ? Name : Name + opening;
            world.Scenes.Register(name, _ => Build(opening));
        }
    }

    private static void Build(Opening opening)
    {
        new GameObject("GameLoader").AddComponent<GameLoader>();
        var canvas = UIManager.CreateSceneCanvas().GameObject;
        AddImage(Stretched("Sky", canvas), UiSprites.Sky);
        WalletIcons.PlaceTopRight(canvas);
        canvas.AddComponent<Opener>().opening = opening;
    }

    /// <summary>Waits for the cash layer (at most a few seconds), sets up a believable state, opens the panel.</summary>
    private sealed class Opener : Behaviour
    {
        public Opening opening;
        private float m_waited;
        private bool m_opened;
        private InputField? m_typing;
        private int m_typed;
        private float m_nextKey;

        protected override void Start() => _ = PPSDKHub.Instance;

        protected override void Update()
        {
            if (!m_opened)
            {
                // Unscaled time keeps the wait running even when game time is slowed or stopped.
                // After more than 6 seconds the panel opens without the cash layer, so Open must
                // cope with missing redeem items.
                m_waited += GameObject.World.Clock.UnscaledDeltaTime;
                if (RdmApi.GetRdmStatus() == RdmStatus.RDM_OPEN || m_waited > 6f) Open();
                return;
            }
            TypeMail();
        }

        private void Open()
        {
            // Set before any other work, so Open is not entered again on the next frame even if a
            // step below throws.
            m_opened = true;
            var now = DateTime.UtcNow;
            // The tip countdown has started already, so only the chosen panel shows.
            if (opening != Opening.Tip) PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(now.AddDays(-2)));
            PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
            // Tops up only a balance below 1, so repeated runs do not keep adding money and an
            // existing balance is kept.
            if (RdmApi.GetCash(PPCurrencyCofig.coin) < 1) PPSDKHub.Instance.PPAds.AddTestMoney(PPCurrencyCofig.coin, 312.45f);
            if (RdmApi.GetCash(PPCurrencyCofig.amazon) < 1) PPSDKHub.Instance.PPAds.AddTestMoney(PPCurrencyCofig.amazon, 42.5f);
            // May be null when the cash layer offers no item; Orders then skips the state of that
            // item, and Conditions opens nothing.
            var first = RdmApi.GetRdmItemByIndex(PPCurrencyCofig.coin, 0);
            switch (opening)
            {
                case Opening.Orders:
                    // Orders prepares different stages side by side: the first amount has a start
                    // date 5 hours back and 12 adverts counted, the second a review begun a day
                    // ago. All of it is written before the panel opens.
                    CashoutCommon.SetMail(PPCurrencyCofig.coin, DemoMail);
                    if (first != null)
                    {
                        PlayerPrefs.SetString(CashoutCommon.OrderKey(PPWidgetConfig.startPPThreeDayDateKey, first), CashoutCommon.DateText(now.AddHours(-5)));
                        PlayerPrefs.SetInt(CashoutCommon.OrderKey(PPWidgetConfig.ppAdCountKey, first), 12);
                    }
                    if (RdmApi.GetRdmItemByIndex(PPCurrencyCofig.coin, 1) is { } second)
                        PlayerPrefs.SetString(CashoutCommon.OrderKey(PPWidgetConfig.startPPReviewDateKey, second), CashoutCommon.DateText(now.AddDays(-1)));
                    if (DataManager.Instance.playJuan < 2) DataManager.Instance.AddPlayJuan(2);
                    // An earlier withdrawal of the first amount: its button shows the completed look.
                    if (first != null) PlayerPrefs.SetString(PPWithdrawal.DoneKey(first), CashoutCommon.General(first.value));
                    CashoutCommon.Open(PPWidgetConfig.PPConversionPanel);
                    break;
                case Opening.Gift: CashoutCommon.Open(PPWidgetConfig.AMConversionPanel); break;
                case Opening.Bind:
                    // Keeps the panel's input field, which is what switches typing on. If the
                    // panel is missing or of another type, the field stays null and TypeMail does
                    // nothing.
                    m_typing = (CashoutCommon.Open(PPWidgetConfig.PPBindMail) as PPBindMail)?.mailInput;
                    break;
                case Opening.BindAmazon:
                    // Stores a mail for the cash currency only, then opens the binding panel for
                    // amazon through its currency argument.
                    CashoutCommon.SetMail(PPCurrencyCofig.coin, DemoMail);
                    m_typing = (CashoutCommon.Open(PPWidgetConfig.AMBindMail,
                        new Dictionary<string, object?> { ["currency"] = PPCurrencyCofig.amazon }) as PPBindMail)?.mailInput;
                    break;
                case Opening.Address: CashoutCommon.Open(PPWidgetConfig.PPAddressPanel); break;
                case Opening.Conditions:
                    if (first != null) CashoutCommon.Open(PPWidgetConfig.PPCashConditon, first);
                    break;
                case Opening.CashOut:
                    CashoutCommon.SetMail(PPCurrencyCofig.coin, DemoMail);
                    CashoutCommon.Open(PPWidgetConfig.PPCashOut);
                    break;
                case Opening.Review:
                    PPWithdrawal.CashOutMoney = PPWithdrawal.BalanceText;
                    PlayerPrefs.SetString(PPWidgetConfig.startPPReviewDateKey, CashoutCommon.DateText(now.AddHours(-20)));
                    CashoutCommon.Open(PPWidgetConfig.PPReviewProgress);
                    break;
                case Opening.ReviewDone:
                    PPWithdrawal.CashOutMoney = PPWithdrawal.BalanceText;
                    // Differs from Review only in the start date: 80 hours back instead of 20.
                    PlayerPrefs.SetString(PPWidgetConfig.startPPReviewDateKey, CashoutCommon.DateText(now.AddHours(-80)));
                    CashoutCommon.Open(PPWidgetConfig.PPReviewProgress);
                    break;
                // The start date was left unwritten above for this variant alone, and the
                // countdown is requested here instead of a panel being opened by path.
                case Opening.Tip: CashoutScreens.EnsureCountdown(); break;
                case Opening.Rules: CashoutCommon.Open(CashoutScreens.RulePanelPath, CashoutScreens.RulesText); break;
                case Opening.Phone: CashoutCommon.Open(PPWidgetConfig.GetPhonePanel); break;
                case Opening.Success: CashoutCommon.Open(PPWidgetConfig.PPCashOutSuccess); break;
            }
        }

        // Types the address into the binding panel one key at a time, as a player would.
        private void TypeMail()
        {
            // Stops when there is no field, when the panel has been closed during typing, or when
            // the whole address is in.
            if (m_typing == null || m_typing.IsDestroyed || m_typed >= DemoMail.Length) return;
            m_nextKey -= GameObject.World.Clock.UnscaledDeltaTime;
            if (m_nextKey > 0) return;
            // Restarts the full delay instead of carrying over lost time, so a slow frame types
            // one key and never a burst. The first key needs no wait, which puts the 26 keys at 25
            // x 0.06 = 1.5 seconds or more.
            m_nextKey = 0.06f;
            if (!m_typing.IsFocused) m_typing.ActivateInputField();
            m_typed++;
            // Replaces the whole text with the first m_typed characters, so the third key gives
            // "luc". Anything entered by hand meanwhile is overwritten at the next key. The caret
            // is then moved to the end of the new text.
            m_typing.Text = DemoMail[..m_typed];
            m_typing.CaretPosition = m_typed;
            // Once typed, the domain is selected as a player about to correct it would.
            if (m_typed == DemoMail.Length) m_typing.Select(DemoMail.Length, DemoMail.IndexOf('@') + 1);
        }
    }
}

// Scene classes of the check screen's variants: the loader ties each engine scene to its class by name.
public class WalletDemoGift : WalletDemo { }

public class WalletDemoBind : WalletDemo { }

public class WalletDemoBindAmazon : WalletDemo { }

public class WalletDemoAddress : WalletDemo { }

public class WalletDemoConditions : WalletDemo { }

public class WalletDemoCashOut : WalletDemo { }

public class WalletDemoReview : WalletDemo { }

public class WalletDemoReviewDone : WalletDemo { }

public class WalletDemoTip : WalletDemo { }

public class WalletDemoRules : WalletDemo { }

public class WalletDemoPhone : WalletDemo { }

public class WalletDemoSuccess : WalletDemo { }
