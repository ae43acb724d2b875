using System.Text;
using Engine;
using Tharnel;

namespace MoneyTree.Presentation.Assets;

/// <summary>Whole-text files in the save folder of the persistent data folder.</summary>
public sealed class FileManager
{
    /// <summary>What the save files are called in the world's storage report.</summary>
    public const string Saves = "the save files";

    private FileManager() => GetSavePath();

    public static FileManager Instance => Tharnel.WorldLocal.Of(() => new FileManager());

    /// <summary>
    /// The save folder, created when missing. When it cannot be (a file of that name, a read-only data
    /// folder) the path is still returned: the game plays on in memory and its saves report the problem.
    /// </summary>
    public string GetSavePath()
    {
        string path = Path.Combine(Path.GetFullPath(Application.PersistentDataPath), "SaveData") + Path.DirectorySeparatorChar;
        if (Directory.Exists(path)) return path;
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Storage.Failed(Saves, path, e);
        }
        return path;
    }

    /// <summary>
    /// Creates the file when missing; replaces its content only with non-empty content, so an
    /// empty value (a save taken before the data existed) never wipes an earlier save.
    /// </summary>
    public void SaveFile(string name, string? content)
    {
        string file = FilePath(name);
        try
        {
            if (!File.Exists(file)) AtomicFile.WriteAllText(file, "");
            if (!string.IsNullOrEmpty(content)) AtomicFile.WriteAllText(file, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Storage.Failed(Saves, file, e);
        }
    }

    public string? GetFileContent(string name)
    {
        string file = FilePath(name);
        try { return File.Exists(file) ? File.ReadAllText(file, new UTF8Encoding(false)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"save file {name} cannot be read: {e.Message}");
            return null;
        }
    }

    // Save names are the game's own constants; a name that climbs out of the save folder is a bug.
    private string FilePath(string name)
    {
        string folder = GetSavePath();
        string file = Path.GetFullPath(Path.Combine(folder, name));
        if (!file.StartsWith(folder, StringComparison.Ordinal) || file.Length == folder.Length)
            throw new ArgumentException($"save file name '{name}' leaves the save folder", nameof(name));
        return file;
    }
}
