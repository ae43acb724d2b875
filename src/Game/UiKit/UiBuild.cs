using System.Numerics;
using Engine;
using MoneyTree.Presentation.Audio;

namespace MoneyTree.UiKit;

/// <summary>Small helpers for building interface templates in code.</summary>
internal static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static GameObject Node(string name, GameObject? parent = null) => new(name, parent);

    public static GameObject Stretched(string name, GameObject? parent = null)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Stretch();
        return obj;
    }

    /// <summary>
    /// Lays an object across its parent's whole width at the bottom (<paramref name="edge"/> 0) or
    /// the top (1); <paramref name="pivotY"/> is the height in the object its position is measured from.
    /// </summary>
    public static RectTransform AlongEdge(GameObject obj, float edge, float pivotY, Vector2 size, Vector2 position = default)
    {
        var t = obj.Transform;
        t.AnchorMin = new Vector2(0, edge);
        t.AnchorMax = new Vector2(1, edge);
        t.Pivot = new Vector2(0.5f, pivotY);
        t.SizeDelta = size;
        t.AnchoredPosition = position;
        return t;
    }

    public static Image Image(GameObject parent, string name, string spritePath, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, bool raycast = false)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Place(anchor, position, size);
        return AddImage(obj, spritePath, color, raycast);
    }

    public static Image AddImage(GameObject obj, string spritePath, Color? color = null, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = Resources.LoadSprite(spritePath);
        image.Type = image.Sprite != null && !image.Sprite.Border.IsEmpty ? ImageType.Sliced : ImageType.Simple;
        image.Color = color ?? Color.White;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(GameObject parent, string name, string value, float size, Color color, bool bold = false,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Stretch();
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = align;
        return text;
    }

    // ----- presses and buttons -----

    /// <summary>An invisible area that takes taps, for a press wider than what it shows.</summary>
    public static GameObject HitArea(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var area = new GameObject(name, parent);
        area.Transform.Place(anchor, position, size);
        var hit = area.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        return area;
    }

    /// <summary>A pressable line of muted text, such as the "No, thanks" under a panel's main button.</summary>
    public static Button TextLink(GameObject parent, string name, string text, Vector2 position, Vector2 size)
    {
        var link = HitArea(parent, name, Center, position, size);
        var button = Pressable(link);
        Label(link, "Text", text, 40, Palette.TextDark.WithAlpha(0.55f));
        return button;
    }

    /// <summary>Makes an object pressable, with the click sound; returns its button.</summary>
    public static Button Pressable(GameObject obj)
    {
        var button = obj.AddComponent<Button>();
        obj.AddComponent<ClickBtnMusic>();
        return button;
    }

    /// <summary>A gradient button with a bold white label, the click sound and the pressed shrink.</summary>
    public static Button Button(GameObject parent, string name, string spritePath, string label, Vector2 anchor, Vector2 position, Vector2 size,
        out Text labelText, float fontSize = 48)
    {
        var image = Image(parent, name, spritePath, anchor, position, size, raycast: true);
        var button = Pressable(image.GameObject);
        // The gradient buttons round their ends at 0.4 of their height.
        button.FocusRoundness = 0.8f;
        labelText = Label(image.GameObject, "Text", label, fontSize, Color.White, bold: true);
        labelText.Transform.Stretch(bottom: 8);
        TextOutline.Over(labelText, image);
        return button;
    }

    /// <summary>A picture at the left of a button, its label moved right to clear it; returns the picture.</summary>
    public static Image LeftIcon(Button button, Text label, string name, string spritePath, Vector2 position, Vector2 size, float labelLeft)
    {
        label.Transform.Stretch(left: labelLeft, bottom: 8);
        return Image(button.GameObject, name, spritePath, new Vector2(0, 0.5f), position, size);
    }

    /// <summary>Room between the close button and the card's top and right edges.</summary>
    public const float CloseInset = 14;
    /// <summary>What a title ribbon leaves free at each end for the close button in the corner.</summary>
    public const float CloseRoom = CloseInset + 104 + 8;

    /// <summary>
    /// The round close button, with the click sound; by default in a card's top right corner, wholly
    /// inside the card, so a card stacked over this one hides it with the rest.
    /// </summary>
    public static Button CloseButton(GameObject parent, Vector2? position = null, float size = 104)
    {
        float inside = -(CloseInset + size / 2);
        var image = Image(parent, "CloseBtn", UiSprites.Close, new Vector2(1, 1), position ?? new Vector2(inside, inside), new Vector2(size, size), raycast: true);
        var button = Pressable(image.GameObject);
        button.FocusRoundness = 1;
        image.GameObject.AddComponent<CoveredClose>().close = button;
        return button;
    }

    // ----- cards -----

    /// <summary>A white rounded card with a soft shadow under it; returns the card.</summary>
    public static GameObject Card(GameObject parent, Vector2 size, Vector2 position)
    {
        var shadow = Image(parent, "Shadow", UiSprites.CardShadow, Center, position + new Vector2(0, -24), size + new Vector2(100, 100), new Color(0, 0, 0, 0.16f));
        // The card takes clicks, so a tap on it never reaches the mask below.
        var card = Image(parent, "Card", UiSprites.Card, Center, position, size, raycast: true).GameObject;
        card.AddComponent<CardFit>().Shadow = shadow.Transform;
        return card;
    }

    /// <summary>The card of a popup panel, <paramref name="y"/> above the centre, in the panel's "Content", which pops in.</summary>
    public static GameObject PopupCard(GameObject panel, Vector2 size, float y = 40)
    {
        var content = Stretched("Content", panel);
        content.AddComponent<PanelEntrance>();
        return Card(content, size, new Vector2(0, y));
    }

    /// <summary>The coloured ribbon across the top of a card, with its title.</summary>
    public static (GameObject Ribbon, Text Title) Header(GameObject card, string title, float height = 132, string sprite = UiSprites.Header,
        Color? outline = null)
    {
        var ribbon = new GameObject("TitleBG", card);
        AlongEdge(ribbon, 1, 1, new Vector2(0, height));
        var image = AddImage(ribbon, sprite);
        var text = Label(ribbon, "TitleText", title, 60, Color.White, bold: true);
        // The title keeps clear of the close button in the corner, on both sides so it stays centred;
        // a long one shrinks to fit.
        text.Transform.Stretch(left: CloseRoom, right: CloseRoom, bottom: 6);
        text.BestFit = true;
        text.Wrap = false;
        TextOutline.Over(text, image, 4, outline ?? Color.Hex("#C9700F"));
        return (ribbon, text);
    }

    // ----- lists and sheets -----

    /// <summary>
    /// A view that shows part of a taller list and scrolls it up and down: it takes the drags and
    /// clips the list. Returns the list, anchored to the view's top, for the caller to lay out.
    /// </summary>
    public static GameObject ScrollList(GameObject parent, string name, string listName, out ScrollRect scroll, out RectMask mask)
    {
        var view = new GameObject(name, parent);
        AddImage(view, UiSprites.White, Color.Clear, raycast: true);
        mask = view.AddComponent<RectMask>();
        scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var list = new GameObject(listName, view);
        AlongEdge(list, 1, 1, Vector2.Zero);
        scroll.Content = list.Transform;
        return list;
    }

    /// <summary>
    /// A card across the bottom of the screen, named "UpTweenNode", that the panel slides up by its
    /// <see cref="SlidingSheet"/>: open, its top edge stands <paramref name="height"/> above the
    /// bottom; it starts away, at <paramref name="hiddenY"/>. Returns the card.
    /// </summary>
    public static GameObject Sheet(GameObject panel, float height, float hiddenY)
    {
        var sheet = new GameObject("UpTweenNode", panel);
        AlongEdge(sheet, 0, 1, new Vector2(0, height), new Vector2(0, hiddenY));
        AddImage(sheet, PanelArt.SheetCard, raycast: true);
        var slide = panel.AddComponent<SlidingSheet>();
        slide.Sheet = sheet.Transform;
        slide.ShownY = height;
        slide.HiddenY = hiddenY;
        return sheet;
    }

    /// <summary>A <see cref="Sheet"/> that starts just below the screen, with its title at the top.</summary>
    public static GameObject TitledSheet(GameObject panel, float height, string title)
    {
        var sheet = Sheet(panel, height, -height);
        var titleText = Label(sheet, "Title", title, 60, Palette.TextDark, bold: true);
        titleText.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(760, 90));
        return sheet;
    }

    /// <summary>A dark veil over the whole panel that blocks taps on the screen under it.</summary>
    public static void Dim(GameObject panel)
    {
        var dim = Stretched("Dim", panel);
        AddImage(dim, UiSprites.White, new Color(0, 0, 0, 0.45f), raycast: true);
    }

    /// <summary>A lone picture of that size, as the root of a template.</summary>
    public static GameObject Picture(string name, string spritePath, Vector2 size)
    {
        var root = new GameObject(name);
        root.Transform.Place(Center, Vector2.Zero, size);
        AddImage(root, spritePath);
        return root;
    }
}

/// <summary>Panels of our templates pop in: a quick scale from 0.85 with a fade.</summary>
public sealed class PanelEntrance : Behaviour
{
    public float Seconds = 0.18f;

    protected override void Awake()
    {
        Transform.LocalScale = new Vector2(0.85f, 0.85f);
        Transform.ScaleTo(1f, Seconds).SetEase(Ease.OutBack).SetLink(GameObject);
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.FadeTo(1, Seconds).SetLink(GameObject);
    }
}
