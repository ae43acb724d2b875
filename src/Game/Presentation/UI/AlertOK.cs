/*
 * Shows a message and records which button the player pressed as the panel's Result. Awake wires
 * both OK buttons to one handler and Cancel to another. After opening, call ShowAlertOK or
 * ShowAlertAndCancel to fill in the message and choose the buttons, since the value given to Init
 * is not used. Widget fields may be null, and the code skips those that are.
 */
using Engine;

namespace MoneyTree.Presentation.UI;

/// <summary>A message dialog with either one centred OK button or OK and Cancel side by side.</summary>
public class AlertOK : UIPanelBase
{
    public GameObject? titleBG;
    public Text? titleText;
    public Text? messageText;
    public Text? okBtnText;
    public Text? ok1BtnText;
    public Text? cancelBtnText;
    public Button? okBtn;
    public Button? okBtn1;
    public Button? cancelBtn;

    protected override void Awake()
    {
        okBtn?.OnClick.AddListener(ClickOK);
        okBtn1?.OnClick.AddListener(ClickOK);
        cancelBtn?.OnClick.AddListener(ClickCancel);
    }

    private void ClickOK()
    {
        // Set Result before closing: Close hands it to the opener's callback at once and ignores
        // later calls.
        Result = AlertManager.OK;
        Close();
    }

    private void ClickCancel()
    {
        Result = AlertManager.Cancel;
        Close();
    }

    /// <summary>Back answers Cancel when there is a Cancel button, otherwise OK.</summary>
    public override void OnBack()
    {
        // The two Show methods switch this button on or off, so its own active flag tells which
        // layout is up.
        if (cancelBtn != null && cancelBtn.GameObject.ActiveSelf) ClickCancel();
        else ClickOK();
    }

    public void ShowAlertOK(string _message)
    {
        okBtn?.GameObject.SetActive(true);
        okBtn1?.GameObject.SetActive(false);
        cancelBtn?.GameObject.SetActive(false);
        if (messageText != null) messageText.Value = _message;
    }

    public void ShowAlertAndCancel(string _message)
    {
        okBtn?.GameObject.SetActive(false);
        okBtn1?.GameObject.SetActive(true);
        cancelBtn?.GameObject.SetActive(true);
        if (messageText != null) messageText.Value = _message;
    }

    public void IsShowTitle(bool _isShow) => titleBG?.SetActive(_isShow);

    public void SetTitleText(string _titleStr)
    {
        if (titleText != null) titleText.Value = _titleStr;
    }

    /// <summary>
    /// Labels the OK button of both layouts, so it works before or after a layout is chosen.
    /// </summary>
    public void SetOKBtnTitle(string _titleStr)
    {
        if (ok1BtnText != null) ok1BtnText.Value = _titleStr;
        if (okBtnText != null) okBtnText.Value = _titleStr;
    }

    public void SetCancelBtnTitle(string _titleStr)
    {
        if (cancelBtnText != null) cancelBtnText.Value = _titleStr;
    }
}
