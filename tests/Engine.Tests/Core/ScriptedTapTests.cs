/*
 * Checks how ScriptedTaps.Resolve turns a name or a slash-separated path into one active object
 * when several objects share that name, using four rows that each hold a LevelUpBtn.
 */
namespace Engine.Tests.Core;

public sealed class ScriptedTapTests : IDisposable
{
    private readonly Engine.Tests.UI.UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A bare name gives the first row's button, and a path may start at the sheet or at a row. The
    /// null cases are a hidden row, a row that does not exist and a child that does not exist.
    /// </summary>
    [Theory]
    [InlineData("LevelUpBtn", "Row1")]
    [InlineData("Row3/LevelUpBtn", "Row3")]
    [InlineData("Sheet/Row2/LevelUpBtn", "Row2")]
    [InlineData("Row4/LevelUpBtn", null)]
    [InlineData("Row9/LevelUpBtn", null)]
    [InlineData("Row2/Missing", null)]
    public void A_tap_name_or_path_picks_one_active_object_of_a_repeated_name(string path, string? rowOfFound)
    {
        var sheet = new GameObject("Sheet");
        for (int i = 1; i <= 4; i++)
        {
            var row = new GameObject("Row" + i, sheet);
            new GameObject("LevelUpBtn", row);
            // The fourth row is hidden: a tap can only reach what a player sees.
            if (i == 4) row.SetActive(false);
        }
        var found = ScriptedTaps.Resolve(_ui.World, path);
        // Since the buttons share a name, the parent's name tells which one was found; a null
        // result also reads as null here.
        Assert.Equal(rowOfFound, found?.Parent?.Name);
        if (found != null) Assert.Equal("LevelUpBtn", found.Name);
    }
}
