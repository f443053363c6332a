using System.Diagnostics;
using BlockGame;

namespace Norva.Bench;

/// <summary>Time and allocation per call of the block-offer entry points, on boards from empty to
/// near full and with 5, 15 and 31 candidate ids. Each case is warmed up, then timed call by call;
/// the report gives the median, the 99th percentile and the bytes allocated per call.</summary>
public static class OfferBench
{
    private const double BudgetMicroseconds = 167;
    private const long BudgetBytes = 4096;

    private static readonly (string Name, double Fill)[] s_Boards =
        [("empty", 0), ("30%", 0.3), ("50%", 0.5), ("70%", 0.7), ("near full", 0.92)];
    private static readonly int[] s_CandidateCounts = [5, 15, 31];

    private static int[][] s_Board = [];
    private static string s_State = "";

    private static readonly (string Name, Action Call)[] s_Entries =
    [
        ("weighted pick", () => CsvReaderHelp.offerNewBlockIdRandom()),
        ("entropy search", () => OfferNewBlockHelperA.offerNewBlockDramaAdd3()),
        ("difficulty filter", () => OfferNewBlockHelperC.difficultGroupCreate(s_State, 3)),
        ("weight", () => OfferNewBlockHelperA.getWeightValueObj(s_Board)),
        ("main entry", MainEntryHard),
        ("combo 4 to 6", () => ComboRouting(5)),
        ("combo 7 and more", () => ComboRouting(7)),
    ];

    public static int Run(string[] args)
    {
        int calls = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 2000;
        // Diagnostic lines still reach the log's listeners; the console would only measure the terminal.
        Norva.Engine.Debug.WriteToConsole = false;
        CsvReaderHelp.block_ids = PlacementPatterns();
        OfferNewBlockHelperA.rule_num = new int[6];

        Console.WriteLine($"{"entry point",-18} {"board",-10} {"ids",3} {"min us",8} {"median us",10} {"p99 us",9} {"max us",9} {"bytes/call",11}");
        bool withinBudget = true;
        foreach (var (entry, call) in s_Entries)
        {
            double worstTime = 0;
            long worstBytes = 0;
            foreach (var (boardName, fill) in s_Boards)
            {
                foreach (int count in s_CandidateCounts)
                {
                    SetUp(fill, count);
                    var (min, median, p99, max, bytes) = Measure(call, calls);
                    worstTime = Math.Max(worstTime, p99);
                    worstBytes = Math.Max(worstBytes, bytes);
                    Console.WriteLine($"{entry,-18} {boardName,-10} {count,3} {min,8:F2} {median,10:F2} {p99,9:F2} {max,9:F2} {bytes,11}");
                }
            }
            bool ok = worstTime < BudgetMicroseconds && worstBytes < BudgetBytes;
            withinBudget &= ok;
            Console.WriteLine($"{entry,-18} worst p99 {worstTime:F2} us, {worstBytes} bytes/call: {(ok ? "within" : "OVER")} budget");
        }
        // The main entry writes three or four diagnostic lines and the combo routing one or two;
        // this is what one of them costs, whatever the offer code does.
        var (logMin, logMedian, logP99, logMax, logBytes) = Measure(() => Norva.Runtime.Log.Info("困难模式2,3,2"), calls);
        Console.WriteLine($"{"one log line",-18} {"",-10} {"",3} {logMin,8:F2} {logMedian,10:F2} {logP99,9:F2} {logMax,9:F2} {logBytes,11}");
        return withinBudget ? 0 : 1;
    }

    /// <summary>The main entry on its longest road: the pause has run out, so it runs the hard model.</summary>
    private static void MainEntryHard()
    {
        OfferNewBlockHelperA.gameWayNum = 61;
        OfferNewBlockHelperA.SetOfferNewBlockTime(0);
        OfferNewBlockHelperA.offerNewBlockDrama();
    }

    private static void ComboRouting(int combo)
    {
        OfferNewBlockHelperA.contiClearNum = combo;
        OfferNewBlockHelper61.offerNewBlockDrama();
    }

    private static (double Min, double Median, double P99, double Max, long Bytes) Measure(Action call, int calls)
    {
        // Long enough for the JIT to replace the first code of every method by optimised code.
        long warmUntil = Stopwatch.GetTimestamp() + (long)(Harness.WarmupSeconds(0.25) * Stopwatch.Frequency);
        for (int i = 0; i < Harness.Size(200, 20) || Stopwatch.GetTimestamp() < warmUntil; i++)
            call();
        var micros = new double[calls];
        GC.Collect();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            long start = Stopwatch.GetTimestamp();
            call();
            micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / calls;
        Array.Sort(micros);
        return (micros[0], micros[calls / 2], micros[(int)(calls * 0.99)], micros[^1], bytes);
    }

    /// <summary>A board filled to about <paramref name="fill"/> without a full line, and one score
    /// band with <paramref name="count"/> distinct ids, so the weighted pick records that many.</summary>
    private static void SetUp(double fill, int count)
    {
        var random = new Random(1234);
        int[][] board = new int[8][];
        for (int r = 0; r < 8; r++)
            board[r] = [-1, -1, -1, -1, -1, -1, -1, -1];
        int target = (int)Math.Round(64 * fill);
        for (int placed = 0, tries = 0; placed < target && tries < 10000; tries++)
        {
            int r = random.Next(8), c = random.Next(8);
            if (board[r][c] != -1)
                continue;
            board[r][c] = 1;
            if (CsvReaderHelp.clearBlockArr(CsvReaderHelp.GameToolsDeepCopy(board)) != null)
                board[r][c] = -1;
            else
                placed++;
        }
        s_Board = board;
        s_State = string.Concat(board.SelectMany(row => row.Select(v => v == -1 ? '0' : '1')));
        OfferNewBlockHelperA.GameDataObjSave_arr = board;
        OfferNewBlockHelperA.currentGrade = 0;
        CsvReaderHelp.jsonData = Enumerable.Range(0, count)
            .Select(i => new JSONDATA { score = "0-300", id = 2 + (i * 7) % 50, weight = 1 + i % 9 })
            .ToList();
        CsvReaderHelp.offerNewBlockIdRandom();
    }

    /// <summary>For every shape, the board strings of all its placements on an empty board, as the
    /// scripts provide them.</summary>
    private static string[][] PlacementPatterns()
    {
        var table = new string[51][];
        for (int id = 1; id <= 51; id++)
        {
            var patterns = new List<string>();
            for (int r = 0; r < 8; r++)
            {
                for (int c = 0; c < 8; c++)
                {
                    int[][] empty = Enumerable.Range(0, 8).Select(_ => Enumerable.Repeat(-1, 8).ToArray()).ToArray();
                    if (!CsvReaderHelp.canPut(id, r, c, empty))
                        continue;
                    CsvReaderHelp.putBlock(id, r, c, empty);
                    patterns.Add(string.Concat(empty.SelectMany(row => row.Select(v => v == -1 ? '0' : '1'))));
                }
            }
            table[id - 1] = [.. patterns];
        }
        return table;
    }
}
