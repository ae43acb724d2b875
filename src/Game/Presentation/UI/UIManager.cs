using System.Numerics;
using Engine;
using Tharnel;

namespace MoneyTree.Presentation.UI;

public enum PanelMaskMode
{
    None = 0,
    Block = 1,
    ClickDisappear = 2,
}

public enum UIResult
{
    None = 0,
    OK = 1,
    Cancel = 2,
    Yes = 3,
    No = 4,
}

public interface IUIManager
{
    void InitCanvas();
    Canvas? MainCanvas { get; }
    Canvas? AlertCanvas { get; }
    UIPanelBase? Create(Template? _pref);
    UIPanelBase? Create(string _path);
    UIPanelBase? Create(Template? _pref, object? _param, PanelMaskMode _maskMode, Action<object?>? _callback);
    UIPanelBase? Create(Template? _pref, object? _param, PanelMaskMode _maskMode, Canvas? _canvas, Action<object?>? _callback);
    List<UIPanelBase> GetAllPanel();
    int GetPanelCount();
}

/// <summary>
/// Opens panels on the scene's canvas or on the run-long alert canvas, with an optional dimming
/// mask under each, and keeps the list of open panels. The back key closes the top panel.
/// </summary>
/// <summary>Something besides a panel that "back" (Escape) closes.</summary>
public interface IBackTarget
{
    /// <summary>Closes it if it is open; true when the key was used.</summary>
    bool OnBack();
}

public sealed class UIManager : IUIManager
{
    public const string MaskPath = "FrameworkPrefabs/UIMask";

    private readonly Template? maskTemplate;
    private readonly List<UIPanelBase> panels = new();
    private Canvas? _mainCanvas;
    private Canvas? _alertCanvas;

    private UIManager()
    {
        var world = World.Current;
        maskTemplate = world.Resources.HasTemplate(MaskPath) ? world.Resources.LoadTemplate(MaskPath) : null;
        if (maskTemplate == null) EngineLog.Warning($"no mask template at {MaskPath}; panels open without a mask");
        world.Ui.BackPressed += OnBackPressed;
    }

    public static UIManager Instance => Tharnel.WorldLocal.Of(() => new UIManager());

    public Canvas? MainCanvas
    {
        get => _mainCanvas is { IsDestroyed: false } c ? c : null;
        internal set => _mainCanvas = value;
    }

    public Canvas? AlertCanvas => _alertCanvas is { IsDestroyed: false } c ? c : null;

    public void InitCanvas()
    {
        if (AlertCanvas == null)
        {
            var obj = new GameObject("AlertCanvas");
            // The canvas first: inside a scene build the set-up waits until the build ends.
            _alertCanvas = obj.AddComponent<Canvas>();
            obj.AddComponent<CanvasManager>();
        }
        else
        {
            _alertCanvas!.GetComponent<CanvasManager>()?.SetCamera(null);
        }

        var main = GameObject.Find("Canvas");
        if (main == null)
        {
            EngineLog.Warning("this scene mast contains 'Canvas");
            return;
        }
        _mainCanvas = main.GetComponent<Canvas>();
    }

    public UIPanelBase? Create(Template? _pref) => Create(_pref, null, PanelMaskMode.Block, null);

    public UIPanelBase? Create(string _path)
    {
        var template = World.Current.Resources.LoadTemplate(_path);
        return Create(template);
    }

    public UIPanelBase? Create(Template? _pref, object? _param, PanelMaskMode _maskMode, Action<object?>? _callback) =>
        Create(_pref, _param, _maskMode, MainCanvas, _callback);

    public UIPanelBase? Create(Template? _pref, object? _param, PanelMaskMode _maskMode, Canvas? _canvas, Action<object?>? _callback)
    {
        if (_pref == null)
        {
            EngineLog.Error("cannot open a panel: no template given");
            return null;
        }
        if (_canvas == null || _canvas.IsDestroyed)
        {
            EngineLog.Error($"cannot open panel {_pref.Path}: there is no canvas to open it on");
            return null;
        }
        return Create(_pref, _param, _maskMode, _canvas.GameObject, _callback);
    }

    private UIPanelBase Create(Template _pref, object? _param, PanelMaskMode _maskMode, GameObject _parent, Action<object?>? _callback)
    {
        GameObject? mask = null;
        if (_maskMode != PanelMaskMode.None && maskTemplate != null) mask = maskTemplate.Instantiate(_parent);
        var root = _pref.Instantiate(_parent);
        var panel = root.GetComponent<UIPanelBase>() ?? root.AddComponent<UIPanelBase>();
        if (mask != null) panel.InitMask(mask, _maskMode == PanelMaskMode.ClickDisappear);
        panel.InitCallback(_callback);
        panel.Init(_param);
        if (!panels.Contains(panel)) panels.Add(panel);
        RefreshMasks();
        return panel;
    }

    /// <summary>The open panels in opening order; panels destroyed with their scene are dropped.</summary>
    public List<UIPanelBase> GetAllPanel()
    {
        // A panel on a scene's canvas dies with the scene without closing; it is no longer open.
        if (panels.RemoveAll(p => p.IsDestroyed) > 0) RefreshMasks();
        return panels;
    }

    public int GetPanelCount() => GetAllPanel().Count;

    internal void Forget(UIPanelBase panel)
    {
        panels.Remove(panel);
        RefreshMasks();
    }

    /// <summary>
    /// Shows one dim only, the topmost panel's: it covers the panels below as well as the screen.
    /// A mask per stacked panel would dim the screen again with every panel until it turns black.
    /// A panel fading out keeps its mask, and the next one down shows its own at once, so
    /// nothing flashes bright. The covered masks only hide; the top one still takes every click.
    /// </summary>
    internal void RefreshMasks()
    {
        UIPanelBase? top = null;
        foreach (var p in panels)
        {
            if (p.IsDestroyed || p.Mask is not { IsDestroyed: false } || p.IsLeaving) continue;
            if (top == null || IsDrawnAbove(p.Mask, top.Mask!)) top = p;
        }
        foreach (var p in panels)
            if (p.Mask is { IsDestroyed: false } m) m.SetActive(p == top || p.IsLeaving);
    }

    // Whether mask a draws over mask b, a being the later opened: the canvas sorted higher wins,
    // then the later sibling on the same canvas, else the later opened.
    private static bool IsDrawnAbove(GameObject a, GameObject b)
    {
        int sa = a.Parent?.GetComponent<Canvas>()?.EffectiveSortingOrder ?? 0;
        int sb = b.Parent?.GetComponent<Canvas>()?.EffectiveSortingOrder ?? 0;
        if (sa != sb) return sa > sb;
        return a.Parent != b.Parent || a.GetSiblingIndex() > b.GetSiblingIndex();
    }

    private readonly List<IBackTarget> backTargets = new();

    /// <summary>
    /// Lets something that is not a panel (a sheet sliding over the screen) close on "back"
    /// too: the key goes to the open panels first, then to these, the last registered first.
    /// </summary>
    public void AddBackTarget(IBackTarget target)
    {
        if (!backTargets.Contains(target)) backTargets.Add(target);
    }

    public void RemoveBackTarget(IBackTarget target) => backTargets.Remove(target);

    private void OnBackPressed()
    {
        var list = GetAllPanel();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var panel = list[i];
            if (!panel.IsRunning() || !panel.GameObject.ActiveInHierarchy || !panel.ClosesOnBack) continue;
            panel.OnBack();
            return;
        }
        for (int i = backTargets.Count - 1; i >= 0; i--)
            if (backTargets[i].OnBack()) return;
    }

    /// <summary>Makes the main canvas object of a scene: named "Canvas", scaled to the reference resolution.</summary>
    public static Canvas CreateSceneCanvas(int sortingOrder = 9)
    {
        var obj = new GameObject("Canvas") { Layer = CanvasManager.UiLayer };
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = CanvasManager.ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}

/// <summary>Sets a canvas object up for the game: camera space, reference resolution, clicks, kept across scenes.</summary>
public sealed class CanvasManager : Behaviour
{
    public const int UiLayer = 5;
    public static readonly Vector2 ReferenceResolution = new(1080, 2340);

    /// <summary>The camera the canvas renders with; the desktop draws every canvas over the whole window.</summary>
    public object? Camera { get; private set; }

    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.PlaneDistance = 0;
        GameObject.Layer = UiLayer;
        if (Name == "AlertCanvas") canvas.SortingOrder = 99;
        else if (Name == "MainCanvas") canvas.SortingOrder = 9;
        var scaler = GetComponent<CanvasScaler>() ?? AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 1f;
        if (GetComponent<GraphicRaycaster>() == null) AddComponent<GraphicRaycaster>();
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void SetCamera(object? camera) => Camera = camera ?? MainCamera;

    /// <summary>Stands for the scene's main camera: the window itself.</summary>
    public static readonly object MainCamera = "main camera";
}
