namespace BlockGame;

/// <summary>The difficulty filter, on 64-character board strings ("1" filled, "0" empty, row by row).</summary>
public static class OfferNewBlockHelperC
{
    public static int[] diff_1 = [];
    public static int[] diff_2 = [];
    public static int[] diff_3 = [];
    public static int[] diff_4 = [];
    public static int[] diff_5 = [];

    private const int Side = 8;
    private const int Cells = Side * Side;
    private const ulong FullRow = 0xFFUL;
    private const ulong FullColumn = 0x0101010101010101UL;

    internal static void ResetStatics()
    {
        diff_1 = [];
        diff_2 = [];
        diff_3 = [];
        diff_4 = [];
        diff_5 = [];
    }

    /// <summary>The ids of <see cref="CsvReaderHelp.blockIdArr"/> (shuffled in place first) that fit
    /// the board somewhere and clear no line wherever they go, in the shuffled order.
    /// <paramref name="diffValue"/> does not change the result.</summary>
    public static List<int> difficultGroupCreate(string state, int diffValue)
    {
        diff_1 = [];
        diff_2 = [];
        diff_3 = [];
        diff_4 = [];
        diff_5 = [];

        List<int> ids = CsvReaderHelp.MathRandom(CsvReaderHelp.blockIdArr);
        var result = new List<int>();
        foreach (int id in ids)
        {
            List<string> fitting = FindFittingPlacements(id, state);
            if (fitting.Count == 0)
                continue;
            bool clears = false;
            foreach (string pattern in fitting)
            {
                if (OverlayClears(state, pattern))
                {
                    clears = true;
                    break;
                }
            }
            if (!clears)
                result.Add(id);
        }
        return result;
    }

    /// <summary>An 8 × 8 board of the string's digits: "1" gives 1 and "0" gives 0.</summary>
    public static int[][] getStateArr(string state)
    {
        var board = new int[Side][];
        for (int r = 0; r < Side; r++)
        {
            var row = new int[Side];
            for (int c = 0; c < Side; c++)
                row[c] = DigitValue(state[r * Side + c]);
            board[r] = row;
        }
        return board;
    }

    /// <summary>The placement patterns of the shape that share no filled cell with the board. A shape
    /// without patterns has none.</summary>
    internal static List<string> FindFittingPlacements(int id, string page_state)
    {
        var fitting = new List<string>();
        string[][]? table = CsvReaderHelp.block_ids;
        if (table == null || id < 1 || id > table.Length || table[id - 1] == null)
            return fitting;
        foreach (string pattern in table[id - 1])
            if (Fits(pattern, page_state))
                fitting.Add(pattern);
        return fitting;
    }

    private static bool Fits(string pattern, string state)
    {
        // A pattern longer than the board fails here with an index error.
        for (int i = 0; i < pattern.Length; i++)
            if (state[i] == '1' && pattern[i] == '1')
                return false;
        return true;
    }

    /// <summary>The board with "1" written wherever the pattern holds "1".</summary>
    internal static string OverlayState(string state, string tempstate)
    {
        char[] chars = state.ToCharArray();
        for (int i = 0; i < tempstate.Length; i++)
            if (tempstate[i] == '1')
                chars[i] = '1';
        return new string(chars);
    }

    /// <summary>The full rows and columns of a board string.</summary>
    internal static AfterState ComputeAfterState(string state)
    {
        int[][] board = getStateArr(state);
        var lines = new List<int>();
        var columns = new List<int>();
        for (int i = 0; i < Side; i++)
        {
            bool rowFull = true, columnFull = true;
            for (int k = 0; k < Side; k++)
            {
                rowFull &= board[i][k] == 1;
                columnFull &= board[k][i] == 1;
            }
            if (rowFull) lines.Add(i);
            if (columnFull) columns.Add(i);
        }
        return new AfterState { lines = lines, columns = columns, combo_clear = lines.Count > 0 || columns.Count > 0 };
    }

    /// <summary>Whether <c>ComputeAfterState(OverlayState(state, pattern))</c> has a full line, worked
    /// out on a bit mask so the filter's inner loop builds no strings or boards.</summary>
    internal static bool OverlayClears(string state, string pattern)
    {
        ulong ones = 0;
        for (int i = 0; i < Cells; i++)
        {
            char cell = i < pattern.Length && pattern[i] == '1' ? '1' : state[i];
            if (DigitValue(cell) == 1)
                ones |= 1UL << i;
        }
        for (int k = 0; k < Side; k++)
        {
            ulong row = FullRow << (k * Side);
            ulong column = FullColumn << k;
            if ((ones & row) == row || (ones & column) == column)
                return true;
        }
        return false;
    }

    private static int DigitValue(char cell)
    {
        if (cell < '0' || cell > '9')
            throw new FormatException("A board string holds a character that is not a digit.");
        return cell - '0';
    }
}
