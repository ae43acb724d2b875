using Engine;
using MoneyTree.Presentation.UI;

namespace MoneyTree.UiKit;

/// <summary>
/// Hides a card's close button while a panel with a mask stands over its panel, so a stack of
/// cards (the gift-card bind over the wallet, a game over the phone panel) shows one close: the top card's.
/// Every close button the card builder makes carries one.
/// </summary>
public sealed class CoveredClose : Behaviour
{
    public Button? close;
    private UIPanelBase? m_panel;
    private CanvasGroup? m_group;

    protected override void Start() => m_panel = GameObject.GetComponentInParent<UIPanelBase>();

    // Faded out and deaf rather than switched off, so the button keeps its place and its listeners.
    protected override void LateUpdate()
    {
        if (close == null || close.IsDestroyed || m_panel == null) return;
        bool covered = IsCovered(m_panel, UIManager.Instance.GetAllPanel());
        if (m_group == null && !covered) return;
        m_group ??= close.GameObject.GetComponent<CanvasGroup>() ?? close.GameObject.AddComponent<CanvasGroup>();
        m_group.Alpha = covered ? 0 : 1;
        m_group.Interactable = m_group.BlocksRaycasts = !covered;
    }

    /// <summary>True when a panel with a mask was opened after this one (only the top mask shows, but each stands over what is below).</summary>
    public static bool IsCovered(UIPanelBase panel, IReadOnlyList<UIPanelBase> open)
    {
        int at = -1;
        for (int i = 0; i < open.Count; i++)
        {
            if (open[i] == panel) at = i;
            else if (at >= 0 && open[i].Mask is { IsDestroyed: false }) return true;
        }
        return false;
    }
}
