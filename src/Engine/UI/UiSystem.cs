using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the UI every frame: at the start it fits each canvas to the screen, lays out the
/// layout groups and delivers the pointer and keyboard events; at the end of the frame it lays
/// out again so what is drawn reflects this frame's changes. Canvases register themselves when
/// enabled. Reached as <c>World.Ui</c>.
/// </summary>
public sealed partial class UiSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    private int _registrations;

    public UiSystem() : this(World.Current) { }

    internal UiSystem(World world) => _world = world;

    public World World => _world;

    /// <summary>Raised once per press of the back key (Escape) for the game to close its top panel.</summary>
    public event Action? BackPressed;

    private readonly List<Func<bool>> _backFirst = new();

    /// <summary>
    /// Offers the back key to <paramref name="handler"/> before <see cref="BackPressed"/>, the latest
    /// first: one that answers true has used the press, as something over the whole game does.
    /// </summary>
    public void TakeBackFirst(Func<bool> handler) => _backFirst.Add(handler);

    public void ReleaseBack(Func<bool> handler) => _backFirst.Remove(handler);

    private void Back()
    {
        for (int i = _backFirst.Count - 1; i >= 0; i--)
            if (_backFirst[i]()) return;
        BackPressed?.Invoke();
    }

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
    }

    // ----- the frame -----

    void IWorldSystem.EarlyUpdate()
    {
        LayoutCanvases();
        RunLayout();
        ProcessEvents();
        ProcessFocusKeys();
        ProcessKeyboard();
        for (int i = _world.Input.GetKeyPressCount(Key.Escape); i > 0; i--) Back();
    }

    void IWorldSystem.EndOfFrame()
    {
        LayoutCanvases();
        RunLayout();
    }

    private void ProcessKeyboard()
    {
        if (Selected is not InputField field) return;
        if (!field.IsActiveAndEnabled) { Select(null); return; }
        try { field.ProcessKeyboard(_world.Input); }
        catch (Exception e) { _world.Report(e); }
    }

    // ----- layout groups and fitters -----

    private readonly List<Component> _layouts = new();
    private readonly List<(int Depth, Component Item)> _layoutOrder = new();

    internal void RegisterLayout(Component c)
    {
        if (!_layouts.Contains(c)) _layouts.Add(c);
    }

    internal void UnregisterLayout(Component c) => _layouts.Remove(c);

    /// <summary>Sizes fitters and places layout-group children, deepest first (runs at the start and end of each frame).</summary>
    public void RunLayout()
    {
        if (_layouts.Count == 0) return;
        _layoutOrder.Clear();
        for (int i = 0; i < _layouts.Count; i++)
        {
            var c = _layouts[i];
            if (!c.IsActiveAndEnabled) continue;
            int depth = 0;
            for (var p = c.GameObject.Parent; p != null; p = p.Parent) depth++;
            // On one object the fitter sizes it before its group places the children.
            _layoutOrder.Add((depth * 2 + (c is ContentSizeFitter ? 1 : 0), c));
        }
        for (int i = 1; i < _layoutOrder.Count; i++)
        {
            var item = _layoutOrder[i];
            int j = i - 1;
            while (j >= 0 && _layoutOrder[j].Depth < item.Depth) { _layoutOrder[j + 1] = _layoutOrder[j]; j--; }
            _layoutOrder[j + 1] = item;
        }
        for (int i = 0; i < _layoutOrder.Count; i++)
        {
            try { ((ILayoutController)_layoutOrder[i].Item).ApplyLayout(); }
            catch (Exception e) { _world.Report(e); }
        }
    }

    /// <summary>Fits every root canvas to the current screen (done each frame; also callable after a resize).</summary>
    public void LayoutCanvases()
    {
        var screen = _world.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return; // a minimised window keeps the last layout
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || canvas.GameObject.Parent != null || canvas.RenderMode == CanvasRenderMode.WorldSpace) continue;
            var scaler = canvas.GameObject.GetComponent<CanvasScaler>();
            float factor = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(screen) : 1f;
            if (!(factor > 0) || float.IsInfinity(factor)) factor = 1f;
            canvas.ScaleFactor = factor;
            var t = canvas.Transform;
            // Only write what differs: every write invalidates all cached transforms.
            var half = new Vector2(0.5f, 0.5f);
            if (t.AnchorMin != half) t.AnchorMin = half;
            if (t.AnchorMax != half) t.AnchorMax = half;
            if (t.Pivot != half) t.Pivot = half;
            var size = screen / factor;
            if (t.SizeDelta != size) t.SizeDelta = size;
            var centre = screen / 2;
            if (t.AnchoredPosition != centre) t.AnchoredPosition = centre;
            var scale = new Vector2(factor, factor);
            if (t.LocalScale != scale) t.LocalScale = scale;
            if (t.Rotation != 0) t.Rotation = 0;
        }
    }

    /// <summary>
    /// The canvases drawn as layers, in drawing order: ascending sorting order, ties in
    /// hierarchy order (scene, then root position, then the order they were enabled).
    /// Hit-testing walks the same list backwards. The list is reused; do not keep it.
    /// </summary>
    public List<Canvas> LayersInDrawOrder()
    {
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsLayer) _layers.Add(c);
        }
        // Insertion sort: stable, allocation-free and near linear for the few canvases there are.
        for (int i = 1; i < _layers.Count; i++)
        {
            var item = _layers[i];
            int j = i - 1;
            while (j >= 0 && CompareLayers(_layers[j], item) > 0)
            {
                _layers[j + 1] = _layers[j];
                j--;
            }
            _layers[j + 1] = item;
        }
        return _layers;
    }

    private int CompareLayers(Canvas a, Canvas b)
    {
        int c = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        if (c != 0) return c;
        c = HierarchyKey(a).CompareTo(HierarchyKey(b));
        if (c != 0) return c;
        return a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    private long HierarchyKey(Canvas canvas)
    {
        var root = canvas.GameObject;
        while (root.Parent != null) root = root.Parent;
        var scenes = _world.Scenes;
        long sceneIndex = root.Scene == scenes.PersistentScene ? 1 : 0;
        return sceneIndex << 32 | (uint)Math.Max(0, root.Scene.Roots.IndexOf(root));
    }
}
