using Engine;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>
/// The voucher offer ("Panel/ToGetJuan"), opened by a panel that needs a voucher with that panel's
/// object as parameter: "get" sends the player to the rain through the requester, "close" just closes.
/// </summary>
public sealed class ToGetJuanCtrl : UIPanelBase
{
    public const string PanelPath = "Panel/ToGetJuan";

    public Button? closeBtn;
    public Button? getBtn;
    public GameObject? requester;

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(Close);
        getBtn?.OnClick.AddListener(ClickGet);
    }

    public override void Init(object? _param) => requester = _param as GameObject;

    public void ClickGet()
    {
        var target = requester == null || requester.IsDestroyed ? null : requester.GetComponent<IJuanRequester>();
        if (target == null) EngineLog.Warning("voucher offer has no panel to send the player from");
        target?.CloseAndToGet();
        Close();
    }
}

/// <summary>A notice panel whose only button closes it.</summary>
public sealed class GetJuanPanel : UIPanelBase
{
    public const string PanelPath = "Panel/GetJuanPanel";

    public Button? closeBtn;

    protected override void Awake() => closeBtn?.OnClick.AddListener(Close);
}
