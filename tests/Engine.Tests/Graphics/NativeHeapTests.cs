using Engine.Window;

namespace Engine.Tests.Graphics;

public class NativeHeapTests
{
    [Fact]
    public void The_trim_threshold_is_taken_by_the_C_library_on_linux()
    {
        // Fails with a wrong library name or entry point, which would silently leave the default.
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepFreedMemory());
    }
}
