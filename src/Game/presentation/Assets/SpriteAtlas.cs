using Engine;

/// <summary>A named set of sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas
{
    public SpriteAtlas(string name, IReadOnlyList<Sprite> sprites)
    {
        Name = name;
        Sprites = sprites;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>Copies of every sprite, named as copies are ("name(Clone)").</summary>
    public Sprite[] GetSprites() =>
        Sprites.Select(s => new Sprite(s.Texture, s.Region, s.Name + "(Clone)", s.Border)).ToArray();
}

/// <summary>Sprite atlases registered by content code under resource paths.</summary>
public sealed class SpriteAtlasStore : IWorldSystem
{
    private readonly Dictionary<string, Func<SpriteAtlas>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAtlas> _made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<SpriteAtlas>> _painting = new(StringComparer.Ordinal);

    public static SpriteAtlasStore Current => World.Current.GetSystem<SpriteAtlasStore>();

    public void Register(string path, Func<SpriteAtlas> make)
    {
        _factories[path] = make;
        _made.Remove(path);
        _painting.Remove(path);
    }

    /// <summary>
    /// Paints every registered atlas not made yet on workers (their factories only paint pixels),
    /// so the panel that first shows one does not paint it inside a frame.
    /// </summary>
    public void PaintAhead()
    {
        foreach (var (path, make) in _factories)
            if (!_made.ContainsKey(path) && !_painting.ContainsKey(path)) _painting[path] = Task.Run(make);
    }

    /// <summary>The atlas at <paramref name="path"/>: painted ahead (waiting for it if need be), or now.</summary>
    public SpriteAtlas? Load(string path)
    {
        if (_made.TryGetValue(path, out var atlas)) return atlas;
        if (_painting.Remove(path, out var ahead) && Adopt(path, ahead) is { } painted) return painted;
        if (!_factories.TryGetValue(path, out var make)) return null;
        atlas = make();
        _made[path] = atlas;
        return atlas;
    }

    // A failure ahead is left to the load, which paints again where the atlas is needed.
    private SpriteAtlas? Adopt(string path, Task<SpriteAtlas> ahead)
    {
        try
        {
            var atlas = ahead.GetAwaiter().GetResult();
            _made[path] = atlas;
            return atlas;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning($"sprite atlas '{path}' could not be painted ahead ({e.GetType().Name}: {e.Message}); painting it now");
            return null;
        }
    }
}
