/*
 * Keeps one name-to-sprite index over the atlases that were added. Add and Remove both get the
 * atlas from SpriteAtlasStore, which makes it once and then returns the same object. Index keys
 * never carry the "(Clone)" suffix, so both methods strip it before touching the index.
 * GetSourceSprite bypasses the index and copies a sprite straight from the resources.
 */
using Engine;
using Tharnel;

namespace MoneyTree.Presentation.Assets;

public interface ISpriteManager
{
    void Add(string atlasPath);
    void Remove(string atlasPath);
    Sprite? GetSprite(string spriteName);
    Sprite? GetSourceSprite(string path);
}

/// <summary>Indexes the sprites of the atlases in use by sprite name.</summary>
public sealed class SpriteManager : ISpriteManager
{
    private readonly List<string> atlasPaths = new();
    private readonly Dictionary<string, Sprite> dic = new(StringComparer.Ordinal);

    private SpriteManager() { }

    public static SpriteManager Instance => Tharnel.WorldLocal.Of(() => new SpriteManager());

    internal int SpriteCount => dic.Count;

    public void Add(string atlasPath)
    {
        if (atlasPaths.Contains(atlasPath))
        {
            EngineLog.Warning("This sprite atlas already existed : " + atlasPath);
            return;
        }
        atlasPaths.Add(atlasPath);
        var atlas = SpriteAtlasStore.Current.Load(atlasPath);
        if (atlas == null)
        {
            EngineLog.Warning("no sprite atlas at resource path " + atlasPath);
            return;
        }
        // GetSprites returns fresh copies, so the renaming below leaves the atlas's own sprites
        // untouched. A copy named "coin(Clone)" is indexed as "coin".
        foreach (var sprite in atlas.GetSprites())
        {
            string name = sprite.Name.Replace("(Clone)", "");
            if (dic.ContainsKey(name))
            {
                // Two sprites under one name would make lookups depend on load order.
                EngineLog.Error(string.Format("{0}出现重名精灵: {1}", atlasPath, name));
                return;
            }
            sprite.Name = name;
            dic[name] = sprite;
        }
    }

    public void Remove(string atlasPath)
    {
        if (!atlasPaths.Contains(atlasPath))
        {
            EngineLog.Warning("Not exist this sprite atlas : " + atlasPath);
            return;
        }
        // The index does not record which atlas a sprite came from, so the names to drop are read
        // from the atlas again.
        var atlas = SpriteAtlasStore.Current.Load(atlasPath);
        if (atlas != null)
            foreach (var sprite in atlas.Sprites)
                dic.Remove(sprite.Name.Replace("(Clone)", ""));
        atlasPaths.Remove(atlasPath);
    }

    /// <summary>
    /// Returns the indexed object itself, or null for an unknown name; a change made to it is seen
    /// by every later lookup.
    /// </summary>
    public Sprite? GetSprite(string spriteName) => dic.GetValueOrDefault(spriteName);

    public Sprite? GetSourceSprite(string path)
    {
        if (!World.Current.Resources.HasSprite(path))
        {
            EngineLog.Warning("no sprite at resource path " + path);
            return null;
        }
        var source = Resources.LoadSprite(path);
        if (source == null) return null;
        // A new sprite over the same texture and region, so a caller can rename it without
        // changing the loaded one.
        return new Sprite(source.Texture, source.Region, source.Name, source.Border);
    }
}
