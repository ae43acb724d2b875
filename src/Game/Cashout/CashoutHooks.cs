using System.Globalization;
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Cashout;

/// <summary>
/// Ties the redeem facade to the cash-out panels: collect panels open through the UI manager and
/// every credit is announced on the current scene's event channel.
/// </summary>
public static class CashoutHooks
{
    public static void Install()
    {
        RdmPPAds.panelOpener = OpenCollectPanel;
        RdmPPAds.refreshCashProgress = SendRefresh;
    }

    /// <summary>Announces a balance change of <paramref name="currency"/> to the current scene.</summary>
    public static void SendRefresh(string currency)
    {
        var events = GI.EventCtrl;
        if (events == null)
        {
            // Between scenes nobody shows a balance; the next screen reads it fresh.
            EngineLog.Warning("cash balance changed with no scene to tell: " + currency);
            return;
        }
        events.SendEvent(new PPDLREvent.RefreshCashProgress(currency));
    }

    private static void OpenCollectPanel(string templatePath, CanShowResult result, Action closed)
    {
        var template = Resources.Load(templatePath);
        if (template == null)
        {
            EngineLog.Error("没找到对应的预制体 _path:" + templatePath);
            return;
        }
        var panel = UIManager.Instance.Create(template, result, PanelMaskMode.Block, null);
        if (panel is PPCollectPanel collect) collect.closeCallback = closed;
        else if (panel != null) EngineLog.Error(templatePath + " is not a collect panel; the reward is not offered");
    }

    /// <summary>The requester of the last reward, without starting the SDKs when they are not up.</summary>
    public static IRdmPPAdsPlayer? CurPlayer => PPSDKHub.HasInstance ? (PPSDKHub.Instance.PPAds as RdmPPAds)?.curPlayer : null;

    /// <summary>A balance as shown everywhere: "$" and two decimals, "." whatever the device's settings.</summary>
    public static string Dollars(float value) => "$" + Amount(value);

    public static string Amount(float value) => value.ToString("f2", CultureInfo.InvariantCulture);
}
