using Engine;
using Tharnel;

namespace MoneyTree.Frame;

/// <summary>A step that runs one tween over its block time and kills it when the step is killed.</summary>
public abstract class TweenClown : Clown
{
    private readonly float _duration;
    private Tween m_tween;

    protected TweenClown(float _duration) => this._duration = _duration;

    public override float BlockTime => _duration;

    /// <summary>Starts the tween, or gives nothing when its target is gone.</summary>
    protected abstract Tween? StartTween(float duration);

    protected override void Excute()
    {
        if (StartTween(_duration) is { } tween) m_tween = tween;
    }

    protected override void OnKill() => m_tween.Kill(complete: false);
}

/// <summary>A step that fades a graphic to an opacity over its block time.</summary>
public sealed class AlphaClown(Graphic? _image, float _duration, float _alpha) : TweenClown(_duration)
{
    protected override Tween? StartTween(float duration) =>
        _image != null && !_image.IsDestroyed ? _image.FadeTo(_alpha, duration) : null;
}

/// <summary>A step that scales a transform uniformly over its block time.</summary>
public sealed class ScaleClown(RectTransform? _trans, float _duration, float _scale) : TweenClown(_duration)
{
    protected override Tween? StartTween(float duration) =>
        _trans != null && !_trans.GameObject.IsDestroyed ? _trans.ScaleTo(_scale, duration) : null;
}
