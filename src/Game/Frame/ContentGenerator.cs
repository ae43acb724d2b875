using Engine;
using MoneyTree.Presentation.Audio;
using MoneyTree.UiKit;

namespace MoneyTree.Frame;

/// <summary>
/// Writes the shipped data files (asset bundles) from the code that composes them. The files
/// are committed; a test regenerates them and compares bytes, so they never drift from here.
/// </summary>
public static class ContentGenerator
{
    public const string AudioBundleFile = "AssetBundles/audio";

    /// <summary>Every bundle as (path under the streaming folder, entries).</summary>
    public static IEnumerable<(string Path, IReadOnlyDictionary<string, byte[]> Entries)> Bundles()
    {
        yield return (AudioBundleFile, AudioEntries());
    }

    public static IReadOnlyDictionary<string, byte[]> AudioEntries()
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (file, compose) in GameSounds.All)
        {
            var clip = new AudioClip(file, compose(), SoundKit.SampleRate);
            entries[AudioConfig.UIAudioBaseFoldPath + file] = WavCodec.Encode(clip);
        }
        return entries;
    }

    /// <summary>Writes every bundle under <paramref name="streamingAssetsDir"/>; returns the files written.</summary>
    public static List<string> WriteBundles(string streamingAssetsDir)
    {
        var written = new List<string>();
        foreach (var (path, entries) in Bundles())
        {
            string file = System.IO.Path.Combine(streamingAssetsDir, path);
            AssetBundle.Write(file, entries);
            written.Add(file);
        }
        return written;
    }
}
