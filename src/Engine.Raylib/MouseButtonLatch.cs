using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Counts the left button's presses and releases as the window library receives them. Raylib
/// keeps only the buttons' state at each poll, so a press and release that reach it in one poll
/// (a touchpad tap, a fast click) leave no edge at all. Its GLFW is built in and not exported:
/// the button callback's setter is found in the library's symbol table (checked against an
/// exported function), and ours hands every event on to raylib's own. Where that cannot be done
/// the host reads raylib's edges alone.
/// </summary>
internal static unsafe class MouseButtonLatch
{
    private const int MaxEdges = 64;

    private static readonly List<bool> Edges = new();
    // Taken once: the address of a function may differ from one taking to the next.
    private static readonly IntPtr Ours = (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton;
    private static IntPtr s_next;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr> s_set;
    private static IntPtr s_window;
    private static bool s_looked;

    /// <summary>Hooks the open window (again when it is a new one); true while its edges are counted.</summary>
    public static bool Attach()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        if (!s_looked)
        {
            s_looked = true;
            try
            {
                if (FindSetter() is { } setter) s_set = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)setter;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
            {
                EngineLog.Warning($"mouse clicks are read once a frame: {e.Message}");
            }
        }
        if (s_set == null) return false;
        // Setting it hands back the one it replaces: ours once hooked, raylib's on a new window.
        var previous = s_set(window, Ours);
        if (previous == Ours && window == s_window) return true;
        if (previous == IntPtr.Zero || previous == Ours)
        {
            // Not raylib's callback there: leave the window as it was and read raylib's edges.
            s_set(window, previous == IntPtr.Zero ? IntPtr.Zero : s_next);
            s_set = null;
            return false;
        }
        s_next = previous;
        s_window = window;
        Edges.Clear();
        return true;
    }

    /// <summary>Moves the edges counted since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<bool> into)
    {
        into.AddRange(Edges);
        Edges.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 a press, 0 a release.
        if (window == s_window && button == 0 && action is 0 or 1 && Edges.Count < MaxEdges) Edges.Add(action == 1);
        if (s_next != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int, int, int, void>)s_next)(window, button, action, mods);
    }

    /// <summary>The address of GLFW's glfwSetMouseButtonCallback inside the loaded raylib, or null.</summary>
    internal static IntPtr? FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var exported)) return null;
        if (LoadedFile(exported) is not { } file) return null;
        var symbols = ElfSymbols.Find(file, "InitWindow", "glfwSetMouseButtonCallback");
        if (symbols["InitWindow"] is not { } initWindow || symbols["glfwSetMouseButtonCallback"] is not { } setter) return null;
        long bias = (long)exported - (long)initWindow;
        return (IntPtr)(bias + (long)setter);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? LoadedFile(IntPtr address)
    {
        ulong at = (ulong)(long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            ulong start = Convert.ToUInt64(range[0], 16), end = Convert.ToUInt64(range[1], 16);
            if (at >= start && at < end) return parts[5].Trim() is { Length: > 0 } path && path[0] == '/' ? path : null;
        }
        return null;
    }
}

/// <summary>Reads symbol values from an ELF64 shared library's symbol tables.</summary>
internal static class ElfSymbols
{
    /// <summary>Each name's value (its address relative to the load base), or null when absent.</summary>
    public static Dictionary<string, ulong?> Find(string path, params string[] names)
    {
        var found = names.ToDictionary(n => n, _ => (ulong?)null);
        // Only the headers and the symbol tables are read: the whole library would be megabytes.
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        var head = Read(file, 0, 64);
        // ELF magic, 64-bit, little-endian.
        if (head.Length < 64 || head[0] != 0x7F || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F' || head[4] != 2 || head[5] != 1)
            return found;
        long sectionTable = (long)BitConverter.ToUInt64(head, 0x28);
        int sectionSize = BitConverter.ToUInt16(head, 0x3A), sections = BitConverter.ToUInt16(head, 0x3C);
        if (sectionSize < 64 || sectionTable < 0 || sectionTable + (long)sectionSize * sections > length) return found;
        var table = Read(file, sectionTable, sectionSize * sections);
        for (int i = 0; i < sections; i++)
        {
            int header = i * sectionSize;
            uint type = BitConverter.ToUInt32(table, header + 4);
            if (type != 2 && type != 11) continue; // the full symbol table and the exported one
            long offset = (long)BitConverter.ToUInt64(table, header + 0x18), size = (long)BitConverter.ToUInt64(table, header + 0x20);
            int link = (int)BitConverter.ToUInt32(table, header + 0x28);
            long entry = (long)BitConverter.ToUInt64(table, header + 0x38);
            if (entry < 24 || link >= sections || offset < 0 || size < 0 || offset + size > length) continue;
            int strHeader = link * sectionSize;
            long stringsAt = (long)BitConverter.ToUInt64(table, strHeader + 0x18), stringsSize = (long)BitConverter.ToUInt64(table, strHeader + 0x20);
            if (stringsAt < 0 || stringsSize < 0 || stringsAt + stringsSize > length) continue;
            var symbols = Read(file, offset, checked((int)size));
            var strings = Read(file, stringsAt, checked((int)stringsSize));
            for (long s = 0; s + 24 <= size; s += entry)
            {
                uint name = BitConverter.ToUInt32(symbols, (int)s);
                ulong value = BitConverter.ToUInt64(symbols, (int)s + 8);
                if (value == 0 || name >= stringsSize) continue;
                var text = strings.AsSpan((int)name);
                int nul = text.IndexOf((byte)0);
                if (nul < 0) continue;
                string symbol = System.Text.Encoding.ASCII.GetString(text[..nul]);
                if (found.TryGetValue(symbol, out var known) && known == null) found[symbol] = value;
            }
        }
        return found;
    }

    // Up to count bytes from offset: fewer when the file ends first.
    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int count)
    {
        var bytes = new byte[count];
        int total = 0;
        while (total < count)
        {
            int read = RandomAccess.Read(file, bytes.AsSpan(total), offset + total);
            if (read == 0) break;
            total += read;
        }
        return total == count ? bytes : bytes[..total];
    }
}
