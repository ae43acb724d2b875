using Engine;
using MoneyTree.Ads;

namespace MoneyTree.DevScenes;

public enum AdvertDemoKind { Rewarded, Interstitial, BannerOnly }

/// <summary>
/// Shows the simulated adverts on their own: the bottom banner, and a rewarded video as soon
/// as one has loaded. Open it with --scene AdvertDemo (add --ads-* options to try failures);
/// AdvertDemoInterstitial shows an interstitial instead, AdvertDemoBanner only the banner.
/// </summary>
public static class AdvertDemo
{
    public const string SceneName = "AdvertDemo";
    public const string InterstitialSceneName = "AdvertDemoInterstitial";
    public const string BannerSceneName = "AdvertDemoBanner";

    public static void Register(World world)
    {
        world.Scenes.Register(SceneName, _ => Build(AdvertDemoKind.Rewarded));
        world.Scenes.Register(InterstitialSceneName, _ => Build(AdvertDemoKind.Interstitial));
        world.Scenes.Register(BannerSceneName, _ => Build(AdvertDemoKind.BannerOnly));
    }

    private static void Build(AdvertDemoKind kind)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var sky = new GameObject("Background", canvas);
        sky.Transform.Stretch();
        sky.AddComponent<Image>().Sprite = DemoArt.Sky();
        canvas.AddComponent<AdvertDemoController>().Kind = kind;
    }
}

public sealed class AdvertDemoController : Behaviour
{
    private bool _shown;

    public AdvertDemoKind Kind { get; set; }

    protected override void Start()
    {
        if (Orvex.instance == null) Resources.Instantiate(Orvex.TemplatePath);
    }

    protected override void Update()
    {
        if (_shown || Orvex.instance == null || !Orvex.instance.hasInit) return;
        OrvexAd.instance.ShowOrReShowBanner(BannerPos.BOTTOM);
        switch (Kind)
        {
            case AdvertDemoKind.Rewarded when OrvexAd.instance.HasReward():
                _shown = true;
                OrvexAd.instance.ShowReward("advert_demo");
                break;
            case AdvertDemoKind.Interstitial when OrvexAd.instance.HasInterstitial():
                _shown = true;
                OrvexAd.instance.ShowInterstitial("advert_demo");
                break;
        }
    }
}
