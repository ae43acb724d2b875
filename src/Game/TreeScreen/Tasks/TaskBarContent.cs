using System.Numerics;
using Engine;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen.Tasks;

/// <summary>The theme task bar's templates: the task item and the bar with its list progress, flags and unlock buttons.</summary>
internal static class TaskBarContent
{
    public const int ItemCount = 3;
    public const int DividerCount = 9;
    public const float BarWidth = 709;
    public static readonly Vector2 ItemSize = new(326, 124);
    // Height of the list's progress row over the bar's top edge.
    public const float ProgressY = 4;

    public static void Register(ResourceStore r) => r.RegisterTemplate(ResPath.SceneTaskItem, BuildTaskItem);

    public static GameObject BuildTaskItem()
    {
        var root = new GameObject("SceneTaskItem");
        root.Transform.Place(Center, Vector2.Zero, ItemSize);
        var item = root.AddComponent<SceneTaskItem>();
        AddImage(root, ProgressArt.TaskCard);
        var iconHolder = new GameObject("IconHolder", root);
        iconHolder.Transform.Place(new Vector2(0, 0.5f), new Vector2(50, 2), new Vector2(80, 80));
        Image(iconHolder, "IconBack", TreeArt.Glow, Center, Vector2.Zero, new Vector2(100, 100), new Color(1, 1, 1, 0.7f));
        var icon = Image(iconHolder, "taskIcon", TreeArt.Coin, Center, Vector2.Zero, new Vector2(80, 80));
        item.iconBox = 68;
        var badge = Image(iconHolder, "grow", ProgressArt.Badge, new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(84, 30));
        var badgeText = Label(badge.GameObject, "Text", "GROW", 20, Color.White, bold: true);
        badgeText.OutlineColor = Palette.Outline;
        badgeText.OutlineWidth = 1;
        badge.GameObject.SetActive(false);
        item.taskIcon = icon;
        item.growBadge = badge.GameObject;

        // Read at a phone's width, so the texts are as big as the card allows: the title (a long
        // one wraps to two lines) over a row with the task's figure on the left and the progress
        // on the right, and the bar alone under that row, where nothing is printed on it.
        const float textX = 42, textWidth = 222;
        item.taskStrLine1 = Label(root, "taskStrLine1", "", 28, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        item.taskStrLine1.Transform.Place(Center, new Vector2(textX, 31), new Vector2(textWidth, 60));
        item.taskStrLine1.LineSpacing = 0.88f;
        item.taskStrLine1.BestFit = true;
        // A deep amber: the rim gold itself is too light to read on the pale card.
        item.taskStrLine2 = Label(root, "taskStrLine2", "", 26, Color.Hex("#9A5200"), bold: true, align: TextAnchor.MiddleLeft);
        item.taskStrLine2.Transform.Place(Center, new Vector2(textX - textWidth / 2 + 50, -16), new Vector2(100, 32));
        item.taskStrLine2.BestFit = true;
        item.taskValueText = Label(root, "taskValueText", "0/0", 24, Palette.TextDark, bold: true, align: TextAnchor.MiddleRight);
        item.taskValueText.Transform.Place(Center, new Vector2(textX + textWidth / 2 - 70, -16), new Vector2(112, 32));
        item.taskValueText.BestFit = true;
        item.taskValueImage = TreeScreenContent.Bar(root, "taskValueImage", new Vector2(textX, -45), new Vector2(textWidth, 16), TreeArt.BarGreen);
        return root;
    }

    /// <summary>Builds the bar into its parent (the screen's task-bar node) and returns its controller.</summary>
    public static SceneTaskCtrl BuildBar(GameObject parent)
    {
        var template = Resources.Load(ResPath.SceneTaskItem);
        // One card behind the items and the list's progress row just above them, kept low so
        // the lowest branch of a page shows above the strip.
        var backing = Image(parent, "Backing", TreeArt.TaskBar, Center, new Vector2(0, 17), parent.Transform.SizeDelta + new Vector2(40, 50));
        backing.Color = new Color(1, 1, 1, 0.92f);

        var items = new GameObject("taskParents", parent);
        items.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < ItemCount; i++)
        {
            var item = template?.Instantiate(items) ?? BuildTaskItem();
            if (item.Parent != items) item.SetParent(items);
            item.Transform.AnchoredPosition = Vector2.Zero;
        }

        // The list's progress sits on top of the items, its flags on the fill.
        var progress = new GameObject("ListProgress", parent);
        progress.Transform.Place(new Vector2(0.5f, 1), new Vector2(-60, ProgressY), new Vector2(BarWidth, 30));
        var fill = TreeScreenContent.Bar(progress, "taskValue", Vector2.Zero, new Vector2(BarWidth, 22), TreeArt.BarGold);
        var dividers = new GameObject("valueParent", progress);
        dividers.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        for (int k = 0; k < DividerCount; k++)
            Image(dividers, "Divider" + k, TreeArt.Soft, Center, Vector2.Zero, new Vector2(4, 22), new Color(1, 1, 1, 0.85f));
        var flags = new GameObject("flagParent", progress);
        flags.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        float[] flagX = [-BarWidth / 2, 0, BarWidth / 2];
        for (int k = 0; k < 3; k++)
        {
            var flag = new GameObject("Flag" + k, flags);
            flag.Transform.Place(Center, new Vector2(flagX[k], 0), new Vector2(56, 56));
            Image(flag, "Ahead", ProgressArt.MarkOff, Center, Vector2.Zero, new Vector2(46, 46));
            Image(flag, "Reached", ProgressArt.MarkOn, Center, Vector2.Zero, new Vector2(52, 52)).GameObject.SetActive(false);
        }

        var unlock = Button(parent, "AddNewTreeBtn", UiSprites.ButtonPrimary, "UNLOCK NEW BRANCH", Center, new Vector2(0, -6), new Vector2(640, 118), out _, fontSize: 44);
        unlock.GameObject.AddComponent<CanUpPulse>();
        unlock.GameObject.SetActive(false);
        var unlock2 = Image(parent, "AddNewTreeBtn2", ProgressArt.UnlockBubble, new Vector2(1, 1), new Vector2(-70, ProgressY), new Vector2(96, 96), raycast: true);
        var unlock2Btn = Pressable(unlock2.GameObject);
        unlock2.GameObject.SetActive(false);

        var ctrlObj = new GameObject("SceneTaskCtrl", parent);
        ctrlObj.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        ctrlObj.SetActive(false);
        var ctrl = ctrlObj.AddComponent<SceneTaskCtrl>();
        ctrl.taskParents = items;
        ctrl.taskValue = fill;
        ctrl.valueParent = dividers;
        ctrl.flagParent = flags;
        ctrl.valueXPX = BarWidth;
        ctrl.task0Icon = Resources.LoadSprite(TreeArt.Coin);
        ctrl.task1Icon = Resources.LoadSprite(ProgressArt.HandIcon);
        for (int i = 0; i < ctrl.alltask2Icon.Length; i++) ctrl.alltask2Icon[i] = Resources.LoadSprite(TreeArt.Prop(i));
        ctrl.AddNewTreeBtn = unlock;
        ctrl.AddNewTreeBtn2 = unlock2Btn;
        // Woken once its parts are in place.
        ctrlObj.SetActive(true);
        return ctrl;
    }
}

/// <summary>A gentle endless pulse that draws the eye to a button while it is shown.</summary>
public sealed class CanUpPulse : Behaviour
{
    public float Scale = 1.06f;
    public float Seconds = 0.6f;
    private Tween _pulse;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector2.One;
        _pulse = Transform.ScaleTo(Scale, Seconds).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }

    protected override void OnDisable()
    {
        _pulse.Kill();
        Transform.LocalScale = Vector2.One;
    }
}
