using System.Numerics;
using Engine;
using MoneyTree.TreeScreen;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>
/// Puts the built decorations of each background page in the gaps of the tree. Each page has
/// spots in order of preference; a decoration takes the first one that the tree's crown and branch
/// cards leave free and that no earlier decoration took. The crown moves as the tree grows, so
/// the places are chosen again whenever the tree picture is rebuilt.
/// </summary>
public sealed class DecorationPlaces : Behaviour
{
    public GameCtrl? ctrl;
    public GameObject?[] decorations = [];
    public int[] pages = [];
    /// <summary>Spots per page as (x from the left edge, height on the page).</summary>
    public Vector2[][] spots = [];
    public float bgBase;
    public float pageHeight = 1440;
    public float screenWidth = 1080;

    private GameObject? _placedFor;

    protected override void LateUpdate()
    {
        var tree = ctrl?.curTreeImage;
        if (tree == null || tree == _placedFor) return;
        _placedFor = tree;
        Place(tree);
    }

    private void Place(GameObject tree)
    {
        var blocked = new List<Rect>();
        if (tree.FindDescendant("Crown") is { } crown) blocked.Add(crown.Transform.WorldRect);
        foreach (var node in tree.GetComponentsInChildren<FactoryBaseMB>())
            if (node.GameObject.FindChild("Card") is { ActiveSelf: true } card && node.GameObject.ActiveSelf)
                blocked.Add(card.Transform.WorldRect);

        var taken = new List<Rect>();
        for (int d = 0; d < decorations.Length && d < pages.Length; d++)
        {
            var picture = decorations[d];
            if (picture == null) continue;
            int page = pages[d];
            var list = page < spots.Length ? spots[page] : [];
            Vector2? chosen = null, fallback = null;
            foreach (var spot in list)
            {
                var r = RectAt(picture, page, spot);
                if (taken.Exists(t => Overlaps(t, r))) continue;
                fallback ??= spot;
                if (blocked.Exists(b => Overlaps(b, r))) continue;
                chosen = spot;
                break;
            }
            // With every spot under the tree, the first one not taken still keeps decorations apart.
            var at = chosen ?? fallback ?? (list.Length > 0 ? list[0] : Vector2.Zero);
            picture.Transform.AnchoredPosition = Local(page, at);
            taken.Add(picture.Transform.WorldRect);
        }
    }

    private Vector2 Local(int page, Vector2 spot) => new(spot.X - screenWidth / 2, spot.Y + page * pageHeight - bgBase);

    private Rect RectAt(GameObject picture, int page, Vector2 spot)
    {
        picture.Transform.AnchoredPosition = Local(page, spot);
        return picture.Transform.WorldRect;
    }

    private static bool Overlaps(Rect a, Rect b)
    {
        var o = a.Intersect(b);
        return o.Width > 0 && o.Height > 0;
    }
}
