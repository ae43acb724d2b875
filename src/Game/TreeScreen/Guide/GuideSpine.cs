using System.Numerics;
using Engine;

namespace MoneyTree.TreeScreen.Guide;

/// <summary>
/// The guide tree's tap animations, played by name on a track as a skeletal player would:
/// "click" gives a quick squash, "animation" a bigger bounce with a shake of the crown. A tap
/// during a bounce takes the bounce over (see the punch tweens), so the tree always comes back
/// to its rest pose however fast the taps come.
/// </summary>
public sealed class GuideSpine : Behaviour
{
    private Tween _current;

    /// <summary>The animation played last on track 0, empty before the first.</summary>
    public string CurrentAnimation { get; private set; } = "";

    public int PlayCount { get; private set; }

    public void SetAnimation(int track, string name, bool loop = false)
    {
        if (track != 0) return;
        CurrentAnimation = name;
        PlayCount++;
        _current = name == "click"
            ? Transform.PunchScale(new Vector2(0.06f, -0.05f), 0.3f, 6).SetLink(GameObject)
            : Transform.PunchScale(new Vector2(0.1f, 0.12f), 0.45f, 7).SetLink(GameObject);
        if (name != "click") Transform.PunchRotation(3f, 0.45f, 6).SetLink(GameObject);
        if (loop) _current.SetLoops(-1);
    }
}
