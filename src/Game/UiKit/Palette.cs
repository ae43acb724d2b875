/*
 * Parses hex strings into read-only colours when the type is initialised, for painters such as
 * CoinArt and PanelArt to read while drawing. Names that differ by Top and Bottom, or by a shade,
 * are used together as the ends of a gradient or as layers of one picture, so they should be
 * changed as a set. PanelArt's ground, for example, fades from Grass down to GrassShadow.
 */
using Engine;

namespace MoneyTree.UiKit;

/// <summary>
/// The game's named colours, one place for every sprite and label that uses them. Colours
/// that belong to a single picture stay next to that picture.
/// </summary>
internal static class Palette
{
    public static readonly Color SkyTop = Color.Hex("#7FD3FF");
    public static readonly Color SkyBottom = Color.Hex("#CFF2FF");

    public static readonly Color Grass = Color.Hex("#6CC04A");
    public static readonly Color GrassShadow = Color.Hex("#4E9A33");

    public static readonly Color LeafDark = Color.Hex("#3FAE49");
    public static readonly Color Leaf = Color.Hex("#57C85A");
    public static readonly Color LeafLight = Color.Hex("#8BE07A");

    public static readonly Color Trunk = Color.Hex("#8A5A32");
    public static readonly Color TrunkDark = Color.Hex("#6B4423");

    /// <summary>
    /// Coins layer these three: a GoldRim disc, then a smaller one shaded from GoldShine to Gold.
    /// GoldRim also draws CoinArt's dollar sign, so it has to stand out against Gold.
    /// </summary>
    public static readonly Color Gold = Color.Hex("#FFC928");
    public static readonly Color GoldRim = Color.Hex("#E59A00");
    public static readonly Color GoldShine = Color.Hex("#FFF1A8");

    public static readonly Color CashGreen = Color.Hex("#2BB673");
    public static readonly Color GiftOrange = Color.Hex("#FF9F1C");

    public static readonly Color PrimaryTop = Color.Hex("#FF7A3D");
    public static readonly Color PrimaryBottom = Color.Hex("#FF5A1F");
    public static readonly Color SecondaryTop = Color.Hex("#35B6FF");
    public static readonly Color SecondaryBottom = Color.Hex("#1E90FF");
    public static readonly Color Disabled = Color.Hex("#BFC6CC");

    public static readonly Color PanelCard = Color.Hex("#FFFFFF");
    public static readonly Color PanelHeader = Color.Hex("#FFB23F");

    public static readonly Color TextDark = Color.Hex("#4A3222");
    public static readonly Color TextLight = Color.Hex("#FFFFFF");
    public static readonly Color Outline = Color.Hex("#3A2616");
}
