namespace Norva.Runtime;

/// <summary>What the attribution helper needs of an attribution SDK. Its log is its own: lines reach
/// the program's log only while the SDK's debug output is on.</summary>
internal interface IAFSdk
{
    void SetIsDebug(bool debug);
    void InitSDK(string devKey, string appId, AFHelper listener);
    void SetCustomerUserId(string id);
    void SetAdditionalData(Dictionary<string, string> data);
    void StartSDK();
    void SendEvent(string eventName, Dictionary<string, string> values);
    void UpdateServerUninstallToken(string token);
    string GetAppsFlyerId();
    Dictionary<string, object?> Parse(string text);
    void Log(string line);
}
