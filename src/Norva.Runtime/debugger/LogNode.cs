/*
 * Holds one captured log message and, beside it, process-wide totals per level kept in static
 * fields. Creation goes through CreateThreadedNode, which stamps the node and then counts it
 * through RefreshCount; Create only supplies the engine's frame count. The totals are changed with
 * Interlocked and read with Volatile, so threads can count at the same time without losing an
 * increment. Clearing a node leaves the totals alone, and Reset leaves existing nodes alone.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>One captured log message, and process-wide counters per level.</summary>
public sealed class LogNode
{
    private static int s_InfoCount, s_WarningCount, s_ErrorCount, s_FatalCount;
    private int m_LogFrameCount;

    public int LogFrameCount => m_LogFrameCount;
    public string? LogTime;
    public LogType LogType;
    public string? LogMessage;
    public string? StackTrack;

    public static int InfoCount => Volatile.Read(ref s_InfoCount);
    public static int WarningCount => Volatile.Read(ref s_WarningCount);
    public static int ErrorCount => Volatile.Read(ref s_ErrorCount);
    public static int FatalCount => Volatile.Read(ref s_FatalCount);

    /// <summary>A node stamped with the engine's current frame.</summary>
    public static LogNode Create(LogType logType, string? logMessage, string? stackTrack)
        => CreateThreadedNode(logType, logMessage, stackTrack, Time.frameCount);

    /// <summary>A node stamped with <paramref name="frameCount"/> and the local time; counts its level.</summary>
    public static LogNode CreateThreadedNode(LogType logType, string? logMessage, string? stackTrack, int frameCount)
    {
        var node = new LogNode
        {
            m_LogFrameCount = frameCount,
            LogTime = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture),
            LogType = logType,
            LogMessage = logMessage,
            StackTrack = stackTrack,
        };
        // Must follow the initializer, because RefreshCount picks the counter from LogType.
        node.RefreshCount();
        return node;
    }

    /// <summary>Counts this node's level once more.</summary>
    public void RefreshCount()
    {
        // Exceptions go to the fatal total; a level outside these four cases is not counted.
        switch (LogType)
        {
            case LogType.Log: Interlocked.Increment(ref s_InfoCount); break;
            case LogType.Warning: Interlocked.Increment(ref s_WarningCount); break;
            case LogType.Error: Interlocked.Increment(ref s_ErrorCount); break;
            case LogType.Exception: Interlocked.Increment(ref s_FatalCount); break;
        }
    }

    public void Clear()
    {
        m_LogFrameCount = 0;
        LogTime = null;
        // A cleared node carries the Error level, so RefreshCount on it would add to the error
        // total.
        LogType = LogType.Error;
        LogMessage = null;
        StackTrack = null;
    }

    public static void Reset()
    {
        // Each counter is zeroed atomically, but not the four together: a concurrent reader may
        // see some already at 0.
        Interlocked.Exchange(ref s_InfoCount, 0);
        Interlocked.Exchange(ref s_WarningCount, 0);
        Interlocked.Exchange(ref s_ErrorCount, 0);
        Interlocked.Exchange(ref s_FatalCount, 0);
    }
}
