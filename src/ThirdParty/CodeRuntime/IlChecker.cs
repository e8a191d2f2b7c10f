/*
 * Decodes a method's IL in one forward pass and judges its jumps once that pass is done. Check
 * finds each operand's layout in two opcode tables that the static constructor fills, marks where
 * instructions start and collects branch targets. Targets and exception regions wait until the
 * loop ends, because a forward branch names an offset not yet decoded. The first violation is
 * thrown as a BadImageFormatException, which CodeRuntime.LoadModule turns into a refusal of the
 * module before any of it is loaded.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace ThirdParty.CodeRuntime;

/// <summary>
/// Walks a method body: every opcode must exist, operands must fit in the body, tokens must
/// name existing rows of a table that opcode may use, and branches must land on an instruction.
/// The runtime itself checks a body only when it first runs the method, which for a game means
/// at some random moment of play; this check moves that to load time.
/// </summary>
internal static class IlChecker
{
    /// <summary>
    /// Indexed by the opcode byte; a null entry means no such opcode, and Check rejects the body.
    /// </summary>
    private static readonly OperandType?[] OneByte = new OperandType?[256];
    /// <summary>
    /// Indexed by the byte that follows the 0xFE prefix, with null meaning the same.
    /// </summary>
    private static readonly OperandType?[] TwoByte = new OperandType?[256];

    static IlChecker()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            // Value is a signed short, so two-byte opcodes are negative. As ushort, ceq is 0xFE01:
            // the shift below gives 0xFE and the index is 0x01. Sign extension would make that
            // comparison fail.
            var value = (ushort)op.Value;
            if (op.Size == 1) OneByte[value] = op.OperandType;
            else if ((value >> 8) == 0xFE) TwoByte[value & 0xFF] = op.OperandType;
        }
        // The reflection table lists the reserved prefix bytes as opcodes; they never occur in IL.
        for (int b = 0xF8; b <= 0xFF; b++) OneByte[b] = null;
    }

    public static void Check(MetadataReader md, MethodBodyBlock body, string method)
    {
        var il = body.GetILBytes() ?? [];
        // The extra slot stands for the offset just past the last instruction, where an exception
        // region may end.
        var starts = new bool[il.Length + 1];
        var targets = new List<int>();
        int pos = 0;
        while (pos < il.Length)
        {
            starts[pos] = true;
            int at = pos;
            OperandType? kind;
            if (il[pos] == 0xFE)
            {
                if (pos + 1 >= il.Length) throw Bad(method, at, "truncated two-byte opcode");
                kind = TwoByte[il[pos + 1]];
                pos += 2;
            }
            else
            {
                kind = OneByte[il[pos]];
                pos += 1;
            }
            if (kind is null) throw Bad(method, at, $"unknown opcode 0x{il[at]:X2}");
            int size = OperandSize(kind.Value, il, pos, method, at);
            // Must come before the switch, whose cases read the operand bytes without bounds
            // checks of their own.
            if (pos + size > il.Length) throw Bad(method, at, "operand runs past the end of the body");
            switch (kind.Value)
            {
                case OperandType.ShortInlineBrTarget:
                    // Displacements are signed and count from the next instruction. A short branch
                    // at offset 0 with operand 0xFE (-2) has pos 1 and size 1, so it targets 0,
                    // itself.
                    targets.Add(pos + size + (sbyte)il[pos]);
                    break;
                case OperandType.InlineBrTarget:
                    targets.Add(pos + size + BitConverter.ToInt32(il, pos));
                    break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, pos);
                    // Entries count from the end of the whole table, not from their own position:
                    // a two-entry switch at offset 0 has pos 1 and size 12, so both are relative
                    // to 13.
                    for (int i = 0; i < n; i++) targets.Add(pos + size + BitConverter.ToInt32(il, pos + 4 + 4 * i));
                    break;
                case OperandType.InlineString:
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineSig:
                    CheckToken(md, kind.Value, BitConverter.ToInt32(il, pos), method, at);
                    break;
            }
            pos += size;
        }
        // Marked for region ends only; the branch test below still refuses a target equal to
        // il.Length.
        starts[il.Length] = true;
        foreach (var target in targets)
            if (target < 0 || target >= il.Length || !starts[target]) throw Bad(method, -1, $"a branch goes to offset {target}, which is not an instruction");
        foreach (var region in body.ExceptionRegions)
        {
            if (!Within(region.TryOffset, region.TryLength) || !Within(region.HandlerOffset, region.HandlerLength))
                throw Bad(method, -1, "an exception region lies outside the body");
            if (region.Kind == ExceptionRegionKind.Filter && (region.FilterOffset < 0 || region.FilterOffset >= il.Length || !starts[region.FilterOffset]))
                throw Bad(method, -1, "an exception filter lies outside the body");
        }

        bool Within(int offset, int length) =>
            offset >= 0 && length >= 0 && offset + length <= il.Length && starts[offset] && starts[offset + length];
    }

    /// <summary>
    /// Only a switch has a size that depends on the body: a count of 3 gives 4 + 12 = 16 bytes.
    /// Capping the count below 2^24 keeps 4 + 4 * n from overflowing.
    /// </summary>
    private static int OperandSize(OperandType kind, byte[] il, int pos, string method, int at) => kind switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => pos + 4 <= il.Length && BitConverter.ToInt32(il, pos) is var n and >= 0 and < (1 << 24)
            ? 4 + 4 * n
            : throw Bad(method, at, "bad switch table"),
        _ => 4,
    };

    private static void CheckToken(MetadataReader md, OperandType kind, int token, string method, int at)
    {
        // The top byte selects the table and the low 24 bits the row: 0x0A000005 is row 5 of
        // MemberRef. The uint cast stops a high table byte from turning negative.
        int table = (int)((uint)token >> 24), row = token & 0xFFFFFF;
        if (kind == OperandType.InlineString)
        {
            // For strings the low bits are a byte offset into the user string heap, not a row, so
            // the limit is the heap size and is exclusive.
            if (table != 0x70 || row == 0 || row >= md.GetHeapSize(HeapIndex.UserString)) throw Bad(method, at, $"string token 0x{token:X8} is out of range");
            return;
        }
        TableIndex[] allowed = kind switch
        {
            OperandType.InlineField => [TableIndex.Field, TableIndex.MemberRef],
            OperandType.InlineMethod => [TableIndex.MethodDef, TableIndex.MemberRef, TableIndex.MethodSpec],
            OperandType.InlineType => [TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.TypeSpec],
            OperandType.InlineSig => [TableIndex.StandAloneSig],
            _ => [TableIndex.TypeDef, TableIndex.TypeRef, TableIndex.TypeSpec, TableIndex.Field, TableIndex.MethodDef, TableIndex.MemberRef, TableIndex.MethodSpec],
        };
        // The allowed list is tested first, so GetTableRowCount is never asked about an arbitrary
        // table number. Rows count from 1, which makes the row count itself valid.
        if (!allowed.Contains((TableIndex)table) || row < 1 || row > md.GetTableRowCount((TableIndex)table))
            throw Bad(method, at, $"token 0x{token:X8} names no row this instruction may use");
    }

    /// <summary>
    /// Callers pass -1 for faults found after the decoding pass, where no single instruction offset
    /// is at hand.
    /// </summary>
    private static BadImageFormatException Bad(string method, int offset, string why) =>
        new(offset >= 0 ? $"method {method}, IL offset {offset}: {why}" : $"method {method}: {why}");
}
