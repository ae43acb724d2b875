using System.Numerics;
using Engine;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>Drops falling over the tree while the rain lasts: a fixed set, each wrapping back to the top.</summary>
public sealed class RainFall : Behaviour
{
    public const int DropCount = 48;
    public const float Top = 1900, Bottom = 560, HalfWidth = 520;
    public readonly List<RectTransform> drops = new();
    private float[] _speed = [];

    protected override void OnEnable()
    {
        if (_speed.Length != drops.Count) _speed = new float[drops.Count];
        for (int i = 0; i < drops.Count; i++)
        {
            _speed[i] = 1100 + EngineRandom.Range(0, 700);
            drops[i].AnchoredPosition = new Vector2(EngineRandom.Range(-(int)HalfWidth, (int)HalfWidth), EngineRandom.Range((int)Bottom, (int)Top));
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
                p.Y = Top + EngineRandom.Range(0, 200);
                p.X = EngineRandom.Range(-(int)HalfWidth - 100, (int)HalfWidth);
            }
            t.AnchoredPosition = p;
        }
    }
}
