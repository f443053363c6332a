/*
 * Takes analytics calls in place of a remote service. Settings, account and user-property calls
 * mostly just add an entry to the call log, while the super properties, the dynamic provider and
 * the distinct id are also held as state. The four event methods all go through Send, which copies
 * the event, has Line build its JSON from that state, refuses it when too large, then logs it,
 * queues it in memory and has Append write it to disk. Super properties and the provider affect
 * only events sent after they are set. The lock on m_Events guards both the queue and the record
 * file.
 */
using System.Text.Json;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The desktop's analytics SDK: records every call, keeps the events it was handed and writes
/// each as one JSON line to "analytics.jsonl" in the data folder, so a person can see what was sent.</summary>
internal sealed class TGASdkStandIn : ITGASdk
{
    public const string RecordFileName = "analytics.jsonl";
    public const string OlderRecordFileName = "analytics.1.jsonl";
    public const int KeptEvents = 1024;
    /// <summary>
    /// Not a constant, so code in the assembly can change the limit at run time. It starts at 4 *
    /// 1024 * 1024 = 4,194,304 bytes and is a long to match FileInfo.Length.
    /// </summary>
    internal static long MaxRecordBytes = 4L * 1024 * 1024;
    /// <summary>An event whose line would be longer is refused (logged by name), neither kept nor written.</summary>
    public const int MaxEventBytes = 64 * 1024;

    /// <summary>
    /// Oldest event first. It is also the lock object for the record file in Append.
    /// </summary>
    private readonly Queue<TrackedEvent> m_Events = new();
    private readonly Dictionary<string, object?> m_Super = new(StringComparer.Ordinal);
    /// <summary>
    /// Called anew for each event in Line, so its values are those at the moment of sending. Null
    /// means no provider was set.
    /// </summary>
    private Func<Dictionary<string, object?>>? m_Dynamic;
    private string m_DistinctId = string.Empty;

    /// <summary>
    /// Inside this class the name Log means this property, which is why warnings spell out
    /// Norva.Runtime.Log in full.
    /// </summary>
    public SDKCallLog Log { get; } = new();
    public string DeviceId { get; set; } = "norva-desktop";
    /// <summary>The SDK's own property check; accepts everything unless a test scripts it.</summary>
    public Func<Dictionary<string, object?>?, bool> Check { get; set; } = _ => true;
    public Dictionary<string, object?> Preset { get; } = new(StringComparer.Ordinal)
    {
        ["#os"] = "Android",
        ["#device_id"] = null,
        ["#lib"] = "desktop",
    };

    /// <summary>
    /// A snapshot array taken under the lock, so a reader can enumerate it while Send goes on
    /// adding and dropping events.
    /// </summary>
    public IReadOnlyList<TrackedEvent> Events { get { lock (m_Events) return m_Events.ToArray(); } }

    public void EnableLog(bool enable) => Log.Record(nameof(EnableLog), enable);
    public void CreateToken(string appId, string serverUrl, int mode) => Log.Record(nameof(CreateToken), appId, serverUrl, mode);
    public void EnableTracking(bool enable) => Log.Record(nameof(EnableTracking), enable);
    public void StartSdk() => Log.Record(nameof(StartSdk));
    public string GetDeviceId() { Log.Record(nameof(GetDeviceId)); return DeviceId; }
    public string GetDistinctId() => m_DistinctId;
    public void Login(string accountId) => Log.Record(nameof(Login), accountId);
    public void Logout() => Log.Record(nameof(Logout));
    public void Identify(string distinctId) { Log.Record(nameof(Identify), distinctId); m_DistinctId = distinctId; }
    public void DeleteUser() => Log.Record(nameof(DeleteUser));
    public void EnableAutoTrack() => Log.Record(nameof(EnableAutoTrack));
    /// <summary>
    /// Not written to the call log, unlike most calls here; the answer comes straight from Check.
    /// </summary>
    public bool CheckProperties(Dictionary<string, object?>? properties) => Check(properties);
    public void OptTracking(bool optIn) => Log.Record(nameof(OptTracking), optIn);
    public void SetTrackStatus(int status) => Log.Record(nameof(SetTrackStatus), status);
    public void Flush() => Log.Record(nameof(Flush));
    public void CalibrateTime(long timestamp) => Log.Record(nameof(CalibrateTime), timestamp);
    public void CalibrateTimeWithNtp(string ntpServer) => Log.Record(nameof(CalibrateTimeWithNtp), ntpServer);
    public void TimeEvent(string eventName) => Log.Record(nameof(TimeEvent), eventName);
    public string GetLocalRegion() => System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
    public void SetDynamicSuperProperties(Func<Dictionary<string, object?>> provider) { Log.Record(nameof(SetDynamicSuperProperties)); m_Dynamic = provider; }
    public void SetSuperProperties(Dictionary<string, object?> properties)
    {
        // The log gets its own copy, so later changes to the caller's dictionary don't alter the
        // entry. A null dictionary throws here, before anything is logged or merged.
        Log.Record(nameof(SetSuperProperties), new Dictionary<string, object?>(properties));
        // Merges rather than replaces: with a=1, b=2 held, setting b=3 leaves a=1, b=3.
        foreach (KeyValuePair<string, object?> pair in properties)
            m_Super[pair.Key] = pair.Value;
    }
    public void UnsetSuperProperty(string name) { Log.Record(nameof(UnsetSuperProperty), name); m_Super.Remove(name); }
    public void ClearSuperProperties() { Log.Record(nameof(ClearSuperProperties)); m_Super.Clear(); }
    public IReadOnlyDictionary<string, object?> GetPresetProperties() => Preset;
    public void UserAdd(Dictionary<string, object?> properties) => Log.Record(nameof(UserAdd), new Dictionary<string, object?>(properties));
    public void UserAppend(Dictionary<string, object?> properties) => Log.Record(nameof(UserAppend), new Dictionary<string, object?>(properties));
    public void UserUnset(string name) => Log.Record(nameof(UserUnset), name);
    public void UserSet(Dictionary<string, object?> properties) => Log.Record(nameof(UserSet), new Dictionary<string, object?>(properties));
    public void UserSetOnce(Dictionary<string, object?> properties) => Log.Record(nameof(UserSetOnce), new Dictionary<string, object?>(properties));

    public void Track(string eventName, Dictionary<string, object?>? properties, DateTime? time, TimeZoneInfo? zone)
        => Send(nameof(Track), eventName, properties, time, null);
    /// <summary>
    /// A null firstCheckId is allowed; the written line then has no "id".
    /// </summary>
    public void FirstTrack(string eventName, Dictionary<string, object?>? properties, string? firstCheckId)
        => Send(nameof(FirstTrack), eventName, properties, null, firstCheckId);
    public void UpdatableTrack(string eventName, Dictionary<string, object?>? properties, string eventId)
        => Send(nameof(UpdatableTrack), eventName, properties, null, eventId);
    public void OverWritableTrack(string eventName, Dictionary<string, object?>? properties, string eventId)
        => Send(nameof(OverWritableTrack), eventName, properties, null, eventId);

    /// <summary>
    /// The order matters: the line is built and measured first, so a refused event reaches neither
    /// the call log, the queue nor the file.
    /// </summary>
    private void Send(string kind, string eventName, Dictionary<string, object?>? properties, DateTime? time, string? id)
    {
        // The copy is shallow: keys added or changed later by the caller don't show, but changes
        // inside a nested object do. An event without its own time gets the time of this call.
        var record = new TrackedEvent(eventName, time ?? Timer.UtcNow(), properties == null ? null : new Dictionary<string, object?>(properties));
        // A line that cannot be written still leaves the event in the list; one that is too large does not.
        string? line = Line(kind, record, id);
        // Counts UTF-8 bytes of the whole line, super and provider properties included, so a small
        // event can be refused because of large common ones. A line of exactly 65,536 bytes still
        // passes; the line break is not counted.
        if (line != null && System.Text.Encoding.UTF8.GetByteCount(line) > MaxEventBytes)
        {
            // A vendor SDK drops such an event too; keeping it would cost its size in memory and on disk.
            Norva.Runtime.Log.Warning("The analytics event '{0}' is over {1} bytes and was not sent.", Shorten(eventName), MaxEventBytes);
            return;
        }
        Log.Record(kind, eventName, record.Properties, id);
        lock (m_Events)
        {
            // Testing for equality is enough, because events are added only here, one at a time
            // under the lock. Event 1025 pushes out event 1.
            if (m_Events.Count == KeptEvents)
                m_Events.Dequeue();
            m_Events.Enqueue(record);
        }
        if (line != null)
            Append(record, line);
    }

    /// <summary>
    /// A name of 64 characters stays whole; one of 65 or more becomes its first 64 plus "...", 67
    /// in all.
    /// </summary>
    private static string Shorten(string name) => name.Length > 64 ? name[..64] + "..." : name;

    // What the SDK would upload: super properties, then the provider's, then the event's own.
    private string? Line(string kind, TrackedEvent record, string? id)
    {
        try
        {
            // Works on a copy so that the provider's values never end up in m_Super. Where both
            // have a key, the provider wins: a=1 in the super properties and a=2 from the provider
            // give a=2.
            var common = new Dictionary<string, object?>(m_Super, StringComparer.Ordinal);
            if (m_Dynamic != null)
                foreach (KeyValuePair<string, object?> pair in m_Dynamic())
                    common[pair.Key] = pair.Value;
            var line = new Dictionary<string, object?>
            {
                ["event"] = record.EventName,
                ["time"] = record.Time,
                ["properties"] = record.Properties,
            };
            // A plain Track line carries no "type", so a reader must take a missing one as Track.
            // The event's own properties stay under "properties", apart from "common", so equal
            // keys in both are written twice.
            if (kind != nameof(Track)) line["type"] = kind;
            if (id != null) line["id"] = id;
            if (common.Count > 0) line["common"] = common;
            return AnalyticsJson.Serialize(line);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // Analytics must never break the caller; property values stay out of the log.
            Norva.Runtime.Log.Warning("Could not record the analytics event '{0}': {1}", Shorten(record.EventName), e.Message);
            return null;
        }
    }

    private void Append(TrackedEvent record, string text)
    {
        try
        {
            string folder = Application.persistentDataPath;
            Directory.CreateDirectory(folder);
            string path = System.IO.Path.Combine(folder, RecordFileName);
            // The size check, the move and the append must be one step; otherwise two threads
            // could both move the file, and the second move would replace the older record with a
            // nearly empty one.
            lock (m_Events)
            {
                // The record is for people to read, so it keeps the newest part: one older file at most.
                var file = new FileInfo(path);
                // The size is checked before appending, so the file may pass the limit by its last
                // line and is moved when the next event comes. The move overwrites the previous
                // older file.
                if (file.Exists && file.Length > MaxRecordBytes)
                    File.Move(path, System.IO.Path.Combine(folder, OlderRecordFileName), true);
                File.AppendAllText(path, text + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Norva.Runtime.Log.Warning("Could not record the analytics event '{0}': {1}", Shorten(record.EventName), e.Message);
        }
    }
}
