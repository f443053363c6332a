/*
 * Imitates the app-services SDK in memory, with settable answers and a log of the calls made. The
 * two queries answer through Task.Run, and the Deliver methods raise the events the same way, so a
 * consumer meets the threading it must handle with worker-thread callbacks.
 */
namespace Norva.Runtime;

/// <summary>The desktop's app-services SDK: records every call, reports its dependencies available and a
/// push token from a worker thread; tests deliver tokens and messages on worker threads too.</summary>
internal sealed class FirebaseSdkStandIn : IFirebaseSdk
{
    public SDKCallLog Log { get; } = new();
    public bool DependenciesAvailable { get; set; } = true;
    public string Token { get; set; } = "desktop-push-token";
    public bool IsCrashlyticsCollectionEnabled { get; set; }

    public event Action<string>? TokenReceived;
    public event Action<FirebaseMessage>? MessageReceived;

    public void SetLogLevelWarning() => Log.Record(nameof(SetLogLevelWarning));

    public Task<bool> CheckAndFixDependenciesAsync()
    {
        Log.Record(nameof(CheckAndFixDependenciesAsync));
        // Copied before the task starts, so changing the property afterwards does not alter an
        // answer already on its way.
        bool available = DependenciesAvailable;
        return Task.Run(() => available);
    }

    public Task<string> GetTokenAsync()
    {
        Log.Record(nameof(GetTokenAsync));
        string token = Token;
        return Task.Run(() => token);
    }

    /// <summary>
    /// The parameters are copied into an array, so the record does not follow later changes to the
    /// caller's list.
    /// </summary>
    public void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) => Log.Record(nameof(LogEvent), eventName, parameters.ToArray());
    public void SetUserId(string accountId) => Log.Record(nameof(SetUserId), accountId);
    public void SetCrashlyticsUserId(string accountId) => Log.Record(nameof(SetCrashlyticsUserId), accountId);
    public Task SubscribeAsync(string topic) { Log.Record(nameof(SubscribeAsync), topic); return Task.CompletedTask; }
    public Task UnsubscribeAsync(string topic) { Log.Record(nameof(UnsubscribeAsync), topic); return Task.CompletedTask; }

    public bool HasListeners => TokenReceived != null || MessageReceived != null;

    /// <summary>
    /// The task ends when the handlers return; work they post to the main thread, as FirebaseHelper
    /// does, may still be waiting.
    /// </summary>
    public Task DeliverToken(string token) => Task.Run(() => TokenReceived?.Invoke(token));
    public Task DeliverMessage(FirebaseMessage message) => Task.Run(() => MessageReceived?.Invoke(message));
}
