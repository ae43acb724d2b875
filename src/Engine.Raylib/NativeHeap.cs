using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// The C heap's trimming, set once for a window run on Linux. The renderer and the window library
/// allocate and free large blocks many times a frame. By default glibc hands the top of its heap
/// back to the system whenever the free block there has grown past a threshold it adjusts as it
/// goes. With the software renderer the heap could grow and shrink some fifty times a frame that
/// way, and faulting in the fresh pages took over half of the frame thread's time. A fixed
/// threshold keeps up to that much freed memory for the next frame.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Freed memory at the heap's top that is kept rather than handed back.</summary>
    public const int TrimThresholdBytes = 32 << 20;

    // mallopt's parameter number for the trim threshold.
    private const int TrimThresholdParameter = -1;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    /// <summary>
    /// Sets the fixed trim threshold. False where there is no glibc (another C library or
    /// system), which only leaves the default in place.
    /// </summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(TrimThresholdParameter, TrimThresholdBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Info($"the C heap keeps its default trimming: {e.Message}");
            return false;
        }
    }
}
