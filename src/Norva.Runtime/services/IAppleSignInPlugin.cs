namespace Norva.Runtime;

/// <summary>What the Apple helper needs of a sign in with Apple plugin.</summary>
internal interface IAppleSignInPlugin
{
    bool IsIOS { get; }
    bool IsSupported { get; }
    /// <summary>The auth manager, or null when none can be made.</summary>
    object? CreateManager();
    /// <summary>Delivers the manager's pending callbacks; called once per frame.</summary>
    void Update(object manager);
    void SetCredentialsRevokedCallback(object manager, Action<string> revoked);
    void LoginWithAppleId(object manager, Action<AppleCredential> success, Action<string?> error);
    void GetCredentialState(object manager, string userId, Action<AppleStatus> success, Action<string?> error);
}
