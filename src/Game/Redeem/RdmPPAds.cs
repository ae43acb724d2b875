using Engine;
using MoneyTree.Ads;

namespace MoneyTree.Redeem;

/// <summary>What a game object that asks for a cash reward must offer.</summary>
public interface IRdmPPAdsPlayer
{
    void OnCollectAdFinish(bool bSuc);
    void OnNoThanks();
    void ShowNopop(string currency, float value, Action animEndCallback);
}

/// <summary>The game's single entry to the redeem SDK.</summary>
public interface IRdmPPAds
{
    RdmStatus CurStatus { get; }
    CanShowResult SendEvent(IRdmPPAdsPlayer? player, string currency, string eventName);
    float GetCash(string currency);
    List<RdmItem>? GetAllItems(string currency);
    RdmItem? GetRdmItemByIndex(string currency, int index);
    RdmItem? GetRdmItemByName(string currency, MoneyCountType name);
    float GetTargetValue(string currency);
    void SetLevel(int level);
    RdmItem GetTargetItem(string currency);
    bool CheckEmail(string mail);
    void AddTestMoney(string currency, float count);
}

/// <summary>Opens a collect panel with a granted reward; <paramref name="closed"/> runs when the panel closes.</summary>
public delegate void PPPanelOpener(string templatePath, CanShowResult result, Action closed);

public sealed class RdmPPAds : IRdmPPAds
{
    public PPSDKHub hub;
    public IRdmPPAdsPlayer? curPlayer;

    /// <summary>Opens panels through the UI manager; set by the presentation layer.</summary>
    public static PPPanelOpener? panelOpener;

    /// <summary>Sends the balance-changed scene event for a currency; set by the cash-out panels.</summary>
    public static Action<string>? refreshCashProgress;

    public RdmPPAds(PPSDKHub hub) => this.hub = hub;

    public void Init()
    {
        OrvexConfig.SetOrvexConfigLoader(config =>
        {
            EngineLog.Info("run into the loader");
            return config;
        });
        Orvex.SetAttributionInfoListener(GetAttribution);
    }

    private void GetAttribution(AttributionInfo info)
    {
        var s = Orvex.GetStaticInfo();
        var initInfo = new InitInfo(s.gameName, RdmBase.GetSystem(), s.idfa, s.appVersion, s.deviceid, info.network ?? "", s.pn);
        RdmApi.Init(initInfo, RdmInitSuccess, RdmInitFail);
    }

    private void RdmInitSuccess(RdmConfig config) => hub.InitPPComplated?.Invoke();

    private void RdmInitFail(string msg) => hub.InitFailed?.Invoke();

    public RdmStatus CurStatus => RdmApi.GetRdmStatus();

    public CanShowResult SendEvent(IRdmPPAdsPlayer? player, string currency, string eventName)
    {
        curPlayer = player;
        var result = RdmApi.ShowCollectWithEvent(currency, eventName);
        if (!result.canShow)
        {
            EngineLog.Warning(string.Format("show pp faild _eventName:{0} reason:{1}", eventName, result.reason));
            return result;
        }
        switch (result.pickCondition)
        {
            case PickCondition.ad or PickCondition.direct:
                if (currency == PPCurrencyCofig.coin) ShowPPCollectPanel(result);
                else if (currency == PPCurrencyCofig.amazon) ShowAmazonCollectPanel(result);
                else EngineLog.Warning(string.Format("show ppAd _eventName:{0} pickCondition:{1}", eventName, result.pickCondition));
                break;
            case PickCondition.nopop:
                curPlayer?.ShowNopop(currency, result.value, () =>
                {
                    RdmApi.CollectCash(result);
                    refreshCashProgress?.Invoke(currency);
                });
                break;
            case PickCondition.doubleRule:
                EngineLog.Warning("pick condition " + result.pickCondition);
                break;
        }
        return result;
    }

    public void ShowPPCollectPanel(CanShowResult result) => ShowCollectPanel(PPWidgetConfig.PPConllectPanel, result);

    public void ShowAmazonCollectPanel(CanShowResult result) => ShowCollectPanel(PPWidgetConfig.PPCollectAmazon, result);

    private static void ShowCollectPanel(string path, CanShowResult result)
    {
        if (panelOpener == null)
        {
            // Without panels the reward cannot be offered, so it is not credited either.
            EngineLog.Warning("没找到对应的预制体 _path:" + path);
            return;
        }
        panelOpener(path, result, () =>
        {
            RdmApi.CollectCash(result);
            refreshCashProgress?.Invoke(result.currency);
        });
    }

    public float GetCash(string currency) => RdmApi.GetCash(currency);

    public List<string>? GetAllCurrency() => RdmApi.GetAllCurrency();

    public List<RdmItem>? GetAllItems(string currency) => RdmApi.GetAllItems(currency);

    public RdmItem? GetRdmItemByIndex(string currency, int index) => RdmApi.GetRdmItemByIndex(currency, index);

    public RdmItem? GetRdmItemByName(string currency, MoneyCountType name)
    {
        string wanted = name.ToString();
        return RdmApi.GetAllItems(currency)?.FirstOrDefault(i => i.name == wanted);
    }

    public float GetTargetValue(string currency)
    {
        var item = RdmApi.GetRdmItemByIndex(currency, 0);
        if (item != null) return item.value;
        EngineLog.Warning("你传的货币类型有误 _currency:" + currency);
        return 0f;
    }

    public void SetLevel(int level) => RdmApi.SetLevel(level);

    public RdmItem GetTargetItem(string currency)
    {
        var item = RdmApi.GetAllItems(currency)?.FirstOrDefault(i => i.currency == currency);
        if (item != null) return item;
        EngineLog.Warning("你传的货币类型有误 _currency:" + currency);
        return new RdmItem();
    }

    public bool CheckEmail(string mail) => RdmBase.CheckEmail(mail);

    public void AddTestMoney(string currency, float count)
    {
        RdmStore.AddFloat(RdmAchievementManager.GetCurrencyKey(currency), count);
        refreshCashProgress?.Invoke(currency);
    }
}
