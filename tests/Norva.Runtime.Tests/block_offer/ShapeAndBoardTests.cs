/*
 * Pins down the shape table and the board operations that the offers are built on: fitting,
 * placing, clearing lines, counting, copying, shuffling and breaking up equal ids. A board is an
 * array of rows in which -1 is an empty cell and any other value a filled one. Placing and
 * clearing write into the board they are given, so the tests compare references as well as
 * contents. The drawn pictures feed two theories that compare them with the cells putBlock writes
 * and with the pixel centres of the shape. Cell width and row count are static settings, which
 * some tests change.
 */
using System.Numerics;
using BlockGame;

namespace Norva.Runtime.Tests.BlockOffer;

[Collection(BlockGameStaticsCollection.Name)]
public sealed class ShapeTableTests : BlockOfferTestBase
{
    /// <summary>Each shape drawn as rows (top first) of '#' cells and '.' gaps; the anchor is the first '#'.</summary>
    public static TheoryData<int, string> Pictures => new()
    {
        { 1, "#" },
        { 2, "#/#" },
        { 3, "##" },
        { 4, "#/#/#" },
        { 5, "###" },
        { 6, "##/#." },
        { 7, "#/#/#/#" },
        { 8, "#../###" },
        { 9, "##/##" },
        { 10, ".#./###" },
        { 11, "#####" },
        { 12, "###/..#/..#" },
        { 13, "###/###/###" },
        { 14, ".##/##." },
        { 15, "##/.#" },
        { 16, "#./##/.#" },
        { 17, "####" },
        { 18, "##./.##" },
        { 19, ".#/##/#." },
        { 20, "#./##/#." },
        { 21, "###/#../#.." },
        { 22, "#/#/#/#/#" },
        { 23, "#../#../###" },
        { 24, "..#/..#/###" },
        { 25, ".#/##/.#" },
        { 26, "###/.#." },
        { 27, "#./##" },
        { 28, ".#/##" },
        { 29, ".#/.#/##" },
        { 30, "###/..#" },
        { 31, "##/#./#." },
        { 32, "##/.#/.#" },
        { 33, "..#/###" },
        { 34, "###/#.." },
        { 35, "###/###" },
        { 36, "##/##/##" },
        { 37, "#./.#" },
        { 38, ".#/#." },
        { 39, "#../.#./..#" },
        { 40, "..#/.#./#.." },
        { 41, "..#/.#./#.." },
        { 42, "#./#./##" },
        { 43, "#../###/#.." },
        { 44, "#.#/###" },
        { 45, "##/.#/##" },
        { 46, "###/#.#" },
        { 47, "##/#./##" },
        { 48, ".#./.#./###" },
        { 49, "..#/###/..#" },
        { 50, "###/.#./.#." },
        { 51, ".#./###/.#." },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PlacedShapeCoversItsPicture(int id, string picture)
    {
        string[] rows = picture.Split('/');
        // Collected row by row, so the first entry is the leftmost cell of the top row, which is
        // the anchor. For id 10 that is (0, 1); placed at (3, 3) the shape covers (3, 3), (4, 2),
        // (4, 3) and (4, 4).
        var cells = (from r in Enumerable.Range(0, rows.Length)
                     from c in Enumerable.Range(0, rows[r].Length)
                     where rows[r][c] == '#'
                     select (r, c)).ToList();
        var (ar, ac) = cells[0];
        // (3, 3) leaves room for every shape's reach on an 8 x 8 board.
        var expected = cells.Select(cell => (cell.r - ar + 3, cell.c - ac + 3)).OrderBy(x => x).ToList();

        int[][] board = CsvReaderHelp.putBlock(id, 3, 3, Boards.Empty());

        // Both sides are sorted, because the order in which cells are written does not matter.
        Assert.Equal(expected, Boards.FilledCells(board).OrderBy(x => x).ToList());
        Assert.True(CsvReaderHelp.canPut(id, 3, 3, Boards.Empty()));
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void CentresAgreeWithPlacedCells(int id, string picture)
    {
        // Centres are in pixels, 120 to a cell, with Y pointing up while rows count down, so the
        // row step is subtracted below. For id 2 the centres are (0, 60) and (0, -60); the second
        // lies 120 lower and so one row further on, at row 4. The first centre is the anchor.
        List<Vector2> centres = CsvReaderHelp.getBlocksArr(id);
        Assert.Equal(picture.Count(ch => ch == '#'), centres.Count);

        // At the table's own width the centres, read as cell steps from the anchor, land where putBlock writes.
        var fromCentres = centres.Select(p => (3 - (int)(p.Y - centres[0].Y) / 120, 3 + (int)(p.X - centres[0].X) / 120))
                                 .OrderBy(x => x).ToList();
        int[][] board = CsvReaderHelp.putBlock(id, 3, 3, Boards.Empty());
        Assert.Equal(fromCentres, Boards.FilledCells(board).OrderBy(x => x).ToList());

        // The bounding box of the centres is centred on the origin.
        Assert.Equal(0f, centres.Min(p => p.X) + centres.Max(p => p.X));
        Assert.Equal(0f, centres.Min(p => p.Y) + centres.Max(p => p.Y));
    }

    /// <summary>
    /// An unknown id gives an empty list, not an exception. canPut relies on this: for ids 0 and 52
    /// just the anchor cell counts.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(52)]
    [InlineData(-1)]
    public void IdsOutsideTheTableHaveNoCells(int id) => Assert.Empty(CsvReaderHelp.getBlocksArr(id));

    [Fact]
    public void ShapesFortyAndFortyOneAreTheSame()
    {
        // The lists are compared element by element, so the order of the cells has to agree too.
        Assert.Equal(CsvReaderHelp.getBlocksArr(40), CsvReaderHelp.getBlocksArr(41));
        Assert.Equal([new Vector2(120, 120), new Vector2(0, 0), new Vector2(-120, -120)], CsvReaderHelp.getBlocksArr(40));
    }

    [Fact]
    public void EveryCallBuildsANewList()
    {
        List<Vector2> first = CsvReaderHelp.getBlocksArr(9);
        // With a list shared between calls, this would empty the table's own entry and the next
        // count would be 0.
        first.Clear();
        Assert.Equal(4, CsvReaderHelp.getBlocksArr(9).Count);
    }

    [Fact]
    public void CentresScaleByHalfCellsTruncatingTowardZero()
    {
        CsvReaderHelp.block_widht = 121;

        // One half cell is 121 / 2 = 60.5, cut to 60 on either side of zero. Two half cells are 2
        // * 121 / 2 = 121, so the product has to come before the halving; the other order would
        // give 120.
        Assert.Equal([new Vector2(-60, 0), new Vector2(60, 0)], CsvReaderHelp.getBlocksArr((int)Blocks.threeBlock));
        Assert.Equal([new Vector2(0, 121), new Vector2(0, 0), new Vector2(0, -121)], CsvReaderHelp.getBlocksArr((int)Blocks.fourBlock));
    }

    [Fact]
    public void PlacementDoesNotDependOnTheCellWidth()
    {
        // At width 121 the two centres of the domino are 120 pixels apart, less than one cell.
        CsvReaderHelp.block_widht = 121;

        // Deriving the column step from the pixels would give 120 / 121 = 0, put both cells in
        // column 7 and accept the placement. The steps must therefore not come from the scaled
        // centres.
        Assert.False(CsvReaderHelp.canPut((int)Blocks.threeBlock, 0, 7, Boards.Empty()));
        Assert.True(CsvReaderHelp.canPut((int)Blocks.threeBlock, 0, 6, Boards.Empty()));
        int[][] board = CsvReaderHelp.putBlock((int)Blocks.threeBlock, 0, 6, Boards.Empty());
        Assert.Equal([(0, 6), (0, 7)], Boards.FilledCells(board));
    }
}

[Collection(BlockGameStaticsCollection.Name)]
public sealed class BoardTests : BlockOfferTestBase
{
    /// <summary>
    /// The row and column are those of the anchor, which need not be the left edge of the shape. Id
    /// 19 reaches one column to the left of it and id 24 two, so they are refused at columns 0 and
    /// 1 although their top cell is on the board.
    /// </summary>
    [Theory]
    // Edges of the board.
    [InlineData(13, 5, 5, "", true)]
    [InlineData(13, 6, 6, "", false)]
    [InlineData(13, 5, 6, "", false)]
    [InlineData(19, 0, 0, "", false)]
    [InlineData(19, 0, 1, "", true)]
    [InlineData(19, 5, 1, "", true)]
    [InlineData(19, 6, 1, "", false)]
    [InlineData(11, 0, 3, "", true)]
    [InlineData(11, 0, 4, "", false)]
    [InlineData(22, 3, 7, "", true)]
    [InlineData(22, 4, 7, "", false)]
    [InlineData(24, 5, 2, "", true)]
    [InlineData(24, 5, 1, "", false)]
    [InlineData(1, 7, 7, "", true)]
    // Filled cells: the anchor, a later cell, and values other than 1.
    [InlineData(9, 2, 2, "2,2", false)]
    [InlineData(9, 1, 1, "2,2", false)]
    [InlineData(9, 0, 0, "2,2", true)]
    [InlineData(10, 1, 2, "2,2", false)]
    [InlineData(10, 1, 4, "2,2", true)]
    [InlineData(1, 4, 4, "4,4=0", false)]
    [InlineData(1, 4, 4, "4,4=7", false)]
    // No cells: only the anchor counts.
    [InlineData(0, 3, 3, "", true)]
    [InlineData(52, 3, 3, "", true)]
    [InlineData(0, 3, 3, "3,3", false)]
    // Anchors off the board.
    [InlineData(1, 8, 0, "", false)]
    [InlineData(1, -1, 0, "", false)]
    [InlineData(1, 0, 8, "", false)]
    [InlineData(1, 0, -1, "", false)]
    [InlineData(0, 8, 8, "", false)]
    [InlineData(13, 100, -100, "", false)]
    public void CanPut(int id, int row, int col, string filled, bool expected)
    {
        int[][] board = Boards.Empty();
        // Filled cells are written as row,col with an optional =value and 1 as the default.
        // Dropping empty entries lets an empty string stand for an empty board.
        foreach (string cell in filled.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = cell.Split('=');
            string[] rc = parts[0].Split(',');
            board[int.Parse(rc[0])][int.Parse(rc[1])] = parts.Length > 1 ? int.Parse(parts[1]) : 1;
        }

        Assert.Equal(expected, CsvReaderHelp.canPut(id, row, col, board));
    }

    [Fact]
    public void CanPutReadsTheBoardSizeOnEveryCall()
    {
        // The arrays still have eight rows, so the refusals come from row_num. The vertical three
        // at row 4 needs rows 4 to 6, which is one too many for six rows.
        CsvReaderHelp.row_num = 6;
        Assert.False(CsvReaderHelp.canPut((int)Blocks.fourBlock, 4, 0, Boards.Empty()));
        Assert.False(CsvReaderHelp.canPut((int)Blocks.oneBlock, 6, 0, Boards.Empty()));
        CsvReaderHelp.row_num = 8;
        // The same placement fits once the setting is back at 8, which shows that the size is not
        // remembered from an earlier call.
        Assert.True(CsvReaderHelp.canPut((int)Blocks.fourBlock, 4, 0, Boards.Empty()));
    }

    [Fact]
    public void PutBlockWritesOnesIntoTheSameBoard()
    {
        int[][] board = Boards.Empty();
        // A cell outside the shape with a value other than 1, to show that placing leaves other
        // cells untouched.
        board[7][7] = 5;

        int[][] result = CsvReaderHelp.putBlock((int)Blocks.twentyFourBlock, 0, 2, board);

        Assert.Same(board, result);
        // The anchor (0, 2) is the top of the right-hand column, so the foot of the shape extends
        // left to column 0.
        Assert.Equal(
            ["..#.....", "..#.....", "###.....", "........", "........", "........", "........", ".......#"],
            Boards.Show(board));
        Assert.Equal(1, board[2][0]);
        Assert.Equal(5, board[7][7]);
    }

    [Fact]
    public void PutBlockOffTheBoardFails()
    {
        // The five cells would need columns 4 to 8. putBlock does not refuse a bad place the way
        // canPut does, so callers have to ask canPut first.
        Assert.Throws<IndexOutOfRangeException>(() => CsvReaderHelp.putBlock((int)Blocks.elevenBlock, 0, 4, Boards.Empty()));
    }

    [Fact]
    public void PlacementThatFillsARowAndAColumnClearsBoth()
    {
        // Row 3 and column 5 each lack just the cell where they cross. Full lines must all be
        // found before any is erased: wiping row 3 first would take (3, 5) out of column 5 and
        // leave that column standing.
        int[][] board = Boards.Parse(
            ".....#..",
            ".....#..",
            ".....#..",
            "#####.##",
            ".....#..",
            ".....#.#",
            "#....#..",
            ".....#..");

        Assert.True(CsvReaderHelp.canPut((int)Blocks.oneBlock, 3, 5, board));
        int[][]? result = CsvReaderHelp.clearBlockArr(CsvReaderHelp.putBlock((int)Blocks.oneBlock, 3, 5, board));

        Assert.Same(board, result);
        Assert.Equal(
            ["........", "........", "........", "........", "........", ".......#", "#.......", "........"],
            Boards.Show(board));
    }

    [Fact]
    public void SeveralFullLinesClearTogether()
    {
        // Rows 0 and 2 and column 0 are full and share two corner cells. The cell at (7, 7) is in
        // no full line and must stay.
        int[][] board = Boards.Parse(
            "########",
            "#.......",
            "########",
            "#.......",
            "#.......",
            "#.......",
            "#.......",
            "#......#");

        Assert.Same(board, CsvReaderHelp.clearBlockArr(board));
        Assert.Equal(
            ["........", "........", "........", "........", "........", "........", "........", ".......#"],
            Boards.Show(board));
    }

    [Fact]
    public void NoFullLineGivesNullAndLeavesTheBoardAlone()
    {
        // 49 filled cells, yet each row and each column lacks at least one. A null result is how
        // callers tell that nothing was cleared.
        string[] rows = ["#######.", "#######.", "#######.", "#######.", "#######.", "#######.", "#######.", "........"];
        int[][] board = Boards.Parse(rows);

        Assert.Null(CsvReaderHelp.clearBlockArr(board));
        Assert.Equal(rows, Boards.Show(board));
    }

    [Fact]
    public void FullBoardClearsCompletely()
    {
        int[][] board = Boards.Full();
        Assert.Same(board, CsvReaderHelp.clearBlockArr(board));
        Assert.Empty(Boards.FilledCells(board));
    }

    /// <summary>
    /// Counts the sides of filled cells that face an empty cell or the rim of the board, so a lone
    /// cell gives 4 in a corner as well as in the middle. A side between two filled cells does not
    /// count: a full row gives 8 + 8 + 2 = 18, and a full board just its rim, 32.
    /// </summary>
    [Theory]
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", "........" }, 0)]
    [InlineData(new[] { "#.......", "........", "........", "........", "........", "........", "........", "........" }, 4)]
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", ".......#" }, 4)]
    [InlineData(new[] { "........", "........", "........", "...#....", "........", "........", "........", "........" }, 4)]
    [InlineData(new[] { "........", "........", "...##...", "...##...", "........", "........", "........", "........" }, 8)]
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", "########" }, 18)]
    [InlineData(new[] { "#.#.#.#.", "........", "........", "........", "........", "........", "........", "........" }, 16)]
    [InlineData(new[] { "########", "########", "########", "########", "########", "########", "########", "########" }, 32)]
    public void EdgeNum(string[] rows, int expected) => Assert.Equal(expected, CsvReaderHelp.getEdgeNum(Boards.Parse(rows)));

    [Fact]
    public void EmptyNumCountsMinusOnesOnly()
    {
        // Three of the 64 cells are filled, one of them with 0, which must not pass for empty.
        int[][] board = Boards.Empty();
        board[0][0] = 0;
        board[3][4] = 1;
        board[7][7] = 9;
        Assert.Equal(61, CsvReaderHelp.getEmptyNumObj(board));
        Assert.Equal(0, CsvReaderHelp.getEmptyNumObj(Boards.Full()));
    }

    [Fact]
    public void DeepCopySharesNoRow()
    {
        int[][] source = Boards.Parse("#.......", "........", "........", "........", "........", "........", "........", ".......#");

        int[][] copy = CsvReaderHelp.GameToolsDeepCopy(source);
        // One change fills an empty cell and the other empties a filled one, in the first and the
        // last row, so a row shared with the source would show up.
        copy[0][1] = 1;
        copy[7][7] = -1;

        Assert.Equal(["#.......", "........", "........", "........", "........", "........", "........", ".......#"], Boards.Show(source));
        Assert.All(Enumerable.Range(0, 8), r => Assert.NotSame(source[r], copy[r]));
    }

    [Fact]
    public void DeepCopyOfAnEmptyBoardIsEmpty() => Assert.Empty(CsvReaderHelp.GameToolsDeepCopy([]));

    [Fact]
    public void DeepCopyPadsShortRowsToEight()
    {
        // Short rows are filled up with the empty mark -1, but no rows are added: two rows stay
        // two.
        int[][] copy = CsvReaderHelp.GameToolsDeepCopy([[1, 2, 3], []]);
        Assert.Equal([[1, 2, 3, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1, -1, -1]], copy);
    }

    [Fact]
    public void DeepCopyOfARowLongerThanEightFails()
    {
        // The rows of the copy are eight cells wide, so the ninth value has nowhere to go.
        Assert.Throws<IndexOutOfRangeException>(() => CsvReaderHelp.GameToolsDeepCopy([new int[9]]));
    }

    [Fact]
    public void MathRandomSwapsEachIndexWithADrawOverTheWholeList()
    {
        // Four draws for four positions, each over the full range 0 to 4 and not a shrinking one.
        // Scripted draws in other tests depend on this count and range.
        ScriptedRandom random = Script(3, 3, 0, 1);
        var list = new List<int> { 10, 20, 30, 40 };

        List<int> result = CsvReaderHelp.MathRandom(list);

        // 0<->3: 40 20 30 10; 1<->3: 40 10 30 20; 2<->0: 30 10 40 20; 3<->1: 30 20 40 10.
        Assert.Same(list, result);
        Assert.Equal([30, 20, 40, 10], list);
        Assert.All(random.Asked, range => Assert.Equal((0, 4), range));
    }

    [Fact]
    public void MathRandomOfAnEmptyListDrawsNothing()
    {
        // No draws are scripted, since an empty list has no position to swap.
        Script();
        Assert.Empty(CsvReaderHelp.MathRandom(new List<int>()));
    }

    [Theory]
    [InlineData(1, 1, new[] { 5, 9, 5 })]
    [InlineData(2, 1, new[] { 5, 5, 9 })]
    [InlineData(2, 2, new[] { 5, 5, 11 })]
    public void DelSameBlockReplacesPositionOneOrTwoWithARecordedId(int position, int pick, int[] expected)
    {
        // The recorded ids are 8, 9 and 11, so pick 1 stands for 9 and pick 2 for 11.
        CsvReaderHelp.blockIdArr = [8, 9, 11];
        ScriptedRandom random = Script(position, pick);
        int[] ids = [5, 5, 5];

        int[] result = CsvReaderHelp.delSameBlock(ids);

        // The replacement is the id recorded at the drawn place (from the second on), never the place itself.
        Assert.Same(ids, result);
        Assert.Equal(expected, ids);
        // Both draws start at 1, so the first place of the offer keeps its id and the first
        // recorded id is not used as a replacement.
        Assert.Equal([(1, 3), (1, 3)], random.Asked);
    }

    /// <summary>
    /// Just an array of exactly three equal ids is changed. Two equal ids, four or two places, and
    /// an empty array all come back as they were.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 5, 6 })]
    [InlineData(new[] { 6, 5, 5 })]
    [InlineData(new[] { 5, 5, 5, 5 })]
    [InlineData(new[] { 5, 5 })]
    [InlineData(new int[0])]
    public void DelSameBlockLeavesOtherArraysAlone(int[] ids)
    {
        CsvReaderHelp.blockIdArr = [8, 9];
        Script();
        // The method works in place and returns its argument, so comparing needs a separate copy
        // of the old contents.
        int[] before = (int[])ids.Clone();

        Assert.Same(ids, CsvReaderHelp.delSameBlock(ids));
        Assert.Equal(before, ids);
    }

    /// <summary>
    /// The replacement is drawn from index 1 on, and with fewer than two recorded ids that range is
    /// empty. The three equal ids then stay as they are.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 8 })]
    public void DelSameBlockWithoutASecondRecordedIdLeavesTheIds(int[] recorded)
    {
        CsvReaderHelp.blockIdArr = [.. recorded];
        Script();
        int[] ids = [5, 5, 5];
        Assert.Equal([5, 5, 5], CsvReaderHelp.delSameBlock(ids));
    }
}
