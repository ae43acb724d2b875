namespace Engine;

/// <summary>
/// A recipe for an object tree, addressed by a resource path such as "Prefabs/TreeNode".
/// Cloning runs the builder inside a build bracket, so components wake only once the whole
/// tree exists and its references are wired, as they would when loaded from a file.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string path, Func<GameObject> build)
    {
        Path = path;
        _build = build;
    }

    public string Path { get; }

    public GameObject Instantiate(GameObject? parent = null)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var root = _build();
            root.SourceTemplate = this;
            if (parent != null) root.SetParent(parent);
            return root;
        }
        finally
        {
            world.EndBuild();
        }
    }

    public override string ToString() => Path;
}

/// <summary>Templates, texts and sprites registered by game content under resource paths.</summary>
public sealed partial class ResourceStore
{
    private readonly Dictionary<string, Template> _templates = new();
    private readonly Dictionary<string, Func<string>> _texts = new();
    private readonly Dictionary<string, Func<Sprite>> _spriteFactories = new();
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly HashSet<string> _reportedMissing = new();

    public void RegisterTemplate(string path, Func<GameObject> build) => _templates[path] = new Template(path, build);
    public void RegisterText(string path, Func<string> load) => _texts[path] = load;
    public void RegisterText(string path, string text) => _texts[path] = () => text;

    /// <summary>Registers a sprite made on first use and cached afterwards.</summary>
    public void RegisterSprite(string path, Func<Sprite> make)
    {
        _spriteFactories[path] = make;
        _sprites.Remove(path);
        ForgetPaint(path);
    }

    public void RegisterSprite(string path, Sprite sprite)
    {
        _sprites[path] = sprite;
        ForgetPaint(path);
    }

    /// <summary>
    /// Texture pixels per canvas unit for the sprites this store paints: 1 paints them at their
    /// design size; a window that shows them smaller sets it lower before the first paint.
    /// </summary>
    public float PaintScale
    {
        get => _paintScale;
        set
        {
            if (!(value > 0) || value > 1) throw new ArgumentOutOfRangeException(nameof(value), "the paint scale lies in (0, 1]");
            _paintScale = value;
        }
    }

    private float _paintScale = 1;

    /// <summary>
    /// The paint scale for a window showing <paramref name="windowPixelsPerUnit"/> pixels per
    /// canvas unit: the next quarter step up, so a picture keeps at least one texel per window pixel.
    /// </summary>
    public static float PaintScaleFor(float windowPixelsPerUnit) =>
        windowPixelsPerUnit > 0 ? Math.Clamp(MathF.Ceiling(windowPixelsPerUnit * 4 - 1e-3f) / 4, 0.25f, 1f) : 1f;

    // Every factory runs through here, on whichever thread paints it.
    private Func<Sprite> AtPaintScale(Func<Sprite> make)
    {
        float scale = _paintScale;
        return scale == 1 ? make : () => Painter.AtScale(scale, make);
    }

    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>Every registered template path, for checks that walk all screens.</summary>
    public IEnumerable<string> TemplatePaths => _templates.Keys;
    public bool HasSprite(string path) => _sprites.ContainsKey(path) || _spriteFactories.ContainsKey(path);

    public Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        ReportMissing("template", path);
        return null;
    }

    public GameObject? Instantiate(string path, GameObject? parent = null) => LoadTemplate(path)?.Instantiate(parent);

    public string? LoadText(string path)
    {
        if (_texts.TryGetValue(path, out var load)) return load();
        ReportMissing("text", path);
        return null;
    }

    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var s)) return s;
        if (_spriteFactories.TryGetValue(path, out var make)) return PaintNow(path, make);
        ReportMissing("sprite", path);
        return null;
    }

    private void ReportMissing(string kind, string path)
    {
        // One line per missing path: a screen asking every frame must not flood the log.
        if (_reportedMissing.Add(kind + ":" + path)) EngineLog.Warning($"no {kind} at resource path '{path}'");
    }

    /// <summary>
    /// Called on scene changes. Our sprites are drawn by code once and are small, so they stay
    /// cached for the whole run rather than being drawn again by every scene.
    /// </summary>
    public void UnloadUnused()
    {
    }
}

/// <summary>Static access to the current world's resources.</summary>
public static class Resources
{
    private static ResourceStore R => World.Current.Resources;

    public static Template? Load(string path) => R.LoadTemplate(path);
    public static GameObject? Instantiate(string path, GameObject? parent = null) => R.Instantiate(path, parent);
    public static string? LoadText(string path) => R.LoadText(path);
    public static Sprite? LoadSprite(string path) => R.LoadSprite(path);
    public static void UnloadUnusedAssets() => R.UnloadUnused();

    /// <summary>Paints the given sprites, or every registered one not painted yet, ahead of their first use.</summary>
    public static int WarmUpSprites(IEnumerable<string>? paths = null)
    {
        var warmup = World.Current.GetSystem<SpriteWarmup>();
        int added = R.QueueWarmup(paths ?? R.UnpaintedSpritePaths());
        // Workers start now rather than at the end of the frame: the sooner, the fewer first uses find a picture unpainted.
        if (added > 0) warmup.StartWorkers(R);
        return added;
    }
}
