namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. Every line goes to the log file in the data folder and to
/// <see cref="MessageReceived"/>; <see cref="Enabled"/> only silences the console, so a
/// game that turns its log "off" still leaves a trail for diagnosing a player's problem.
/// Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static StreamWriter? s_file;
    // A log file was asked for but cannot be written: warnings and errors then go to standard error
    // whatever Enabled says, or a player's problem would leave no trace anywhere.
    private static bool s_fileLost;

    /// <summary>When false nothing is echoed to standard error.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lowest level echoed to standard error.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line, on the calling thread.</summary>
    public static event Action<LogLevel, string>? MessageReceived;

    /// <summary>Raised once when the log file cannot be opened or stops taking lines (a full disk), with its path.</summary>
    public static event Action<string, Exception>? FileFailed;

    /// <summary>Why the log file asked for last could not be opened, if it could not.</summary>
    public static Exception? FileProblem { get; private set; }

    private static string? s_path;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {message}";
        Exception? lost = null;
        string? lostPath = null;
        lock (Gate)
        {
            bool echoed = level >= ConsoleLevel && (Enabled || (s_fileLost && level >= LogLevel.Warning));
            if (echoed) Console.Error.WriteLine(line);
            try { s_file?.WriteLine(line); }
            catch (IOException e)
            {
                CloseQuietly();
                s_fileLost = true;
                FileProblem = e;
                (lost, lostPath) = (e, s_path);
                if (!echoed && level >= LogLevel.Warning) Console.Error.WriteLine(line);
                Console.Error.WriteLine($"[warn] log file {s_path} cannot be written any more: {e.Message}");
            }
        }
        MessageReceived?.Invoke(level, message);
        if (lost != null) FileFailed?.Invoke(lostPath ?? "", lost);
    }

    private static void CloseQuietly()
    {
        var file = s_file;
        s_file = null;
        // A file on a full disk fails again when its buffer is flushed on closing.
        try { file?.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Sends the log to a file (appending). Null closes the current file.</summary>
    public static void SetLogFile(string? path)
    {
        Exception? failed = null;
        lock (Gate)
        {
            CloseQuietly();
            s_path = path;
            s_fileLost = false;
            FileProblem = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_fileLost = true;
                FileProblem = failed = e;
                Console.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}");
            }
        }
        if (failed != null) FileFailed?.Invoke(path, failed);
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

/// <summary>Collects log lines while it lives; handy for tests and diagnostics.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IReadOnlyList<string> Lines { get { lock (_entries) return _entries.Select(e => e.Message).ToArray(); } }

    private void OnMessage(LogLevel level, string message)
    {
        lock (_entries) _entries.Add((level, message));
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
