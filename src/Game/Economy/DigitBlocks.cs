using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MoneyTree.Economy;

/// <summary>
/// Sums and differences of digit texts sixteen digits at a time. The digits of a block add lane by lane;
/// which lanes take a carry (or a borrow) follows for the whole block at once from two bit masks, the
/// lanes that make one and the lanes that pass one on, added as one binary number. Money grows to 70 and
/// more digits, and every tap adds and subtracts such amounts.
/// </summary>
internal static class DigitBlocks
{
    private const int Block = 16;

    // Longer texts (only from damaged saves) take the digit-by-digit loops.
    private const int MaxDigits = 256;

    internal static bool Usable(int length) => Vector128.IsHardwareAccelerated && length <= MaxDigits;

    /// <summary>a + b for digit texts without leading zeros, a at least as long as b.</summary>
    // Written straight into the result string, its length known first, rather than into a buffer and copied.
    internal static string Add(ReadOnlySpan<char> a, ReadOnlySpan<char> b) =>
        string.Create(a.Length + CarryOut(a, b), new Texts(a, b), static (sum, t) => Add(sum, t.A, t.B));

    /// <summary>Whether a + b has a digit more than a: the first place from the top whose digits do not sum to 9 decides.</summary>
    internal static int CarryOut(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int offset = a.Length - b.Length;
        for (int i = 0; i < a.Length; i++)
        {
            int s = a[i] - '0' + (i >= offset ? b[i - offset] - '0' : 0);
            if (s != 9)
                return s > 9 ? 1 : 0;
        }
        return 0;
    }

    [SkipLocalsInit]
    private static void Add(Span<char> sum, ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int blocks = a.Length / Block + 1;
        // The top block may start before the result; it goes through here.
        Span<char> spill = stackalloc char[Block];
        var digitsA = new Blocks(a);
        var digitsB = new Blocks(b);
        uint carry = 0;
        int k = 0;
        // Where both texts have them, pairs of blocks go in one wider step.
        for (int pairs = Wide(b.Length); k < pairs; k += 2)
        {
            var ends = Ends(a, b, k);
            var s = Vector256.Narrow(Vector256.LoadUnsafe(ref ends.A) + Vector256.LoadUnsafe(ref ends.B),
                Vector256.LoadUnsafe(ref ends.A, Block) + Vector256.LoadUnsafe(ref ends.B, Block)).AsSByte() - Vector256.Create((sbyte)(2 * '0'));
            var r = Vector256.Shuffle(s, ReversedHalves);
            ulong makes = Halves(Vector256.GreaterThan(r, Vector256.Create((sbyte)9)).ExtractMostSignificantBits());
            ulong passes = Halves(Vector256.Equals(r, Vector256.Create((sbyte)9)).ExtractMostSignificantBits());
            ulong chain = ((makes << 1) | carry) + passes;
            carry = (uint)(chain >> (2 * Block));
            s -= TakenPair(Halves((uint)(chain ^ passes)));
            s -= Vector256.GreaterThan(s, Vector256.Create((sbyte)9)) & Vector256.Create((sbyte)10);
            Store(s + Vector256.Create((sbyte)'0'), sum, sum.Length - (k + 2) * Block);
        }
        for (; k < blocks; k++)
        {
            var s = (digitsA[k] + digitsB[k]).AsSByte() - Vector128.Create((sbyte)(2 * '0'));
            var r = Vector128.Shuffle(s, Reversed);
            uint makes = Vector128.GreaterThan(r, Nine).ExtractMostSignificantBits();
            uint passes = Vector128.Equals(r, Nine).ExtractMostSignificantBits();
            uint chain = ((makes << 1) | carry) + passes;
            carry = chain >> Block;
            s -= Taken((chain ^ passes) & 0xFFFF);
            s -= Vector128.GreaterThan(s, Nine) & Vector128.Create((sbyte)10);
            int at = sum.Length - (k + 1) * Block;
            if (at >= 0)
            {
                Store(s + Vector128.Create((sbyte)'0'), sum, at);
            }
            else if (at > -Block)
            {
                Store(s + Vector128.Create((sbyte)'0'), spill, 0);
                spill[-at..].CopyTo(sum);
            }
        }
    }

    /// <summary>a − b for digit texts without leading zeros, a above b.</summary>
    [SkipLocalsInit]
    internal static string Subtract(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int blocks = (a.Length + Block - 1) / Block;
        Span<char> difference = stackalloc char[blocks * Block];
        var digitsA = new Blocks(a);
        var digitsB = new Blocks(b);
        uint borrow = 0;
        int k = 0;
        for (int pairs = Wide(b.Length); k < pairs; k += 2)
        {
            var ends = Ends(a, b, k);
            var d = Vector256.Narrow(Vector256.LoadUnsafe(ref ends.A) - Vector256.LoadUnsafe(ref ends.B),
                Vector256.LoadUnsafe(ref ends.A, Block) - Vector256.LoadUnsafe(ref ends.B, Block)).AsSByte();
            var r = Vector256.Shuffle(d, ReversedHalves);
            ulong makes = Halves(Vector256.LessThan(r, Vector256<sbyte>.Zero).ExtractMostSignificantBits());
            ulong passes = Halves(Vector256.Equals(r, Vector256<sbyte>.Zero).ExtractMostSignificantBits());
            ulong chain = ((makes << 1) | borrow) + passes;
            borrow = (uint)(chain >> (2 * Block));
            d += TakenPair(Halves((uint)(chain ^ passes)));
            d += Vector256.LessThan(d, Vector256<sbyte>.Zero) & Vector256.Create((sbyte)10);
            Store(d + Vector256.Create((sbyte)'0'), difference, difference.Length - (k + 2) * Block);
        }
        for (; k < blocks; k++)
        {
            var d = (digitsA[k] - digitsB[k]).AsSByte();
            var r = Vector128.Shuffle(d, Reversed);
            uint makes = Vector128.LessThan(r, Vector128<sbyte>.Zero).ExtractMostSignificantBits();
            uint passes = Vector128.Equals(r, Vector128<sbyte>.Zero).ExtractMostSignificantBits();
            uint chain = ((makes << 1) | borrow) + passes;
            borrow = chain >> Block;
            d += Taken((chain ^ passes) & 0xFFFF);
            d += Vector128.LessThan(d, Vector128<sbyte>.Zero) & Vector128.Create((sbyte)10);
            Store(d + Vector128.Create((sbyte)'0'), difference, difference.Length - (k + 1) * Block);
        }
        var digits = difference[(difference.Length - a.Length)..];
        int lead = digits.IndexOfAnyExcept('0');
        return new string(digits[(lead < 0 ? digits.Length - 1 : lead)..]);
    }

    /// <summary>Blocks (an even count) both texts fill whole, for the wide step; none without wide vectors.</summary>
    private static int Wide(int shorter) => Vector256.IsHardwareAccelerated ? shorter / (2 * Block) * 2 : 0;

    /// <summary>Where the pair of blocks from block k on starts in each text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Operands Ends(ReadOnlySpan<char> a, ReadOnlySpan<char> b, int k) => new(
        ref Unsafe.Add(ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(a)), a.Length - (k + 2) * Block),
        ref Unsafe.Add(ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(b)), b.Length - (k + 2) * Block));

    private readonly ref struct Operands(ref ushort a, ref ushort b)
    {
        public readonly ref ushort A = ref a;
        public readonly ref ushort B = ref b;
    }

    private readonly ref struct Texts(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        public readonly ReadOnlySpan<char> A = a;
        public readonly ReadOnlySpan<char> B = b;
    }

    /// <summary>
    /// The mask of a reversed pair swapped by halves: the lower half holds the lower places, so one binary
    /// carry runs through both; the same swap turns it back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Halves(uint mask) => BitOperations.RotateLeft(mask, Block);

    // Each half reversed on its own (a shuffle within the halves is one instruction).
    private static Vector256<sbyte> ReversedHalves
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Vector256.Create(
        (sbyte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 31, 30, 29, 28, 27, 26, 25, 24, 23, 22, 21, 20, 19, 18, 17, 16);
    }

    /// <summary>All ones in the lanes of a pair whose bit is set in the mask of the halves reversed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<sbyte> TakenPair(uint mask)
    {
        var laneBit = Vector256.Create((byte)128, 64, 32, 16, 8, 4, 2, 1, 128, 64, 32, 16, 8, 4, 2, 1,
            128, 64, 32, 16, 8, 4, 2, 1, 128, 64, 32, 16, 8, 4, 2, 1);
        var bytes = Vector256.Create((byte)1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 19, 19, 19, 19, 19, 19, 19, 19, 18, 18, 18, 18, 18, 18, 18, 18);
        // The mask is in every four bytes; the upper half reads its two bytes at 18 and 19 (the same as 2 and 3), within its half.
        var spread = Vector256.Shuffle(Vector256.Create(mask).AsByte(), bytes) & laneBit;
        return Vector256.Equals(spread, laneBit).AsSByte();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(Vector256<sbyte> chars, Span<char> into, int at)
    {
        ref ushort dst = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(into));
        Vector256.WidenLower(chars.AsByte()).StoreUnsafe(ref dst, (nuint)at);
        Vector256.WidenUpper(chars.AsByte()).StoreUnsafe(ref dst, (nuint)(at + Block));
    }

    private static Vector128<sbyte> Nine => Vector128.Create((sbyte)9);

    // Lane k of a block holds the digit 15 − k places from its right; reversed, lower lanes are lower places.
    private static Vector128<sbyte> Reversed => Vector128.Create((sbyte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0);

    /// <summary>All ones (−1) in the lanes whose bit is set in the reversed mask, 0 elsewhere.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<sbyte> Taken(uint mask)
    {
        var laneBit = Vector128.Create((byte)128, 64, 32, 16, 8, 4, 2, 1, 128, 64, 32, 16, 8, 4, 2, 1);
        var highThenLow = Vector128.Create((byte)1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0);
        var spread = Vector128.Shuffle(Vector128.Create((ushort)mask).AsByte(), highThenLow) & laneBit;
        return Vector128.Equals(spread, laneBit).AsSByte();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(Vector128<sbyte> chars, Span<char> into, int at)
    {
        ref ushort dst = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(into));
        Vector128.WidenLower(chars.AsByte()).StoreUnsafe(ref dst, (nuint)at);
        Vector128.WidenUpper(chars.AsByte()).StoreUnsafe(ref dst, (nuint)(at + 8));
    }

    /// <summary>
    /// The characters of a digit text, narrowed to bytes, by blocks of sixteen counted from its right end;
    /// places before the first digit read as '0'.
    /// </summary>
    private readonly ref struct Blocks
    {
        private readonly ref ushort digits;
        private readonly int length;
        private readonly int full;
        private readonly Vector128<byte> top;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Blocks(ReadOnlySpan<char> text)
        {
            digits = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text));
            length = text.Length;
            full = length / Block;
            int rest = length % Block;
            // The partial block at the top, right-aligned on zeros once, so that every block reads in one go.
            // Built in registers: a vector written in pieces and read back whole would stall the load.
            if (rest == 0)
                top = Vector128.Create((byte)'0');
            else if (full > 0)
                top = Vector128.Max(Vector128.Shuffle(Vector128.Narrow(Vector128.LoadUnsafe(ref digits), Vector128.LoadUnsafe(ref digits, 8)),
                    Vector128.LoadUnsafe(ref MemoryMarshal.GetReference(SlideRight), (nuint)rest)), Vector128.Create((byte)'0'));
            else
                top = Short(text);
        }

        private static Vector128<byte> Short(ReadOnlySpan<char> text)
        {
            UInt128 lanes = Ascii.Zeros;
            foreach (char c in text)
                lanes = (lanes >> 8) | ((UInt128)c << 120);
            return Vector128.Create((ulong)lanes, (ulong)(lanes >> 64)).AsByte();
        }

        public Vector128<byte> this[int k]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                if (k < full)
                {
                    nuint at = (nuint)(length - (k + 1) * Block);
                    return Vector128.Narrow(Vector128.LoadUnsafe(ref digits, at), Vector128.LoadUnsafe(ref digits, at + 8));
                }
                return k == full ? top : Vector128.Create((byte)'0');
            }
        }
    }

    // Sixteen bytes from offset r move the first r lanes of a block to its last r lanes; the others become 0.
    private static ReadOnlySpan<byte> SlideRight =>
    [
        0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80,
        0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15,
    ];

    private static class Ascii
    {
        internal static readonly UInt128 Zeros = new(0x3030303030303030, 0x3030303030303030);
    }
}
