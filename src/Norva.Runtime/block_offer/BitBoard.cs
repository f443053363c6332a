using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace BlockGame;

/// <summary>An 8 × 8 board as 64 bits, bit r × 8 + c set for a filled cell, with the shapes' cell masks
/// for every anchor worked out once. The searches run on these masks; they give the same answers as
/// the board operations on int[][] boards of 8 rows and columns.</summary>
internal static class BitBoard
{
    internal const int Side = 8;
    internal const int Cells = Side * Side;

    private const ulong RowMask = 0xFFUL;
    private const ulong ColumnMask = 0x0101010101010101UL;
    private const ulong LastColumn = 0x8080808080808080UL;

    // [id × 64 + anchor]: the cells of the shape anchored there, or 0 when one lies off the board.
    private static readonly ulong[] s_Cells = BuildCells();

    private static ulong[] BuildCells()
    {
        var cells = new ulong[(ShapeTable.MaxId + 1) * Cells];
        for (int id = ShapeTable.MinId; id <= ShapeTable.MaxId; id++)
        {
            int[] offsets = ShapeTable.Get(id)!.Offsets;
            for (int anchor = 0; anchor < Cells; anchor++)
            {
                ulong mask = 0;
                for (int i = 0; i < offsets.Length; i += 2)
                {
                    int r = anchor / Side + offsets[i], c = anchor % Side + offsets[i + 1];
                    if (r < 0 || r >= Side || c < 0 || c >= Side)
                    {
                        mask = 0;
                        break;
                    }
                    mask |= 1UL << (r * Side + c);
                }
                cells[id * Cells + anchor] = mask;
            }
        }
        return cells;
    }

    /// <summary>The cells that must be empty for the shape to go on <paramref name="anchor"/>
    /// (<paramref name="need"/>, 0 when it does not fit the board) and the cells it fills
    /// (<paramref name="fills"/>). An id without a shape needs only its anchor and fills nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Shape(int id, int anchor, out ulong need, out ulong fills)
    {
        if ((uint)(id - ShapeTable.MinId) <= ShapeTable.MaxId - ShapeTable.MinId)
        {
            fills = s_Cells[id * Cells + anchor];
            need = fills;
        }
        else
        {
            fills = 0;
            need = 1UL << anchor;
        }
    }

    /// <summary>The same test as <see cref="CsvReaderHelp.canPut"/> on an 8 × 8 board.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Fits(ulong need, ulong board) => need != 0 && (need & board) == 0;

    /// <summary>The cells of every full row and full column.</summary>
    internal static ulong FullLines(ulong board)
    {
        ulong lines = 0;
        for (int k = 0; k < Side; k++)
        {
            ulong row = RowMask << (k * Side);
            ulong column = ColumnMask << k;
            if ((board & row) == row)
                lines |= row;
            if ((board & column) == column)
                lines |= column;
        }
        return lines;
    }

    /// <summary>The same count as <see cref="CsvReaderHelp.getEdgeNum"/>: four sides per filled cell,
    /// less the two that every pair of filled neighbours hides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Edges(ulong board)
    {
        int across = BitOperations.PopCount(board & (board >> 1) & ~LastColumn);
        int down = BitOperations.PopCount(board & (board >> Side));
        return 4 * BitOperations.PopCount(board) - 2 * (across + down);
    }

    /// <summary>The filled cells of the first 8 rows, each read over at most 8 columns.</summary>
    internal static ulong FromBoard(int[][] board)
    {
        ulong bits = 0;
        for (int r = 0; r < Side; r++)
        {
            int[] row = board[r];
            int width = Math.Min(row.Length, Side);
            for (int c = 0; c < width; c++)
                if (row[c] != CsvReaderHelp.Empty)
                    bits |= 1UL << (r * Side + c);
        }
        return bits;
    }

    /// <summary>The positions among the first 64 characters (or fewer, for a shorter text) that hold "1".</summary>
    internal static ulong Ones(string text)
    {
        if (text.Length >= Cells && Vector128.IsHardwareAccelerated)
        {
            ref ushort start = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text.AsSpan()));
            Vector128<ushort> one = Vector128.Create((ushort)'1');
            ulong mask = 0;
            for (int i = 0; i < Cells; i += Vector128<ushort>.Count)
            {
                Vector128<ushort> chars = Vector128.LoadUnsafe(ref start, (nuint)i);
                mask |= (ulong)Vector128.Equals(chars, one).ExtractMostSignificantBits() << i;
            }
            return mask;
        }
        ulong bits = 0;
        int length = Math.Min(text.Length, Cells);
        for (int i = 0; i < length; i++)
            if (text[i] == '1')
                bits |= 1UL << i;
        return bits;
    }

    /// <summary>The positions among the first 64 characters that hold something other than a digit.</summary>
    internal static ulong NonDigits(string text)
    {
        ulong bits = 0;
        int length = Math.Min(text.Length, Cells);
        for (int i = 0; i < length; i++)
            if (!char.IsAsciiDigit(text[i]))
                bits |= 1UL << i;
        return bits;
    }
}
