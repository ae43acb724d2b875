using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Rewards;

/// <summary>
/// The phone-clip flight of the sign-in panel, the lucky spin and the achievements: copies of
/// one picture leave a start point 0.1 s apart, each flies to the target in 0.4 s and hides
/// on landing; the landing of the last one runs the credit.
/// </summary>
public sealed class ClipFlight
{
    public const int DefaultCount = 10;
    public const float Interval = 0.1f;
    public const float Seconds = 0.4f;

    public readonly List<GameObject> doMoveTrans = new();
    private Action? _landed;
    private bool _done;

    public int Count { get; private set; }

    /// <summary>True while copies are on their way.</summary>
    public bool Flying => _landed != null && !_done;

    public void Start(BaseBehaviour owner, GameObject? flyobj, GameObject? flyTarget, Func<Vector2> from, Action? landed, int count = DefaultCount)
    {
        _landed = landed;
        _done = false;
        Count = Math.Max(1, count);
        for (int k = 0; k < Count; k++)
            owner.StartOnceTimer(t => DelayCall(t, flyobj, flyTarget, from), k * ReducedMotion.Flight(Interval), k);
    }

    private void DelayCall(ITimer timer, GameObject? flyobj, GameObject? flyTarget, Func<Vector2> from)
    {
        int k = timer.custom is int i ? i : 0;
        if (flyobj == null || flyobj.IsDestroyed || flyTarget == null || flyTarget.IsDestroyed)
        {
            // Nothing to fly: the reward is still the player's.
            MoveEnd(k, null);
            return;
        }
        var copy = GameObject.Instantiate(flyobj, flyTarget.Parent ?? flyobj.Parent);
        if (copy == null)
        {
            MoveEnd(k, null);
            return;
        }
        copy.Transform.Position = from();
        copy.SetActive(true);
        doMoveTrans.Add(copy);
        copy.Transform.MoveTo(flyTarget.Transform.Position, ReducedMotion.Flight(Seconds)).SetEase(Ease.Linear).SetLink(copy)
            .OnComplete(() => MoveEnd(k, copy));
    }

    private void MoveEnd(int index, GameObject? copy)
    {
        copy?.SetActive(false);
        if (index + 1 != Count || _done) return;
        _done = true;
        var landed = _landed;
        _landed = null;
        landed?.Invoke();
    }

    /// <summary>Stops every copy in the air and removes them.</summary>
    public void Clear()
    {
        foreach (var copy in doMoveTrans)
        {
            if (copy.IsDestroyed) continue;
            Tweens.Kill(copy.Transform);
            GameObject.Destroy(copy);
        }
        doMoveTrans.Clear();
    }
}
