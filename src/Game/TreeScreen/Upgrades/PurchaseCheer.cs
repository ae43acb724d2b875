using System.Numerics;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.Settings;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>
/// The answer to a purchase on the tree screen's sheets: the bought row pops, coins and sparkles
/// burst from what changed and the new level rises from it. Both come from the row's level text
/// (or its picture), never from the button, so the next price stays readable, and the level rises
/// from its own text only as far as the gap under the sheet's title. The burst and the label come
/// from the template pool, so a run of fast purchases makes nothing new; with Reduce motion on the
/// row keeps still and no burst flies, the label alone says what was bought.
/// </summary>
public static class PurchaseCheer
{
    public const float TextPunch = 0.25f;

    /// <param name="from">What the cheer comes from: the row's level text when it has one.</param>
    /// <param name="levelText">The row's level text, which punches with the row.</param>
    public static void Cheer(GameObject row, GameObject from, string label, Text? levelText = null)
    {
        var at = from.Transform.WorldRect.Center;
        // On the canvas itself: a mask around the row would clip the burst and the label.
        var layer = RefusalHint.LayerOf(from) ?? from.Parent;
        var resources = World.Current.Resources;
        if (!ReducedMotion.IsOn)
        {
            (row.GetComponent<PurchasePop>() ?? row.AddComponent<PurchasePop>()).Pop();
            if (levelText != null) (levelText.GameObject.GetComponent<PurchasePop>() ?? levelText.GameObject.AddComponent<PurchasePop>()).Pop(TextPunch);
            if (resources.HasTemplate(TreeScreenContent.MoneyFpxPath) && Resources.Load(TreeScreenContent.MoneyFpxPath) is { } burst)
            {
                var fx = burst.Spawn(layer);
                fx.Transform.Position = at;
                GoneUnderPanels.On(fx);
                // Back to the pool once its pieces have flown, for the next purchase to throw again.
                var after = fx.GetComponent<DestroyAfter>() ?? fx.AddComponent<DestroyAfter>();
                after.seconds = MoneyFpx.Seconds;
                after.toPool = true;
            }
        }
        if (!resources.HasTemplate(ResPath.AddText)) return;
        // The float starts on what changed, not over it, and so ends short of the sheet's title.
        float scale = layer?.Transform.LossyScale.X is > 0 and var s ? s : 1;
        var start = at - new Vector2(FloatingAmount.StartAside, FloatingAmount.StartLift) * scale;
        var rising = Resources.Load(ResPath.AddText)?.Spawn(layer);
        if (rising == null) return;
        GoneUnderPanels.On(rising);
        rising.GetComponent<FloatingAmount>()?.Show(start, label);
    }

    /// <summary>"Not enough money", with what is still missing.</summary>
    public static string NotEnoughMoney(UseString price)
    {
        var missing = new UseString(price.curValue);
        missing.AddValue(UseString.GetNegative(DataManager.Instance.playerCurMoney).curValue);
        return "Not enough money: " + missing.GetShowStr() + " more";
    }
}

/// <summary>A quick scale punch of a bought row that always settles back on the row's own size.</summary>
public sealed class PurchasePop : Behaviour
{
    public const float Seconds = 0.3f;
    private Tween _pop;
    private Vector2 _rest;

    public void Pop(float strength = 0.08f)
    {
        // A purchase during a pop starts from the rest size again, so fast taps never grow the row.
        if (!_pop.IsPlaying) _rest = Transform.LocalScale;
        _pop.Kill();
        Transform.LocalScale = _rest;
        _pop = Transform.PunchScale(new Vector2(strength, strength), Seconds, 6, 0.6f).SetLink(GameObject);
    }

    protected override void OnDisable()
    {
        if (!_pop.IsPlaying || IsDestroyed) return;
        _pop.Kill();
        Transform.LocalScale = _rest;
    }
}
