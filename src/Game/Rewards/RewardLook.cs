using Engine;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>How the reward panels show a button that cannot be pressed: greyed, not merely inert.</summary>
public static class RewardLook
{
    public static void SetButton(Button? button, bool on)
    {
        if (button == null) return;
        button.Interactable = on;
        if (button.GetComponent<Image>() is { } img) img.Sprite = Resources.LoadSprite(on ? UiSprites.ButtonPrimary : UiSprites.ButtonDisabled);
    }
}

/// <summary>A gentle pulse while shown: the badge of a reward that waits to be claimed.</summary>
public sealed class BadgePulse : Behaviour
{
    public float scale = 1.18f;
    public float seconds = 0.55f;
    private Tween _tween;

    protected override void OnEnable()
    {
        Transform.LocalScale = System.Numerics.Vector2.One;
        _tween = Transform.ScaleTo(scale, seconds).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }

    protected override void OnDisable()
    {
        _tween.Kill();
        Transform.LocalScale = System.Numerics.Vector2.One;
    }
}
