using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Sign in with Apple, reported to the scripts as Lua tables.</summary>
public class AppleHelper : MonoBehaviour
{
    private LuaComponent? m_Lua;
    private object? m_Manager;

    internal IAppleSignInPlugin Plugin { get; set; } = new AppleSignInStandIn();

    public string? AppleID { get; private set; }
    public string? AppleUserName { get; private set; }
    public string? AppleEmail { get; private set; }
    public LuaSignInWithAppleCSEventDelegate? CustomSignCallback { get; set; }

    public void Init() => m_Lua = Services.Lua;

    public void InitManager()
    {
        // An existing manager is kept. When CreateManager returns null the field stays null, so
        // the next request tries again.
        if (m_Manager != null || !Plugin.IsSupported)
            return;
        m_Manager = Plugin.CreateManager();
        if (m_Manager != null)
            Plugin.SetCredentialsRevokedCallback(m_Manager, _ => { });
    }

    protected override void Update()
    {
        if (Plugin.IsIOS && m_Manager != null)
            Plugin.Update(m_Manager);
    }

    private LuaComponent? Lua => m_Lua ??= Services.Lua;

    public void AppleLogin(LuaSignInWithAppleCSEventDelegate? loginCallback)
    {
        // ReportLogin reads the callback from this property, so it is set before any path below
        // can report.
        CustomSignCallback = loginCallback;
        if (!Plugin.IsIOS)
        {
            ReportLogin(false, "Error Platorm");
            return;
        }
        if (m_Manager == null)
            InitManager();
        if (m_Manager == null)
        {
            ReportLogin(false, "Unknown");
            CustomSignCallback = null;
            return;
        }
        Plugin.LoginWithAppleId(m_Manager, credential =>
        {
            if (credential.IsAppleIdCredential && !string.IsNullOrEmpty(credential.UserId))
            {
                AppleID = credential.UserId;
                // Apple sends the e-mail only at the first authorisation, so a credential without
                // one leaves the earlier value in place.
                if (!string.IsNullOrEmpty(credential.Email))
                    AppleEmail = credential.Email;
                // The parts are joined without a space: "Ada" and "Byron" give "AdaByron", and a
                // null part counts as empty.
                if (credential.HasFullName)
                    AppleUserName = (credential.GivenName ?? string.Empty) + (credential.FamilyName ?? string.Empty);
                ReportLogin(true, null);
            }
            else
            {
                // The account is emptied before the report, so a failed login leaves no earlier
                // user behind.
                Clear();
                ReportLogin(false, null);
            }
        }, error =>
        {
            Clear();
            ReportLogin(false, string.IsNullOrEmpty(error) ? null : error);
        });
    }

    public void GetAppleAccountState(string? userID, LuaSignInWithAppleStateCSEventDelegate? stateCallback)
    {
        if (!Plugin.IsSupported)
        {
            ReportState(stateCallback, AppleStatus.PlatformUnSupported, null);
            return;
        }
        if (m_Manager == null)
            InitManager();
        if (m_Manager == null)
        {
            ReportState(stateCallback, AppleStatus.Unknown, null);
            return;
        }
        // A state answer touches neither the account properties nor CustomSignCallback; the
        // callback travels inside these lambdas instead.
        Plugin.GetCredentialState(m_Manager, userID ?? string.Empty,
            state => ReportState(stateCallback, state, null),
            error => ReportState(stateCallback, AppleStatus.Unknown, string.IsNullOrEmpty(error) ? null : error));
    }

    private void Clear()
    {
        AppleID = null;
        AppleUserName = null;
        AppleEmail = null;
    }

    private void ReportLogin(bool success, string? error)
    {
        LuaSignInWithAppleCSEventDelegate? global = Lua?.LuaSignInWithAppleCSEventDelegate;
        LuaSignInWithAppleCSEventDelegate? local = CustomSignCallback;
        LuaReports.Send(global == null ? null : t => global(t), local == null ? null : t => local(t), table =>
        {
            table["loginStatus"] = success ? 1 : 0;
            if (success)
            {
                table["userID"] = AppleID;
                table["userName"] = AppleUserName;
                table["userEmail"] = AppleEmail;
            }
            else
            {
                // Null when the credential was of another kind or had no user id, or when the
                // plugin gave no error text.
                table["loginErrorMsg"] = error;
            }
        });
    }

    private void ReportState(LuaSignInWithAppleStateCSEventDelegate? callback, AppleStatus status, string? error)
    {
        LuaSignInWithAppleStateCSEventDelegate? global = Lua?.LuaSignInWithAppleStateCSEventDelegate;
        LuaReports.Send(global == null ? null : t => global(t), callback == null ? null : t => callback(t), table =>
        {
            // Sent as a number, so an unsupported platform reaches the scripts as 10 and an
            // unknown state as 11.
            table["appleStatus"] = (int)status;
            table["appleErrorMsg"] = error;
        });
    }
}
