using System.Globalization;
using System.Runtime.InteropServices;
using Norva.Runtime;

namespace BlockGame;

/// <summary>The main offer entry, the entropy search, the board weight, and the state every
/// strategy shares with the scripts. Used only through its static members.</summary>
public sealed class OfferNewBlockHelperA
{
    /// <summary>The scheme number that selects the adaptive offer of <see cref="offerNewBlockDrama"/>.</summary>
    internal const int AdaptiveWay = 61;
    // Ticks of 100 ns: the short pause is 6 ms, the long one 18 ms.
    internal const long ShortPauseTicks = 60000;
    internal const long LongPauseTicks = 180000;
    /// <summary>The <c>way</c> of every placement record of the entropy search.</summary>
    internal const int EntropyWay = 2;
    private const int Side = 8;
    private const string HardOfferName = "死亡难题";

    /// <summary>Offer scheme; 61 is the adaptive scheme, the score-band model writes its choice here.</summary>
    public static int gameWayNum = AdaptiveWay;
    /// <summary>Clock value of the last hard offer. Scripts set it through <see cref="SetOfferNewBlockTime"/>.</summary>
    internal static long lastOfferTicks;
    /// <summary>0 after a weighted pick, 2 after an entropy search.</summary>
    public static int entropyNum;
    /// <summary>Chooses the longer pause before a hard offer.</summary>
    public static bool offerNewBlockState;
    public static int topScore;
    public static int currentGrade;
    /// <summary>When false the model measures against 720 in place of <see cref="topScore"/>.</summary>
    public static bool GameFirst;
    /// <summary>When the hard model has nothing, true answers the fixed offer, false the model.</summary>
    public static bool deviceState;
    /// <summary>Consecutive clears.</summary>
    public static int contiClearNum;
    /// <summary>The current board; the scripts set it before any offer.</summary>
    public static int[][]? GameDataObjSave_arr;
    /// <summary>Placement records of the entropy search, one per piece.</summary>
    public static List<OBJECTDATA> GameDataGetPosArr = NewPlacementRecords();
    /// <summary>Anchors chosen by the entropy search, one per piece.</summary>
    public static POS[] getGamePos = new POS[3];
    public static int GameDataObjLowGradeNum;
    public static int GameDataObjLowGrade;
    /// <summary>How often the model chose each scheme: entry n - 1 counts scheme n.</summary>
    public static int[] rule_num = [];
    /// <summary>A flag for the scripts.</summary>
    public static bool blockState = true;
    /// <summary>Result of <see cref="offerNewBlockEvolution"/>.</summary>
    internal static int[] evolutionIds = [];

    internal static void ResetStatics()
    {
        gameWayNum = AdaptiveWay;
        lastOfferTicks = 0;
        entropyNum = 0;
        offerNewBlockState = false;
        topScore = 0;
        currentGrade = 0;
        GameFirst = false;
        deviceState = false;
        contiClearNum = 0;
        GameDataObjSave_arr = null;
        GameDataGetPosArr = NewPlacementRecords();
        getGamePos = new POS[3];
        GameDataObjLowGradeNum = 0;
        GameDataObjLowGrade = 0;
        rule_num = [];
        blockState = true;
        evolutionIds = [];
    }

    private static List<OBJECTDATA> NewPlacementRecords() => [default, default, default];

    /// <summary>Logs a fixed test line.</summary>
    public void Ceshi() => Log.Info(new string('5', 87));

    /// <summary>The main entry: a fixed offer outside the adaptive scheme; within it the score-band
    /// model, or a hard offer once the pause since the last one has run out.</summary>
    public static int[] offerNewBlockDrama()
    {
        Log.Info("出块的方案：" + gameWayNum.ToString(CultureInfo.InvariantCulture));
        if (gameWayNum != AdaptiveWay)
            return FixedOffer();

        long threshold = offerNewBlockState ? LongPauseTicks : ShortPauseTicks;
        Log.Info(((BlockOfferRuntime.NowTicks() - lastOfferTicks) / 1000).ToString(CultureInfo.InvariantCulture));
        if (BlockOfferRuntime.NowTicks() - lastOfferTicks < threshold)
            return OfferNewBlockHelper612.offerNewBlockModel();

        int[] hard = OfferNewBlockHelper612.getHardModel();
        Log.Info("困难模式" + string.Join(",", hard));
        if (hard.Length == 0)
            return deviceState ? FixedOffer() : OfferNewBlockHelper612.offerNewBlockModel();

        OfferNewBlockHelper581.getBlockArrId = hard;
        OfferNewBlockHelper581.currentBlockNameArr = HardOfferNames();
        lastOfferTicks = BlockOfferRuntime.NowTicks();
        return hard;
    }

    internal static int[] FixedOffer() => [1, 2, 1];

    internal static string[] HardOfferNames() => [HardOfferName, HardOfferName, HardOfferName];

    /// <summary>Entropy search: a first piece that clears a line, then the two pieces that leave
    /// the most exposed cell sides; positions without a choice keep the weighted pick's ids.
    /// Returns the three ids in a shuffled order.</summary>
    public static int[] offerNewBlockDramaAdd3()
    {
        int[] result = CsvReaderHelp.offerNewBlockIdRandom();
        entropyNum = 2;
        List<int> ids = CsvReaderHelp.MathRandom(CsvReaderHelp.blockIdArr);
        int[][] saved = GameDataObjSave_arr!;
        if (saved.Length >= Side && CsvReaderHelp.row_num == Side && CsvReaderHelp.col_num == Side)
        {
            // The board the search starts from is a copy; a board that cannot be copied fails here.
            foreach (int[] row in saved)
                if (row.Length > CsvReaderHelp.CopyWidth)
                    throw new IndexOutOfRangeException("A board row is longer than 8 cells.");
            SearchOnBits(CollectionsMarshal.AsSpan(ids), BitBoard.FromBoard(saved), result);
        }
        else
        {
            SearchOnBoards(ids, CsvReaderHelp.GameToolsDeepCopy(saved), result);
        }
        return Shuffled(result);
    }

    /// <summary>The search on an 8 × 8 board held as cell masks.</summary>
    private static void SearchOnBits(ReadOnlySpan<int> ids, ulong before, int[] result)
    {
        List<OBJECTDATA> records = GameDataGetPosArr;
        ulong after = 0;
        bool found = false;
        foreach (int id in ids)
        {
            for (int at = 0; at < BitBoard.Cells && !found; at++)
            {
                BitBoard.Shape(id, at, out ulong need, out ulong fills);
                if (!BitBoard.Fits(need, before))
                    continue;
                ulong placed = before | fills;
                records[0] = new OBJECTDATA(at / Side, at % Side, true, id, EntropyWay);
                ulong lines = BitBoard.FullLines(placed);
                if (lines == 0)
                    continue;
                result[0] = id;
                getGamePos[0] = new POS(at / Side, at % Side);
                after = placed & ~lines;
                found = true;
            }
            if (found)
                break;
        }
        if (!found)
            return;

        // Later pieces go only where the board was empty before the first one, whatever it cleared.
        int best = int.MinValue;
        ulong chosen = 0;
        bool haveSecond = false;
        foreach (int id in ids)
        {
            for (int at = 0; at < BitBoard.Cells; at++)
            {
                BitBoard.Shape(id, at, out ulong need, out ulong fills);
                if ((before & (1UL << at)) != 0 || !BitBoard.Fits(need, after))
                    continue;
                ulong placed = after | fills;
                int edges = BitBoard.Edges(placed);
                records[1] = new OBJECTDATA(at / Side, at % Side, true, id, EntropyWay);
                if (edges > best)
                {
                    result[1] = id;
                    getGamePos[1] = new POS(at / Side, at % Side);
                    best = edges;
                    chosen = placed;
                    haveSecond = true;
                }
            }
        }
        if (!haveSecond)
            return;

        foreach (int id in ids)
        {
            for (int at = 0; at < BitBoard.Cells; at++)
            {
                BitBoard.Shape(id, at, out ulong need, out ulong fills);
                if ((before & (1UL << at)) != 0 || !BitBoard.Fits(need, chosen))
                    continue;
                int edges = BitBoard.Edges(chosen | fills);
                records[2] = new OBJECTDATA(at / Side, at % Side, true, id, EntropyWay);
                if (edges > best)
                {
                    result[2] = id;
                    getGamePos[2] = new POS(at / Side, at % Side);
                    best = edges;
                }
            }
        }
    }

    /// <summary>The search on int[][] boards, for a board size other than 8 × 8.</summary>
    private static void SearchOnBoards(List<int> ids, int[][] before, int[] result)
    {
        // Placements are tried on scratch boards; a board is kept only by swapping buffers.
        int[][] after = NewBoard(before.Length);
        if (!FindFirstPiece(ids, before, after, result))
            return;

        int[][] candidate = NewBoard(before.Length);
        int[][] chosen = NewBoard(before.Length);
        int best = int.MinValue;
        bool haveSecond = false;
        foreach (int id in ids)
        {
            for (int r = 0; r < Side; r++)
            {
                for (int c = 0; c < Side; c++)
                {
                    if (!CsvReaderHelp.canPut(id, r, c, after) || before[r][c] != CsvReaderHelp.Empty)
                        continue;
                    CsvReaderHelp.CopyInto(after, candidate);
                    CsvReaderHelp.putBlock(id, r, c, candidate);
                    int edges = CsvReaderHelp.getEdgeNum(candidate);
                    GameDataGetPosArr[1] = new OBJECTDATA(r, c, true, id, EntropyWay);
                    if (edges > best)
                    {
                        result[1] = id;
                        getGamePos[1] = new POS(r, c);
                        best = edges;
                        (chosen, candidate) = (candidate, chosen);
                        haveSecond = true;
                    }
                }
            }
        }
        if (!haveSecond)
            return;

        foreach (int id in ids)
        {
            for (int r = 0; r < Side; r++)
            {
                for (int c = 0; c < Side; c++)
                {
                    if (!CsvReaderHelp.canPut(id, r, c, chosen) || before[r][c] != CsvReaderHelp.Empty)
                        continue;
                    CsvReaderHelp.CopyInto(chosen, candidate);
                    CsvReaderHelp.putBlock(id, r, c, candidate);
                    int edges = CsvReaderHelp.getEdgeNum(candidate);
                    GameDataGetPosArr[2] = new OBJECTDATA(r, c, true, id, EntropyWay);
                    if (edges > best)
                    {
                        result[2] = id;
                        getGamePos[2] = new POS(r, c);
                        best = edges;
                    }
                }
            }
        }
    }

    /// <summary>The first placement, in id, row and column order, that clears a line; leaves the
    /// board after it in <paramref name="after"/>. False when none clears.</summary>
    private static bool FindFirstPiece(List<int> ids, int[][] before, int[][] after, int[] result)
    {
        foreach (int id in ids)
        {
            for (int r = 0; r < Side; r++)
            {
                for (int c = 0; c < Side; c++)
                {
                    if (!CsvReaderHelp.canPut(id, r, c, before))
                        continue;
                    CsvReaderHelp.CopyInto(before, after);
                    CsvReaderHelp.putBlock(id, r, c, after);
                    bool cleared = CsvReaderHelp.clearBlockArr(after) != null;
                    GameDataGetPosArr[0] = new OBJECTDATA(r, c, true, id, EntropyWay);
                    if (cleared)
                    {
                        result[0] = id;
                        getGamePos[0] = new POS(r, c);
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private static int[][] NewBoard(int rows)
    {
        var board = new int[rows][];
        for (int r = 0; r < rows; r++)
            board[r] = new int[CsvReaderHelp.CopyWidth];
        return board;
    }

    private static int[] Shuffled(int[] ids) => CsvReaderHelp.MathRandom((int[])ids.Clone());

    /// <summary>Weight of a board from its empty cells, the filled and empty runs along rows and
    /// columns, and the room left for the 3 × 3 square and the five-long bars.</summary>
    public static int getWeightValueObj(int[][] save_Arr)
    {
        int empty = CsvReaderHelp.getEmptyNumObj(save_Arr);
        int lines = CsvReaderHelp.col_num, cells = CsvReaderHelp.row_num;
        int sum = 0, square = 0, across = 0, down = 0;

        for (int r = 0; r < lines; r++)
        {
            int[] row = save_Arr[r];
            int filled = 0, touching = 0;
            for (int c = 0; c < cells; c++)
            {
                if (row[c] != CsvReaderHelp.Empty)
                {
                    filled++;
                    continue;
                }
                if (c == 7)
                    touching += Filled(row[6]);
                else if (c == 0)
                    touching += Filled(row[1]);
                else
                    touching += Filled(row[c - 1]) + Filled(row[c + 1]);
                if (CsvReaderHelp.canPut((int)Blocks.thirteenBlock, r, c, save_Arr)) square++;
                if (CsvReaderHelp.canPut((int)Blocks.elevenBlock, r, c, save_Arr)) across++;
                if (CsvReaderHelp.canPut((int)Blocks.twentytwoBlock, r, c, save_Arr)) down++;
            }
            sum += filled * touching;
        }

        for (int c = 0; c < lines; c++)
        {
            int filled = 0, touching = 0;
            for (int r = 0; r < cells; r++)
            {
                if (save_Arr[r][c] != CsvReaderHelp.Empty)
                {
                    filled++;
                    continue;
                }
                if (r == 7)
                    touching += Filled(save_Arr[6][c]);
                else if (r == 0)
                    touching += Filled(save_Arr[1][c]);
                else
                    touching += Filled(save_Arr[r - 1][c]) + Filled(save_Arr[r + 1][c]);
            }
            sum += filled * touching;
        }

        int room = square >= 3 ? square + 20 : across / 3 + down / 3 + 2 * square + 16;
        int divisor = empty >= 32 ? -5 : square == 0 ? 2 : 5;
        return sum + (empty - 32) * (empty - 32) / divisor - room + 246;
    }

    private static int Filled(int cell) => cell != CsvReaderHelp.Empty ? 1 : 0;

    /// <summary>Replaces entry <paramref name="index"/> of <see cref="GameDataGetPosArr"/>.</summary>
    public static void setPosInfo(int row, int col, bool state, int block, int way, int index)
        => GameDataGetPosArr[index] = new OBJECTDATA(row, col, state, block, way);

    /// <summary>Shuffles <see cref="CsvReaderHelp.blockIdArr"/> in place and returns
    /// <see cref="evolutionIds"/>, which no search fills yet.</summary>
    public static int[] offerNewBlockEvolution(int[][] state_arr, bool best, bool removeState)
    {
        CsvReaderHelp.MathRandom(CsvReaderHelp.blockIdArr);
        return evolutionIds;
    }

    /// <summary>Sets the clock value of the last hard offer.</summary>
    public static void SetOfferNewBlockTime(int time) => lastOfferTicks = time;
}
