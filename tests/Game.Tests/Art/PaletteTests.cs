/*
 * Pins the palette to a table of hex colours. One test looks up each listed name on Palette by
 * reflection and compares the field's value with its hex. The other compares the table's names
 * with the colour fields Palette declares, so a colour that is added, renamed or removed fails
 * until the table follows.
 */
using Engine;
using MoneyTree.UiKit;

namespace Game.Tests.Art;

public sealed class PaletteTests
{
    public static TheoryData<string, string> Roles => new()
    {
        { nameof(Palette.SkyTop), "#7FD3FF" }, { nameof(Palette.SkyBottom), "#CFF2FF" },
        { nameof(Palette.Grass), "#6CC04A" }, { nameof(Palette.GrassShadow), "#4E9A33" },
        { nameof(Palette.LeafDark), "#3FAE49" }, { nameof(Palette.Leaf), "#57C85A" }, { nameof(Palette.LeafLight), "#8BE07A" },
        { nameof(Palette.Trunk), "#8A5A32" }, { nameof(Palette.TrunkDark), "#6B4423" },
        { nameof(Palette.Gold), "#FFC928" }, { nameof(Palette.GoldRim), "#E59A00" }, { nameof(Palette.GoldShine), "#FFF1A8" },
        { nameof(Palette.CashGreen), "#2BB673" }, { nameof(Palette.GiftOrange), "#FF9F1C" },
        { nameof(Palette.PrimaryTop), "#FF7A3D" }, { nameof(Palette.PrimaryBottom), "#FF5A1F" },
        { nameof(Palette.SecondaryTop), "#35B6FF" }, { nameof(Palette.SecondaryBottom), "#1E90FF" },
        { nameof(Palette.Disabled), "#BFC6CC" },
        { nameof(Palette.PanelCard), "#FFFFFF" }, { nameof(Palette.PanelHeader), "#FFB23F" },
        { nameof(Palette.TextDark), "#4A3222" }, { nameof(Palette.TextLight), "#FFFFFF" }, { nameof(Palette.Outline), "#3A2616" },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void Each_role_has_the_art_direction_colour(string role, string hex)
    {
        var field = typeof(Palette).GetField(role)!;
        // GetValue(null) reads a static field. Both sides are compared after ToRgba32, not as raw
        // float channels.
        Assert.Equal(Color.Hex(hex).ToRgba32(), ((Color)field.GetValue(null)!).ToRgba32());
    }

    [Fact]
    public void Every_palette_colour_is_listed_above()
    {
        var listed = Roles.Select(r => (string)r[0]).ToHashSet();
        // GetFields without flags returns public fields, and the type filter leaves out those that
        // are not a Color.
        var declared = typeof(Palette).GetFields().Where(f => f.FieldType == typeof(Color)).Select(f => f.Name);
        // Both sides are sorted because reflection promises no field order.
        Assert.Equal(listed.Order(), declared.Order());
    }
}
