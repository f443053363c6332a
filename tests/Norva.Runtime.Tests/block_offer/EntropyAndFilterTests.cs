/*
 * Tests the board score, the entropy search that picks three block ids, and the filter that keeps
 * ids which fit a board without clearing a line. The code under test takes its input from static
 * fields and leaves part of its results there, so a test fills those fields first, makes the call,
 * and then reads both the return value and the statics. Small cases script the random draws and
 * are worked out by hand. Two larger tests compare the search and the filter with plain
 * step-by-step versions over many generated boards. The base class resets the statics around each
 * test, and the collection keeps these classes from running side by side.
 */
using BlockGame;

namespace Norva.Runtime.Tests.BlockOffer;

[Collection(BlockGameStaticsCollection.Name)]
public sealed class EntropyAndFilterTests : BlockOfferTestBase
{
    private static readonly string EmptyState = new('0', 64);

    /// <summary>
    /// A row compares only the total, so a change to one term of the score shows up as a shifted
    /// sum. The divisions are whole-number ones that drop the fraction, as in 961 / -5 = -192.
    /// </summary>
    [Theory]
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", "........" }, -14)]
    [InlineData(new[] { "########", "########", "########", "########", "########", "########", "########", "########" }, 742)]
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "........", "########" }, 89)]
    // Row 0 and column 0 each: 1 filled x 1 touching = 1; 35 free squares; (63 - 32)^2 / -5 = -192.
    [InlineData(new[] { "#.......", "........", "........", "........", "........", "........", "........", "........" }, 1)]
    // n = 21. Rows: 3 x (1 x 1). Columns 1 to 7: 5 filled x 1 touching. 5 free squares -> room 25; 121 / 5 = 24.
    [InlineData(new[] { "########", "########", "########", "########", "########", "#.......", "#.......", "#......." }, 283)]
    // n = 8, no free square: room 4 / 3 + 16 = 17; 576 / 2 = 288. Columns: 7 filled x 2 touching each.
    [InlineData(new[] { "########", "########", "########", "########", "########", "........", "########", "########" }, 629)]
    public void WeightValue(string[] rows, int expected) => Assert.Equal(expected, OfferNewBlockHelperA.getWeightValueObj(Boards.Parse(rows)));

    /// <summary>
    /// Gives the ids equal weights of 10 in the order passed, so a scripted draw maps straight to
    /// an id: with (3, 2), a draw of 0 picks 3 and a draw of 10 picks 2.
    /// </summary>
    private static void OneBandOf(params int[] ids)
    {
        OfferNewBlockHelperA.currentGrade = 0;
        CsvReaderHelp.jsonData = ids.Select(id => new JSONDATA { score = "0-300", id = id, weight = 10 }).ToList();
    }

    [Fact]
    public void EntropySearchBuildsOnTheOnlyClearingPlacement()
    {
        // Only the vertical domino on (6, 3) and (7, 3) completes a line.
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Parse(
            "........", "........", "........", "........", "........", "........", "........", "###.####");
        // Kept to show at the end that the search works on copies: the field must still hold this
        // same array, with row 7 not cleared.
        int[][] saved = OfferNewBlockHelperA.GameDataObjSave_arr;
        OneBandOf(3, 2);
        // Draws are used up in this order: three for the weighted pick, one per id to shuffle the
        // id list, three to shuffle the result. A shuffle swaps entry i with the drawn index, so
        // 1, 1 turns 3 2 into 2 3 and then leaves it.
        ScriptedRandom random = Script(
            0, 10, 0,   // the weighted pick: 3, 2, 3
            1, 1,       // id order: 2, 3
            0, 1, 2);   // the result keeps its order

        int[] ids = OfferNewBlockHelperA.offerNewBlockDramaAdd3();

        Assert.Equal(0, random.Left);
        Assert.Equal(2, OfferNewBlockHelperA.entropyNum);
        Assert.Equal([2, 3], CsvReaderHelp.blockIdArr);
        // First: the clearing domino. Second: the first placement with the most exposed sides after
        // the clear (any lone domino: 4 + 6). Third: the first lone domino beside that one (4 + 6 + 6).
        Assert.Equal([2, 2, 2], ids);
        // These are the anchors of the chosen placements, while GameDataGetPosArr holds the last
        // fitting placement tried in each stage, so the two differ from the second piece on.
        Assert.Equal([new POS(6, 3), new POS(0, 0), new POS(0, 2)], OfferNewBlockHelperA.getGamePos);
        // The later searches skip anchors filled before the first piece, even where its clear emptied them:
        // of row 7 only (7, 3) takes the horizontal domino.
        Assert.Equal(
            [new OBJECTDATA(6, 3, true, 2, 2), new OBJECTDATA(7, 3, true, 3, 2), new OBJECTDATA(7, 3, true, 3, 2)],
            OfferNewBlockHelperA.GameDataGetPosArr);
        Assert.Same(saved, OfferNewBlockHelperA.GameDataObjSave_arr);
        Assert.Equal(["........", "........", "........", "........", "........", "........", "........", "###.####"], Boards.Show(saved));
    }

    [Fact]
    public void EntropySearchWithoutAClearingPlacementShufflesThePick()
    {
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Empty();
        OneBandOf(3, 2);
        Script(
            0, 10, 10,  // the weighted pick: 3, 2, 2
            0, 0,       // id order: 2, 3
            2, 0, 1);   // 3 2 2 -> 2 2 3 -> 2 2 3 -> 2 3 2

        int[] ids = OfferNewBlockHelperA.offerNewBlockDramaAdd3();

        Assert.Equal([2, 3, 2], ids);
        Assert.Equal(2, OfferNewBlockHelperA.entropyNum);
        Assert.Equal([2, 3], CsvReaderHelp.blockIdArr);
        // With nothing to clear, the first stage tries every placement and its record stays at the
        // last one that fits: the horizontal domino at (7, 6), as column 7 has no room for it. The
        // later stages never run, so their records and all anchors keep their defaults.
        Assert.Equal(new OBJECTDATA(7, 6, true, 3, 2), OfferNewBlockHelperA.GameDataGetPosArr[0]);
        Assert.Equal([default, default], OfferNewBlockHelperA.GameDataGetPosArr.Skip(1));
        Assert.Equal([default, default, default], OfferNewBlockHelperA.getGamePos);
    }

    [Fact]
    public void EntropySearchAgreesWithItsStepByStepForm()
    {
        // A fixed seed makes the same 300 cases come up on each run.
        var boards = new Random(5);
        int thirdPieces = 0;
        for (int n = 0; n < 300; n++)
        {
            // Boards of any density, with values other than 1, short rows and at times a full line already.
            double density = boards.NextDouble();
            // Any value but -1 counts as filled, so 0, 1 and 2 are all blocks here. About one row
            // in six gets a random length from 0 to 8.
            int[][] board = Enumerable.Range(0, 8).Select(_ => Enumerable.Range(0, boards.Next(0, 6) == 0 ? boards.Next(0, 9) : 8)
                .Select(_ => boards.NextDouble() < density ? boards.Next(0, 3) : -1).ToArray()).ToArray();
            if (boards.Next(0, 8) == 0)
                board[boards.Next(0, 8)] = [1, 1, 1, 1, 1, 1, 1, 1];
            // Adds a ninth row of two cells, beyond the 8 by 8 area the search scans.
            if (n % 7 == 0)
                board = [.. board, [1, 1]];
            // Some runs use a smaller board size, which the search reads through the board operations.
            int rowNum = n % 10 == 0 ? 7 : 8, colNum = n % 15 == 0 ? 6 : 8;
            // Ids may repeat and weights may be 0, so the weighted pick is compared on uneven
            // lists too.
            List<JSONDATA> rows = Enumerable.Range(0, boards.Next(1, 32))
                .Select(_ => new JSONDATA { score = "0-300", id = boards.Next(0, 56), weight = boards.Next(0, 5) }).ToList();
            int seed = boards.Next();

            // Both sides start from reset statics, so nothing the first run leaves behind can
            // reach the second. The board size has to be set after the reset, which would
            // otherwise undo it.
            BlockOfferRuntime.Reset();
            (CsvReaderHelp.row_num, CsvReaderHelp.col_num) = (rowNum, colNum);
            (int[] Ids, OBJECTDATA[] Records, POS[] Anchors) expected = StepByStep(board, rows, seed);

            BlockOfferRuntime.Reset();
            (CsvReaderHelp.row_num, CsvReaderHelp.col_num) = (rowNum, colNum);
            OfferNewBlockHelperA.GameDataObjSave_arr = board;
            CsvReaderHelp.jsonData = rows;
            // A new generator with the same seed: the two sides agree only if they draw the same
            // number of times, from the same ranges and in the same order.
            var random = new SeededRandom((ulong)seed);
            BlockOfferRuntime.NewRandom = () => random;
            int[] ids = OfferNewBlockHelperA.offerNewBlockDramaAdd3();

            Assert.Equal(expected.Ids, ids);
            Assert.Equal(expected.Records, OfferNewBlockHelperA.GameDataGetPosArr);
            Assert.Equal(expected.Anchors, OfferNewBlockHelperA.getGamePos);
            // Set only when a third piece found a fitting placement. The count makes sure that at
            // least a third of the runs compare the last stage and do not just end early.
            if (expected.Records[2].state)
                thirdPieces++;
        }
        // Most runs get as far as the third piece.
        Assert.InRange(thirdPieces, 100, 300);
    }

    /// <summary>The entropy search written out step by step with the board operations.</summary>
    private static (int[] Ids, OBJECTDATA[] Records, POS[] Anchors) StepByStep(int[][] saved, List<JSONDATA> rows, int seed)
    {
        CsvReaderHelp.jsonData = rows;
        var random = new SeededRandom((ulong)seed);
        BlockOfferRuntime.NewRandom = () => random;
        // These three ids are the fallback: a stage that finds nothing leaves its slot as picked
        // here. The call also fills blockIdArr, which the next line shuffles, so the two lines
        // cannot change places.
        int[] result = CsvReaderHelp.offerNewBlockIdRandom();
        List<int> ids = CsvReaderHelp.MathRandom(CsvReaderHelp.blockIdArr);
        int[][] b = CsvReaderHelp.GameToolsDeepCopy(saved);
        var records = new OBJECTDATA[3];
        var anchors = new POS[3];

        // The board after the first piece and its clear. It stays null until a placement completes
        // a line, and that null check is what ends the loops at the first success.
        int[][]? a = null;
        foreach (int id in ids)
        {
            // The scan covers 8 by 8 cells whatever row_num and col_num say; the smaller sizes act
            // only through the board operations.
            for (int r = 0; r < 8 && a == null; r++)
            {
                for (int c = 0; c < 8 && a == null; c++)
                {
                    if (b[r][c] != -1 || !CsvReaderHelp.canPut(id, r, c, b))
                        continue;
                    a = CsvReaderHelp.clearBlockArr(CsvReaderHelp.putBlock(id, r, c, CsvReaderHelp.GameToolsDeepCopy(b)));
                    // Written before the result is tested, so a placement that clears nothing is
                    // still recorded, and overwritten by the next one that fits.
                    records[0] = new OBJECTDATA(r, c, true, id, 2);
                    if (a != null)
                    {
                        result[0] = id;
                        anchors[0] = new POS(r, c);
                    }
                }
            }
            if (a != null)
                break;
        }
        if (a != null)
        {
            // The lowest int lets the first placement that fits win, whatever its edge count.
            int best = int.MinValue;
            int[][]? b2 = null;
            foreach (int id in ids)
                for (int r = 0; r < 8; r++)
                    for (int c = 0; c < 8; c++)
                    {
                        // The anchor is checked against the board before the first piece, but the
                        // fit against the board after its clear. A cell that the clear emptied can
                        // therefore be covered by a piece, yet not serve as its anchor.
                        if (b[r][c] != -1 || !CsvReaderHelp.canPut(id, r, c, a))
                            continue;
                        int[][] p = CsvReaderHelp.putBlock(id, r, c, CsvReaderHelp.GameToolsDeepCopy(a));
                        int e = CsvReaderHelp.getEdgeNum(p);
                        records[1] = new OBJECTDATA(r, c, true, id, 2);
                        // Strictly greater, so the earliest of equal placements wins, in the order
                        // of the shuffled ids, then rows, then columns.
                        if (e > best)
                        {
                            result[1] = id;
                            anchors[1] = new POS(r, c);
                            best = e;
                            b2 = p;
                        }
                    }
            // Null when no second piece fits; the third slot then keeps its picked id.
            if (b2 != null)
                foreach (int id in ids)
                    for (int r = 0; r < 8; r++)
                        for (int c = 0; c < 8; c++)
                        {
                            if (b[r][c] != -1 || !CsvReaderHelp.canPut(id, r, c, b2))
                                continue;
                            int e = CsvReaderHelp.getEdgeNum(CsvReaderHelp.putBlock(id, r, c, CsvReaderHelp.GameToolsDeepCopy(b2)));
                            records[2] = new OBJECTDATA(r, c, true, id, 2);
                            // best still holds the second piece's count, so the third must beat
                            // it. With 10 after the second piece, a lone domino giving 16 is
                            // taken; if none gets above 10, the picked id and the default anchor
                            // stay although records[2] is set.
                            if (e > best)
                            {
                                result[2] = id;
                                anchors[2] = new POS(r, c);
                                best = e;
                            }
                        }
        }
        // The ids are shuffled even when no stage succeeded. Anchors and records are not moved
        // along, so their index is the stage, not the position in the returned ids.
        return (CsvReaderHelp.MathRandom(new List<int>(result)).ToArray(), records, anchors);
    }

    [Fact]
    public void EntropySearchNeedsTheBoard()
    {
        // The id data is there, so the missing board is what makes the call fail.
        OneBandOf(2);
        Assert.Throws<NullReferenceException>(OfferNewBlockHelperA.offerNewBlockDramaAdd3);
    }

    /// <summary>
    /// Ids count from 1: id n reads block_ids[n - 1], so id 5 in the list below has no entry.
    /// </summary>
    private static void SetUpFilter()
    {
        // Row 0 is full but for (0, 6) and (0, 7).
        CsvReaderHelp.block_ids =
        [
            [Boards.Pattern((0, 0))],                                      // 1: overlaps, fits nowhere
            [Boards.Pattern((0, 0), (1, 0)), Boards.Pattern((4, 4), (5, 4))], // 2: one fits, clears nothing
            [Boards.Pattern((3, 0), (3, 1)), Boards.Pattern((0, 6), (0, 7))], // 3: the second clears row 0
            [Boards.Pattern((5, 7), (6, 7), (7, 7))],                     // 4: fits, clears nothing
        ];
        CsvReaderHelp.blockIdArr = [3, 4, 2, 1, 5];
    }

    private static readonly string RowZeroAlmostFull = Boards.Pattern((0, 0), (0, 1), (0, 2), (0, 3), (0, 4), (0, 5));

    [Fact]
    public void FilterKeepsIdsThatFitButClearNothing()
    {
        SetUpFilter();
        // A leftover entry, to show that the call empties the list.
        OfferNewBlockHelperC.diff_3 = [7];
        ScriptedRandom random = Script(2, 1, 2, 3, 4);   // 3 4 2 1 5 -> 2 4 3 1 5

        List<int> ids = OfferNewBlockHelperC.difficultGroupCreate(RowZeroAlmostFull, 3);

        // 1 fits nowhere, 5 has no patterns, 3 can clear.
        Assert.Equal([2, 4], ids);
        Assert.Equal([2, 4, 3, 1, 5], CsvReaderHelp.blockIdArr);
        Assert.Equal(0, random.Left);
        Assert.Empty(OfferNewBlockHelperC.diff_3);
    }

    [Fact]
    public void DiffValueDoesNotChangeTheFilter()
    {
        SetUpFilter();
        // Drawing i at step i swaps each entry with itself, so both calls walk the ids in the same
        // order and only the second argument differs.
        Script(0, 1, 2, 3, 4, 0, 1, 2, 3, 4);
        List<int> first = OfferNewBlockHelperC.difficultGroupCreate(RowZeroAlmostFull, 0);
        List<int> second = OfferNewBlockHelperC.difficultGroupCreate(RowZeroAlmostFull, 99);
        Assert.Equal(first, second);
    }

    [Fact]
    public void FilterPassesOverIdsWithoutAnEntry()
    {
        CsvReaderHelp.block_ids = [];
        // Id 0 lies below the first entry, 2 and 60 lie past the end; none may throw. The second
        // half does the same for an entry that is null.
        CsvReaderHelp.blockIdArr = [0, 2, 60];
        Script(0, 1, 2);
        Assert.Empty(OfferNewBlockHelperC.difficultGroupCreate(EmptyState, 3));

        CsvReaderHelp.block_ids = [[Boards.Pattern((1, 1))], null!];
        CsvReaderHelp.blockIdArr = [2, 1];
        Script(0, 1);
        Assert.Equal([1], OfferNewBlockHelperC.difficultGroupCreate(EmptyState, 3));
    }

    [Fact]
    public void FilterReadsTheBoardStringOnlyToTestAPattern()
    {
        // Id 1 has an empty pattern list and id 2 no entry, so the null board is never touched;
        // with one real pattern it is.
        CsvReaderHelp.block_ids = [[]];
        CsvReaderHelp.blockIdArr = [1, 2];
        Script(0, 1);
        Assert.Empty(OfferNewBlockHelperC.difficultGroupCreate(null!, 3));

        CsvReaderHelp.block_ids = [[Boards.Pattern((0, 0))]];
        CsvReaderHelp.blockIdArr = [1];
        Script(0);
        Assert.Throws<NullReferenceException>(() => OfferNewBlockHelperC.difficultGroupCreate(null!, 3));
    }

    [Fact]
    public void FilterFailsOnAPatternLongerThanTheBoard()
    {
        // The only '1' is at index 64, one past the last cell of the board.
        CsvReaderHelp.block_ids = [[EmptyState + "1"]];
        CsvReaderHelp.blockIdArr = [1];
        Script(0);
        Assert.Throws<IndexOutOfRangeException>(() => OfferNewBlockHelperC.difficultGroupCreate(EmptyState, 3));
    }

    [Fact]
    public void StateArrHoldsTheDigits()
    {
        // Characters fill the board row by row. The sum of 1 shows that the other 63 cells are 0,
        // and the last check that a 2 is kept as it is.
        int[][] board = OfferNewBlockHelperC.getStateArr("1" + new string('0', 63));
        Assert.Equal(1, board[0][0]);
        Assert.Equal(1, board.Sum(row => row.Sum()));
        Assert.Equal(8, board.Length);
        Assert.All(board, row => Assert.Equal(8, row.Length));
        Assert.Equal(2, OfferNewBlockHelperC.getStateArr("0" + "2" + new string('0', 62))[0][1]);
    }

    [Fact]
    public void StateArrRejectsShortAndNonDigitStrings()
    {
        // One character short, so reading the last cell runs past the end.
        Assert.Throws<IndexOutOfRangeException>(() => OfferNewBlockHelperC.getStateArr(new string('0', 63)));
        Assert.Throws<FormatException>(() => OfferNewBlockHelperC.getStateArr("x" + new string('0', 63)));
    }

    [Fact]
    public void AfterStateFindsFullRowsAndColumns()
    {
        // Characters 16 to 23 are row 2, counted from 0.
        AfterState row = OfferNewBlockHelperC.ComputeAfterState(new string('0', 16) + new string('1', 8) + new string('0', 40));
        Assert.Equal([2], row.lines);
        Assert.Empty(row.columns);
        Assert.True(row.combo_clear);

        // Columns come out in rising order although column 7 is given first, and cells shared by
        // row 5 and the columns count for both.
        AfterState both = OfferNewBlockHelperC.ComputeAfterState(
            Boards.Pattern(Enumerable.Range(0, 8).SelectMany(i => new[] { (i, 7), (5, i), (i, 2) }).ToArray()));
        Assert.Equal([5], both.lines);
        Assert.Equal([2, 7], both.columns);

        AfterState none = OfferNewBlockHelperC.ComputeAfterState(EmptyState);
        Assert.Empty(none.lines);
        Assert.False(none.combo_clear);
    }

    [Fact]
    public void OverlayWritesThePatternsOnes()
    {
        // (7, 7) is set in both strings and stays '1', so overlaying is not adding.
        Assert.Equal(
            Boards.Pattern((0, 0), (3, 3), (7, 7)),
            OfferNewBlockHelperC.OverlayState(Boards.Pattern((0, 0), (7, 7)), Boards.Pattern((3, 3), (7, 7))));
        Assert.Equal([Boards.Pattern((4, 4), (5, 4))],
            SetUpAndFind(2));

        static List<string> SetUpAndFind(int id)
        {
            SetUpFilter();
            return OfferNewBlockHelperC.FindFittingPlacements(id, RowZeroAlmostFull);
        }
    }

    [Fact]
    public void FilterAgreesWithItsStepByStepForm()
    {
        var random = new Random(17);
        string[][] real = OfferGame.PlacementPatterns();
        for (int n = 0; n < 400; n++)
        {
            // Dense boards, so that full lines are common; some cells hold digits other than 0 and 1.
            double density = 0.5 + random.NextDouble() / 2;
            // About one in five of the cells not set to '1' becomes '2', the rest '0'.
            string state = new(Enumerable.Range(0, 64)
                .Select(_ => random.NextDouble() < density ? '1' : random.Next(0, 5) == 0 ? '2' : '0').ToArray());
            // The shapes' own patterns, plus short and odd ones.
            CsvReaderHelp.block_ids = real.Select(patterns => patterns
                .Concat(Enumerable.Range(0, random.Next(0, 3)).Select(_ => new string(
                    Enumerable.Range(0, random.Next(0, 65)).Select(_ => random.Next(0, 6) == 0 ? '1' : '0').ToArray())))
                .ToArray()).ToArray();
            CsvReaderHelp.blockIdArr = Enumerable.Range(0, random.Next(1, 32)).Select(_ => random.Next(0, 56)).ToList();
            // The filter shuffles with the generator that also builds the cases, so its draws
            // shift the later boards; the fixed seed still makes runs repeat.
            BlockOfferRuntime.NewRandom = () => random;

            List<int> ids = OfferNewBlockHelperC.difficultGroupCreate(state, 3);

            // The ids were shuffled in place; the step-by-step form walks them in that order.
            var expected = new List<int>();
            foreach (int id in CsvReaderHelp.blockIdArr)
            {
                List<string> fitting = OfferNewBlockHelperC.FindFittingPlacements(id, state);
                // The count check is needed because Any is false on an empty list, which would let
                // in ids that fit nowhere.
                if (fitting.Count > 0 && !fitting.Any(p => OfferNewBlockHelperC.ComputeAfterState(OfferNewBlockHelperC.OverlayState(state, p)).combo_clear))
                    expected.Add(id);
            }
            Assert.Equal(expected, ids);
        }
    }

    [Fact]
    public void FilterFailsOnANonDigitOnlyWhereAPlacementLeavesIt()
    {
        string state = "x" + new string('0', 63);
        CsvReaderHelp.block_ids = [[Boards.Pattern((0, 0))], [Boards.Pattern((7, 7))]];

        // The placement writes over the bad character, so the board after it is all digits.
        CsvReaderHelp.blockIdArr = [1];
        Script(0);
        Assert.Equal([1], OfferNewBlockHelperC.difficultGroupCreate(state, 3));

        // Here the pattern covers (7, 7), so the 'x' in the first cell is still there when the
        // board after the placement is read.
        CsvReaderHelp.blockIdArr = [2];
        Script(0);
        Assert.Throws<FormatException>(() => OfferNewBlockHelperC.difficultGroupCreate(state, 3));
    }

    [Fact]
    public void FilterFailsOnAShortBoardStringOnceAPatternFits()
    {
        // A pattern may be shorter than the board: this one covers the first cell and fits. The
        // failure comes afterwards, when the board is read in full and cell 63 is missing.
        CsvReaderHelp.block_ids = [["1"]];
        CsvReaderHelp.blockIdArr = [1];
        Script(0);
        Assert.Throws<IndexOutOfRangeException>(() => OfferNewBlockHelperC.difficultGroupCreate(new string('0', 63), 3));
    }

    [Fact]
    public void EvolutionShufflesTheIdsAndReturnsNoIds()
    {
        CsvReaderHelp.blockIdArr = [4, 5, 6];
        // Swapping entries 0 and 2 turns 4 5 6 into 6 5 4; the other two draws change nothing. The
        // shuffle works on blockIdArr itself, so it is the call's visible effect besides the empty
        // result.
        Script(2, 1, 2);
        int[] ids = OfferNewBlockHelperA.offerNewBlockEvolution(Boards.Empty(), true, true);
        Assert.Empty(ids);
        Assert.Equal([6, 5, 4], CsvReaderHelp.blockIdArr);
    }
}
