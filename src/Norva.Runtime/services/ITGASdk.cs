namespace Norva.Runtime;

/// <summary>What the analytics wrapper needs of an event-analytics SDK.</summary>
internal interface ITGASdk
{
    void EnableLog(bool enable);
    void CreateToken(string appId, string serverUrl, int mode);
    void EnableTracking(bool enable);
    void StartSdk();
    string GetDeviceId();
    string GetDistinctId();
    void Login(string accountId);
    void Logout();
    void Identify(string distinctId);
    void DeleteUser();
    void EnableAutoTrack();
    /// <summary>The SDK's own check of a property map.</summary>
    bool CheckProperties(Dictionary<string, object?>? properties);
    void Track(string eventName, Dictionary<string, object?>? properties, DateTime? time, TimeZoneInfo? zone);
    void FirstTrack(string eventName, Dictionary<string, object?>? properties, string? firstCheckId);
    void UpdatableTrack(string eventName, Dictionary<string, object?>? properties, string eventId);
    void OverWritableTrack(string eventName, Dictionary<string, object?>? properties, string eventId);
    void OptTracking(bool optIn);
    void SetTrackStatus(int status);
    void Flush();
    void CalibrateTime(long timestamp);
    void CalibrateTimeWithNtp(string ntpServer);
    void TimeEvent(string eventName);
    string GetLocalRegion();
    void SetDynamicSuperProperties(Func<Dictionary<string, object?>> provider);
    void SetSuperProperties(Dictionary<string, object?> properties);
    void UnsetSuperProperty(string name);
    void ClearSuperProperties();
    IReadOnlyDictionary<string, object?> GetPresetProperties();
    void UserAdd(Dictionary<string, object?> properties);
    void UserAppend(Dictionary<string, object?> properties);
    void UserUnset(string name);
    void UserSet(Dictionary<string, object?> properties);
    void UserSetOnce(Dictionary<string, object?> properties);
}
