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
        // The board string is read only once a pattern is tested against it.
        ulong filled = 0, nonDigits = 0;
        bool read = false;
        Span<ulong> masks = stackalloc ulong[MaxPatternsOnStack];
        Span<int> places = stackalloc int[MaxPatternsOnStack];
        foreach (int id in ids)
        {
            string[]? patterns = Patterns(id);
            if (patterns == null)
                continue;
            Span<ulong> ones = patterns.Length <= MaxPatternsOnStack ? masks : new ulong[patterns.Length];
            Span<int> at = patterns.Length <= MaxPatternsOnStack ? places : new int[patterns.Length];

            // Every pattern is tested for fit before any is tested for a clear, as a list of the
            // fitting ones would be built first.
            int count = 0;
            for (int i = 0; i < patterns.Length; i++)
            {
                string pattern = patterns[i];
                if (!read)
                {
                    filled = BitBoard.Ones(state);
                    nonDigits = BitBoard.NonDigits(state);
                    read = true;
                }
                ulong mask;
                if (pattern.Length == Cells && state.Length >= Cells)
                {
                    mask = BitBoard.Ones(pattern);
                    if ((mask & filled) != 0)
                        continue;
                }
                else
                {
                    if (!Fits(pattern, state))
                        continue;
                    mask = BitBoard.Ones(pattern);
                }
                ones[count] = mask;
                at[count++] = i;
            }
            if (count == 0)
                continue;

            bool clears = false;
            for (int i = 0; i < count && !clears; i++)
            {
                // An overlay that is no 8 × 8 board of digits fails just as the board string would.
                if (state.Length < Cells || (nonDigits & ~ones[i]) != 0)
                    clears = ComputeAfterState(OverlayState(state, patterns[at[i]])).combo_clear;
                else
                    clears = BitBoard.FullLines(filled | ones[i]) != 0;
            }
            if (!clears)
                result.Add(id);
        }
        return result;
    }

    private const int MaxPatternsOnStack = 128;

    /// <summary>The placement patterns of a shape, or null when the table has no entry for it.</summary>
    private static string[]? Patterns(int id)
    {
        string[][]? table = CsvReaderHelp.block_ids;
        if (table == null || id < 1 || id > table.Length)
            return null;
        return table[id - 1];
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
        string[]? patterns = Patterns(id);
        if (patterns == null)
            return fitting;
        foreach (string pattern in patterns)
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

    private static int DigitValue(char cell)
    {
        if (cell < '0' || cell > '9')
            throw new FormatException("A board string holds a character that is not a digit.");
        return cell - '0';
    }
}
