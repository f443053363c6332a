/*
 * Takes the place of a real attribution SDK behind IAFSdk, so AFHelper runs the same path on the
 * desktop. InitSDK keeps the helper as listener, and the two Deliver methods later push texts to
 * it from a worker thread; the helper then comes back to Parse and Log.
 */
using System.Text.Json;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The desktop's attribution SDK: records every call and parses JSON data texts; its log lines
/// reach the program's log only while debug output is on. Tests deliver data on a worker thread, as the
/// SDK does.</summary>
internal sealed class AFSdkStandIn : IAFSdk
{
    private AFHelper? m_Listener;
    private bool m_Debug;

    public SDKCallLog Calls { get; } = new();
    public string AppsFlyerId { get; set; } = "desktop-af-id";

    public void SetIsDebug(bool debug) { Calls.Record(nameof(SetIsDebug), debug); m_Debug = debug; }
    public void InitSDK(string devKey, string appId, AFHelper listener) { Calls.Record(nameof(InitSDK), appId); m_Listener = listener; }
    public void SetCustomerUserId(string id) => Calls.Record(nameof(SetCustomerUserId), id);
    /// <summary>
    /// A copy is recorded, so later changes to the caller's dictionary do not alter the call log.
    /// </summary>
    public void SetAdditionalData(Dictionary<string, string> data) => Calls.Record(nameof(SetAdditionalData), new Dictionary<string, string>(data));
    public void StartSDK() => Calls.Record(nameof(StartSDK));
    public void SendEvent(string eventName, Dictionary<string, string> values) => Calls.Record(nameof(SendEvent), eventName, new Dictionary<string, string>(values));
    public void UpdateServerUninstallToken(string token) => Calls.Record(nameof(UpdateServerUninstallToken), token);
    public string GetAppsFlyerId() => AppsFlyerId;

    public void Log(string line)
    {
        if (m_Debug)
            Debug.Log(line);
    }

    /// <summary>
    /// Broken JSON and a root that is not an object both give an empty map, so the helper needs no
    /// error handling of its own.
    /// </summary>
    public Dictionary<string, object?> Parse(string text)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return map;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // Values stay flat: 7 becomes a long, 7.5 a double, and a nested object or array
                // is kept as its raw JSON text. A repeated name keeps its last value.
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    JsonValueKind.Number => p.Value.TryGetInt64(out long l) ? l : p.Value.GetDouble(),
                    _ => p.Value.GetRawText(),
                };
            }
        }
        catch (JsonException)
        {
        }
        return map;
    }

    /// <summary>The SDK's conversion-data notice, from a thread of its own.</summary>
    public Task DeliverConversionData(string text) => Task.Run(() => m_Listener?.onConversionDataSuccess(text));

    /// <summary>
    /// The helper posts the work on from the pool thread, so the returned task can end before the
    /// data is handled. Before InitSDK there is no listener and nothing happens.
    /// </summary>
    public Task DeliverAppOpenAttribution(string text) => Task.Run(() => m_Listener?.onAppOpenAttribution(text));
}
