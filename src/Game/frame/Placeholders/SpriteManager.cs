using Tharnel;

public interface ISpriteManager
{
}

/// <summary>Stand-in until the sprite manager exists; the frame only needs it to exist.</summary>
public sealed class SpriteManager : ISpriteManager
{
    private SpriteManager() { }

    public static SpriteManager Instance => WorldLocal.Of(() => new SpriteManager());
}
