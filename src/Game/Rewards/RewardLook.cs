using Engine;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>How the reward panels show amounts, and a button that cannot be pressed: greyed, not merely inert.</summary>
public static class RewardLook
{
    // Amounts on the light cream rows: the palette's bright cash and gift colours read too faintly there.
    public static readonly Color CashText = Color.Hex("#1E8E57");
    public static readonly Color GiftText = Color.Hex("#B05E00");
    public static readonly Color PiecesText = Color.Hex("#5A2FC2");

    public static void SetButton(Button? button, bool on)
    {
        if (button == null) return;
        button.Interactable = on;
        if (button.GetComponent<Image>() is { } img) img.Sprite = Resources.LoadSprite(on ? UiSprites.ButtonPrimary : UiSprites.ButtonDisabled);
    }

    /// <summary>Room the video icon takes at the left of a button's label.</summary>
    public const float VideoLabelLeft = 80f;

    /// <summary>Shows or hides a button's video icon; without it the label sits in the middle.</summary>
    public static void ShowVideoIcon(GameObject? icon, Text? label, bool on)
    {
        icon?.SetActive(on);
        label?.Transform.Stretch(left: on ? VideoLabelLeft : 0, bottom: 8);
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
