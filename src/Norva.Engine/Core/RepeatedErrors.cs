using System.Runtime.CompilerServices;

namespace Norva.Engine;

/// <summary>Keeps one failing per-frame call (a behaviour's update, a frame hook, a phase) from filling the log:
/// its first few errors are logged, then one in every <see cref="QuietFrames"/> frames with a count of those left
/// out, whatever their texts. A source quiet for that long starts afresh.</summary>
public static class RepeatedErrors
{
    public const int Burst = 5;
    public const int QuietFrames = 600;

    private sealed class Entry
    {
        public int Logged;
        public long LastLogged = long.MinValue / 2, LastError = long.MinValue / 2;
        public int Skipped;
    }

    private static ConditionalWeakTable<object, Entry> s_Entries = new();

    /// <summary>Logs <paramref name="exception"/> from <paramref name="source"/> unless that source is over its share.</summary>
    public static void Log(object source, Exception exception)
    {
        Entry entry = s_Entries.GetOrCreateValue(source);
        long frame = Time.frameCount;
        if (frame - entry.LastError > QuietFrames)
            entry.Logged = 0;
        entry.LastError = frame;
        if (entry.Logged < Burst)
        {
            entry.Logged++;
            entry.LastLogged = frame;
            Debug.LogException(exception);
            if (entry.Logged == Burst)
                Debug.LogWarning($"{source.GetType().Name} keeps failing; its errors are logged once every {QuietFrames} frames from now on.");
            return;
        }
        if (frame - entry.LastLogged < QuietFrames)
        {
            entry.Skipped++;
            return;
        }
        Debug.LogWarning($"{entry.Skipped} more errors of {source.GetType().Name} were not logged.");
        entry.Skipped = 0;
        entry.LastLogged = frame;
        Debug.LogException(exception);
    }

    internal static void Reset() => s_Entries = new ConditionalWeakTable<object, Entry>();
}
