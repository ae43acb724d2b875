using System.Collections;
using System.Numerics;
using Engine;
using MoneyTree.Presentation.UI;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>The new-theme panel: the finished theme's picture with fireworks going off behind it until it is closed.</summary>
public sealed class FirstThemePanel : UIPanelBase
{
    public const float FireworkSeconds = 5f;
    /// <summary>Half the width of a firework at its largest, with a margin.</summary>
    public const float FireworkReach = 320 * 1.2f / 2 + 12;
    public static readonly string[] Fireworks = ["Prefabs/FIRE0", "Prefabs/FIRE1", "Prefabs/FIRE2", "Prefabs/FIRE3"];

    public Image? picture;
    public Button? closeBtn;
    public GameObject? fireParent;
    public float waitTime = 0.5f;
    private Routine? _loop;
    private bool _closing;

    protected override void Awake() => closeBtn?.OnClick.AddListener(CloseShow);

    public override void Init(object? _param)
    {
        if (_param is Sprite sprite && picture != null)
        {
            picture.Sprite = sprite;
            picture.SetNativeSize();
        }
        _loop = StartRoutine(Fire());
    }

    private IEnumerator Fire()
    {
        while (!_closing)
        {
            var template = Resources.Load(Fireworks[EngineRandom.Range(0, Fireworks.Length)]);
            var parent = fireParent ?? GameObject;
            if (template != null)
            {
                var fire = template.Instantiate(parent);
                // Across the panel's width, each whole firework inside it however narrow the window.
                int room = (int)MathF.Max(0, GameObject.Transform.Rect.Width / 2 - FireworkReach);
                fire.Transform.AnchoredPosition = new Vector2(EngineRandom.Range(-room, room + 1), EngineRandom.Range(500, 1000));
                Tweens.DelayedCall(FireworkSeconds, () => GameObject.Destroy(fire)).SetLink(fire);
            }
            yield return new WaitForSeconds(waitTime);
        }
    }

    public void CloseShow()
    {
        _closing = true;
        if (_loop != null) StopRoutine(_loop);
        Close();
    }
}

/// <summary>One star of the rating panel.</summary>
public sealed class AppraiseStar : Behaviour
{
    public int index;
    public Image? image;
    public Button? button;
}

/// <summary>The rating panel: tapping star n lights the first n stars and enables the rate button.</summary>
public sealed class Appraise64 : UIPanelBase
{
    public readonly List<AppraiseStar> stars = new();
    public Button? rateBtn;
    public Button? closeBtn;
    public Sprite? litSprite;
    public Sprite? unlitSprite;
    public int score;

    protected override void Awake()
    {
        foreach (var star in stars)
        {
            var s = star;
            s.button?.OnClick.AddListener(() => ClickStar(s.index));
        }
        if (rateBtn != null)
        {
            rateBtn.Interactable = false;
            rateBtn.OnClick.AddListener(Finish);
        }
        closeBtn?.OnClick.AddListener(Finish);
    }

    public void ClickStar(int n)
    {
        score = n;
        if (rateBtn != null) rateBtn.Interactable = true;
        foreach (var star in stars)
            if (star.image != null) star.image.Sprite = star.index <= n ? litSprite : unlitSprite;
    }

    private void Finish()
    {
        Result = score;
        Close();
    }
}
