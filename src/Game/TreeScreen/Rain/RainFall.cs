using System.Numerics;
using Engine;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>
/// Drops falling over the tree while the rain lasts: a fixed set, each wrapping back to the top.
/// They fall between the rain meter under the top bar and the task bar, right of the reward
/// column, and fade in as they start, so none seems to leak out of the bars or over the buttons.
/// </summary>
public sealed class RainFall : Behaviour
{
    public const int DropCount = 48;
    public const float Top = 1840, Bottom = 560, HalfWidth = 520, FadeIn = 160;
    public readonly List<RectTransform> drops = new();
    public readonly List<Image> dropImages = new();
    private float[] _speed = [];

    // The layer is centred on the screen: the column's edge from the left, in its units.
    private const float Left = HudClearance.LeftColumnRight - 540;

    protected override void OnEnable()
    {
        if (_speed.Length != drops.Count) _speed = new float[drops.Count];
        for (int i = 0; i < drops.Count; i++)
        {
            _speed[i] = 1100 + EngineRandom.Range(0, 700);
            drops[i].AnchoredPosition = new Vector2(EngineRandom.Range((int)Left, (int)HalfWidth), EngineRandom.Range((int)Bottom, (int)Top));
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < drops.Count; i++)
        {
            var t = drops[i];
            var p = t.AnchoredPosition;
            // A light slant: the wind comes from the left.
            p.Y -= _speed[i] * dt;
            p.X += _speed[i] * 0.12f * dt;
            if (p.Y < Bottom)
            {
                p.Y = Top - EngineRandom.Range(0, 120);
                p.X = EngineRandom.Range((int)Left, (int)HalfWidth);
            }
            t.AnchoredPosition = p;
            if (i < dropImages.Count) dropImages[i].Color = dropImages[i].Color with { A = Math.Clamp((Top - p.Y) / FadeIn, 0, 1) };
        }
    }
}
