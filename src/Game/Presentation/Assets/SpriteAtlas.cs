using Engine;

namespace MoneyTree.Presentation.Assets;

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

    public static SpriteAtlasStore Current => World.Current.GetSystem<SpriteAtlasStore>();

    public void Register(string path, Func<SpriteAtlas> make)
    {
        _factories[path] = make;
        _made.Remove(path);
    }

    public SpriteAtlas? Load(string path)
    {
        if (_made.TryGetValue(path, out var atlas)) return atlas;
        if (!_factories.TryGetValue(path, out var make)) return null;
        atlas = make();
        _made[path] = atlas;
        return atlas;
    }
}
