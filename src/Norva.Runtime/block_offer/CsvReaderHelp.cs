using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace BlockGame;

/// <summary>One offer-weight row, filled by the scripts.</summary>
public struct JSONDATA
{
    /// <summary>Score-band label of the row, such as "300-500" or "8400+".</summary>
    public string? score;
    /// <summary>Shape id the row offers.</summary>
    public int id;
    /// <summary>Relative weight within the band.</summary>
    public int weight;
    /// <summary>Colour chosen by the scripts; not read here.</summary>
    public int color;
}

/// <summary>The board model of the block puzzle: shapes, fitting, placing, clearing, counting and
/// the weighted choice of piece ids. A board is int[row][column], -1 empty, anything else filled.
/// Every member is static and shared with the scripts.</summary>
public static class CsvReaderHelp
{
    /// <summary>Ids recorded by the last weighted pick (weight not 0, id not 1), in table order.</summary>
    public static List<int> blockIdArr = new();
    /// <summary>All offer-weight rows, in the order the scripts added them.</summary>
    public static List<JSONDATA> jsonData = new();
    /// <summary>Width of one cell in pixels (name kept as the scripts spell it).</summary>
    public static int block_widht = ShapeTable.TableCellWidth;
    public static int row_num = 8;
    public static int col_num = 8;
    /// <summary>For shape id k, entry k - 1 holds board strings of the placements of that shape.</summary>
    public static string[][] block_ids = [];

    internal const int Empty = -1;
    /// <summary>Width of every row of a board copy.</summary>
    internal const int CopyWidth = 8;

    private static readonly int[] s_ScoreBands = [0, 300, 500, 700, 1000, 1400, 1800, 2200, 2500, 3000, 3800, 4500, 5200, 6000, 6800, 7600, 8400];
    private static readonly string[] s_BandLabels = BuildBandLabels();
    private const int MaxCandidates = 30;

    internal static void ResetStatics()
    {
        blockIdArr = new List<int>();
        jsonData = new List<JSONDATA>();
        block_widht = ShapeTable.TableCellWidth;
        row_num = 8;
        col_num = 8;
        block_ids = [];
    }

    /// <summary>The cell centres of a shape in pixels for the current cell width, anchor first;
    /// an empty list for an id outside 1..51.</summary>
    public static List<Vector2> getBlocksArr(int id)
    {
        ShapeTable.Shape? shape = ShapeTable.Get(id);
        if (shape == null)
            return new List<Vector2>();
        int width = block_widht;
        int[] half = shape.HalfCells;
        var points = new List<Vector2>(half.Length / 2);
        for (int i = 0; i < half.Length; i += 2)
            points.Add(new Vector2(half[i] * width / 2, half[i + 1] * width / 2));
        return points;
    }

    /// <summary>True when every cell of the shape, anchored on (index, j), is on the board and empty.</summary>
    public static bool canPut(int id, int index, int j, int[][] state_arr)
    {
        int rows = row_num, cols = col_num;
        // An anchor off the board cannot take a piece.
        if (index < 0 || index >= rows || j < 0 || j >= cols)
            return false;
        if (state_arr[index][j] != Empty)
            return false;
        ShapeTable.Shape? shape = ShapeTable.Get(id);
        if (shape == null)
            return true;
        int[] offsets = shape.Offsets;
        for (int i = 0; i < offsets.Length; i += 2)
        {
            int r = index + offsets[i];
            int c = j + offsets[i + 1];
            if (r < 0 || r >= rows || c < 0 || c >= cols || state_arr[r][c] != Empty)
                return false;
        }
        return true;
    }

    /// <summary>Writes 1 into every cell of the shape anchored on (iii, jjj), unchecked (test with
    /// <see cref="canPut"/> first); returns the same board.</summary>
    public static int[][] putBlock(int id, int iii, int jjj, int[][] state_arr)
    {
        ShapeTable.Shape? shape = ShapeTable.Get(id);
        if (shape == null)
            return state_arr;
        int[] offsets = shape.Offsets;
        for (int i = 0; i < offsets.Length; i += 2)
            state_arr[iii + offsets[i]][jjj + offsets[i + 1]] = 1;
        return state_arr;
    }

    /// <summary>Empties every full row and full column, found before any is emptied; the same
    /// board, or null when no line was full.</summary>
    public static int[][]? clearBlockArr(int[][] state_arr)
    {
        int rows = Math.Max(0, row_num), cols = Math.Max(0, col_num);
        Span<bool> fullRow = rows <= 64 ? stackalloc bool[rows] : new bool[rows];
        Span<bool> fullCol = cols <= 64 ? stackalloc bool[cols] : new bool[cols];
        bool any = false;
        for (int r = 0; r < rows; r++)
        {
            int[] row = state_arr[r];
            bool full = true;
            for (int c = 0; c < cols && full; c++)
                full = row[c] != Empty;
            fullRow[r] = full;
            any |= full;
        }
        for (int c = 0; c < cols; c++)
        {
            bool full = true;
            for (int r = 0; r < rows && full; r++)
                full = state_arr[r][c] != Empty;
            fullCol[c] = full;
            any |= full;
        }
        if (!any)
            return null;
        for (int r = 0; r < rows; r++)
        {
            if (!fullRow[r])
                continue;
            int[] row = state_arr[r];
            for (int c = 0; c < cols; c++)
                row[c] = Empty;
        }
        for (int c = 0; c < cols; c++)
        {
            if (!fullCol[c])
                continue;
            for (int r = 0; r < rows; r++)
                state_arr[r][c] = Empty;
        }
        return state_arr;
    }

    /// <summary>Sides of filled cells that face an empty cell or the border. The right and lower
    /// border sit at index 7 whatever the board size.</summary>
    public static int getEdgeNum(int[][] stage)
    {
        int rows = row_num, cols = col_num;
        int sum = 0;
        for (int r = 0; r < rows; r++)
        {
            int[] row = stage[r];
            for (int c = 0; c < cols; c++)
            {
                if (row[c] == Empty)
                    continue;
                if (c == 0 || row[c - 1] == Empty) sum++;
                if (r == 0 || stage[r - 1][c] == Empty) sum++;
                if (c + 1 > 7 || row[c + 1] == Empty) sum++;
                if (r > 6 || stage[r + 1][c] == Empty) sum++;
            }
        }
        return sum;
    }

    /// <summary>Number of empty cells.</summary>
    public static int getEmptyNumObj(int[][] data)
    {
        int rows = row_num, cols = col_num;
        int count = 0;
        for (int r = 0; r < rows; r++)
        {
            int[] row = data[r];
            for (int c = 0; c < cols; c++)
                if (row[c] == Empty)
                    count++;
        }
        return count;
    }

    /// <summary>A copy that shares no row with the source; every row is 8 wide, padded with -1.</summary>
    public static int[][] GameToolsDeepCopy(int[][] gameData)
    {
        var copy = new int[gameData.Length][];
        for (int r = 0; r < copy.Length; r++)
            copy[r] = new int[CopyWidth];
        CopyInto(gameData, copy);
        return copy;
    }

    /// <summary>Fills <paramref name="target"/> (as many rows as the source, each 8 wide) exactly as
    /// <see cref="GameToolsDeepCopy"/> would build it, without allocating.</summary>
    internal static void CopyInto(int[][] source, int[][] target)
    {
        for (int r = 0; r < source.Length; r++)
        {
            int[] from = source[r];
            int[] to = target[r];
            if (from.Length == CopyWidth)
            {
                from.AsSpan().CopyTo(to);
                continue;
            }
            to.AsSpan().Fill(Empty);
            // A row longer than a copy's row fails here with an index error.
            for (int c = 0; c < from.Length; c++)
                to[c] = from[c];
        }
    }

    /// <summary>Swaps every index with one drawn over the whole list; returns the same list.</summary>
    public static List<int> MathRandom(List<int> arrays)
    {
        Shuffle(CollectionsMarshal.AsSpan(arrays));
        return arrays;
    }

    internal static int[] MathRandom(int[] arrays)
    {
        Shuffle(arrays);
        return arrays;
    }

    private static void Shuffle(Span<int> items)
    {
        Random random = BlockOfferRuntime.NewRandom();
        int count = items.Length;
        for (int i = 0; i < count; i++)
        {
            int k = random.Next(0, count);
            (items[i], items[k]) = (items[k], items[i]);
        }
    }

    /// <summary>When the array holds three equal ids, replaces the one at position 1 or 2 by an id
    /// of <see cref="blockIdArr"/> taken from its second entry on; returns the same array.</summary>
    public static int[] delSameBlock(int[] id)
    {
        if (id.Length != 3 || id[0] != id[1] || id[1] != id[2])
            return id;
        List<int> pool = blockIdArr;
        // The replacement is drawn from the entries after the first; with fewer than two recorded
        // ids there is nothing to swap in.
        if (pool.Count < 2)
            return id;
        Random random = BlockOfferRuntime.NewRandom();
        int position = random.Next(1, 3);
        id[position] = pool[random.Next(1, pool.Count)];
        return id;
    }

    /// <summary>Three shape ids drawn by weight from the rows of the current score band; records the
    /// band's ids in a new <see cref="blockIdArr"/>.</summary>
    public static int[] offerNewBlockIdRandom()
    {
        OfferNewBlockHelperA.entropyNum = 0;
        var pool = new List<int>();
        blockIdArr = pool;

        string label = ScoreBandLabel(OfferNewBlockHelperA.currentGrade);
        var candidates = new List<JSONDATA>(MaxCandidates + 1);
        int total = 0;
        foreach (JSONDATA row in jsonData)
        {
            if (!string.Equals(row.score, label, StringComparison.Ordinal))
                continue;
            candidates.Add(row);
            if (row.weight != 0 && row.id != 1)
                pool.Add(row.id);
            total += row.weight;
            if (candidates.Count > MaxCandidates)
                break;
        }

        Random random = BlockOfferRuntime.NewRandom();
        var result = new int[3];
        for (int p = 0; p < result.Length; p++)
        {
            int draw = random.Next(0, total);
            int sum = 0;
            foreach (JSONDATA candidate in candidates)
            {
                sum += candidate.weight;
                if (draw < sum)
                {
                    result[p] = candidate.id;
                    break;
                }
            }
        }
        if (result[0] == result[1] && result[1] == result[2] && pool.Count > 0)
        {
            int position = random.Next(0, 3);
            result[position] = pool[random.Next(0, pool.Count)];
        }
        return result;
    }

    /// <summary>The band label of a score: "lower-upper", or "8400+" from 7600 on. A score below 0
    /// counts as the lowest band.</summary>
    internal static string ScoreBandLabel(int grade)
    {
        int[] bounds = s_ScoreBands;
        for (int k = 1; k < bounds.Length - 1; k++)
            if (grade < bounds[k])
                return s_BandLabels[k - 1];
        return s_BandLabels[^1];
    }

    private static string[] BuildBandLabels()
    {
        int[] bounds = s_ScoreBands;
        var labels = new string[bounds.Length - 1];
        for (int k = 1; k < bounds.Length - 1; k++)
            labels[k - 1] = bounds[k - 1].ToString(CultureInfo.InvariantCulture) + "-" + bounds[k].ToString(CultureInfo.InvariantCulture);
        labels[^1] = bounds[^1].ToString(CultureInfo.InvariantCulture) + "+";
        return labels;
    }
}
