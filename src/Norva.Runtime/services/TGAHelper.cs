using System.Text.Json;

namespace Norva.Runtime;

/// <summary>One analytics event as it was handed over.</summary>
public sealed record TrackedEvent(string EventName, DateTime Time, IReadOnlyDictionary<string, object?>? Properties);

/// <summary>The analytics wrapper. Until the analytics SDK is wired in, events go to a recording sink:
/// an in-memory list and JSON lines in the data folder.</summary>
public class TGAHelper
{
    public const string RecordFileName = "analytics.jsonl";

    private readonly List<TrackedEvent> m_Recorded = new();

    /// <summary>The helper of the registered platform-services component; null while none is registered,
    /// and framework code then reports nothing.</summary>
    internal static TGAHelper? Registered { get; set; }

    /// <summary>Set once the platform services started the helper.</summary>
    public bool IsInited { get; private set; }

    /// <summary>Starts the helper and makes it the one framework code reports to.</summary>
    public void Init()
    {
        IsInited = true;
        Registered = this;
    }

    /// <summary>Tells the scripts that analytics is up, once Lua has started; nothing before the helper started.</summary>
    public void InitFromLua()
    {
        if (!IsInited)
            return;
        LuaTGAInitFromCSEventDelegate? callback = NorvaComponentsGroup.GetComponent<LuaComponent>()?.LuaTGAInitFromCSEventDelegate;
        if (callback == null)
            return;
        try { callback(); }
        catch (Exception e) { Norva.Engine.Debug.LogException(e); }
    }

    /// <summary>Every event recorded so far, oldest first.</summary>
    public IReadOnlyList<TrackedEvent> RecordedEvents => m_Recorded;

    /// <summary>Sends the event with a normalised copy of <paramref name="properties"/>. An empty name, or a
    /// map holding an empty key, sends nothing; absent values are left out. Nothing reaches the caller.</summary>
    public void Track(string? eventName, Dictionary<string, object?>? properties)
    {
        if (string.IsNullOrEmpty(eventName))
            return;

        Dictionary<string, object?>? copy = null;
        if (properties != null)
        {
            copy = new Dictionary<string, object?>(properties.Count, StringComparer.Ordinal);
            foreach (KeyValuePair<string, object?> pair in properties)
            {
                if (pair.Key.Length == 0)
                    return;
                if (pair.Value != null)
                    copy.Add(pair.Key, pair.Value);
            }
        }

        var record = new TrackedEvent(eventName, Timer.UtcNow(), copy);
        m_Recorded.Add(record);
        Append(record);
    }

    private static void Append(TrackedEvent record)
    {
        try
        {
            string line = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["event"] = record.EventName,
                ["time"] = record.Time,
                ["properties"] = record.Properties,
            });
            string folder = Norva.Engine.Application.persistentDataPath;
            Directory.CreateDirectory(folder);
            File.AppendAllText(System.IO.Path.Combine(folder, RecordFileName), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or JsonException or ArgumentException)
        {
            // Analytics must never break the caller; property values stay out of the log.
            Log.Warning("Could not record the analytics event '{0}': {1}", record.EventName, e.Message);
        }
    }
}
