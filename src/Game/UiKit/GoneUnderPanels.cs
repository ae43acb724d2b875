using Engine;
using MoneyTree.Presentation.UI;

namespace MoneyTree.UiKit;

/// <summary>
/// Hides a passing flourish (a rising label, a burst) as soon as a panel opens after it: drawn on
/// a layer above the panels, it would otherwise lie over the new panel until it fades.
/// </summary>
public sealed class GoneUnderPanels : Behaviour
{
    private int _panels;

    public static void On(GameObject flourish) => (flourish.GetComponent<GoneUnderPanels>() ?? flourish.AddComponent<GoneUnderPanels>()).Remember();

    protected override void OnEnable() => Remember();

    private void Remember() => _panels = UIManager.Instance.GetPanelCount();

    protected override void LateUpdate()
    {
        // Back to its pool (or destroyed, when it was not made from one), as at the end of its life.
        if (UIManager.Instance.GetPanelCount() > _panels) TemplatePool.Current.Release(GameObject);
    }
}
