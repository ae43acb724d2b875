/*
 * Turns one frame of a world into a list of layout findings. Run first collects the drawn graphics
 * in draw order, then finds the top modal panel and the veil that dims what is below, then the
 * things hidden by later pictures, and only then runs the checks. An item's place in that list is
 * its draw order, so "drawn after" is a comparison of indexes. The checks other than the modal one
 * read Front, which needs both the veil and the hidden set. Shapes are compared as world quads cut
 * to their clips, and colours are read from sprite pixels.
 */
using System.Numerics;
using Engine;
using MoneyTree.Presentation.UI;
using MoneyTree.UiKit;

namespace Game.Tests.Layout;

/// <summary>One thing wrong on a screen: what kind, at which object path, and the numbers.</summary>
internal sealed record LayoutFinding(string Scene, string Kind, string Path, string Detail)
{
    /// <summary>What stays the same from run to run: the numbers are left out.</summary>
    public string Key => $"{Scene} | {Kind} | {Path}";
    public override string ToString() => $"{Key} | {Detail}";
}

/// <summary>
/// Looks at what a world draws this frame, in the renderer's order, and reports texts that do not
/// fit, texts and buttons on top of each other, buttons under buttons, parts off the screen or cut
/// by their mask, list rows under the panel's buttons, things above the top modal panel, close
/// buttons seen through a stacked panel, and texts with too little contrast.
/// </summary>
internal sealed class LayoutAudit
{
    public const string TextOverflow = "text-overflow";
    public const string TextWraps = "text-wraps";
    public const string UpsideDown = "text-upside-down";
    public const string TextOverlap = "text-overlap";
    public const string TextOnButton = "text-over-button";
    public const string ButtonCovered = "button-covered";
    public const string OffScreen = "off-screen";
    public const string OutsideMask = "outside-mask";
    public const string RowUnderButton = "row-under-button";
    public const string AboveModal = "above-modal";
    public const string SecondClose = "second-close";
    public const string LowContrast = "low-contrast";
    public const string HalfCovered = "half-covered";

    /// <summary>
    /// Nothing derives this list from the constants, so a new kind has to be entered here by hand
    /// too.
    /// </summary>
    public static readonly string[] Kinds =
        [TextOverflow, TextWraps, UpsideDown, TextOverlap, TextOnButton, ButtonCovered, OffScreen, OutsideMask, RowUnderButton, AboveModal, SecondClose, LowContrast, HalfCovered];

    private const float Slack = 2f; // pixels: rounding, outlines

    /// <summary>
    /// One graphic as drawn. Order equals its index in _drawn, Quad holds the world corners before
    /// clipping, Clip means something only when Clipped is true, and Alpha already includes colour,
    /// tint and the canvas groups above.
    /// </summary>
    internal sealed class Drawn
    {
        public required GameObject Obj;
        public required Graphic Graphic;
        public required int Order;
        public required Vector2[] Quad;
        public required bool Clipped;
        public required Rect Clip;
        public required float Alpha;
        public UIPanelBase? Panel;
    }

    private readonly World _world;
    private readonly string _scene;
    private readonly List<Drawn> _drawn = new();
    /// <summary>
    /// Objects marked to draw on top, kept with the alpha and clip they inherited where they were
    /// met. Collect visits them after the rest of their layer and then empties the list.
    /// </summary>
    private readonly List<(GameObject, float, bool, Rect)> _deferred = new();
    public readonly List<LayoutFinding> Findings = new();
    /// <summary>
    /// Filled by Ignored. As a set it keeps one entry when the same object is excused from the same
    /// finding several times.
    /// </summary>
    public readonly HashSet<string> Skipped = new();
    public int Checked => _drawn.Count;

    public LayoutAudit(World world, string scene)
    {
        _world = world;
        _scene = scene;
    }

    public static LayoutAudit Run(World world, string scene)
    {
        var a = new LayoutAudit(world, scene);
        a.Collect();
        // FindHidden starts at the veil set here, so these two cannot change places.
        a.FindModal();
        a.FindHidden();
        a.CheckTexts();
        a.CheckOverlaps();
        a.CheckButtons();
        a.CheckBounds();
        a.CheckModal();
        a.CheckContrast();
        a.CheckCover();
        return a;
    }

    // ----- what is drawn, in order -----

    private void Collect()
    {
        var layers = _world.Ui.LayersInDrawOrder();
        int first = 0;
        // Looks from the top layer down for one whose opaque cover contains the whole layer, and
        // starts the walk there, since the layers below cannot be seen. If none qualifies, first
        // stays 0 and the walk takes in all layers.
        for (int i = layers.Count - 1; i > 0; i--)
            if (layers[i].IsActiveAndEnabled && layers[i].ScreenCover is { IsActiveAndEnabled: true } cover && cover.Color.A >= 1
                && cover.Transform.WorldRect.Contains(layers[i].Transform.WorldRect)) { first = i; break; }
        for (int i = first; i < layers.Count; i++)
        {
            var canvas = layers[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Visit(canvas.GameObject, 1f, false, default, layerRoot: true, deferredRoot: false);
            // Counts by index because a deferred object's own children may add further entries
            // while the list is being walked, which would break a foreach.
            for (int d = 0; d < _deferred.Count; d++)
            {
                var (o, a, c, r) = _deferred[d];
                Visit(o, a, c, r, layerRoot: false, deferredRoot: true);
            }
            _deferred.Clear();
        }
    }

    /// <summary>
    /// Walks parent before children and siblings in order, which is what makes the position in
    /// _drawn the draw order. Alpha and clip are passed by value, so a change made for one branch
    /// does not leak into its siblings.
    /// </summary>
    private void Visit(GameObject obj, float alpha, bool hasClip, Rect clip, bool layerRoot, bool deferredRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        // A deferred object is visited a second time from its start, so it must keep the alpha
        // from before its own group. With a group of 0.5 under a parent at 1, storing 1 ends at
        // 0.5, while storing the multiplied value would end at 0.25.
        float inherited = alpha;
        Graphic? graphic = null;
        bool mask = false;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g: alpha *= g.Alpha; break;
                case RectMask: mask = true; break;
                case Graphic gr: graphic ??= gr; break;
                // Leaves out a nested canvas that sorts itself, with its whole branch, unless
                // Collect began the walk at it as a layer.
                case Canvas cv when !layerRoot && cv.OverrideSorting: return;
                case DrawOnTop when !deferredRoot:
                    _deferred.Add((obj, inherited, hasClip, clip));
                    return;
            }
        }
        // Ends the whole branch, children included. Two nested groups at 0.1 multiply to 0.01 and
        // are dropped here.
        if (alpha <= 0.02f) return;
        if (mask)
        {
            // Nested masks narrow each other, and the mask's own graphic is clipped as well. An
            // empty intersection ends the branch, as nothing inside could show.
            var r = obj.Transform.WorldRect;
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            if (clip.Width <= 0 || clip.Height <= 0) return;
        }
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            float a = graphic.Color.A * graphic.Tint.A * alpha;
            // Texts are measured by their laid-out lines, so empty space in a large text box does
            // not count as an overlap.
            var quad = graphic is Text t ? InkQuad(t) : Quad(obj.Transform);
            bool visible = a > 0.02f && (graphic is not Text tx || !string.IsNullOrWhiteSpace(tx.Layout.VisibleText));
            // A clear tap area still counts: it is what the player aims at.
            bool tapArea = graphic.RaycastTarget && obj.GetComponent<Selectable>() != null;
            if ((visible || tapArea) && (!hasClip || Overlaps(Aabb(quad), clip)))
                _drawn.Add(new Drawn { Obj = obj, Graphic = graphic, Order = _drawn.Count, Quad = quad, Clipped = hasClip, Clip = clip, Alpha = a, Panel = PanelOf(obj) });
        }
        foreach (var child in obj.Children.ToArray())
            Visit(child, alpha, hasClip, clip, layerRoot: false, deferredRoot: false);
    }

    /// <summary>
    /// The nearest panel at or above the object, or null. CheckBounds passes over things without a
    /// panel.
    /// </summary>
    private static UIPanelBase? PanelOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<UIPanelBase>() is { } p) return p;
        return null;
    }

    private UIPanelBase? _modal;
    private int _modalStart; // draw order where the top modal panel starts
    private int _veil; // where what the player looks at starts: what lies below is dimmed backdrop

    private void FindModal()
    {
        // Panels on their way out do not count, so one that is closing cannot be taken for the top
        // modal.
        var panels = UIManager.Instance.GetAllPanel().Where(p => !p.IsDestroyed && p.GameObject.ActiveInHierarchy && !p.IsLeaving).ToList();
        // The last panel in the manager's list with a live, active mask is taken as the top one.
        _modal = panels.LastOrDefault(p => p.Mask is { IsDestroyed: false } m && m.ActiveInHierarchy);
        // FindIndex gives -1 when nothing of the panel was drawn, and Max turns that into 0, so
        // the start is usable as an index.
        _modalStart = _modal == null ? 0 : Math.Max(0, _drawn.FindIndex(d => InModal(d.Obj)));
        // A dimming veil over the whole screen that takes the taps (a sheet's own dim) makes a
        // backdrop of what lies below it too.
        int dim = _drawn.FindLastIndex(d => d.Graphic is Image { RaycastTarget: true } && d.Alpha >= 0.3f && !d.Clipped
            && Inside(new Rect(0, 0, _world.ScreenSize.X, _world.ScreenSize.Y), Aabb(d.Quad)));
        // The later of the two starts wins: a modal at 40 with a dim at 55 gives 55. With no dim
        // the search returned -1, and the modal's start stands.
        _veil = Math.Max(_modalStart, dim);
    }

    /// <summary>
    /// The mask is compared by identity, so objects under it belong to the modal only if they are
    /// also under the panel.
    /// </summary>
    private bool InModal(GameObject obj) =>
        _modal != null && (obj == _modal.Mask || obj == _modal.GameObject || obj.IsChildOf(_modal.GameObject));

    // Above the veil and not wholly under a picture drawn later: what the player looks at now.
    private IEnumerable<Drawn> Front => _drawn.Skip(_veil).Where(d => !_hidden.Contains(d));

    /// <summary>
    /// Front reads this set each time it is enumerated, so until FindHidden has filled it, covered
    /// things still pass as visible.
    /// </summary>
    private readonly HashSet<Drawn> _hidden = new();

    // Texts, buttons and list rows wholly under an opaque picture drawn after them (a sheet slid
    // over the screen) are out of sight: they overlap nothing the player sees.
    private void FindHidden()
    {
        foreach (var d in _drawn.Skip(_veil))
        {
            // Only the row's root object with a picture of its own counts as a row, not the things
            // inside it.
            bool row = ListOf(d.Obj, out var rowRoot) != null && rowRoot == d.Obj && d.Graphic is Image;
            if (d.Graphic is not Text && d.Obj.GetComponent<Selectable>() == null && !row) continue;
            var q = Visible(d);
            var box = Aabb(q);
            // Too small to sample usefully. This also drops the all-zero quad that Visible returns
            // when the clip leaves nothing.
            if (box.Width < 4 || box.Height < 4) continue;
            bool any = false, all = true;
            // Tests 16 points at the centres of a 4 by 4 grid: a box 80 wide is probed 10, 30, 50
            // and 70 from its left edge. The first uncovered point ends both loops.
            const int n = 4;
            for (int iy = 0; iy < n && all; iy++)
                for (int ix = 0; ix < n && all; ix++)
                {
                    var p = new Vector2(box.X + box.Width * (ix + 0.5f) / n, box.Y + box.Height * (iy + 0.5f) / n);
                    if (!Contains(q, p) || !OnScreen(p)) continue;
                    any = true;
                    all = Covering(d, p) != null;
                }
            // Without any, an item with no usable point, such as one wholly off the screen, would
            // count as hidden and escape CheckBounds.
            if (any && all) _hidden.Add(d);
        }
    }

    // ----- the checks -----

    private void CheckTexts()
    {
        foreach (var d in Front)
        {
            if (d.Graphic is not Text t) continue;
            // An overflow marker ends all work on this text, so it silences the wrap and
            // upside-down findings too.
            if (Ignored(d.Obj, LayoutAuditKind.Overflow, TextOverflow)) continue;
            // The wrap test below takes a box as one line high when it is lower than two lines of
            // 1.2 times the font size. At size 20 and spacing 1 the limit is 48, so wrapped text
            // in a box 40 high is a wrap, while in a box 60 high only overflow is tested.
            var size = t.Transform.Size;
            var l = t.Layout;
            // A box one line high means one line: a wrap there squeezes or spills the text.
            if (l.LineCount > 1 && !l.VisibleText.Contains('\n') && size.Y < 2 * t.FontSize * 1.2f * t.LineSpacing)
                Add(TextWraps, d.Obj, $"\"{l.VisibleText}\" wraps to {l.LineCount} lines in a one-line box {size.X:0}x{size.Y:0}");
            else if (l.Width > size.X + Slack || l.Height > size.Y + Slack)
                Add(TextOverflow, d.Obj, $"\"{l.VisibleText}\" needs {l.Width:0}x{l.Height:0} in {size.X:0}x{size.Y:0}");
            var m = t.Transform.LocalToWorld;
            // M22 is the vertical part of the text's up direction. It is negative after a half
            // turn or a vertical flip, and the small margin leaves out a quarter turn, where it is
            // about 0.
            if (m.M22 < -0.01f)
                Add(UpsideDown, d.Obj, $"\"{l.VisibleText}\" reads upside down");
        }
    }

    private void CheckOverlaps()
    {
        var texts = Front.Where(d => d.Graphic is Text).ToList();
        // Leaves out invisible tap areas and ones of a third of the screen or more, which would
        // overlap nearly any text they share the screen with.
        var buttons = Front.Where(d => d.Alpha > 0.02f && d.Obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true } && Area(d.Quad) < ScreenArea / 3).ToList();
        for (int i = 0; i < texts.Count; i++)
        {
            var a = texts[i];
            // Starting after i takes each pair once, with the text drawn earlier as the first of
            // the two.
            for (int j = i + 1; j < texts.Count; j++)
            {
                var b = texts[j];
                if (Related(a.Obj, b.Obj)) continue;
                float depth = Penetration(Visible(a), Visible(b));
                if (depth <= Slack) continue;
                // Asked only after a real overlap is found, so Skipped records findings that were
                // held back and not mere neighbours.
                if (Ignored(a.Obj, LayoutAuditKind.Overlap, TextOverlap) || Ignored(b.Obj, LayoutAuditKind.Overlap, TextOverlap)) continue;
                Add(TextOverlap, a.Obj, $"runs {depth:0} px into {PathOf(b.Obj)}", b.Obj);
            }
            foreach (var btn in buttons)
            {
                if (Related(a.Obj, btn.Obj)) continue;
                float depth = Penetration(Visible(a), Visible(btn));
                if (depth <= Slack) continue;
                if (Ignored(a.Obj, LayoutAuditKind.Overlap, TextOnButton) || Ignored(btn.Obj, LayoutAuditKind.Overlap, TextOnButton)) continue;
                Add(TextOnButton, a.Obj, $"{(a.Order > btn.Order ? "over" : "under")} button {PathOf(btn.Obj)} by {depth:0} px", btn.Obj);
            }
        }
    }

    private void CheckButtons()
    {
        foreach (var d in Front)
        {
            if (d.Obj.GetComponent<Selectable>() is not { IsActiveAndEnabled: true } mine || !d.Graphic.RaycastTarget) continue;
            var centre = Centre(Visible(d));
            if (d.Clipped && !d.Clip.Contains(centre)) continue;
            // Asks the UI's own raycast, so the answer is what a tap at the middle of the visible
            // part would hit, whatever the draw order suggests.
            var hit = _world.Ui.Raycast(centre);
            if (hit == null) continue;
            // The hit may be a label or icon, so the search climbs to its button. A hit with no
            // active button at or above it is not reported here.
            var other = SelectableOf(hit.GameObject);
            if (other == null || other == mine || Related(other.GameObject, d.Obj)) continue;
            if (Ignored(d.Obj, LayoutAuditKind.Overlap, ButtonCovered) || Ignored(other.GameObject, LayoutAuditKind.Overlap, ButtonCovered)) continue;
            Add(ButtonCovered, d.Obj, $"its centre is taken by {PathOf(other.GameObject)}", other.GameObject);
        }
    }

    private void CheckBounds()
    {
        var screen = new Rect(0, 0, _world.ScreenSize.X, _world.ScreenSize.Y);
        foreach (var d in Front)
        {
            if (d.Panel == null) continue;
            // Pictures of a quarter of the screen or more that are neither text nor tappable may
            // run past the edges, as backgrounds do.
            bool interesting = d.Graphic is Text || d.Obj.GetComponent<Selectable>() != null || Area(d.Quad) < ScreenArea / 4;
            if (!interesting) continue;
            var box = Aabb(d.Quad);
            // The screen test uses the part left after clipping, while the mask test below uses
            // the whole box. Content of a scroll view is exempt from the latter, since scrolling
            // can bring it into view.
            var shown = d.Clipped ? box.Intersect(d.Clip) : box;
            if (shown.Width <= 0 || shown.Height <= 0) continue;
            if (!Inside(shown, screen) && !Ignored(d.Obj, LayoutAuditKind.OffScreen, OffScreen))
                Add(OffScreen, d.Obj, $"{Fmt(shown)} leaves the screen {Fmt(screen)}");
            else if (d.Clipped && !Inside(box, d.Clip) && !InScroll(d.Obj) && !Ignored(d.Obj, LayoutAuditKind.OffScreen, OutsideMask))
                Add(OutsideMask, d.Obj, $"{Fmt(box)} is cut by its mask {Fmt(d.Clip)}");
        }
        // A row of a list with a button of the panel drawn over it.
        var buttons = Front.Where(d => d.Alpha > 0.02f && d.Obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true } && Area(d.Quad) < ScreenArea / 3).ToList();
        foreach (var row in Front)
        {
            var list = ListOf(row.Obj, out var rowRoot);
            if (list == null || rowRoot != row.Obj) continue;
            var shown = Visible(row);
            foreach (var b in buttons)
            {
                // Only a button drawn after the row, outside the list and on the same panel
                // counts. Buttons inside the list are left to the other checks.
                if (b.Order < row.Order || b.Obj.IsChildOf(list) || b.Panel != row.Panel) continue;
                float depth = Penetration(shown, Visible(b));
                if (depth <= Slack || Ignored(b.Obj, LayoutAuditKind.Overlap, RowUnderButton) || Ignored(row.Obj, LayoutAuditKind.Overlap, RowUnderButton)) continue;
                Add(RowUnderButton, row.Obj, $"{PathOf(b.Obj)} covers it by {depth:0} px", b.Obj);
            }
        }
    }

    private void CheckModal()
    {
        var modal = _modal;
        if (modal == null) return;
        int start = _modalStart;
        // Reads _drawn and not Front, because a dim inside the panel moves the veil up and would
        // drop intruders drawn before it.
        foreach (var d in _drawn.Skip(start))
        {
            if (d.Obj == modal.Mask || d.Obj == modal.GameObject || d.Obj.IsChildOf(modal.GameObject)) continue;
            if (d.Alpha < 0.05f || Ignored(d.Obj, LayoutAuditKind.AboveModal, AboveModal)) continue;
            Add(AboveModal, d.Obj, $"drawn over the top panel {modal.GameObject.Name}");
        }
        // Close buttons of the panels below that still show through the top one.
        foreach (var d in _drawn.Take(start))
        {
            if (d.Panel == null || d.Panel == modal || d.Alpha < 0.05f || !IsClose(d.Obj)) continue;
            var centre = Centre(Visible(d));
            // The button's centre alone decides. Only nearly opaque pictures of the modal panel
            // itself can hide it, so a translucent dim over the button does not.
            bool hidden = _drawn.Skip(d.Order + 1).Any(o => o.Graphic is Image && o.Alpha >= 0.95f && Contains(o.Quad, centre)
                && (!o.Clipped || o.Clip.Contains(centre)) && (o.Obj == modal.GameObject || o.Obj.IsChildOf(modal.GameObject)));
            if (!hidden) Add(SecondClose, d.Obj, $"shows through the top panel {modal.GameObject.Name}", modal.GameObject);
        }
    }

    private void CheckContrast()
    {
        foreach (var d in Front)
        {
            if (d.Graphic is not Text t || Ignored(d.Obj, LayoutAuditKind.Contrast, LowContrast)) continue;
            // Contrast is judged at this one point, against the pictures drawn before the text.
            var centre = Centre(Visible(d));
            var behind = Behind(d.Order, centre);
            var fg = t.Color * t.Tint;
            // The quotient is the canvas groups' share of the alpha. A text with colour alpha 0.8
            // in a group of 0.5 has d.Alpha 0.4, giving 0.8 * 0.5 = 0.4. The floor avoids dividing
            // by zero.
            var seen = Over(fg, behind, fg.A * (d.Alpha / Math.Max(fg.A, 1e-3f)));
            float ratio = Ratio(seen, behind);
            // A strong outline can carry the text by itself, so the better of the two ratios
            // counts.
            if (t.OutlineWidth > 0 && t.OutlineColor.A > 0.5f) ratio = Math.Max(ratio, Ratio(Over(t.OutlineColor, behind, t.OutlineColor.A), behind));
            if (ratio < 3f) Add(LowContrast, d.Obj, $"\"{t.Layout.VisibleText}\" {ratio:0.00}:1 on {Hex(behind)}");
        }
    }

    // A text, a button or a row of a list partly under an opaque picture drawn after it: wholly
    // hidden is a screen behind another, but a part in sight and a part under is a layout fault.
    private void CheckCover()
    {
        foreach (var d in Front)
        {
            bool row = ListOf(d.Obj, out var rowRoot) != null && rowRoot == d.Obj && d.Graphic is Image;
            if (d.Graphic is not Text && d.Obj.GetComponent<Selectable>() == null && !row) continue;
            var q = Visible(d);
            var box = Aabb(q);
            if (box.Width < 4 || box.Height < 4) continue;
            int covered = 0, total = 0;
            // The first cover met in the scan. If several pictures cover the item, only this one
            // is named and asked for an ignore marker.
            GameObject? by = null;
            // Samples 36 points and, unlike FindHidden, visits them all, because the share matters
            // here.
            const int n = 6;
            for (int iy = 0; iy < n; iy++)
                for (int ix = 0; ix < n; ix++)
                {
                    var p = new Vector2(box.X + box.Width * (ix + 0.5f) / n, box.Y + box.Height * (iy + 0.5f) / n);
                    // Beyond the screen's edge nothing is seen, covered or not.
                    if (!Contains(q, p) || !OnScreen(p)) continue;
                    total++;
                    var over = Covering(d, p);
                    if (over == null) continue;
                    covered++;
                    by ??= over.Obj;
                }
            // With no point inside the quad and on the screen, the division below would have
            // nothing to divide by.
            if (total == 0 || by == null) continue;
            float f = covered / (float)total;
            // Small touches and near-total covers are let go. Of 36 points, 5 covered (0.14) is
            // too few, 6 (0.17) to 30 (0.83) is reported, and 31 (0.86) is too many.
            if (f < 0.15f || f > 0.85f || Ignored(d.Obj, LayoutAuditKind.Overlap, HalfCovered) || Ignored(by, LayoutAuditKind.Overlap, HalfCovered)) continue;
            Add(HalfCovered, d.Obj, $"{f:P0} of it lies under {PathOf(by)}", by);
        }
    }

    /// <summary>
    /// Returns the first picture after d in draw order that is close to opaque at p, or null when p
    /// is in sight. Both FindHidden and CheckCover rest on it.
    /// </summary>
    private Drawn? Covering(Drawn d, Vector2 p)
    {
        for (int i = d.Order + 1; i < _drawn.Count; i++)
        {
            var o = _drawn[i];
            // A button over a button is the other check's.
            if (o.Graphic is not Image img || o.Alpha < 0.9f || Related(o.Obj, d.Obj) || o.Obj.GetComponent<Selectable>() != null || !Contains(o.Quad, p) || (o.Clipped && !o.Clip.Contains(p))) continue;
            // Clear pixels, such as those outside rounded corners, do not cover even though the
            // picture's quad contains the point.
            if (img.Sprite != null && SpriteColour(img, p).A < 0.5f) continue;
            return o;
        }
        return null;
    }

    // The colour under a point just before draw order n: the nearest opaque picture, with the
    // translucent ones after it laid over.
    private Color Behind(int n, Vector2 p)
    {
        var stack = new List<(Color, float)>();
        for (int i = n - 1; i >= 0; i--)
        {
            var d = _drawn[i];
            if (d.Graphic is not Image img || !Contains(d.Quad, p) || (d.Clipped && !d.Clip.Contains(p))) continue;
            var c = img.Color * img.Tint * SpriteColour(img, p);
            // Dividing out the picture's own colour and tint alpha leaves the canvas groups'
            // share, which then scales the alpha that includes the sprite's pixel.
            float a = c.A * (d.Alpha / Math.Max(img.Color.A * img.Tint.A, 1e-3f));
            if (a < 0.05f) continue;
            stack.Add((c, a));
            // Nothing further down can show through, so the search stops here.
            if (a >= 0.95f) break;
        }
        // The base when no opaque picture lies under the point. Layers go on from the lowest up:
        // white at 0.5 over this 0.1 gives 0.55.
        var bg = new Color(0.1f, 0.1f, 0.1f);
        for (int i = stack.Count - 1; i >= 0; i--) bg = Over(stack[i].Item1, bg, stack[i].Item2);
        return bg;
    }

    private static Color SpriteColour(Image img, Vector2 world)
    {
        var s = img.Sprite;
        // White leaves the picture's own colour unchanged when the caller multiplies.
        if (s == null) return Color.White;
        var local = img.Transform.InverseTransformPoint(world);
        var r = img.Transform.Rect;
        float x, y;
        // A picture of another type, or without borders, is treated as stretched over its whole
        // rectangle.
        if (img.Type == ImageType.Sliced && !s.Border.IsEmpty)
        {
            // As the renderer slices: the borders keep their texture pixels, the middle stretches.
            var b = s.Border;
            float perPixel = 1 / s.Texture.PixelsPerUnit;
            x = SlicedPixel(local.X - r.X, r.Width, b.Left, b.Right, perPixel, s.Region.Width);
            float fromBottom = SlicedPixel(local.Y - r.Y, r.Height, b.Bottom, b.Top, perPixel, s.Region.Height);
            x += s.Region.X;
            // Local Y grows upwards but texture rows are counted from the top, so the distance
            // from the bottom is taken off the region's lower edge.
            y = s.Region.YMax - fromBottom;
        }
        else
        {
            // Stopping short of 1 keeps a point on the far edge inside the region: at width 100 it
            // reads pixel 99 and not 100.
            float u = Math.Clamp((local.X - r.X) / Math.Max(r.Width, 1e-3f), 0, 0.999f);
            float v = Math.Clamp((r.YMax - local.Y) / Math.Max(r.Height, 1e-3f), 0, 0.999f);
            x = s.Region.X + u * s.Region.Width;
            y = s.Region.Y + v * s.Region.Height;
        }
        // The sliced path can land exactly on the far edge, so a row of 64 in a texture 64 high is
        // brought back to 63.
        return s.Texture.GetPixel(Math.Clamp((int)x, 0, s.Texture.Width - 1), Math.Clamp((int)y, 0, s.Texture.Height - 1));
    }

    // Texture pixel along one axis of a sliced picture, from its low edge, for a point at
    // distance d into a rectangle of length size.
    private static float SlicedPixel(float d, float size, float low, float high, float perPixel, float texLength)
    {
        float lo = low * perPixel, hi = high * perPixel;
        // Borders that together exceed the rectangle shrink in proportion: two of 20 in a length
        // of 30 become 15 each.
        if (lo + hi > size && lo + hi > 0) { float f = size / (lo + hi); lo *= f; hi *= f; }
        // With size 100, borders of 10, perPixel 1 and a texture length of 30, d = 5 gives 5, d =
        // 50 gives 10 + 40 / 80 * 10 = 15, and d = 95 gives 30 - 5 = 25.
        if (d < lo) return d / Math.Max(lo, 1e-3f) * low;
        if (d > size - hi) return texLength - (size - d) / Math.Max(hi, 1e-3f) * high;
        float middle = Math.Max(size - lo - hi, 1e-3f);
        return low + (d - lo) / middle * (texLength - low - high);
    }

    // ----- paths, shapes and colours -----

    private float ScreenArea => _world.ScreenSize.X * _world.ScreenSize.Y;

    private bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= _world.ScreenSize.X && p.Y <= _world.ScreenSize.Y;

    /// <summary>
    /// A marker covers its object and everything below it, for the kinds in its flags, and the
    /// nearest match supplies the reason. A hit also writes to Skipped, so where a caller asks
    /// matters.
    /// </summary>
    private bool Ignored(GameObject obj, LayoutAuditKind kind, string finding)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<LayoutAuditIgnore>() is { } m && (m.Kinds & kind) != 0)
            {
                Skipped.Add($"{finding} at {PathOf(obj)}: {m.Reason}");
                return true;
            }
        return false;
    }

    /// <summary>
    /// The second object becomes part of the path and so of the finding's Key. Measured numbers
    /// belong in detail, or the Key would change from run to run.
    /// </summary>
    private void Add(string kind, GameObject obj, string detail, GameObject? other = null) =>
        Findings.Add(new LayoutFinding(_scene, kind, other == null ? PathOf(obj) : PathOf(obj) + " ~ " + PathOf(other), detail));

    /// <summary>
    /// Names from the root down. Siblings of one name share a path, so their findings can share a
    /// Key.
    /// </summary>
    public static string PathOf(GameObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.XMax > b.X && b.XMax > a.X && a.YMax > b.Y && b.YMax > a.Y;

    private static bool Related(GameObject a, GameObject b) => a == b || a.IsChildOf(b) || b.IsChildOf(a);

    /// <summary>
    /// A disabled button is passed over and the climb goes on to the next one above.
    /// </summary>
    private static Selectable? SelectableOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s) return s;
        return null;
    }

    /// <summary>
    /// Recognised by name, so a close button whose object name lacks "close" goes unnoticed by
    /// CheckModal.
    /// </summary>
    private static bool IsClose(GameObject obj) =>
        obj.GetComponent<Button>() != null && obj.Name.Contains("close", StringComparison.OrdinalIgnoreCase);

    // A row: the child of a scroll view's content or of a layout group that holds this object.
    private static GameObject? ListOf(GameObject obj, out GameObject? row)
    {
        // Climbs until a parent turns out to be a list. The child on the way up is the row and the
        // parent is returned, so the innermost list wins. Both are null when there is none.
        row = null;
        for (var o = obj; o?.Parent != null; o = o.Parent)
        {
            var p = o.Parent!;
            if (p.GetComponent<LayoutGroup>() != null || IsScrollContent(p) || Repeated(o)) { row = o; return p; }
        }
        return null;
    }

    // Rows laid out by code: three or more shown siblings of one name, copies of one template.
    private static bool Repeated(GameObject obj)
    {
        // The object itself is counted when it is active, so two active siblings of the same name
        // are enough.
        int same = 0;
        foreach (var s in obj.Parent!.Children)
            if (s.ActiveSelf && s.Name == obj.Name && ++same >= 3) return true;
        return false;
    }

    /// <summary>
    /// The nearest scroll view above decides, even if the answer is no. Outer scroll views are not
    /// asked.
    /// </summary>
    private static bool IsScrollContent(GameObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollRect>() is { } s) return s.Content?.GameObject == obj;
        return false;
    }

    private static bool InScroll(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (IsScrollContent(o)) return true;
        return false;
    }

    /// <summary>
    /// Corners must run around the shape, because Contains and Penetration treat neighbours in the
    /// array as edges.
    /// </summary>
    private static Vector2[] Quad(RectTransform t)
    {
        var c = new Vector2[4];
        t.GetWorldCorners(c);
        return c;
    }

    // The laid-out lines of a text rather than its whole box: ascent and descent around each baseline.
    private static Vector2[] InkQuad(Text t)
    {
        var l = t.Layout;
        var r = t.Transform.Rect;
        // Without laid-out runs the minimum and maximum below would keep their extreme start
        // values, so the whole box is used.
        if (l.Runs.Count == 0) return Quad(t.Transform);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var run in l.Runs)
        {
            x0 = Math.Min(x0, r.X + run.X);
            x1 = Math.Max(x1, r.X + run.X + run.Width);
            // Size 20 on a baseline of 100 reaches from 96 to 115 when the rectangle starts at 0.
            y0 = Math.Min(y0, r.Y + run.Baseline - 0.2f * run.FontSize);
            y1 = Math.Max(y1, r.Y + run.Baseline + 0.75f * run.FontSize);
        }
        var m = t.Transform.LocalToWorld;
        // Each corner is transformed on its own, so a turned text keeps a tight, turned quad.
        return [Vector2.Transform(new(x0, y0), m), Vector2.Transform(new(x0, y1), m), Vector2.Transform(new(x1, y1), m), Vector2.Transform(new(x1, y0), m)];
    }

    // What the eye sees of a drawn thing: its quad, cut to its clip when it has one.
    private static Vector2[] Visible(Drawn d)
    {
        if (!d.Clipped) return d.Quad;
        var box = Aabb(d.Quad);
        if (Inside(box, d.Clip)) return d.Quad;
        var i = box.Intersect(d.Clip);
        // A point has no extent, so Penetration gives 0 for it and the sampling checks drop it as
        // too small.
        if (i.Width <= 0 || i.Height <= 0) return [Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero];
        // A cut quad becomes an upright rectangle, which for a turned item can be larger than the
        // part really shown.
        return [new(i.X, i.Y), new(i.X, i.YMax), new(i.XMax, i.YMax), new(i.XMax, i.Y)];
    }

    private static Rect Aabb(Vector2[] q)
    {
        var min = Vector2.Min(Vector2.Min(q[0], q[1]), Vector2.Min(q[2], q[3]));
        var max = Vector2.Max(Vector2.Max(q[0], q[1]), Vector2.Max(q[2], q[3]));
        return Rect.FromMinMax(min, max);
    }

    private static Vector2 Centre(Vector2[] q) => (q[0] + q[1] + q[2] + q[3]) / 4;

    /// <summary>
    /// Measures the upright bounding box, so a turned quad counts as larger than it is.
    /// </summary>
    private static float Area(Vector2[] q)
    {
        var b = Aabb(q);
        return b.Width * b.Height;
    }

    /// <summary>
    /// Allows Slack on each side: an edge at 101.5 is still inside an outer edge at 100.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    /// <summary>
    /// The point is inside when it lies on the same side of all four edges. The side is taken from
    /// the first edge, so either winding works, mirrored items included.
    /// </summary>
    private static bool Contains(Vector2[] q, Vector2 p)
    {
        bool sign = false;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (i == 0) sign = cross >= 0;
            else if ((cross >= 0) != sign && Math.Abs(cross) > 1e-3f) return false;
        }
        return true;
    }

    // How far two convex quads run into each other: the smallest overlap over their edge normals.
    private static float Penetration(Vector2[] a, Vector2[] b)
    {
        float least = float.MaxValue;
        foreach (var q in new[] { a, b })
            for (int i = 0; i < 4; i++)
            {
                var e = q[(i + 1) % 4] - q[i];
                // An edge without length has no normal, and normalising it would give NaN.
                if (e.LengthSquared() < 1e-6f) continue;
                var n = Vector2.Normalize(new Vector2(-e.Y, e.X));
                var (a0, a1) = Project(a, n);
                var (b0, b1) = Project(b, n);
                float overlap = Math.Min(a1, b1) - Math.Max(a0, b0);
                // One direction with a gap proves the quads apart. Otherwise the smallest overlap
                // counts: upright squares of 100 shifted by 90 sideways overlap by 10 and 100,
                // giving 10.
                if (overlap <= 0) return 0;
                least = Math.Min(least, overlap);
            }
        return least == float.MaxValue ? 0 : least;
    }

    /// <summary>
    /// The normal must have length 1 for the span, and so the reported depth, to be in pixels.
    /// </summary>
    private static (float, float) Project(Vector2[] q, Vector2 n)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in q)
        {
            float d = Vector2.Dot(p, n);
            lo = Math.Min(lo, d);
            hi = Math.Max(hi, d);
        }
        return (lo, hi);
    }

    /// <summary>
    /// Only the alpha argument weighs the mix. The alpha held in either colour is not read, so
    /// callers must work it in first.
    /// </summary>
    private static Color Over(Color top, Color bottom, float alpha) =>
        new(top.R * alpha + bottom.R * (1 - alpha), top.G * alpha + bottom.G * (1 - alpha), top.B * alpha + bottom.B * (1 - alpha));

    /// <summary>The contrast ratio of two colours by their relative luminance (1 to 21).</summary>
    public static float Ratio(Color a, Color b) => Color.Contrast(a, b);

    /// <summary>
    /// Expects parts from 0 to 1 and cuts off fractions, so 0.5 becomes 7F.
    /// </summary>
    private static string Hex(Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
    private static string Fmt(Rect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}

internal static class GameObjectAuditExtensions
{
    /// <summary>
    /// True at any depth but not for the object itself, which is why callers test equality
    /// separately.
    /// </summary>
    public static bool IsChildOf(this GameObject obj, GameObject ancestor)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }
}
