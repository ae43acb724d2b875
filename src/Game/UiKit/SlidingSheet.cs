using Engine;
using MoneyTree.Presentation.UI;

namespace MoneyTree.UiKit;

/// <summary>
/// A panel whose sheet slides up into view from below and back down, after which the panel
/// hides. While a slide runs the sheet is sliding, and a close asked for then is ignored, so a
/// second press on the close button does nothing. "Back" (Escape) slides an open sheet away, after
/// any panel opened over it.
/// </summary>
public sealed class SlidingSheet : Behaviour, IBackTarget
{
    public const float SlideSeconds = 0.3f;

    /// <summary>The part that moves; the rest of the panel (its dim) stays where it is.</summary>
    public RectTransform? Sheet;

    /// <summary>The sheet's height on its parent when open and when away.</summary>
    public float ShownY, HiddenY;

    public bool IsSliding { get; private set; }

    protected override void OnEnable() => UIManager.Instance.AddBackTarget(this);

    protected override void OnDisable() => UIManager.Instance.RemoveBackTarget(this);

    public bool OnBack()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return false;
        SlideDown();
        return true;
    }

    public void SlideUp()
    {
        IsSliding = true;
        Slide(ShownY, () => IsSliding = false);
    }

    /// <summary>Slides the sheet away, hides the panel, then calls <paramref name="hidden"/>; nothing while a slide runs.</summary>
    public void SlideDown(Action? hidden = null)
    {
        if (IsSliding) return;
        IsSliding = true;
        Slide(HiddenY, () =>
        {
            IsSliding = false;
            GameObject.SetActive(false);
            hidden?.Invoke();
        });
    }

    private void Slide(float y, Action done)
    {
        if (Sheet == null)
        {
            done();
            return;
        }
        Tweens.Kill(Sheet);
        Sheet.LocalMoveYTo(y, SlideSeconds).SetEase(Ease.OutQuad).OnComplete(done).SetLink(GameObject);
    }
}
