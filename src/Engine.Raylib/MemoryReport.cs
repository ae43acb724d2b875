/*
 * Builds a one-line memory summary from the kernel's process status, the garbage collector and
 * texture totals supplied by the caller. A size of -1 means unknown throughout: ReadResident and
 * Kilobytes return it, and Mb prints it as "n/a".
 */
using System.Globalization;

namespace Engine.Window;

/// <summary>The process's memory in one line: peak and current resident size, managed heap, uploaded textures.</summary>
public static class MemoryReport
{
    public static string Describe(int textureCount, long textureBytes)
    {
        var (peak, now) = ReadResident();
        // Heap size here dates from the last collection, while the live figure is read now,
        // without forcing one.
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"peak resident {Mb(peak)}, resident {Mb(now)}, managed heap {Mb(gc.HeapSizeBytes)} ({Mb(GC.GetTotalMemory(false))} live), " +
            $"textures {textureCount} ({Mb(textureBytes)})");
    }

    private static string Mb(long bytes) => bytes < 0 ? "n/a" : (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>VmHWM and VmRSS from /proc where there is one; -1 elsewhere.</summary>
    public static (long Peak, long Now) ReadResident()
    {
        try
        {
            if (!File.Exists("/proc/self/status")) return (-1, -1);
            // Either value stays -1 if its line is absent.
            long peak = -1, now = -1;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line);
            }
            return (peak, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (-1, -1);
        }
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The number is the second space-separated part: "5120 kB" after the label gives 5120 ×
        // 1024 = 5242880 bytes.
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb * 1024 : -1;
    }
}
