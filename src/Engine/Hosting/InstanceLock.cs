namespace Engine;

/// <summary>
/// Keeps a second copy of the application off a data folder that a running one uses: an exclusive
/// OS lock on a file in the folder, held for as long as the process keeps this object. The OS drops
/// the lock when the process ends, however it ends, so a crash or a kill leaves nothing behind that
/// blocks the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    public string FilePath => _file.Name;

    /// <summary>
    /// Takes the folder's lock, making the folder when it does not exist; null when another process
    /// holds it. A folder that cannot be made or written throws as file access does.
    /// </summary>
    public static InstanceLock? TryAcquire(string folder)
    {
        folder = Path.GetFullPath(folder);
        // Made as the world makes it: a new data folder is the owner's alone.
        if (!Directory.Exists(folder) && !OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Unix), not a mark in the file.
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
