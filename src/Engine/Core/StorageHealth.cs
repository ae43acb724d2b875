namespace Engine;

/// <summary>Why a file or folder of the data folder could not be written.</summary>
public enum StorageFault
{
    /// <summary>No space (or no quota) left on the disk.</summary>
    DiskFull,
    /// <summary>The folder or its disk does not allow writing.</summary>
    ReadOnly,
    /// <summary>A file stands where a folder is needed.</summary>
    NotAFolder,
    /// <summary>Any other failure of the file system.</summary>
    Other,
}

/// <summary>A problem of one kind of stored data (the saves, the preferences, the log ...), raised once while it lasts.</summary>
public readonly record struct StorageProblem(string What, StorageFault Fault, string Path, string Detail)
{
    /// <summary>What the player is told: short enough for a one-line notice.</summary>
    public string PlayerText => StorageHealth.HoldsProgress(What)
        ? $"Progress can't be saved: {Reason}"
        : $"{(What == StorageHealth.Log ? "The game's log" : "The game's cache")} can't be written: {Reason}";

    private string Reason => Fault switch
    {
        StorageFault.DiskFull => "the disk is full",
        StorageFault.ReadOnly => "the data folder is read-only",
        StorageFault.NotAFolder => "a file blocks its folder",
        _ => "the data folder can't be written",
    };
}

/// <summary>
/// Keeps track of what the world could not store. Each kind of data (<c>what</c>) that starts failing logs
/// one error and queues one notice for the player; further failures of the same kind and fault stay quiet
/// until a write of that kind works again, which logs one line. Safe to call from any thread.
/// </summary>
public sealed class StorageHealth
{
    /// <summary>The kinds of data the engine itself stores; a game adds its own.</summary>
    public const string Preferences = "the preferences", Log = "the log file", Cache = "the cache";

    /// <summary>Whether losing writes of <paramref name="what"/> loses the player's progress (the log and caches do not).</summary>
    public static bool HoldsProgress(string what) => what is not (Log or Cache);

    private readonly object _gate = new();
    private readonly Dictionary<string, StorageFault> _failing = new(StringComparer.Ordinal);
    private readonly Queue<StorageProblem> _notices = new();
    private volatile bool _hasNotice;

    /// <summary>Whether some kind of data is failing to be stored right now.</summary>
    public bool AnyFailing { get { lock (_gate) return _failing.Count > 0; } }

    public bool IsFailing(string what) { lock (_gate) return _failing.ContainsKey(what); }

    /// <summary>Cheap to ask every frame: a notice waits to be shown.</summary>
    public bool HasNotice => _hasNotice;

    /// <summary>Records a failed write of <paramref name="what"/> at <paramref name="path"/>; returns its fault.</summary>
    public StorageFault Failed(string what, string path, Exception error)
    {
        var fault = Classify(error, path);
        StorageProblem problem;
        lock (_gate)
        {
            if (_failing.TryGetValue(what, out var known) && known == fault) return fault;
            // One notice per fault: the saves, the preferences and the log on one full disk are one thing to the
            // player. Only a notice about progress is never held back by one about the log or a cache.
            bool told = false;
            foreach (var (other, otherFault) in _failing)
                if (otherFault == fault && (HoldsProgress(other) || !HoldsProgress(what)))
                    told = true;
            _failing[what] = fault;
            problem = new StorageProblem(what, fault, path, error.Message);
            if (!told)
            {
                _notices.Enqueue(problem);
                _hasNotice = true;
            }
        }
        EngineLog.Error($"{what} cannot be stored ({Describe(fault)}): {LogText.Excerpt(error.Message, 200)}; " +
                        (HoldsProgress(what) ? "the game plays on and tries again later" : "the game plays on without it"));
        return fault;
    }

    /// <summary>Records a write of <paramref name="what"/> that worked; logs once when it had been failing.</summary>
    public void Succeeded(string what)
    {
        lock (_gate)
        {
            if (_failing.Count == 0 || !_failing.Remove(what)) return;
        }
        EngineLog.Info($"{what} stored again");
    }

    /// <summary>
    /// The notices waiting for the player. One about the log or a cache is left out when one about progress
    /// with the same fault waits beside it: the player needs to hear of one full disk once.
    /// </summary>
    public List<StorageProblem> TakeNotices()
    {
        lock (_gate)
        {
            var all = _notices.ToList();
            _notices.Clear();
            _hasNotice = false;
            return all.Where(n => HoldsProgress(n.What) || !all.Any(o => o.Fault == n.Fault && HoldsProgress(o.What))).ToList();
        }
    }

    public static string Describe(StorageFault fault) => fault switch
    {
        StorageFault.DiskFull => "the disk is full",
        StorageFault.ReadOnly => "the data folder is read-only",
        StorageFault.NotAFolder => "a file stands where a folder is needed",
        _ => "the file system refused the write",
    };

    // errno values the runtime passes on as the exception's HResult on Linux and macOS.
    private const int ENOTDIR = 20, EEXIST = 17, ENOSPC = 28, EROFS = 30, EDQUOT_LINUX = 122, EDQUOT_MAC = 69;
    // Their Windows counterparts.
    private const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027), WinWriteProtect = unchecked((int)0x80070013);

    /// <summary>The fault behind a failed write of <paramref name="path"/>.</summary>
    public static StorageFault Classify(Exception error, string path)
    {
        if (error is UnauthorizedAccessException) return StorageFault.ReadOnly;
        int code = error.HResult;
        if (code is ENOSPC or EDQUOT_LINUX or EDQUOT_MAC or WinDiskFull or WinHandleDiskFull) return StorageFault.DiskFull;
        if (code is EROFS or WinWriteProtect) return StorageFault.ReadOnly;
        if (code is ENOTDIR || BlockedByFile(path)) return StorageFault.NotAFolder;
        if (code is EEXIST && File.Exists(path)) return StorageFault.NotAFolder;
        return StorageFault.Other;
    }

    // Whether a file stands where one of the path's folders should be.
    private static bool BlockedByFile(string path)
    {
        try
        {
            for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(dir)) return true;
                if (Directory.Exists(dir)) return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        return false;
    }
}
