using Engine;

namespace MoneyTree.UiKit;

/// <summary>
/// Keeps a label on something that turns (a wheel's slot) reading the right way up: once the
/// turn has carried it past the side, it flips half a turn about its own centre.
/// </summary>
public sealed class UprightLabel : Behaviour
{
    protected override void LateUpdate() => Straighten();

    protected override void Start() => Straighten();

    public void Straighten()
    {
        var t = Transform;
        var parent = t.Parent;
        if (parent == null) return;
        // The parent's up axis on the screen: pointing down means this label would read upside down.
        var m = parent.LocalToWorld;
        float upY = m.M22;
        float want = upY < -1e-3f ? 180f : 0f;
        if (t.Rotation != want) t.Rotation = want;
    }
}
