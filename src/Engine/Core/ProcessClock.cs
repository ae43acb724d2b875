using System.Diagnostics;

namespace Engine;

/// <summary>Milliseconds since this process started, for start-up figures in the log.</summary>
public static class ProcessClock
{
    private static readonly DateTime s_started = ReadStart();
    private static readonly long s_anchor = Stopwatch.GetTimestamp();
    private static readonly double s_anchorMs = (DateTime.UtcNow - s_started).TotalMilliseconds;

    public static double MillisecondsSinceStart => s_anchorMs + Stopwatch.GetElapsedTime(s_anchor).TotalMilliseconds;

    private static DateTime ReadStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without the process start the first reading is the origin.
            return DateTime.UtcNow;
        }
    }
}
