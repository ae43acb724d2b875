using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The built game started as a process of its own (dotnet MoneyTree.dll), for what only a real
/// process shows: signals, exit codes, locks that die with it.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    public GameProcess(string dataDir, params string[] args)
    {
        DataDir = dataDir;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MoneyTree.dll"));
        foreach (var a in new[] { "--no-audio", "--data-dir", dataDir }.Concat(args)) start.ArgumentList.Add(a);
        start.Environment.Remove("MONEYTREE_DATA_DIR");
        LetChildrenHearSigint();
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDir { get; }
    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string StandardOutput { get { lock (_out) return _out.ToString(); } }
    public string StandardError { get { lock (_err) return _err.ToString(); } }

    public string LogPath => Path.Combine(DataDir, "logs", "engine.log");

    /// <summary>The engine log of the data folder, read while the game may still write it.</summary>
    public string Log()
    {
        if (!File.Exists(LogPath)) return "";
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the tree screen takes input; false when the game ended or the time ran out first.</summary>
    public bool WaitForTreeScreen(int seconds = 90)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            if (Log().Contains("GameScene takes input", StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends a real signal to the process.</summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    /// <summary>SIGKILL: the process ends where it stands, nothing of it runs.</summary>
    public void KillHard()
    {
        _process.Kill();
        Assert.True(_process.WaitForExit(30_000), "the game did not die on SIGKILL");
    }

    /// <summary>Waits for the exit and the end of its output; false when it is still running.</summary>
    public bool WaitForExit(int seconds)
    {
        if (!_process.WaitForExit(seconds * 1000)) return false;
        _process.WaitForExit();
        return true;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr SetSignalDisposition(int signal, IntPtr handler);

    /// <summary>
    /// A test run started as a background job of a script has SIGINT ignored, and an ignored signal
    /// stays ignored in every child: the game would then rightly never hear the SIGINT a test sends
    /// it. The default is put back for the children.
    /// </summary>
    private static void LetChildrenHearSigint()
    {
        if (SigintIgnored()) SetSignalDisposition(SIGINT, IntPtr.Zero);
    }

    private static bool SigintIgnored()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
