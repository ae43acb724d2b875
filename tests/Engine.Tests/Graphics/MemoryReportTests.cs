/*
 * Checks the process memory figures that MemoryReport reads and the line it prints from them.
 */
using Engine.Window;

namespace Engine.Tests.Graphics;

public class MemoryReportTests
{
    [Fact]
    public void The_peak_resident_size_is_read_from_the_system_and_is_never_below_the_current_one()
    {
        var (peak, now) = MemoryReport.ReadResident();
        // Without this file there is no source for the figures, and both must be -1, not 0.
        if (!File.Exists("/proc/self/status"))
        {
            Assert.Equal((-1L, -1L), (peak, now));
            return;
        }
        // A managed test host is never under a megabyte resident.
        Assert.InRange(now, 1L << 20, long.MaxValue);
        Assert.InRange(peak, now, long.MaxValue);
    }

    [Fact]
    public void The_report_names_each_figure_in_megabytes()
    {
        // 3 << 20 is 3,145,728 bytes, printed as 3.0 MB, so a megabyte here is 2^20 bytes.
        string line = MemoryReport.Describe(3, 3L << 20);
        Assert.Contains("peak resident ", line);
        Assert.Contains("managed heap ", line);
        Assert.EndsWith("textures 3 (3.0 MB)", line);
    }
}
