using System.Collections.Concurrent;
using BlockGame;

namespace Norva.Runtime.Tests.BlockOffer;

/// <summary>Every test class that touches the block-offer statics joins this collection, so they
/// never run side by side.</summary>
[CollectionDefinition(Name)]
public sealed class BlockGameStaticsCollection
{
    public const string Name = "BlockGameStatics";
}

/// <summary>Starts and ends every test with the shared statics, generator and clock at their first values.</summary>
public abstract class BlockOfferTestBase : IDisposable
{
    protected BlockOfferTestBase() => BlockOfferRuntime.Reset();

    public void Dispose()
    {
        BlockOfferRuntime.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Every generator the code asks for hands out these draws, in order, across calls.</summary>
    protected static ScriptedRandom Script(params int[] draws)
    {
        var random = new ScriptedRandom(draws);
        BlockOfferRuntime.NewRandom = () => random;
        return random;
    }
}

/// <summary>Hands out fixed draws and checks that each lies in the range asked for; fails when the
/// code draws more often than the test expects, or through another member.</summary>
public sealed class ScriptedRandom : Random
{
    private readonly Queue<int> m_Draws;
    public List<(int Min, int Max)> Asked { get; } = new();

    public ScriptedRandom(IEnumerable<int> draws) => m_Draws = new Queue<int>(draws);

    public int Left => m_Draws.Count;

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        Asked.Add((minValue, maxValue));
        if (m_Draws.Count == 0)
            throw new InvalidOperationException($"Unexpected draw from [{minValue}, {maxValue}).");
        int value = m_Draws.Dequeue();
        bool inRange = maxValue == minValue ? value == minValue : value >= minValue && value < maxValue;
        if (!inRange)
            throw new InvalidOperationException($"Scripted draw {value} lies outside [{minValue}, {maxValue}).");
        return value;
    }

    public override int Next() => throw new NotSupportedException();
    public override int Next(int maxValue) => throw new NotSupportedException();
    public override double NextDouble() => throw new NotSupportedException();
    public override long NextInt64() => throw new NotSupportedException();
    public override long NextInt64(long maxValue) => throw new NotSupportedException();
    public override long NextInt64(long minValue, long maxValue) => throw new NotSupportedException();
    public override void NextBytes(byte[] buffer) => throw new NotSupportedException();
    public override void NextBytes(Span<byte> buffer) => throw new NotSupportedException();
    public override float NextSingle() => throw new NotSupportedException();
    protected override double Sample() => throw new NotSupportedException();
}

/// <summary>Boards written as rows of '#' (filled) and '.' (empty).</summary>
public static class Boards
{
    public static int[][] Empty(int rows = 8, int cols = 8)
    {
        var board = new int[rows][];
        for (int r = 0; r < rows; r++)
            board[r] = Enumerable.Repeat(-1, cols).ToArray();
        return board;
    }

    public static int[][] Full()
    {
        var board = new int[8][];
        for (int r = 0; r < 8; r++)
            board[r] = Enumerable.Repeat(1, 8).ToArray();
        return board;
    }

    public static int[][] Parse(params string[] rows) =>
        rows.Select(row => row.Select(ch => ch == '#' ? 1 : -1).ToArray()).ToArray();

    public static string[] Show(int[][] board) =>
        board.Select(row => new string(row.Select(v => v == -1 ? '.' : '#').ToArray())).ToArray();

    /// <summary>Board string with "1" on the given cells ("r,c" pairs).</summary>
    public static string Pattern(params (int r, int c)[] cells)
    {
        var chars = Enumerable.Repeat('0', 64).ToArray();
        foreach (var (r, c) in cells)
            chars[r * 8 + c] = '1';
        return new string(chars);
    }

    public static IEnumerable<(int r, int c)> FilledCells(int[][] board)
    {
        for (int r = 0; r < board.Length; r++)
            for (int c = 0; c < board[r].Length; c++)
                if (board[r][c] != -1)
                    yield return (r, c);
    }
}

/// <summary>Collects the engine log's messages while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> m_Messages = new();

    public LogCapture() => Norva.Engine.Debug.LogMessageReceived += OnMessage;

    public IReadOnlyCollection<string> Messages => m_Messages.ToArray();

    private void OnMessage(string condition, string stackTrace, Norva.Engine.LogType type) => m_Messages.Enqueue(condition);

    public void Dispose() => Norva.Engine.Debug.LogMessageReceived -= OnMessage;
}
