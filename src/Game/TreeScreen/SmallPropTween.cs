using System.Numerics;
using Engine;

namespace MoneyTree.TreeScreen;

/// <summary>
/// A prop hanging on a branch: it grows in when it appears, and a fallen copy drops to the
/// ground, bounces, waits and turns into the "collected" pop.
/// </summary>
public sealed class SmallPropTween : Behaviour
{
    public float genTime = 0.5f;

    /// <summary>Fall speed in world units per second; one unit is 100 reference pixels.</summary>
    public float fallSpeed = 10f;
    public const float PixelsPerUnit = 100f;

    private Sequence _grow;

    /// <summary>The prop picture (the slot's first child).</summary>
    public Image? Picture => GameObject.ChildCount > 0 ? GameObject.GetChild(0).GetComponent<Image>() : null;

    public bool IsGrowing => _grow.IsActive;

    public void StartGrow()
    {
        _grow.Kill();
        var pic = Picture;
        if (pic == null) return;
        var t = pic.Transform;
        t.LocalScale = Vector2.Zero;
        t.AnchoredPosition = Vector2.Zero;
        _grow = Tweens.Sequence()
            .Append(t.ScaleTo(1f, genTime).SetEase(Ease.OutBack))
            .Join(t.LocalMoveYTo(50, genTime).SetEase(Ease.OutQuad))
            .Append(t.LocalMoveYTo(0, genTime).SetEase(Ease.InQuad))
            .SetLink(GameObject);
    }

    protected override void OnDisable()
    {
        if (!_grow.IsActive) return;
        _grow.Kill();
        var pic = Picture;
        if (pic != null && !pic.IsDestroyed)
        {
            pic.Transform.LocalScale = Vector2.One;
            pic.Transform.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Drops this (copied) prop to the ground's level, then collects it.</summary>
    public void FallDownTween(GameObject ground)
    {
        var t = Transform;
        float drop = (t.Position.Y - ground.Transform.Position.Y) / (fallSpeed * PixelsPerUnit);
        float seconds = MathF.Max(0.05f, drop);
        var start = t.AnchoredPosition;
        Tweens.Sequence()
            .Append(t.LocalMoveTo(new Vector2(start.X, 0), seconds).SetEase(Ease.Linear))
            .Append(t.LocalMoveYTo(30, 0.3f).SetEase(Ease.OutQuad))
            .Append(t.LocalMoveYTo(0, 0.3f).SetEase(Ease.InQuad))
            .AppendInterval(3f)
            .AppendCallback(() => Collected(ground))
            .SetLink(GameObject);
    }

    private void Collected(GameObject ground)
    {
        var pop = Resources.Instantiate(TreeScreenContent.GetPropPath, ground);
        if (pop != null)
        {
            pop.Transform.AnchoredPosition = Transform.AnchoredPosition;
            var sprite = Picture?.Sprite;
            if (pop.ChildCount > 1 && pop.GetChild(1).GetComponent<Image>() is { } image && sprite != null)
            {
                image.Sprite = sprite;
                image.SetNativeSize();
            }
            pop.Transform.LocalMoveYTo(pop.Transform.AnchoredPosition.Y + 100, 0.5f).SetEase(Ease.OutQuad)
                .OnComplete(() =>
                {
                    TreeAudio.PlayOneShot("Sound_7.mp3");
                    GameObject.Destroy(pop);
                });
        }
        GameObject.Destroy(GameObject);
    }
}
