/*
 * Checks the converters between Lua tables and C# arrays in both directions, including the tables
 * they must refuse with NorvaException. Tests get their tables by running a chunk through Run in
 * the fixture's Lua state, then call LuaTables from C# or let the script call it. The constructor
 * starts the scripts first, because Run goes straight to Lua.Env.
 */
using NLua;

namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class LuaTablesTests : IDisposable
{
    private readonly LuaFixture m_F;

    public LuaTablesTests()
    {
        m_F = new LuaFixture();
        m_F.StartScripts("x = 1");
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Only the chunk's first return value is handed back, so every chunk passed here has to return
    /// something.
    /// </summary>
    private object Run(string chunk) => m_F.Lua.Env!.DoString(chunk)[0];

    [Fact]
    public void A_board_table_from_a_script_becomes_a_zero_based_grid_and_comes_back_one_based()
    {
        var table = (LuaTable)Run("return { {1, 0, 2}, {0, 3, 0} }");

        int[,] grid = LuaTables.ToIntGrid(table);

        Assert.Equal(new[,] { { 1, 0, 2 }, { 0, 3, 0 } }, grid);
        // Grid cell [1, 2] is board[2][3] for the script, so the 9 written here must appear at the
        // end of the second row.
        grid[1, 2] = 9;
        m_F.Lua.Env!["board"] = LuaTables.FromGrid(grid);
        // A float cell would print as 9.0, so the expected text also shows that the cells reach
        // Lua as integers.
        Assert.Equal("1,0,2|0,3,9|9", Run("""
            local rows = {}
            for r = 1, #board do rows[r] = table.concat(board[r], ',') end
            return table.concat(rows, '|') .. '|' .. math.tointeger(board[2][3])
            """));
    }

    /// <summary>
    /// The script holds the C# array itself, so GetValue takes zero-based indices: (1, 0) is the
    /// second row's only cell, 7.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_converters_as_a_global()
        => Assert.Equal(7L, Convert.ToInt64(Run("local g = LuaTables.ToIntGrid({ {5}, {7} }) return g:GetValue(1, 0)")));

    [Fact]
    public void Arrays_and_jagged_rows_round_trip()
    {
        Assert.Equal([4, 5, 6], LuaTables.ToIntArray(LuaTables.FromArray([4, 5, 6])));
        int[][] rows = LuaTables.ToJaggedIntArray(LuaTables.FromJaggedArray([[1], [2, 3], []]));
        Assert.Equal([[1], [2, 3], []], rows);
        Assert.Empty(LuaTables.ToIntArray((LuaTable)Run("return {}")));
    }

    [Fact]
    public void Rows_of_texts_from_a_script_become_text_arrays_and_other_values_are_refused()
    {
        string[][] rows = (string[][])Run("return LuaTables.ToJaggedStringArray({ { '01', '10' }, {}, { '开始' } })");
        Assert.Equal([["01", "10"], [], ["开始"]], rows);
        // A number inside a row is refused rather than turned into text; the next case fails
        // because the row itself is a bare string.
        Assert.Throws<NorvaException>(() => LuaTables.ToJaggedStringArray((LuaTable)Run("return { { '01', 2 } }")));
        Assert.Throws<NorvaException>(() => LuaTables.ToJaggedStringArray((LuaTable)Run("return { '01' }")));
    }

    /// <summary>
    /// Refused in turn: rows of unequal length, a text cell, a fraction, rows that are not tables,
    /// and 3000000000, which exceeds int.MaxValue (2147483647).
    /// </summary>
    [Theory]
    [InlineData("return { {1, 2}, {3} }")]
    [InlineData("return { {1, 'a'} }")]
    [InlineData("return { {1.5} }")]
    [InlineData("return { 1, 2 }")]
    [InlineData("return { {3000000000} }")]
    public void A_table_that_is_not_a_board_of_integers_is_refused(string chunk)
        => Assert.Throws<NorvaException>(() => LuaTables.ToIntGrid((LuaTable)Run(chunk)));
}
