using System.Globalization;
using Engine;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Cashout;

/// <summary>
/// What the cash-out panels share: the bound accounts, opening panels by path with a clear
/// answer when one is missing, the server clock and the stored date texts.
/// </summary>
public static class CashoutCommon
{
    public const string PanelMissingText = "This page is not available right now";

    /// <summary>The bound e-mail address of a currency ("" when none).</summary>
    public static string GetMail(string currency) => PlayerPrefs.GetString(PPWidgetConfig.mailAccountKey + currency, "");

    public static void SetMail(string currency, string mail) => PlayerPrefs.SetString(PPWidgetConfig.mailAccountKey + currency, mail);

    /// <summary>The currency a wallet serves.</summary>
    public static string Currency(WalletType wallet) => wallet == WalletType.Amazon ? PPCurrencyCofig.amazon : PPCurrencyCofig.coin;

    /// <summary>The binding template of a currency: the Amazon one for "Amazon", the PayPal one otherwise.</summary>
    public static string BindTemplate(string currency) => currency == PPCurrencyCofig.amazon ? PPWidgetConfig.AMBindMail : PPWidgetConfig.PPBindMail;

    /// <summary>Opens a panel by its resource path; a missing template gets one log line and an alert, never a crash.</summary>
    public static UIPanelBase? Open(string path, object? param = null, Action<object?>? closed = null, PanelMaskMode mask = PanelMaskMode.Block)
    {
        if (!World.Current.Resources.HasTemplate(path))
        {
            EngineLog.Error("no panel template at " + path);
            AlertManager.Instance.Show(PanelMissingText);
            return null;
        }
        return UIManager.Instance.Create(Resources.Load(path), param, mask, closed);
    }

    /// <summary>A value in the general number form: 5 is "5", 0.5 is "0.5".</summary>
    public static string General(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Replaces the server clock for tests and tools; null asks the time server.</summary>
    public static Func<DateTime>? ClockOverride;

    /// <summary>The device's universal time (or the replaced clock), used until the server's arrives.</summary>
    public static DateTime DeviceNow => ClockOverride?.Invoke() ?? DateTime.UtcNow;

    /// <summary>
    /// Hands the current universal time to <paramref name="callback"/>: the time server's when it
    /// answers, else the device's. The request runs on <paramref name="host"/>, so it is dropped
    /// with it.
    /// </summary>
    public static Routine? GetServerTime(Component host, Action<DateTime> callback)
    {
        if (ClockOverride != null)
        {
            callback(ClockOverride());
            return null;
        }
        if (host == null || host.IsDestroyed || !host.GameObject.ActiveInHierarchy)
        {
            callback(DeviceNow);
            return null;
        }
        return host.StartRoutine(PPUtility.GetSeverTime(t => callback(t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : t)));
    }

    /// <summary>The stored text of a moment: universal time, to the second, readable on any device settings.</summary>
    public static string DateText(DateTime utc) => utc.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>Reads a stored moment; texts of the device's own culture are read too. False (one log line) when unreadable.</summary>
    public static bool TryReadDate(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc) ||
            DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc))
            return true;
        EngineLog.Warning("a stored date could not be read: " + text);
        return false;
    }

    /// <summary>Whole seconds from <paramref name="start"/> to <paramref name="now"/>, halves to the even second.</summary>
    public static int SecondsBetween(DateTime start, DateTime now) =>
        (int)Math.Clamp(Math.Round((now - start).TotalSeconds, MidpointRounding.ToEven), int.MinValue, int.MaxValue);

    /// <summary>
    /// Seconds gone since a stored start, never below 0: a start ahead of the clock (the device's
    /// clock set back) counts as just begun rather than as a window longer than its own length.
    /// </summary>
    public static int SecondsSince(DateTime start, DateTime now) => Math.Max(0, SecondsBetween(start, now));

    /// <summary>Whole days from <paramref name="start"/> to <paramref name="now"/>, truncated.</summary>
    public static int DaysBetween(DateTime start, DateTime now) => (int)(now - start).TotalDays;

    /// <summary>"{0:D2}:{1:D2}:{2:D2}"-style countdown text of a number of seconds (hours not wrapped).</summary>
    public static string Countdown(int seconds, string template) => PPUtility.GetCutDownTimeStr(seconds, template);

    /// <summary>The per-order preference key: key name, currency and item name joined by "_".</summary>
    public static string OrderKey(string keyName, RdmItem item) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", keyName, item.currency, item.name);
}
