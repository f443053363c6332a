/*
 * Gives derived tests a headless world with cleared registries and records engine log messages
 * with their type and thread. The constructor creates the world before it clears the registries
 * and hooks the log; Dispose unhooks the log first and disposes the world last. Messages from
 * world creation and teardown are therefore not recorded.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Core;

/// <summary>A headless engine with an empty service registry and no script callbacks; hears the
/// engine log from every thread.</summary>
public abstract class FrameworkTest : IDisposable
{
    protected readonly World World;
    private readonly List<(LogType Type, string Text, int Thread)> m_Log = new();
    private readonly bool m_WriteToConsole;

    protected FrameworkTest(float delta = 0.1f, Func<IAudioDevice>? audio = null)
    {
        World = World.Create(new HeadlessBackend(delta, audio: audio?.Invoke()));
        NorvaComponentsGroup.Clear();
        ScriptCallbacks.Clear();
        // The flag is static and outlives the test, so its value is kept for Dispose to put back.
        m_WriteToConsole = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        Debug.LogMessageReceived += OnLog;
    }

    protected HeadlessBackend Headless => (HeadlessBackend)World.Backend;

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while other threads log.
    /// </summary>
    protected IReadOnlyList<(LogType Type, string Text, int Thread)> LogEntries { get { lock (m_Log) return m_Log.ToArray(); } }

    protected string[] Logged(params LogType[] types) => LogEntries.Where(e => types.Contains(e.Type)).Select(e => e.Text).ToArray();

    /// <summary>A service on its own active object, woken (and so registered) at once.</summary>
    protected static T AddService<T>(string? name = null) where T : NorvaComponent
        => new GameObject(name ?? typeof(T).Name).AddComponent<T>();

    public virtual void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Debug.WriteToConsole = m_WriteToConsole;
        NorvaComponentsGroup.Clear();
        ScriptCallbacks.Clear();
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (m_Log)
            m_Log.Add((type, condition, Environment.CurrentManagedThreadId));
    }
}
