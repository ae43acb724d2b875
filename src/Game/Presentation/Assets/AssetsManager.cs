using Engine;
using Tharnel;

namespace MoneyTree.Presentation.Assets;

public interface IAssetsManager
{
    string GetPlatformPath_AssetBundleInStreamAssets(string path);
    string GetPlatformPath_StreamingAssetsFile(string path);
    AssetBundle? GetAssetBundle(string path);
    AssetBundle? LoadAssetBundle(string path);
    void RemoveAssetBundle(string path);
    void RemoveAllAssetBundle();
    TextAsset? GetTextAsset(string abPath, string path);
    AudioClip? GetAudioClip(string abPath, string path);
    T? GetItem<T>(string abPath, string path) where T : class;
}

/// <summary>Opens the asset bundles shipped in the streaming folder, once per path.</summary>
public sealed class AssetsManager : IAssetsManager
{
    // A failed path maps to null and is never opened again: asking every frame must not
    // hit the disk or the log every frame.
    private readonly Dictionary<string, AssetBundle?> allAssetBundle = new(StringComparer.Ordinal);

    private AssetsManager() { }

    public static AssetsManager Instance => Tharnel.WorldLocal.Of(() => new AssetsManager());

    /// <summary>Number of bundle paths remembered, failed ones included.</summary>
    internal int CachedCount => allAssetBundle.Count;

    // On a phone the bundles sit inside the package ("<data path>!assets/<path>"); on the
    // desktop they are plain files in the streaming folder beside the executable.
    public string GetPlatformPath_AssetBundleInStreamAssets(string path) =>
        Path.Combine(Application.StreamingAssetsPath, path);

    public string GetPlatformPath_StreamingAssetsFile(string path) => Application.StreamingAssetsPath + "/" + path;

    public AssetBundle? GetAssetBundle(string path) => LoadAssetBundle(path);

    public AssetBundle? LoadAssetBundle(string path)
    {
        if (allAssetBundle.TryGetValue(path, out var cached)) return cached;
        string full = GetPlatformPath_AssetBundleInStreamAssets(path);
        AssetBundle? bundle = File.Exists(full) ? AssetBundle.LoadFromFile(full) : null;
        if (bundle != null) EngineLog.Info("Load AssetBundle succeed : " + full);
        else EngineLog.Error("Load AssetBundle failed : " + full);
        allAssetBundle[path] = bundle;
        return bundle;
    }

    public void RemoveAssetBundle(string path)
    {
        if (!allAssetBundle.TryGetValue(path, out var bundle))
        {
            EngineLog.Warning("Not find this AssetBundle : " + path);
            return;
        }
        bundle?.Unload();
        allAssetBundle.Remove(path);
    }

    public void RemoveAllAssetBundle()
    {
        foreach (var bundle in allAssetBundle.Values) bundle?.Unload();
        allAssetBundle.Clear();
    }

    public TextAsset? GetTextAsset(string abPath, string path) => GetItem<TextAsset>(abPath, path);

    public AudioClip? GetAudioClip(string abPath, string path) => GetItem<AudioClip>(abPath, path);

    public T? GetItem<T>(string abPath, string path) where T : class => LoadAssetBundle(abPath)?.LoadAsset<T>(path);
}
