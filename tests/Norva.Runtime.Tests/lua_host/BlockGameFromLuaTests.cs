/*
 * Runs the C# board rules from Lua chunks and compares the resulting boards as text. The
 * constructor loads three helper functions into a fresh environment. Each test then hands a chunk
 * to Run, which calls CsvReaderHelp through those helpers or directly. Boards are turned into
 * jagged arrays on the way in and back into tables on the way out.
 */
namespace Norva.Runtime.Tests.LuaHost;

/// <summary>The board rules called by a script, boards crossing as 1-based tables.</summary>
[Collection("EngineLog")]
public sealed class BlockGameFromLuaTests : IDisposable
{
    private readonly LuaFixture m_F;

    public BlockGameFromLuaTests()
    {
        m_F = new LuaFixture();
        // -1 is an empty cell. Row 3 and column 5 (1-based) are full; cell (1, 1) is a lone filled cell.
        m_F.StartScripts("""
            function clear(board)
              local cleared = CsvReaderHelp.clearBlockArr(LuaTables.ToJaggedIntArray(board))
              if cleared == nil then return nil end
              return LuaTables.FromJaggedArray(cleared)
            end
            function board_with_lines()
              local b = {}
              for r = 1, 8 do
                b[r] = {}
                for c = 1, 8 do b[r][c] = (r == 3 or c == 5) and 1 or -1 end
              end
              b[1][1] = 1
              return b
            end
            function rows_text(b)
              local rows = {}
              for r = 1, #b do
                local cells = {}
                for c = 1, #b[r] do cells[c] = b[r][c] == -1 and '.' or '#' end
                rows[r] = table.concat(cells)
              end
              return table.concat(rows, '/')
            end
            """);
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Only the first returned value is handed back, so a chunk has to end in a return.
    /// </summary>
    private object? Run(string chunk) => m_F.Lua.Env!.DoString(chunk)[0];

    [Fact]
    public void A_script_clears_full_rows_and_columns_of_its_board_table_and_gets_the_board_back()
    {
        Assert.Equal("#......./......../......../......../......../......../......../........",
            Run("return rows_text(clear(board_with_lines()))"));
    }

    [Fact]
    public void A_board_without_a_full_line_comes_back_as_nil_and_is_left_alone()
    {
        // The two gaps open both full lines: row 3 loses column 2, and column 5 loses row 6. With
        // nothing to clear the call gives nil, and b[3][1] still being 1 shows that the script's
        // table was not emptied.
        Assert.Equal(true, Run("""
            local b = board_with_lines()
            b[3][2] = -1
            b[6][5] = -1
            return clear(b) == nil and b[3][1] == 1
            """));
    }

    [Fact]
    public void A_placed_piece_is_seen_by_the_script_at_the_same_cells()
    {
        // Shape 1 is a single cell: placing it at 0-based (2, 4) fills the script's row 3, column 5.
        Assert.Equal("......../......../....#.../......../......../......../......../........", Run("""
            local b = {}
            for r = 1, 8 do b[r] = { -1, -1, -1, -1, -1, -1, -1, -1 } end
            local placed = CsvReaderHelp.putBlock(1, 2, 4, LuaTables.ToJaggedIntArray(b))
            return rows_text(LuaTables.FromJaggedArray(placed))
            """));
    }
}
