namespace Norva.Runtime;

/// <summary>What the app-services helper needs of an app-services SDK. Its tasks complete, and its
/// notifications arrive, on threads of its own.</summary>
internal interface IFirebaseSdk
{
    void SetLogLevelWarning();
    /// <summary>True when the dependencies are available.</summary>
    Task<bool> CheckAndFixDependenciesAsync();
    event Action<string>? TokenReceived;
    event Action<FirebaseMessage>? MessageReceived;
    Task<string> GetTokenAsync();
    void LogEvent(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
    void SetUserId(string accountId);
    bool IsCrashlyticsCollectionEnabled { get; }
    void SetCrashlyticsUserId(string accountId);
    Task SubscribeAsync(string topic);
    Task UnsubscribeAsync(string topic);
}
