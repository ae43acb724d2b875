using Tharnel;

public interface IAssetsManager
{
}

/// <summary>Stand-in until the asset manager exists; the frame only needs it to exist.</summary>
public sealed class AssetsManager : IAssetsManager
{
    private AssetsManager() { }

    public static AssetsManager Instance => WorldLocal.Of(() => new AssetsManager());
}
