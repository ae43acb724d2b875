using Engine;

namespace MoneyTree.Demo;

/// <summary>
/// Shows the simulated adverts on their own: the bottom banner, and a rewarded video as soon
/// as one has loaded. Open it with --scene AdvertDemo (add --ads-* options to try failures).
/// </summary>
public static class AdvertDemo
{
    public const string SceneName = "AdvertDemo";

    public static void Register(World world) => world.Scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var sky = new GameObject("Background", canvas);
        sky.Transform.Stretch();
        sky.AddComponent<Image>().Sprite = DemoArt.Sky();
        canvas.AddComponent<AdvertDemoController>();
    }
}

public sealed class AdvertDemoController : Behaviour
{
    private bool _shown;

    protected override void Start()
    {
        if (Orvex.instance == null) Resources.Instantiate(Orvex.TemplatePath);
    }

    protected override void Update()
    {
        if (_shown || Orvex.instance == null || !Orvex.instance.hasInit) return;
        OrvexAd.instance.ShowOrReShowBanner(BannerPos.BOTTOM);
        if (!OrvexAd.instance.HasReward()) return;
        _shown = true;
        OrvexAd.instance.ShowReward("advert_demo");
    }
}
