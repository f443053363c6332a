namespace Norva.Runtime;

/// <summary>The desktop has no sign in with Apple: it is not iOS and not supported. Tests script a phone
/// with a credential or an error; answers are kept until the next frame's update, as the plugin's are.</summary>
internal sealed class AppleSignInStandIn : IAppleSignInPlugin
{
    private readonly List<Action> m_Pending = new();

    public SDKCallLog Log { get; } = new();
    public bool IsIOS { get; set; }
    public bool IsSupported { get; set; }
    public AppleCredential? Credential { get; set; }
    public string? Error { get; set; }
    public AppleStatus? State { get; set; }

    public object? CreateManager() { Log.Record(nameof(CreateManager)); return IsSupported ? new object() : null; }

    public void Update(object manager)
    {
        Action[] due = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (Action action in due) action();
    }

    public void SetCredentialsRevokedCallback(object manager, Action<string> revoked) => Log.Record(nameof(SetCredentialsRevokedCallback));

    public void LoginWithAppleId(object manager, Action<AppleCredential> success, Action<string?> error)
    {
        Log.Record(nameof(LoginWithAppleId));
        AppleCredential? credential = Credential;
        string? message = Error;
        m_Pending.Add(() => { if (credential != null) success(credential); else error(message); });
    }

    public void GetCredentialState(object manager, string userId, Action<AppleStatus> success, Action<string?> error)
    {
        Log.Record(nameof(GetCredentialState), userId);
        AppleStatus? state = State;
        string? message = Error;
        m_Pending.Add(() => { if (state != null) success(state.Value); else error(message); });
    }
}
