/*
 * Builds the mask, toast and dialog objects in code and registers their builders under the paths
 * that UIManager and AlertManager load. The toast and dialog builders make the nodes, then assign
 * them to the panel component's fields, through which it reaches them. Register must run before
 * UIManager is first created, because its constructor looks the mask up once and opens panels
 * without masks if it is missing.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.Presentation.UI;

/// <summary>The mask, toast and dialog templates the panel services open.</summary>
internal static class FrameworkPanels
{
    /// <summary>
    /// One mask lets 45 percent of the picture through; two stacked would leave about 20, so
    /// UIManager shows only the topmost.
    /// </summary>
    public static readonly Color MaskColor = new(0, 0, 0, 0.55f);

    public static void Register(ResourceStore r)
    {
        r.RegisterTemplate(UIManager.MaskPath, BuildMask);
        r.RegisterTemplate(AlertManager.AlertPath, BuildToast);
        r.RegisterTemplate(AlertManager.AlertOKPath, BuildDialog);
    }

    private static GameObject BuildMask()
    {
        var root = Stretched("UIMask");
        // The image must take raycasts, or clicks would reach the panels below and MaskClick would
        // get none.
        AddImage(root, UiSprites.White, MaskColor, raycast: true);
        root.AddComponent<UIMask>();
        return root;
    }

    private static GameObject BuildToast()
    {
        var root = Stretched("CW_Alert");
        var alert = root.AddComponent<Alert>();
        // "bg" is as wide as the text; its pill picture reaches out beyond it for the margins.
        var bg = Node("bg", root);
        // The width is only a start: Alert.Init replaces it once the text is known.
        bg.Transform.Place(new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(Alert.MinWidth, 140));
        var pill = Stretched("Pill", bg);
        // Negative insets push each side out by 44, so a 500 wide bg gets a 588 wide pill.
        pill.Transform.Stretch(left: -44, right: -44);
        AddImage(pill, UiSprites.Toast);
        var info = Label(bg, "info", "", 40, Color.White, bold: true);
        info.Transform.Stretch(bottom: 10, top: 10);
        info.BestFit = true;
        alert.bg = bg;
        alert.info = info;
        return root;
    }

    private static GameObject BuildDialog()
    {
        var root = Stretched("CW_AlertOK");
        var dialog = root.AddComponent<AlertOK>();
        var card = PopupCard(root, new Vector2(860, 640));
        var (ribbon, title) = Header(card, "Tip");

        var message = Label(card, "Message", "", 42, Palette.TextDark);
        // Leaves the message 732 by 260 units of the 860 by 640 card, above the buttons.
        message.Transform.Stretch(left: 64, right: 64, bottom: 210, top: 170);
        message.BestFit = true;

        var bottom = new Vector2(0.5f, 0);
        var ok = Button(card, "OkBtn", UiSprites.ButtonPrimary, "OK", bottom, new Vector2(0, 112), new Vector2(440, 136), out var okText);
        // The pair's centres lie 380 apart and each button is 340 wide, which leaves a gap of 40.
        var cancel = Button(card, "CancelBtn", UiSprites.ButtonSecondary, "Cancel", bottom, new Vector2(-190, 112), new Vector2(340, 136), out var cancelText);
        var ok1 = Button(card, "OkBtn1", UiSprites.ButtonPrimary, "OK", bottom, new Vector2(190, 112), new Vector2(340, 136), out var ok1Text);
        // One OK across the middle, or Cancel and OK side by side: the pair waits until a question asks for it.
        cancel.GameObject.SetActive(false);
        ok1.GameObject.SetActive(false);

        // AlertOK.Awake skips null buttons, so one not assigned here gets no click handler.
        dialog.titleBG = ribbon;
        dialog.titleText = title;
        dialog.messageText = message;
        dialog.okBtn = ok;
        dialog.okBtn1 = ok1;
        dialog.cancelBtn = cancel;
        dialog.okBtnText = okText;
        dialog.ok1BtnText = ok1Text;
        dialog.cancelBtnText = cancelText;
        return root;
    }
}
