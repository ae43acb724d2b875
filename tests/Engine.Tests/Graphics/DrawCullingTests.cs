/*
 * Checks DrawCulling.IsOutside, which tells whether a draw command lies wholly outside a visible
 * rectangle and can be skipped. Commands are recorded through a real DrawList and then judged
 * against the screen or a scroll view, with y running up. A wrong true would make something
 * visible vanish, so the cases at the edges expect the command to be kept.
 */
using System.Numerics;
using Engine;
using Engine.Window;

namespace Engine.Tests.Graphics;

public class DrawCullingTests
{
    private static readonly Rect Screen = new(0, 0, 450, 975);

    /// <summary>
    /// Corners go bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    private static DrawCommand Quad(float x0, float y0, float x1, float y1)
    {
        var list = new DrawList();
        list.AddQuad(null, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), default, default, default, default, Color.White);
        return list.Commands[0];
    }

    private static DrawCommand Text(string text, float x, float y, float size, float outline = 0)
    {
        var list = new DrawList();
        list.AddText(text, new(x, y), size, false, Color.White, 0, Color.Black, outline);
        return list.Commands[0];
    }

    /// <summary>
    /// The last value is the expected answer. Touching counts as visible: a quad ending at y 0 is
    /// kept, one ending at x -1 is culled. Text reach has to be estimated generously: 20 up from y
    /// -30 is still below the screen, yet that text is kept, and 20 letters from x -300 need 15
    /// units each to reach the edge at size 20.
    /// </summary>
    public static TheoryData<string, DrawCommand, bool> Cases => new()
    {
        { "quad inside", Quad(10, 10, 100, 100), false },
        { "quad across the left edge", Quad(-50, 10, 20, 100), false },
        { "quad touching the bottom edge", Quad(10, -40, 100, 0), false },
        { "background larger than the screen", Quad(-100, -100, 600, 1200), false },
        { "quad above the screen (a branch scrolled away)", Quad(10, 980, 100, 1100), true },
        { "quad left of the screen", Quad(-200, 10, -1, 100), true },
        { "quad right of the screen", Quad(451, 10, 600, 100), true },
        { "text inside", Text("Hello", 20, 500, 24), false },
        { "text just under the bottom, reaching up", Text("ab", 20, -30, 20), false },
        { "text far under the bottom", Text("ab", 20, -200, 20), true },
        { "long text starting left of the screen", Text(new string('x', 20), -300, 500, 20), false },
        { "outline widens the reach", Text("a", 20, -45, 20, outline: 10), false },
        { "empty text far away", Text("", 20, -100, 20), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Commands_wholly_outside_the_visible_rectangle_are_culled(string name, DrawCommand command, bool outside)
    {
        Assert.True(DrawCulling.IsOutside(in command, Screen) == outside, name);
    }

    [Fact]
    public void A_rotated_quad_is_judged_by_the_box_around_its_corners()
    {
        // The box spans x -60 to 5, so it overlaps the screen by 5 units.
        var list = new DrawList();
        // A diamond whose corners all lie outside the screen's left edge except its right tip.
        list.AddQuad(null, new(-60, 500), new(-30, 530), new(5, 500), new(-30, 470), default, default, default, default, Color.White);
        Assert.False(DrawCulling.IsOutside(in list.Commands[0], Screen));
    }

    [Fact]
    public void A_scroll_view_clip_culls_what_is_on_screen_but_outside_the_view()
    {
        var view = new Rect(20, 200, 400, 300);
        // On the screen, but its top at 180 is 20 short of the view's bottom at 200.
        var below = Quad(30, 100, 200, 180);
        var inside = Quad(30, 250, 200, 300);
        Assert.True(DrawCulling.IsOutside(in below, view));
        Assert.False(DrawCulling.IsOutside(in inside, view));
    }

    [Fact]
    public void Clips_and_broken_corners_are_never_culled()
    {
        var list = new DrawList();
        // A clip far off the screen must still be kept, because dropping a push or a pop would
        // unbalance the clips of the commands after it.
        list.PushClip(new Rect(-500, -500, 10, 10));
        list.PopClip();
        // Comparisons with NaN are false, so this quad cannot be shown to be outside although its
        // other corners are far to the left.
        list.AddQuad(null, new(float.NaN, 0), new(-900, 0), new(-900, 5), new(-905, 5), default, default, default, default, Color.White);
        foreach (var c in list.Commands.ToArray())
            Assert.False(DrawCulling.IsOutside(in c, Screen), c.Kind.ToString());
    }
}
