using Engine;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Cashout;

/// <summary>The wallet overview: both balances; only its close button acts.</summary>
public class WalletPanel : UIPanelBase
{
    public Button? closeBtn;

    protected override void Awake() => closeBtn?.OnClick.AddListener(OnCloseBtnClick);

    public override void Init(object? _param) { }

    public void OnCloseBtnClick() => Close();
}

/// <summary>The gift-card wallet: its balance; only its close button acts.</summary>
public class PPAmazonPanel : UIPanelBase
{
    public Button? CloseBtn;

    protected override void Awake() => CloseBtn?.OnClick.AddListener(OnCloseBtnClick);

    public void OnCloseBtnClick() => Close();
}
