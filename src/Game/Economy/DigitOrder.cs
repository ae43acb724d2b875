using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MoneyTree.Economy;

/// <summary>
/// Orders two texts of one length that are plain digits, checking them and finding the first place they
/// differ in one pass over both. Balances are compared with prices every frame, mostly at one length.
/// </summary>
/// <remarks>
/// A text is read in two wide steps whatever its length up to 64: the second ends at the text's end and
/// may overlap the first, and their masks of differing places join into one number.
/// </remarks>
internal static class DigitOrder
{
    /// <summary>Whether both texts (of one length) are plain digits, and if so their numeric order.</summary>
    internal static bool TryCompare(string a, string b, out int order)
    {
        int n = a.Length;
        ref ushort x = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(a.AsSpan()));
        ref ushort y = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(b.AsSpan()));
        int first;
        if (Vector512.IsHardwareAccelerated && n >= Vector512<ushort>.Count)
            first = Scan512(ref x, ref y, n);
        else if (Vector256.IsHardwareAccelerated && n >= Vector256<ushort>.Count)
            first = Scan256(ref x, ref y, n);
        else if (Vector128.IsHardwareAccelerated && n >= Vector128<ushort>.Count)
            first = Scan128(ref x, ref y, n);
        else if (Vector128.IsHardwareAccelerated && n >= Quarter)
            first = ScanShort(ref x, ref y, n);
        else
            first = ScanEach(a, b);
        order = first < 0 ? 0 : a[first] < b[first] ? -1 : 1;
        return first != NotDigits;
    }

    // What a scan gives besides the first place the texts differ.
    private const int Equal = -1;
    private const int NotDigits = -2;

    // Four characters, read as one long.
    private const int Quarter = 4;

    /// <summary>
    /// Up to 64 places in one pair of steps, the second ending at the text's end when it is shorter; the
    /// places from 64 on (the longest amounts) in steps from the right end leftwards.
    /// </summary>
    private static int Scan512(ref ushort x, ref ushort y, int n)
    {
        const int step = 32;
        var zero = Vector512.Create((ushort)'0');
        int second = Math.Min(step, n - step);
        var u0 = Vector512.LoadUnsafe(ref x);
        var v0 = Vector512.LoadUnsafe(ref y);
        var u1 = Vector512.LoadUnsafe(ref x, (nuint)second);
        var v1 = Vector512.LoadUnsafe(ref y, (nuint)second);
        // Below '0' wraps round to a large number, so one maximum holds every non-digit.
        var highest = Vector512.Max(Vector512.Max(u0 - zero, v0 - zero), Vector512.Max(u1 - zero, v1 - zero));
        ulong differ = ~(Vector512.Equals(u0, v0).ExtractMostSignificantBits() | Vector512.Equals(u1, v1).ExtractMostSignificantBits() << step);
        int further = Equal;
        for (int at = n - step; at > step; at -= step)
        {
            var u = Vector512.LoadUnsafe(ref x, (nuint)at);
            var v = Vector512.LoadUnsafe(ref y, (nuint)at);
            highest = Vector512.Max(highest, Vector512.Max(u - zero, v - zero));
            ulong rest = ~Vector512.Equals(u, v).ExtractMostSignificantBits() & 0xFFFF_FFFF;
            if (rest != 0)
                further = at + BitOperations.TrailingZeroCount(rest);
        }
        if (Vector512.GreaterThanAny(highest, Vector512.Create((ushort)9)))
            return NotDigits;
        if (differ == 0)
            return further;
        int lane = BitOperations.TrailingZeroCount(differ);
        return lane < step ? lane : lane - step + second;
    }

    /// <summary>16 to 31 places in two steps, the second ending at the text's end.</summary>
    private static int Scan256(ref ushort x, ref ushort y, int n)
    {
        const int step = 16;
        var zero = Vector256.Create((ushort)'0');
        int second = n - step;
        var u0 = Vector256.LoadUnsafe(ref x);
        var v0 = Vector256.LoadUnsafe(ref y);
        var u1 = Vector256.LoadUnsafe(ref x, (nuint)second);
        var v1 = Vector256.LoadUnsafe(ref y, (nuint)second);
        var highest = Vector256.Max(Vector256.Max(u0 - zero, v0 - zero), Vector256.Max(u1 - zero, v1 - zero));
        if (Vector256.GreaterThanAny(highest, Vector256.Create((ushort)9)))
            return NotDigits;
        uint differ = ~(Vector256.Equals(u0, v0).ExtractMostSignificantBits() | Vector256.Equals(u1, v1).ExtractMostSignificantBits() << step);
        if (differ == 0)
            return Equal;
        int lane = BitOperations.TrailingZeroCount(differ);
        return lane < step ? lane : lane - step + second;
    }

    /// <summary>8 to 15 places in two steps, the second ending at the text's end.</summary>
    private static int Scan128(ref ushort x, ref ushort y, int n)
    {
        const int step = 8;
        var zero = Vector128.Create((ushort)'0');
        int second = n - step;
        var u0 = Vector128.LoadUnsafe(ref x);
        var v0 = Vector128.LoadUnsafe(ref y);
        var u1 = Vector128.LoadUnsafe(ref x, (nuint)second);
        var v1 = Vector128.LoadUnsafe(ref y, (nuint)second);
        var highest = Vector128.Max(Vector128.Max(u0 - zero, v0 - zero), Vector128.Max(u1 - zero, v1 - zero));
        if (Vector128.GreaterThanAny(highest, Vector128.Create((ushort)9)))
            return NotDigits;
        uint differ = ~(Vector128.Equals(u0, v0).ExtractMostSignificantBits() | Vector128.Equals(u1, v1).ExtractMostSignificantBits() << step) & 0xFFFF;
        if (differ == 0)
            return Equal;
        int lane = BitOperations.TrailingZeroCount(differ);
        return lane < step ? lane : lane - step + second;
    }

    /// <summary>4 to 7 places: the first four and the last four, one long each, side by side in one vector.</summary>
    private static int ScanShort(ref ushort x, ref ushort y, int n)
    {
        int second = n - Quarter;
        var u = Vector128.Create(Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref x)),
            Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref x, second)))).AsUInt16();
        var v = Vector128.Create(Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref y)),
            Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref y, second)))).AsUInt16();
        var zero = Vector128.Create((ushort)'0');
        if (Vector128.GreaterThanAny(Vector128.Max(u - zero, v - zero), Vector128.Create((ushort)9)))
            return NotDigits;
        uint differ = ~Vector128.Equals(u, v).ExtractMostSignificantBits() & 0xFF;
        if (differ == 0)
            return Equal;
        int lane = BitOperations.TrailingZeroCount(differ);
        return lane < Quarter ? lane : lane - Quarter + second;
    }

    private static int ScanEach(string a, string b)
    {
        int first = Equal;
        for (int i = a.Length - 1; i >= 0; i--)
        {
            if ((uint)(a[i] - '0') > 9 || (uint)(b[i] - '0') > 9)
                return NotDigits;
            if (a[i] != b[i])
                first = i;
        }
        return first;
    }
}
