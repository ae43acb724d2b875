/*
 * Checks that a subtree marked DrawOnTop is painted after the rest of its canvas yet still obeys
 * what encloses it. Box registers a colour under a name, and DrawnNames turns the collected quads
 * back into those names, so a test can compare paint order as a list of words.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class DrawOnTopTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private List<string> DrawnNames()
    {
        var list = _ui.Collect();
        var names = new List<string>();
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Quad) names.Add(ColourName(c.Color));
        return names;
    }

    /// <summary>
    /// Shared by the tests of the class, so a colour used again takes the latest name. Lookup
    /// includes alpha: a faded quad would come back as "?".
    /// </summary>
    private static readonly Dictionary<Color, string> Names = new();

    private static string ColourName(Color c) => Names.TryGetValue(c, out var n) ? n : "?";

    private Image Box(GameObject parent, string name, Color colour)
    {
        Names[colour] = name;
        return UiFixture.MakeImage(parent, name, 0, 0, 100, 100, colour);
    }

    /// <summary>
    /// Plain tree order would be first, label, labelChild, second, secondChild. The mark moves
    /// label and its child behind everything else without swapping the two.
    /// </summary>
    [Fact]
    public void A_subtree_on_top_draws_after_later_siblings_and_their_children_keeping_its_own_order()
    {
        var canvas = _ui.MakeCanvas().GameObject;
        var first = Box(canvas, "first", new Color(1, 0, 0, 1));
        var label = Box(first.GameObject, "label", new Color(0, 1, 0, 1));
        label.GameObject.AddComponent<DrawOnTop>();
        Box(label.GameObject, "labelChild", new Color(0, 0, 1, 1));
        var second = Box(canvas, "second", new Color(1, 1, 0, 1));
        Box(second.GameObject, "secondChild", new Color(0, 1, 1, 1));
        _ui.Host.Step();

        Assert.Equal(["first", "second", "secondChild", "label", "labelChild"], DrawnNames());
    }

    [Fact]
    public void On_top_it_still_fades_with_what_encloses_it_once_and_hides_with_it()
    {
        var canvas = _ui.MakeCanvas().GameObject;
        var group = UiFixture.MakeBox(canvas, "group", 0, 0, 100, 100);
        var fade = group.AddComponent<CanvasGroup>();
        fade.Alpha = 0.5f;
        var label = Box(group, "label", new Color(0, 1, 0, 1));
        label.GameObject.AddComponent<DrawOnTop>().GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _ui.Host.Step();
        var quad = _ui.Collect().Commands.ToArray().Single(c => c.Kind == DrawKind.Quad);
        // 0.5 from the enclosing group times 0.5 from the label's own. Applying the outer group a
        // second time for the deferred drawing would give 0.125.
        Assert.Equal(0.25f, quad.Color.A, 3);

        group.SetActive(false);
        Assert.DoesNotContain(_ui.Collect().Commands.ToArray(), c => c.Kind == DrawKind.Quad);
    }
}
