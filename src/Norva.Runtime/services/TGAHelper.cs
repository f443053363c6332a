/*
 * Wraps the analytics SDK behind one component: it starts the SDK from the configuration, sends
 * events, and keeps local maps of the common and user properties. Init must come first for the
 * login, account and script-callback members, which do nothing until it has finished. Event
 * properties are copied and cleaned by Prepare before they reach Sdk, so the caller's map stays as
 * it was. Common properties are changed locally, checked, and then pushed or rolled back, while
 * installed user properties wait in their maps until a Generate method sends them. Prepare uses
 * scratch collections shared by the whole instance, so two calls must not overlap.
 */
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>One analytics event as it was handed to the SDK.</summary>
public sealed record TrackedEvent(string EventName, DateTime Time, IReadOnlyDictionary<string, object?>? Properties);

/// <summary>The analytics wrapper: named events with property maps for the event-analytics SDK, and the
/// common and user properties it attaches. On a desktop the SDK is a recorder (see <see cref="RecordFileName"/>).</summary>
public class TGAHelper : MonoBehaviour
{
    public const string RecordFileName = TGASdkStandIn.RecordFileName;

    // Lua tables nested deeper than this (or in a cycle) make the map unacceptable.
    private const int MaxLuaTableDepth = 32;

    /// <summary>
    /// Takes precedence over the registered component's helper for the whole process until it is
    /// set back to null.
    /// </summary>
    private static TGAHelper? s_Registered;

    private readonly Dictionary<string, object?> m_Dynamic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> m_Static = new(StringComparer.Ordinal);
    /// <summary>
    /// Running totals per property, kept locally; the SDK is sent the increments, not these totals.
    /// </summary>
    private readonly Dictionary<string, object?> m_UserAdd = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds both installed values and the lists built by AppendUserProperty, so the two share one
    /// set of names.
    /// </summary>
    private readonly Dictionary<string, object?> m_UserSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> m_UserSetOnce = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys that Prepare will remove. Removals and replacements are collected first and applied
    /// afterwards, so a rejection halfway leaves the map untouched.
    /// </summary>
    private readonly List<string> m_ScratchKeys = new();
    private readonly Dictionary<string, object?> m_ScratchMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Local note of the account id, since reading AccountID does not ask the SDK.
    /// </summary>
    private string? m_AccountID;
    private bool m_Inited;

    /// <summary>The helper framework code reports to: one set by a test, else that of the registered
    /// platform-services component; null while there is none, and nothing is reported.</summary>
    internal static TGAHelper? Registered
    {
        get => s_Registered ?? Services.SDK?.TGAHelper.OrNull();
        set => s_Registered = value;
    }

    /// <summary>
    /// Init sets up whichever SDK is held at that moment; one assigned later gets no token, start
    /// or login from here until Init runs again.
    /// </summary>
    internal ITGASdk Sdk { get; set; } = new TGASdkStandIn();

    /// <summary>Every event the desktop recorder received, oldest first (empty with another SDK).</summary>
    public IReadOnlyList<TrackedEvent> RecordedEvents => (Sdk as TGASdkStandIn)?.Events ?? Array.Empty<TrackedEvent>();

    public bool IsInited => m_Inited;

    /// <summary>
    /// This and the properties below hand out the live maps, not copies. An edit made through them
    /// skips the check and rollback of the Add, Modify and Remove methods.
    /// </summary>
    public Dictionary<string, object?> DynamicCommonTrackProperties => m_Dynamic;
    public Dictionary<string, object?> StaticCommonTrackProperties => m_Static;
    public Dictionary<string, object?> UserPropertiesAdd => m_UserAdd;
    public Dictionary<string, object?> UserPropertiesSet => m_UserSet;
    public Dictionary<string, object?> UserPropertiesSetOnce => m_UserSetOnce;

    // ---- Start and identity ----

    public void Init(bool disable)
    {
        // Without a configuration the helper stays unstarted. An exception from the calls below,
        // up to StartSdk, also leaves m_Inited false; when the start came through
        // SDKComponent.InitSDKs, its Guard logs it and the next helper starts.
        ConfigComponent? config = Services.Config;
        if (config == null)
            return;
        Sdk.EnableLog(config.GetBool("TGALogEnable", true));
        Sdk.CreateToken(config.GetString("TGAAppID", true), config.GetString("TGAServerUrl", true), config.GetInt("TGAMode", true));
        // Set before StartSdk, so a disabled helper is already switched off when the SDK starts.
        Sdk.EnableTracking(!disable);
        Sdk.StartSdk();
        m_Inited = true;
        // The device id serves as both account id and distinct id. When it is empty the login is
        // skipped, but Identify still runs with an empty string.
        string deviceId = Sdk.GetDeviceId();
        if (!string.IsNullOrEmpty(deviceId))
        {
            Sdk.Login(deviceId);
            m_AccountID = deviceId;
        }
        Sdk.Identify(deviceId ?? string.Empty);
        Sdk.EnableAutoTrack();
    }

    /// <summary>Tells the scripts that analytics is up; nothing before the helper started.</summary>
    public void InitFromLua()
    {
        if (!m_Inited)
            return;
        LuaTGAInitFromCSEventDelegate? callback = Services.Lua?.LuaTGAInitFromCSEventDelegate;
        if (callback == null)
            return;
        // A failing script callback is logged and goes no further, so the caller carries on.
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public void Login(string? accountID)
    {
        // An empty id is ignored and does not log out; Logout is the call for that.
        if (!m_Inited || string.IsNullOrEmpty(accountID))
            return;
        Sdk.Login(accountID);
        m_AccountID = accountID;
    }

    public void Logout()
    {
        if (!m_Inited)
            return;
        Sdk.Logout();
        m_AccountID = null;
    }

    public string? AccountID
    {
        get => m_Inited ? m_AccountID : null;
        // Changes only the remembered id; Login is the call that also tells the SDK.
        set { if (m_Inited) m_AccountID = value; }
    }

    public string? DistinctID
    {
        // Read from the SDK each time, unlike AccountID, so there is no local copy to keep in
        // step.
        get => m_Inited ? Sdk.GetDistinctId() : null;
        set { if (m_Inited) Sdk.Identify(value ?? string.Empty); }
    }

    /// <summary>
    /// Not tied to m_Inited. SDKComponent.InitSDKs hands this id to InitAF, which returns on an
    /// empty one, so this helper is started before that step.
    /// </summary>
    public string GetDeviceID() => Sdk.GetDeviceId();

    public void DeleteUser() => Sdk.DeleteUser();

    // ---- Tracking ----

    /// <summary>Sends the event with a prepared copy of <paramref name="properties"/>; an empty name or a
    /// map the preparation rejects sends nothing.</summary>
    public void Track(string? eventName, Dictionary<string, object?>? properties)
    {
        if (string.IsNullOrEmpty(eventName) || !PrepareCopy(properties, out Dictionary<string, object?>? prepared))
            return;
        // The two nulls mean that no explicit time or zone is given. Null properties also pass
        // through as null.
        Sdk.Track(eventName, prepared, null, null);
    }

    public void Track(string? eventName, DateTime time, Dictionary<string, object?>? properties)
    {
        if (string.IsNullOrEmpty(eventName) || !PrepareCopy(properties, out Dictionary<string, object?>? prepared))
            return;
        // The time goes out unconverted beside the local time zone, so callers should pass local
        // time.
        Sdk.Track(eventName, prepared, time, TimeZoneInfo.Local);
    }

    /// <summary>The event named by the table's "name"; its other text-keyed entries but "Create" are the properties.</summary>
    public void TrackByLuaTable(LuaTable? luaTable)
    {
        if (luaTable == null)
            return;
        string? eventName = null;
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (KeyValuePair<object, object> entry in luaTable)
        {
            // Entries with number keys are skipped. A table {name="x", level=3, "y"} gives event
            // "x" with level only.
            if (entry.Key is not string key)
                continue;
            if (key == "name")
                eventName = entry.Value as string;
            else if (key != "Create")
                properties[key] = entry.Value;
        }
        // With a missing or non-text "name", eventName is null here and Track sends nothing.
        Track(eventName, properties);
    }

    public void FirstTrack(string? eventName, Dictionary<string, object?>? properties, string? firstCheckID)
    {
        if (string.IsNullOrEmpty(eventName) || !PrepareCopy(properties, out Dictionary<string, object?>? prepared))
            return;
        // A missing check id is turned into null and the event is still sent, whereas the
        // updatable and overwritable forms below refuse an empty event id.
        Sdk.FirstTrack(eventName, prepared, string.IsNullOrEmpty(firstCheckID) ? null : firstCheckID);
    }

    public void UpdatableTrack(string? eventName, Dictionary<string, object?>? properties, string? eventID)
    {
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(eventID) || !PrepareCopy(properties, out Dictionary<string, object?>? prepared))
            return;
        Sdk.UpdatableTrack(eventName, prepared, eventID);
    }

    public void OverWritableTrack(string? eventName, Dictionary<string, object?>? properties, string? eventID)
    {
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(eventID) || !PrepareCopy(properties, out Dictionary<string, object?>? prepared))
            return;
        Sdk.OverWritableTrack(eventName, prepared, eventID);
    }

    public void EnableTracking(bool enable) => Sdk.EnableTracking(enable);
    public void SwitchTracking(bool open) => Sdk.OptTracking(open);
    public void SetTrackStatus(int status) => Sdk.SetTrackStatus(status);
    public void Flush() => Sdk.Flush();
    public void CalibrateTime(long timestamp) => Sdk.CalibrateTime(timestamp);
    public void CalibrateTimeWithNtp(string? ntpServer) => Sdk.CalibrateTimeWithNtp(ntpServer ?? string.Empty);
    public void SetTimePot(string? eventName) => Sdk.TimeEvent(eventName ?? string.Empty);
    public string GetLocalRegion() => Sdk.GetLocalRegion();

    // ---- Common properties ----

    public void AddDynamicCommonTrackProperty(string? name, object? value)
    {
        // Add never replaces a value already held; ModifyDynamicCommonTrackProperty does.
        if (string.IsNullOrEmpty(name) || m_Dynamic.ContainsKey(name))
            return;
        ChangeDynamic(() => m_Dynamic.Add(name, value));
    }

    public void RemoveDynamicCommonTrackProperty(string? name)
    {
        if (string.IsNullOrEmpty(name) || !m_Dynamic.ContainsKey(name))
            return;
        ChangeDynamic(() => m_Dynamic.Remove(name));
    }

    public void RemoveAllDynamicCommonTrackProperties() => ChangeDynamic(m_Dynamic.Clear);

    public void ModifyDynamicCommonTrackProperty(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name))
            return;
        // A null value acts as a removal: it is stored, then Prepare drops the entry.
        ChangeDynamic(() => m_Dynamic[name] = value);
    }

    /// <summary>
    /// Also the callback given to the SDK in ChangeDynamic; it returns the live map, so whoever
    /// calls it sees the current entries.
    /// </summary>
    public Dictionary<string, object?> GetDynamicSuperProperties() => m_Dynamic;

    // A change the preparation rejects is undone, so the map never holds what the SDK refused.
    private void ChangeDynamic(Action change)
    {
        // The whole map is saved because Prepare may already have dropped or converted entries by
        // the time CheckProperties refuses it, so undoing the single change would not be enough.
        var before = new Dictionary<string, object?>(m_Dynamic, StringComparer.Ordinal);
        change();
        if (Prepare(m_Dynamic))
            Sdk.SetDynamicSuperProperties(GetDynamicSuperProperties);
        else
            Restore(m_Dynamic, before);
    }

    public void AddStaticCommonTrackProperty(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name) || m_Static.ContainsKey(name))
            return;
        ChangeStatic(() => m_Static.Add(name, value), null);
    }

    public void RemoveStaticCommonTrackProperty(string? name)
    {
        if (string.IsNullOrEmpty(name) || !m_Static.ContainsKey(name))
            return;
        ChangeStatic(() => m_Static.Remove(name), () => Sdk.UnsetSuperProperty(name));
    }

    public void RemoveAllStaticCommonTrackProperties() => ChangeStatic(m_Static.Clear, Sdk.ClearSuperProperties);

    public void ModifyStaticCommonTrackProperty(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name))
            return;
        ChangeStatic(() => m_Static[name] = value, null);
    }

    /// <summary>
    /// The beforeSet action carries a removal to the SDK. It runs only after Prepare has accepted
    /// the map, so a rejected change reaches neither the map nor the SDK.
    /// </summary>
    private void ChangeStatic(Action change, Action? beforeSet)
    {
        var before = new Dictionary<string, object?>(m_Static, StringComparer.Ordinal);
        change();
        if (!Prepare(m_Static))
        {
            Restore(m_Static, before);
            return;
        }
        beforeSet?.Invoke();
        Sdk.SetSuperProperties(m_Static);
    }

    private static void Restore(Dictionary<string, object?> map, Dictionary<string, object?> before)
    {
        // Refilled in place because the map's reference is shared through the public properties
        // and the SDK callback; a new dictionary would leave those holders with the old one.
        map.Clear();
        foreach (KeyValuePair<string, object?> pair in before)
            map.Add(pair.Key, pair.Value);
    }

    /// <summary>The SDK's preset properties without their one-character prefix; null without Lua.</summary>
    public LuaTable? GetPresetProperties()
    {
        LuaComponent? lua = Services.Lua;
        if (lua?.Env == null)
            return null;
        LuaTable table = lua.NewTable();
        foreach (KeyValuePair<string, object?> pair in Sdk.GetPresetProperties())
        {
            // A one-character key would become empty without its prefix, so it is skipped; a
            // four-character key keeps its last three.
            if (pair.Value != null && pair.Key.Length > 1)
                table[pair.Key[1..]] = pair.Value;
        }
        return table;
    }

    public Dictionary<string, object?> GetDefaultProperties()
    {
        // A fresh map that the caller may change. Preset keys keep their prefix here, and a
        // dynamic property replaces a preset with the same key.
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, object?> pair in Sdk.GetPresetProperties())
            if (pair.Value != null) result[pair.Key] = pair.Value;
        foreach (KeyValuePair<string, object?> pair in m_Dynamic)
            if (pair.Value != null) result[pair.Key] = pair.Value;
        return result;
    }

    // ---- User properties ----

    public void AddUserProperty(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name) || value is not (int or long or float or double))
            return;
        // A held int 5 plus an int 3 stores 8 and sends 3; a long 3 is refused. The null arm
        // matters beyond refusal: it leaves the switch without a common numeric type, so each sum
        // is boxed in its own type. With numeric arms alone, the int sum would become a double and
        // the next int would be refused.
        if (m_UserAdd.TryGetValue(name, out object? total))
        {
            // A total keeps its numeric type; another type is refused and nothing is sent.
            object? sum = (total, value) switch
            {
                (int a, int b) => a + b,
                (long a, long b) => a + b,
                (float a, float b) => a + b,
                (double a, double b) => a + b,
                _ => null,
            };
            if (sum == null)
                return;
            m_UserAdd[name] = sum;
        }
        else
        {
            m_UserAdd[name] = value;
        }
        // Sends the increment alone; sending the total would count earlier additions again.
        Sdk.UserAdd(new Dictionary<string, object?> { [name] = value });
    }

    public void AppendUserProperty(string? name, List<object?>? list)
    {
        if (string.IsNullOrEmpty(name))
            return;
        list ??= new List<object?>();
        if (m_UserSet.TryGetValue(name, out object? stored))
        {
            // A name already holding something other than a list is left alone, and nothing is
            // sent.
            if (stored is not List<object?> held)
                return;
            held.AddRange(list);
        }
        else
        {
            // Stores a copy, so later appends do not grow the caller's list.
            m_UserSet[name] = new List<object?>(list);
        }
        Sdk.UserAppend(new Dictionary<string, object?> { [name] = list });
    }

    public void InstallUserPropertySet(string? name, object? value)
    {
        // The first value wins and nothing is sent yet; GenerateAllUserPropertiesSet does the
        // sending.
        if (!string.IsNullOrEmpty(name))
            m_UserSet.TryAdd(name, value);
    }

    public void UninstallUserPropertySet(string? name)
    {
        // The SDK is told only when the name was held here, so an unknown name causes no call.
        if (!string.IsNullOrEmpty(name) && m_UserSet.Remove(name))
            Sdk.UserUnset(name);
    }

    public void UninstallUserPropertiesSet(List<string>? names)
    {
        if (names == null)
            return;
        foreach (string name in names)
            UninstallUserPropertySet(name);
    }

    public void UninstallAllUserPropertiesSet()
    {
        foreach (string name in m_UserSet.Keys.ToArray())
            Sdk.UserUnset(name);
        m_UserSet.Clear();
    }

    public void ModifyUserPropertySet(string? name, object? value)
    {
        if (!string.IsNullOrEmpty(name))
            m_UserSet[name] = value;
    }

    public void GenerateAllUserPropertiesSet()
    {
        // Prepare works on the live map, so null entries disappear from it and Lua tables stay
        // converted. The map is kept after sending, and the next call sends the full set again.
        if (Prepare(m_UserSet))
            Sdk.UserSet(m_UserSet);
    }

    public void InstallUserPropertySetOnce(string? name, object? value)
    {
        if (!string.IsNullOrEmpty(name))
            m_UserSetOnce.TryAdd(name, value);
    }

    public void GenerateAllUserPropertiesSetOnce()
    {
        if (Prepare(m_UserSetOnce))
            Sdk.UserSetOnce(m_UserSetOnce);
    }

    /// <summary>
    /// Only these keys are taken from the attribution data; others in it are ignored.
    /// </summary>
    private static readonly string[] s_ConversionKeys =
        ["af_status", "media_source", "campaign", "campaign_id", "adset", "adset_id", "af_ad", "ad_id", "af_siteid"];

    public void SetConversionDatasAsUserPropertiesSetOnce(IReadOnlyDictionary<string, object?>? conversionData)
    {
        if (conversionData == null)
            return;
        foreach (string key in s_ConversionKeys)
        {
            // Values become culture-independent text, so 1.5 is "1.5" on any device. A key
            // installed earlier keeps its first value.
            if (conversionData.TryGetValue(key, out object? value) && value != null)
                InstallUserPropertySetOnce(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        // Sends the whole set-once map, including entries installed by other callers, even when no
        // listed key was found.
        GenerateAllUserPropertiesSetOnce();
    }

    // ---- Property preparation ----

    private bool PrepareCopy(Dictionary<string, object?>? properties, out Dictionary<string, object?>? prepared)
    {
        // A shallow copy is enough because Prepare replaces or removes top-level entries and does
        // not edit the values themselves.
        prepared = properties == null ? null : new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        return Prepare(prepared);
    }

    /// <summary>Drops absent values and Lua functions and turns Lua tables into lists and maps, in place;
    /// an empty key, or a table too deep to convert, rejects the map and leaves it as it was.</summary>
    private bool Prepare(Dictionary<string, object?>? map)
    {
        // No map at all is acceptable, which lets events without properties through.
        if (map == null)
            return true;
        m_ScratchKeys.Clear();
        m_ScratchMap.Clear();
        try
        {
            foreach (KeyValuePair<string, object?> pair in map)
            {
                if (pair.Key.Length == 0)
                    return false;
                if (pair.Value is null or LuaFunction)
                    m_ScratchKeys.Add(pair.Key);
                else if (pair.Value is LuaTable table)
                {
                    // Each top-level table starts at depth 0, so neighbouring tables do not use up
                    // each other's depth.
                    if (!TryConvert(table, 0, out object? converted))
                        return false;
                    m_ScratchMap[pair.Key] = converted;
                }
            }
            foreach (string key in m_ScratchKeys)
                map.Remove(key);
            foreach (KeyValuePair<string, object?> pair in m_ScratchMap)
                map[pair.Key] = pair.Value;
            // The SDK judges the map after the changes above, so a refusal here leaves them in
            // place; ChangeDynamic and ChangeStatic then restore their snapshots.
            return Sdk.CheckProperties(map);
        }
        finally
        {
            // Runs on the early returns too, so no converted data is kept alive between calls.
            m_ScratchKeys.Clear();
            m_ScratchMap.Clear();
        }
    }

    /// <summary>A list of t[1..n] when the table has a length, else a map of its text-keyed entries.</summary>
    public object? LuaTableConvertData(LuaTable? luaTable)
        => luaTable != null && TryConvert(luaTable, 0, out object? converted) ? converted : null;

    private static bool TryConvert(LuaTable table, int depth, out object? converted)
    {
        converted = null;
        // Depths 0 to 31 are converted and depth 32 is refused. A table that contains itself
        // therefore ends in a rejection and not in endless recursion.
        if (depth >= MaxLuaTableDepth)
            return false;
        // The presence of t[1] decides the shape: {10, 20, x=5} becomes the list 10, 20 and loses
        // x, while {x=5} becomes a map. An empty table becomes an empty map.
        if (table[1L] != null)
        {
            var list = new List<object?>();
            // Stops at the first gap, so entries 1, 2 and 4 give a list of two.
            for (long i = 1; table[i] is { } element; i++)
            {
                if (!TryConvertValue(element, depth, out object? value))
                    return false;
                list.Add(value);
            }
            converted = list;
            return true;
        }
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (KeyValuePair<object, object> entry in table)
        {
            if (entry.Key is not string key)
                continue;
            // One nested table that is too deep fails the whole conversion, so no partly converted
            // result is returned.
            if (!TryConvertValue(entry.Value, depth, out object? value))
                return false;
            map[key] = value;
        }
        converted = map;
        return true;
    }

    private static bool TryConvertValue(object? value, int depth, out object? converted)
    {
        // Only tables go a level deeper; other values are passed on unchanged.
        if (value is LuaTable nested)
            return TryConvert(nested, depth + 1, out converted);
        converted = value;
        return true;
    }
}
