using System.Numerics;
using Engine;

namespace MoneyTree.TreeScreen.Guide;

/// <summary>
/// What the guide's steps do to its tree: the new branch grows in (the tree takes the picture
/// with one more branch, a burst of light at the branch and its card popping in), and the
/// upgrade flashes on the branch while the card's figure goes up and pulses.
/// </summary>
public sealed class GuideBranch : Behaviour
{
    public const string StartMoney = "0.25", UpgradedMoney = "0.50";
    // Where the level-up word rises from, over the branch's card.
    private const float LevelUpFrom = 140f;
    public Image? tree;
    public string? grownPicture;
    public int grownBranches = 4;
    public RectTransform? card;
    public Text? money;
    public CanvasGroup? flash;
    public Text? levelUpText;
    private Tween _pulse;

    /// <summary>The tree grows its new branch.</summary>
    public void Grow()
    {
        if (tree == null) return;
        if (grownPicture != null && World.Current.Resources.HasSprite(grownPicture)) tree.Sprite = Resources.LoadSprite(grownPicture);
        // Where the new branch's tip lies on the picture, which fits its square into the tree's box.
        float side = MathF.Min(tree.Transform.SizeDelta.X, tree.Transform.SizeDelta.Y);
        var tip = TreePortrait.BranchTip(grownBranches, grownBranches - 1);
        Transform.AnchoredPosition = new Vector2((tip.X - 0.5f) * side, (0.5f - tip.Y) * side);
        GameObject.SetActive(true);
        tree.Transform.PunchScale(new Vector2(0.06f, 0.08f), 0.5f, 5).SetLink(tree.GameObject);
        if (money != null) money.Value = StartMoney;
        Flash(1.4f);
        if (card == null) return;
        card.LocalScale = Vector2.Zero;
        card.ScaleTo(1f, 0.4f).SetDelay(0.15f).SetEase(Ease.OutBack).SetLink(card.GameObject);
    }

    /// <summary>The branch levels up: a brighter flash, and its figure goes up and keeps pulsing.</summary>
    public void LevelUp()
    {
        if (!GameObject.ActiveSelf) Grow();
        Flash(2f);
        if (levelUpText != null)
        {
            var t = levelUpText.Transform;
            levelUpText.GameObject.SetActive(true);
            TextFade.Apply(levelUpText, 1, 1, 1);
            t.AnchoredPosition = new Vector2(0, LevelUpFrom);
            t.LocalMoveYTo(LevelUpFrom + 90, 1.2f).SetEase(Ease.OutCubic).SetLink(t.GameObject);
            var text = levelUpText;
            TextFade.FadeOut(text, 0.5f).SetDelay(0.8f).SetLink(t.GameObject).OnComplete(() => text.GameObject.SetActive(false));
        }
        if (money == null) return;
        money.Value = UpgradedMoney;
        _pulse.Kill();
        money.Transform.LocalScale = Vector2.One;
        _pulse = money.Transform.ScaleTo(1.25f, 0.3f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(money.GameObject);
    }

    private void Flash(float size)
    {
        if (flash == null) return;
        var t = flash.Transform;
        t.LocalScale = new Vector2(0.3f, 0.3f);
        flash.Alpha = 1;
        t.ScaleTo(size, 0.5f).SetEase(Ease.OutCubic).SetLink(flash.GameObject);
        flash.FadeTo(0, 0.6f).SetDelay(0.3f).SetLink(flash.GameObject);
    }
}
