/*
 * Hooks the static engine log for as long as an instance lives, stores each message with the
 * thread it was raised on, and undoes the hook and the console switch on Dispose.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Core;

/// <summary>
/// xUnit runs test classes that name this collection one after another, which matters because the
/// log hook and console flag are static.
/// </summary>
[CollectionDefinition("EngineLog")]
public sealed class EngineLogCollection
{
}

/// <summary>Records what the engine log receives on the test's own thread, with the console quiet.</summary>
public sealed class EngineLogCapture : IDisposable
{
    public sealed record Entry(string Condition, string StackTrace, LogType Type);

    /// <summary>
    /// Also serves as the lock, since OnLog runs on whichever thread logs.
    /// </summary>
    private readonly List<(int Thread, Entry Entry)> m_Entries = new();
    private readonly bool m_WriteToConsole;

    public EngineLogCapture()
    {
        m_WriteToConsole = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.LogMessageReceived += OnLog;
    }

    /// <summary>Entries logged from the calling thread, oldest first.</summary>
    public IReadOnlyList<Entry> Entries
    {
        get
        {
            int thread = Environment.CurrentManagedThreadId;
            // ToList copies inside the lock, so callers can walk the result while other threads
            // keep logging.
            lock (m_Entries)
                return m_Entries.Where(e => e.Thread == thread).Select(e => e.Entry).ToList();
        }
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Debug.WriteToConsole = m_WriteToConsole;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (m_Entries)
            m_Entries.Add((Environment.CurrentManagedThreadId, new Entry(condition, stackTrace, type)));
    }
}
