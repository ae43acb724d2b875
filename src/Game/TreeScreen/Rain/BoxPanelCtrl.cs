/*
 * Runs the two-press life of a rain box. Init picks the prize by index, Awake wires the buttons,
 * Open folds the picture flat, swaps the box for the prize and unfolds it, and Take either closes
 * at once or launches the voucher copies, which Fly moves to the wallet icon. isClick, isTween and
 * _flying gate the presses, and _arrived counts finished copies so that the last one closes the
 * panel.
 */
using System.Numerics;
using Engine;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>
/// A rain box: the first press flips it open to show its content (0 cash, 1 gift card, 2 a
/// voucher); the second takes it. A voucher flies to the wallet as ten copies before the panel closes.
/// </summary>
public sealed class BoxPanelCtrl : UIPanelBase
{
    public const float FlipSeconds = 0.5f;
    public const float FlySeconds = 0.4f;
    public const float FlyGap = 0.1f;

    public GameObject? showImage;
    public GameObject? curflyImage;
    public Button? GetBtn;
    public Button? ImageBtn;
    public Text? btnText;
    public bool isClick;
    public bool isTween;
    public int showIndex;
    public int count = 10;

    private int _arrived;
    private bool _flying;

    protected override void Awake()
    {
        GetBtn?.OnClick.AddListener(ClickGet);
        ImageBtn?.OnClick.AddListener(Open);
    }

    public override void Init(object? _param)
    {
        // Anything but an int from 0 to 2, null included, falls back to 0, the cash prize.
        showIndex = _param is int c && c is >= 0 and <= 2 ? c : 0;
        if (showImage == null) return;
        for (int k = 0; k < showImage.ChildCount; k++) showImage.GetChild(k).SetActive(k == 0);
    }

    public void ClickGet()
    {
        if (!isClick) Open();
        else Take();
    }

    /// <summary>Flips the box to its content.</summary>
    public void Open()
    {
        if (isClick || isTween) return;
        isClick = true;
        // Stays true through both half turns, 0.5 s each, so presses are ignored for a full second
        // and the prize can't be taken while it is still turning.
        isTween = true;
        if (btnText != null) btnText.Value = "Get";
        var t = showImage?.Transform;
        if (t == null)
        {
            isTween = false;
            return;
        }
        // A turn about the vertical axis, drawn as the width folding to nothing and back.
        Tweens.To(() => t.LocalScale.X, x => t.LocalScale = new Vector2(x, t.LocalScale.Y), 0f, FlipSeconds).SetEase(Ease.Linear).SetLink(GameObject)
            .OnComplete(() =>
            {
                if (showImage!.ChildCount > 0) showImage.GetChild(0).SetActive(false);
                // Child 0 is the closed box, so prizes start at 1: a voucher, index 2, is child 3.
                if (showImage.ChildCount > 1 + showIndex) showImage.GetChild(1 + showIndex).SetActive(true);
                Tweens.To(() => t.LocalScale.X, x => t.LocalScale = new Vector2(x, t.LocalScale.Y), 1f, FlipSeconds).SetEase(Ease.Linear).SetLink(GameObject)
                    .OnComplete(() => isTween = false);
            });
    }

    private void Take()
    {
        if (isTween || _flying) return;
        if (showIndex != 2 || curflyImage == null)
        {
            Close();
            return;
        }
        _flying = true;
        var target = GameObject.Find(showIndex == 1 ? TreeScreenContent.AmazonIconName : TreeScreenContent.PayPalIconName);
        var to = target != null ? target.Transform.Position : Vector2.Zero;
        var from = curflyImage.Transform.Position;
        var parent = curflyImage.Parent ?? GameObject;
        for (int i = 0; i < count; i++)
        {
            // With ten copies the last leaves at 0.9 s and lands at 1.3 s.
            Tweens.DelayedCall(FlyGap * i, () => Fly(parent, from, to)).SetLink(GameObject);
        }
    }

    private void Fly(GameObject parent, Vector2 from, Vector2 to)
    {
        var copy = GameObject.Instantiate(curflyImage!, parent);
        if (copy == null)
        {
            // A copy that could not be made still counts, or the total would never reach count and
            // the panel would stay open.
            if (++_arrived >= count) Close();
            return;
        }
        copy.SetActive(true);
        // The flying picture has no box child, so here the index is used without the offset of 1.
        for (int k = 0; k < copy.ChildCount; k++) copy.GetChild(k).SetActive(k == showIndex);
        copy.Transform.Position = from;
        copy.Transform.MoveTo(to, FlySeconds).SetEase(Ease.Linear).SetLink(copy).OnComplete(() =>
        {
            TreeAudio.PlayOneShot(AudioConfig.sound_pp2);
            GameObject.Destroy(copy);
            if (++_arrived >= count) Close();
        });
    }
}
