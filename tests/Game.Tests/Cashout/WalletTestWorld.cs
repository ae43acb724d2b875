using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

/// <summary>
/// A game scene with the cash layer open on a small configuration (PayPal amounts g0 = 5 and
/// g1 = 10 with three conditions each, Amazon g0 = 5), a clock the test sets, and helpers to
/// find panels and alerts.
/// </summary>
public sealed class WalletTestWorld : IDisposable
{
    public static readonly RdmConfig Config = Docs.Parse(Docs.Document(
        Docs.Currency("PayPal", items: new JsonArray(
            Docs.Item("g0", "5", ("active_day", "2"), ("cp_level", "3"), ("show_ad_number", "4")),
            Docs.Item("g1", "10", ("active_day", "4"), ("cp_level", "6"), ("show_ad_number", "8")))),
        Docs.Currency("Amazon", items: new JsonArray(Docs.Item("g0", "5", ("show_ad_number", "2"))))));

    public WalletTestWorld(RdmConfig? config = null)
    {
        C = new CashoutTestWorld(config ?? Config);
        World.AddSystem(new AlertWatcher(this));
        Now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        CashoutCommon.ClockOverride = () => Now;
    }

    public CashoutTestWorld C { get; }
    public HeadlessHost Host => C.Host;
    public World World => C.World;

    /// <summary>What the server clock says.</summary>
    public DateTime Now { get; set; }

    public T? Panel<T>() where T : UIPanelBase => UIManager.Instance.GetAllPanel().OfType<T>().LastOrDefault();

    public T Open<T>(string path, object? param = null, Action<object?>? closed = null) where T : UIPanelBase
    {
        var panel = Assert.IsType<T>(CashoutCommon.Open(path, param, closed));
        Host.StepSeconds(0.3f);
        return panel;
    }

    /// <summary>Texts of the alerts shown so far, in order.</summary>
    public List<string> Alerts { get; } = new();

    public void Money(string currency, float amount) => C.Hub.PPAds.AddTestMoney(currency, amount);

    public static void Type(HeadlessHost host, InputField field, string text)
    {
        field.ActivateInputField();
        host.World.Input.TypeText(text);
        host.Step();
    }

    public void Dispose()
    {
        CashoutCommon.ClockOverride = null;
        C.Dispose();
    }

    private sealed class AlertWatcher(WalletTestWorld w) : IWorldSystem
    {
        private readonly HashSet<Alert> _seen = new();

        void IWorldSystem.EndOfFrame()
        {
            foreach (var a in UIManager.Instance.GetAllPanel().OfType<Alert>())
                if (_seen.Add(a) && a.info != null) w.Alerts.Add(a.info.Value);
        }
    }
}
