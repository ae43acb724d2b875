/*
 * Opens toasts and message dialogs on the alert canvas through UIManager. The dialog methods share
 * OpenDialog, then pick the button layout on the AlertOK they get back. The answer comes later:
 * closing the dialog passes its Result to the callback given at opening. The methods return null
 * when no panel could be opened.
 */
using Engine;
using Tharnel;

namespace MoneyTree.Presentation.UI;

public interface IAlertManager
{
    UIPanelBase? Show(string str, Template? obj = null);
    AlertOK? AlertOK(string _message, Action? _onOkBtnClick);
    AlertOK? AlertOkAndCancel(string _message, Action? _onOkBtnClick, Action? _onCancelBtnClick);
}

/// <summary>Toasts and OK / Cancel dialogs on the alert canvas, above every scene panel.</summary>
public sealed class AlertManager : IAlertManager
{
    public const string AlertPath = "FrameworkPrefabs/CW_Alert";
    public const string AlertOKPath = "FrameworkPrefabs/CW_AlertOK";
    public const string OK = "OK";
    public const string Cancel = "Cancel";

    private AlertManager() { }

    public static AlertManager Instance => Tharnel.WorldLocal.Of(() => new AlertManager());

    private static UIManager UI => UIManager.Instance;

    public UIPanelBase? Show(string str, Template? obj = null)
    {
        obj ??= Resources.Load(AlertPath);
        return UI.Create(obj, str, PanelMaskMode.None, UI.AlertCanvas, null);
    }

    public AlertOK? AlertOK(string _message, Action? _onOkBtnClick)
    {
        // The result is ignored here, so the back key, which answers OK in this layout, runs the
        // callback too.
        var dialog = OpenDialog(_ => _onOkBtnClick?.Invoke());
        dialog?.ShowAlertOK(_message);
        return dialog;
    }

    public AlertOK? AlertOkAndCancel(string _message, Action? _onOkBtnClick, Action? _onCancelBtnClick)
    {
        var dialog = OpenDialog(result =>
        {
            // AlertOK stores these same two constants in Result. A dialog closed without a result
            // matches neither case, and neither callback runs.
            switch (result as string)
            {
                case OK: _onOkBtnClick?.Invoke(); break;
                case Cancel: _onCancelBtnClick?.Invoke(); break;
            }
        });
        dialog?.ShowAlertAndCancel(_message);
        return dialog;
    }

    private static AlertOK? OpenDialog(Action<object?> closed)
    {
        var panel = UI.Create(Resources.Load(AlertOKPath), null, PanelMaskMode.Block, UI.AlertCanvas, closed);
        if (panel == null) return null;
        // UIManager adds a plain UIPanelBase to a template that has no panel, so the type must be
        // checked.
        if (panel is AlertOK dialog) return dialog;
        EngineLog.Error($"{AlertOKPath} has no dialog component");
        panel.Close();
        return null;
    }
}
