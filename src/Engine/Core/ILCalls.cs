/*
 * Scans raw IL for method tokens, using operand tables that the static constructor fills from the
 * runtime's own opcode list. Knowing each operand's size lets the scan step from instruction to
 * instruction, so operand bytes are not mistaken for opcodes. Tokens come back in code order with
 * repeats, and GenericUses resolves them against the module of the method they came from.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Engine;

/// <summary>Reads the methods a method body calls, creates delegates to or constructs objects with.</summary>
internal static class ILCalls
{
    private static readonly OperandType[] OneByte = new OperandType[256];
    private static readonly OperandType[] TwoByte = new OperandType[256];

    static ILCalls()
    {
        Array.Fill(OneByte, OperandType.InlineNone);
        Array.Fill(TwoByte, OperandType.InlineNone);
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            // Two-byte opcodes are negative as a short; the cast makes ceq 0xfe01, whose low byte
            // 1 is its index.
            ushort value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value] = op.OperandType;
            else TwoByte[value & 0xff] = op.OperandType;
        }
    }

    /// <summary>The method tokens of the body's call, callvirt, newobj, ldftn, ldvirtftn and jmp instructions.</summary>
    public static List<int> MethodTokens(byte[] il)
    {
        var tokens = new List<int>();
        int at = 0;
        while (at < il.Length)
        {
            OperandType operand;
            if (il[at] == 0xfe)
            {
                if (at + 1 >= il.Length) break;
                operand = TwoByte[il[at + 1]];
                at += 2;
            }
            else operand = OneByte[il[at++]];

            int size = OperandSize(operand, il, at);
            // A truncated body ends the scan, keeping the tokens found so far.
            if (size < 0 || at + size > il.Length) break;
            if (operand == OperandType.InlineMethod) tokens.Add(BitConverter.ToInt32(il, at));
            at += size;
        }
        return tokens;
    }

    /// <summary>
    /// A switch with 3 targets takes 4 + 4 * 3 = 16 bytes. Capping the count keeps the
    /// multiplication within int, and -1 reports a cut-off count.
    /// </summary>
    private static int OperandSize(OperandType operand, byte[] il, int at) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        // A jump table: its count, then a target per entry.
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * (int)Math.Min(BitConverter.ToUInt32(il, at), int.MaxValue / 8) : -1,
        _ => 4,
    };
}
