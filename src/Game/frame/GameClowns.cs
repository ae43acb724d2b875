/*
 * Timed steps built on Clown: Excute starts a tween and keeps its handle, BlockTime returns the
 * duration that tween was given, and OnKill stops it through the handle.
 */
using Engine;
using Tharnel;

/// <summary>A step that fades a graphic to an opacity over its block time.</summary>
public sealed class AlphaClown : Clown
{
    private readonly Graphic? _image;
    private readonly float _duration;
    private readonly float _alpha;
    private Tween m_tween;

    /// <summary>
    /// The parameters share the fields' names, so without "this." each assignment would only set
    /// the parameter to itself.
    /// </summary>
    public AlphaClown(Graphic? _image, float _duration, float _alpha)
    {
        this._image = _image;
        this._duration = _duration;
        this._alpha = _alpha;
    }

    public override float BlockTime => _duration;

    protected override void Excute()
    {
        // With a null or destroyed graphic no tween starts, yet BlockTime still returns the full
        // duration.
        if (_image != null && !_image.IsDestroyed) m_tween = _image.FadeTo(_alpha, _duration);
    }

    protected override void OnKill() => m_tween.Kill(complete: false);
}

/// <summary>A step that scales a transform uniformly over its block time.</summary>
public sealed class ScaleClown : Clown
{
    private readonly RectTransform? _trans;
    private readonly float _duration;
    private readonly float _scale;
    private Tween m_tween;

    public ScaleClown(RectTransform? _trans, float _duration, float _scale)
    {
        this._trans = _trans;
        this._duration = _duration;
        this._scale = _scale;
    }

    public override float BlockTime => _duration;

    protected override void Excute()
    {
        // A transform counts as gone when its GameObject is destroyed; the scaling is then
        // skipped.
        if (_trans != null && !_trans.GameObject.IsDestroyed) m_tween = _trans.ScaleTo(_scale, _duration);
    }

    protected override void OnKill() => m_tween.Kill(complete: false);
}
