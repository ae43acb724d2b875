/*
 * Walks the object trees under the sorted canvases and writes quads, text runs and clip push/pop
 * pairs into a DrawList in painting order. For each layer, Collect works out the opacity and clip
 * taken from the ancestors, runs Visit over the tree, then revisits the subtrees Visit put in
 * Deferred, and adds the focus ring last. Visit passes images to DrawImage, which picks a plain,
 * sliced or filled shape, and texts to DrawText. Opacity and clip travel down as parameters; the
 * only shared state is the per-thread Deferred list, which must be empty when a layer starts.
 * Every clip pushed must be popped on the same path.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the canvases into the frame's draw list: layers in ascending sorting order, each tree
/// in sibling order (later siblings and children on top). Opacity is the graphic's alpha times
/// every enclosing opacity group's; a rectangle mask clips its subtree to its screen rectangle
/// intersected with any enclosing clip. Nothing here allocates once texts are laid out.
/// </summary>
public static class CanvasRenderer
{
    /// <summary>Appends the drawing of every active canvas of the world to <paramref name="list"/>.</summary>
    public static void Collect(World world, DrawList list)
    {
        var ui = world.FindSystem<UiSystem>();
        if (ui == null) return;
        var ring = ui.FocusRingTarget;
        var ringLayer = ring != null ? LayerOf(ring.GameObject) : null;
        var layers = ui.LayersInDrawOrder();
        // Layers under a full opaque cover are skipped entirely, so neither their trees nor their
        // ring are visited.
        for (int i = FirstUncovered(layers); i < layers.Count; i++)
        {
            var canvas = layers[i];
            if (!canvas.IsActiveAndEnabled) continue;
            // A nested layer still fades and clips with what encloses it.
            float alpha = 1f;
            bool hasClip = false;
            Rect clip = default;
            for (var p = canvas.GameObject.Parent; p != null; p = p.Parent)
            {
                // The canvas's own components are not read here: Visit applies them when it starts
                // at the canvas object, and counting them twice would fade it twice.
                var comps = p.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    if (c.IsDestroyed || !c.Enabled) continue;
                    if (c is CanvasGroup g) alpha *= g.Alpha;
                    else if (c is RectMask)
                    {
                        var r = p.Transform.WorldRect;
                        clip = hasClip ? clip.Intersect(r) : r;
                        hasClip = true;
                    }
                }
            }
            // Leaving here is safe for the clip nesting, as nothing has been pushed for this layer
            // yet.
            if (alpha <= 0 || (hasClip && (clip.Width <= 0 || clip.Height <= 0))) continue;
            if (hasClip) list.PushClip(clip);
            Visit(canvas.GameObject, list, alpha, hasClip, clip, layerRoot: true);
            // Subtrees marked to draw on top, with the opacity and clip they were met with; one
            // may hold another, which then joins the end of the list.
            for (int d = 0; d < Deferred.Count; d++)
            {
                // Indexed rather than enumerated, because the Visit below may append to this list
                // while the loop runs.
                var (obj, a, clipped, r) = Deferred[d];
                if (clipped) list.PushClip(r);
                // deferredRoot makes Visit ignore the DrawOnTop on this object; without it the
                // object would be put back on the list each time and the loop would not end.
                Visit(obj, list, a, clipped, r, layerRoot: false, deferredRoot: true);
                if (clipped) list.PopClip();
            }
            // Emptied per layer, or the next layer would draw these subtrees again.
            Deferred.Clear();
            if (hasClip) list.PopClip();
            // Over its own layer, under every layer above (a panel that opened over it).
            if (canvas == ringLayer) DrawFocusRing(ring!, list);
        }
    }

    /// <summary>
    /// Climbs from the object to the nearest enabled canvas that is a layer, passing over canvases
    /// that are not; null when there is none, and then no ring is drawn.
    /// </summary>
    private static Canvas? LayerOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c && c.Enabled && !c.IsDestroyed && c.IsLayer) return c;
        return null;
    }

    // Faded with the panel it sits on and clipped like the control (a list's items to the list).
    private static void DrawFocusRing(Selectable target, DrawList list)
    {
        float alpha = 1f;
        bool hasClip = false;
        Rect clip = default;
        for (var o = target.GameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is CanvasGroup g) alpha *= g.Alpha;
                else if (c is RectMask && o != target.GameObject)
                {
                    // A mask on the control itself is left out: the ring lies outside the
                    // control's rectangle and would be cut away by it.
                    var r = o.Transform.WorldRect;
                    clip = hasClip ? clip.Intersect(r) : r;
                    hasClip = true;
                }
            }
        }
        if (alpha <= 0 || (hasClip && (clip.Width <= 0 || clip.Height <= 0))) return;
        if (hasClip) list.PushClip(clip);
        // Starts again from the control's screen rectangle, since the ring is sized in screen
        // pixels and takes no part in the canvas transform.
        FocusRing.Draw(list, target.Transform.WorldRect, alpha, target.FocusRoundness);
        if (hasClip) list.PopClip();
    }

    /// <summary>The lowest layer not hidden behind a shown screen cover of a layer above it.</summary>
    internal static int FirstUncovered(List<Canvas> layers)
    {
        // Searches from the top down, so the highest covering layer wins: with four layers and
        // covers on 1 and 2, the result is 2 and layers 0 and 1 are dropped. Layer 0 needs no
        // test, having nothing below it.
        for (int i = layers.Count - 1; i > 0; i--)
            if (layers[i].IsActiveAndEnabled && layers[i].ScreenCover is { } cover && Covers(layers[i], cover)) return i;
        return 0;
    }

    /// <summary>
    /// True only when the cover is active, fully opaque and at least as large as the canvas on
    /// screen. A wrong true would make lower layers vanish, a wrong false only costs extra drawing.
    /// </summary>
    private static bool Covers(Canvas canvas, Image cover)
    {
        if (!cover.IsActiveAndEnabled || FinalColor(cover, 1f).A < 1f) return false;
        // Faded or clipped anywhere up to the canvas, it lets the layers below show through.
        for (var o = cover.GameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            // The cover's own mask is ignored, since clipping a picture to its own rectangle hides
            // none of it.
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is { IsDestroyed: false, Enabled: true } c && (c is CanvasGroup { Alpha: < 1f } || (c is RectMask && o != cover.GameObject)))
                    return false;
            // Checked after the components, so a group or mask on the canvas object itself still
            // counts.
            if (o == canvas.GameObject) break;
        }
        return cover.Transform.WorldRect.Contains(canvas.Transform.WorldRect);
    }

    // Reused every frame (one per thread, as worlds may draw on several): drawing allocates
    // nothing once it has grown to the screen's needs.
    [ThreadStatic] private static List<(GameObject Obj, float Alpha, bool HasClip, Rect Clip)>? _deferred;
    /// <summary>
    /// Created on first use in each thread, because an initializer on a ThreadStatic field runs for
    /// one thread only and leaves null in the others.
    /// </summary>
    private static List<(GameObject Obj, float Alpha, bool HasClip, Rect Clip)> Deferred => _deferred ??= new();

    private static void Visit(GameObject obj, DrawList list, float alpha, bool hasClip, Rect clip, bool layerRoot, bool deferredRoot = false)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        // Kept from before this object's own group is applied, because the deferred visit applies
        // that group again. With 0.5 from above and 0.5 here the result is 0.25; storing the
        // multiplied value would give 0.125.
        float inherited = alpha;
        Graphic? graphic = null;
        bool mask = false;
        var comps = obj.Components;
        // The whole component list is read before anything is drawn or pushed, so the early
        // returns below leave no clip open and the order of components on the object does not
        // change its opacity or mask.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g: alpha *= g.Alpha; break;
                case RectMask: mask = true; break;
                // Only the first enabled graphic on an object is drawn.
                case Graphic gr: graphic ??= gr; break;
                case Canvas cv when !layerRoot && cv.OverrideSorting: return; // drawn as its own layer
                case DrawOnTop when !deferredRoot:
                    Deferred.Add((obj, inherited, hasClip, clip));
                    return;
            }
        }
        // Opacity only multiplies on the way down, so a subtree that reaches zero can be dropped
        // whole.
        if (alpha <= 0) return;

        bool pushed = false;
        if (mask)
        {
            var r = obj.Transform.WorldRect;
            var next = hasClip ? clip.Intersect(r) : r;
            // Returns before the push, so an empty clip neither draws the children nor leaves a
            // push without its pop.
            if (next.Width <= 0 || next.Height <= 0) return;
            list.PushClip(next);
            clip = next;
            hasClip = true;
            pushed = true;
        }

        // A graphic that is not yet Awoken is passed over, but its children are still visited.
        if (graphic != null && graphic.Awoken)
        {
            if (graphic is Image image) DrawImage(image, list, alpha, hasClip, clip);
            else if (graphic is Text text) DrawText(text, list, alpha);
        }

        var children = obj.ChildList;
        // Children come after the graphic, so they paint over it, and inside the clip, so it must
        // be popped only after this loop.
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], list, alpha, hasClip, clip, layerRoot: false);

        if (pushed) list.PopClip();
    }

    /// <summary>
    /// Multiplies colour by tint, then fades only the alpha channel.
    /// </summary>
    private static Color FinalColor(Graphic g, float alpha)
    {
        var c = g.Color * g.Tint;
        return c with { A = c.A * alpha };
    }

    // ----- images -----

    private static void DrawImage(Image image, DrawList list, float alpha, bool hasClip, Rect clip)
    {
        var t = image.Transform;
        var size = t.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var color = FinalColor(image, alpha);
        if (color.A <= 0) return;
        var m = t.LocalToWorld;
        var r = t.Rect;
        // Only saves commands: the visible cut is made by the clip already pushed on the list.
        if (hasClip && !Overlaps(m, r, clip)) return;

        var sprite = image.Sprite;
        var uv = SpriteUv.Of(sprite);
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;

        // A sliced image without a sprite or with an empty border leaves the switch and is drawn
        // as one plain quad below. PreserveAspect therefore has no effect on images that are
        // really sliced or filled.
        switch (image.Type)
        {
            case ImageType.Sliced when sprite != null && !sprite.Border.IsEmpty:
                Sliced(list, m, sprite, uv, x0, y0, x1, y1, color);
                return;
            case ImageType.Filled:
                Filled(list, m, image, sprite?.Texture, uv, x0, y0, x1, y1, color);
                return;
        }
        if (image.PreserveAspect && sprite != null) FitAspect(sprite, t.Pivot, ref x0, ref y0, ref x1, ref y1);
        Emit(list, m, sprite?.Texture, x0, y0, x1, y1, uv, color);
    }

    /// <summary>
    /// Compares the clip with the upright box around the four transformed corners. A rotated image
    /// may pass without truly touching the clip, but a visible one is not rejected; touching edges
    /// count as overlap.
    /// </summary>
    private static bool Overlaps(in Matrix3x2 m, Rect r, Rect clip)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X >= clip.X && min.X <= clip.XMax && max.Y >= clip.Y && min.Y <= clip.YMax;
    }

    private static void FitAspect(Sprite sprite, Vector2 pivot, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        // Shrinks one side and shares the spare room by the pivot. A 200 by 100 rectangle with a
        // square sprite and pivot 0.5 gives nw = 100 and moves x0 by 50, leaving 50 to 150; pivot
        // 0 would keep it at the left edge. The caller has already ruled out a zero height.
        var native = sprite.NativeSize;
        if (native.X <= 0 || native.Y <= 0) return;
        float w = x1 - x0, h = y1 - y0;
        float spriteAspect = native.X / native.Y;
        if (w / h > spriteAspect)
        {
            float nw = h * spriteAspect;
            x0 += (w - nw) * pivot.X;
            x1 = x0 + nw;
        }
        else
        {
            float nh = w / spriteAspect;
            y0 += (h - nh) * pivot.Y;
            y1 = y0 + nh;
        }
    }

    /// <summary>Texture coordinates of a sprite's region: u left to right, v down from the top row.</summary>
    internal readonly struct SpriteUv
    {
        public readonly float U0, U1, VTop, VBottom, TexW, TexH;

        private SpriteUv(float u0, float u1, float vTop, float vBottom, float texW, float texH)
        {
            U0 = u0; U1 = u1; VTop = vTop; VBottom = vBottom; TexW = texW; TexH = texH;
        }

        public static SpriteUv Of(Sprite? sprite)
        {
            // Without a sprite the full 0..1 range and a texture size of 1 are used, so later
            // divisions by TexW or TexH stay valid.
            if (sprite == null) return new SpriteUv(0, 1, 0, 1, 1, 1);
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            var r = sprite.Region;
            return new SpriteUv(r.X / w, r.XMax / w, r.Y / h, r.YMax / h, w, h);
        }

        public SpriteUv Sub(float u0, float u1, float vTop, float vBottom) => new(u0, u1, vTop, vBottom, TexW, TexH);
    }

    private static void Emit(DrawList list, in Matrix3x2 m, Texture? tex, float x0, float y0, float x1, float y1, in SpriteUv uv, Color color)
    {
        // Empty pieces are dropped here, which lets Sliced emit all nine cells even when a border
        // is zero or the middle has shrunk to nothing.
        if (x1 <= x0 || y1 <= y0) return;
        list.AddQuad(tex,
            Vector2.Transform(new Vector2(x0, y0), m),
            Vector2.Transform(new Vector2(x0, y1), m),
            Vector2.Transform(new Vector2(x1, y1), m),
            Vector2.Transform(new Vector2(x1, y0), m),
            new Vector2(uv.U0, uv.VBottom), new Vector2(uv.U0, uv.VTop),
            new Vector2(uv.U1, uv.VTop), new Vector2(uv.U1, uv.VBottom), color);
    }

    private static void Sliced(DrawList list, in Matrix3x2 m, Sprite sprite, in SpriteUv uv, float x0, float y0, float x1, float y1, Color color)
    {
        // Borders are texture pixels: on the canvas they are that many pixels at the texture's own
        // scale, and they shrink together when the rectangle is too small.
        var b = sprite.Border;
        float unitsPerPixel = 1 / sprite.Texture.PixelsPerUnit;
        float left = b.Left * unitsPerPixel, right = b.Right * unitsPerPixel, bottom = b.Bottom * unitsPerPixel, top = b.Top * unitsPerPixel;
        float w = x1 - x0, h = y1 - y0;
        // With borders of 30 and 30 on a width of 40, f is 2/3 and each becomes 20, so the columns
        // meet without crossing. The texture coordinates below keep the full border, so corners
        // are squeezed rather than cropped.
        if (left + right > w && left + right > 0) { float f = w / (left + right); left *= f; right *= f; }
        if (bottom + top > h && bottom + top > 0) { float f = h / (bottom + top); bottom *= f; top *= f; }

        Span<float> xs = stackalloc float[] { x0, x0 + left, x1 - right, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + bottom, y1 - top, y1 };
        Span<float> us = stackalloc float[] { uv.U0, uv.U0 + b.Left / uv.TexW, uv.U1 - b.Right / uv.TexW, uv.U1 };
        // v grows downwards: the bottom row of the picture has the largest v.
        Span<float> vs = stackalloc float[] { uv.VBottom, uv.VBottom - b.Bottom / uv.TexH, uv.VTop + b.Top / uv.TexH, uv.VTop };
        // Row 0 is the bottom; as v falls while rows rise, vs[row + 1] is the cell's top and
        // vs[row] its bottom.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Emit(list, m, sprite.Texture, xs[col], ys[row], xs[col + 1], ys[row + 1],
                    uv.Sub(us[col], us[col + 1], vs[row + 1], vs[row]), color);
    }

    private static void Filled(DrawList list, in Matrix3x2 m, Image image, Texture? tex, in SpriteUv uv, float x0, float y0, float x1, float y1, Color color)
    {
        float f = image.FillAmount;
        if (f <= 0) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and texture are cut by the same share, so the picture is uncovered,
                // not squeezed: at 0.25 a 200 wide image shows 50 units and a quarter of its u
                // range.
                float du = (uv.U1 - uv.U0) * f, dx = (x1 - x0) * f;
                if (image.FillOrigin == 1) Emit(list, m, tex, x1 - dx, y0, x1, y1, uv.Sub(uv.U1 - du, uv.U1, uv.VTop, uv.VBottom), color);
                else Emit(list, m, tex, x0, y0, x0 + dx, y1, uv.Sub(uv.U0, uv.U0 + du, uv.VTop, uv.VBottom), color);
                return;
            }
            case FillMethod.Vertical:
            {
                // Filling from the bottom keeps the largest v values, filling from the top (origin
                // 1) the smallest.
                float dv = (uv.VBottom - uv.VTop) * f, dy = (y1 - y0) * f;
                if (image.FillOrigin == 1) Emit(list, m, tex, x0, y1 - dy, x1, y1, uv.Sub(uv.U0, uv.U1, uv.VTop, uv.VTop + dv), color);
                else Emit(list, m, tex, x0, y0, x1, y0 + dy, uv.Sub(uv.U0, uv.U1, uv.VBottom - dv, uv.VBottom), color);
                return;
            }
            default:
                Radial(list, m, image, tex, uv, x0, y0, x1, y1, f, color);
                return;
        }
    }

    /// <summary>
    /// A radial fill as a fan of triangles (quads whose last corner repeats the third) around
    /// the centre. Angles are taken on the rectangle squashed to a square, so each eighth of the
    /// fill reaches a corner; the sweep is cut at the corners so every edge lies on one side.
    /// </summary>
    private static void Radial(DrawList list, in Matrix3x2 m, Image image, Texture? tex, in SpriteUv uv,
        float x0, float y0, float x1, float y1, float fill, Color color)
    {
        if (fill >= 1f) { Emit(list, m, tex, x0, y0, x1, y1, uv, color); return; }
        if (x1 <= x0 || y1 <= y0) return;
        // Degrees run counterclockwise from the right, so origins 0 to 3 start at bottom, right,
        // top and left. The mask keeps any other number within these four.
        float start = (image.FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = image.FillClockwise ? -1f : 1f;
        float end = start + dir * fill * 360f;
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        var centre = Vector2.Transform(new Vector2(cx, cy), m);
        var centreUv = RadialUv(uv, 0.5f, 0.5f);

        float cur = start;
        // A sweep of less than a full turn from the middle of a side crosses at most four corners,
        // giving five pieces; the limit of 8 only bounds the loop.
        for (int guard = 0; guard < 8; guard++)
        {
            // Next corner angle strictly ahead of cur. From -90 counterclockwise: -135 / 90 =
            // -1.5, floor -2, plus 1 is -1, so -45; from -45 it gives 45. The 1e-4 keeps rounding
            // from returning the corner just reached, which would add an empty piece.
            float corner = dir > 0
                ? 45f + 90f * (MathF.Floor((cur - 45f) / 90f + 1e-4f) + 1f)
                : 45f + 90f * (MathF.Ceiling((cur - 45f) / 90f - 1e-4f) - 1f);
            float next = dir > 0 ? MathF.Min(corner, end) : MathF.Max(corner, end);
            var (ax, ay) = SquarePoint(cur);
            var (bx, by) = SquarePoint(next);
            var a = Vector2.Transform(new Vector2(cx + ax * (x1 - x0) / 2, cy + ay * (y1 - y0) / 2), m);
            var b = Vector2.Transform(new Vector2(cx + bx * (x1 - x0) / 2, cy + by * (y1 - y0) / 2), m);
            var uvA = RadialUv(uv, (ax + 1) / 2, (ay + 1) / 2);
            var uvB = RadialUv(uv, (bx + 1) / 2, (by + 1) / 2);
            list.AddQuad(tex, centre, a, b, b, centreUv, uvA, uvB, uvB, color);
            cur = next;
            if (dir > 0 ? cur >= end - 1e-4f : cur <= end + 1e-4f) break;
        }
    }

    // The point where a ray at this angle leaves the square [-1, 1]².
    private static (float X, float Y) SquarePoint(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        // The larger of the two is at least about 0.707, so this never divides by zero. At 45
        // degrees k is about 1.414 and the point is (1, 1); the clamp trims rounding past the
        // edge.
        float k = 1f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return (Math.Clamp(c * k, -1f, 1f), Math.Clamp(s * k, -1f, 1f));
    }

    /// <summary>
    /// fx and fy run 0..1 from the bottom-left, so fy = 0 maps to VBottom.
    /// </summary>
    private static Vector2 RadialUv(in SpriteUv uv, float fx, float fy) =>
        new(uv.U0 + (uv.U1 - uv.U0) * fx, uv.VBottom + (uv.VTop - uv.VBottom) * fy);

    // ----- texts -----

    private static void DrawText(Text text, DrawList list, float alpha)
    {
        var t = text.Transform;
        var size = t.Size;
        // Checked before EnsureLayout, so empty or collapsed texts cost no layout.
        if (size.X <= 0 || size.Y <= 0 || string.IsNullOrEmpty(text.Value)) return;
        var baseColor = FinalColor(text, alpha);
        var layout = text.EnsureLayout();
        var runs = layout.Runs;
        if (runs.Count == 0) return;
        var m = t.LocalToWorld;
        // Text commands carry no matrix, so size and angle are taken out of the transform: the
        // vertical scale for font and outline, and the direction of the transformed x axis for the
        // rotation.
        float scale = t.LossyScale.Y;
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var r = t.Rect;
        var outline = text.OutlineColor;
        outline = outline with { A = outline.A * alpha };
        float outlineWidth = text.OutlineWidth * scale;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            Color color;
            if (run.HasColor)
            {
                var tagged = run.Color * text.Tint;
                // A run's own colour replaces the text's colour but keeps its alpha, so fading the
                // text also fades tagged words: run alpha 1, tint 1, text alpha 0.5 and group 0.5
                // give 0.25.
                color = tagged with { A = tagged.A * text.Color.A * alpha };
            }
            else color = baseColor;
            // A run with a fully transparent fill is skipped along with its outline.
            if (color.A <= 0) continue;
            var p = Vector2.Transform(new Vector2(r.X + run.X, r.Y + run.Baseline), m);
            list.AddText(run.Text, p, run.FontSize * scale, run.Bold, color, rotation, outline, outlineWidth);
        }
    }
}
