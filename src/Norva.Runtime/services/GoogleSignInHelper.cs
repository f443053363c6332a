/*
 * Holds the signed-in Google account and reports each change to the scripts. A request calls
 * Begin, which raises the waiting screen and stores the callback, and then runs the matching entry
 * point with a failure value. Each entry point parses or clears the account and finishes in
 * Report, which sends a Lua table, forgets the callback and lowers the waiting screen. Begin must
 * therefore come before the entry point, and the account must be updated before Report, since
 * FillAccount reads the properties.
 */
using System.Text.Json;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Google sign-in. The native side is a plugin that calls the entry points by name; without
/// it (as on a desktop) every request answers at once with what those entry points would report.</summary>
public class GoogleSignInHelper : MonoBehaviour
{
    private LuaComponent? m_Lua;
    /// <summary>
    /// Number of requests begun but not yet reported; it never drops below zero.
    /// </summary>
    private int m_Pending;

    public string GoogleID { get; private set; } = string.Empty;
    public string? GoogleToken { get; private set; }
    public string? DisplayName { get; private set; }
    public string? FamilyName { get; private set; }
    public string? GoogleEmail { get; private set; }
    public string? PhotoUrl { get; private set; }
    public LuaSignInWithAppleCSEventDelegate? CustomCallback { get; set; }

    public void Init() => m_Lua = Services.Lua;

    private LuaComponent? Lua => m_Lua ??= Services.Lua;

    public void SignIn(LuaSignInWithAppleCSEventDelegate? callback)
    {
        Begin(callback);
        GoogleSignInErrorCallback("SignInComponent is null");
    }

    public void SignOut(LuaSignInWithAppleCSEventDelegate? callback)
    {
        Begin(callback);
        // Anything but "1" means failure, so this reports SignOutStatus false, though the stored
        // account is still cleared.
        GoogleSignOutCallback("0");
    }

    public void GetSignInAccount(LuaSignInWithAppleCSEventDelegate? callback)
    {
        Begin(callback);
        // Empty text parses to no account, so the scripts receive SignInStatus false with an empty
        // error message.
        GetSignInAccountCallback(string.Empty);
    }

    private void Begin(LuaSignInWithAppleCSEventDelegate? callback)
    {
        Services.UI?.AddWaitingRef();
        m_Pending++;
        CustomCallback = callback;
    }

    // Entry points of the plugin. They take an account from outside, so the scripts cannot call them.

    public void GoogleSignInErrorCallback(string? errorMsg)
    {
        ClearAccount();
        Report(Lua?.LuaSignInWithGoogleCSEventDelegate, t => { t["SignInStatus"] = false; t["loginErrorMsg"] = errorMsg ?? string.Empty; });
    }

    public void GoogleSignInSuccessCallback(string? accountJson)
    {
        AndroidGoogleSignInAccount? account = ReadAccount(accountJson);
        // Null stands for empty text, broken JSON and a root that is not an object alike, so the
        // scripts get the same message for all of them.
        if (account == null)
        {
            GoogleSignInErrorCallback("account is null");
            return;
        }
        CopyAccount(account);
        Report(Lua?.LuaSignInWithGoogleCSEventDelegate, FillAccount);
    }

    public void GoogleSignOutCallback(string? stateStr)
    {
        // The comparison is exact: "1" succeeds, while null, "true" and "01" do not.
        bool success = stateStr == "1";
        ClearAccount();
        Report(Lua?.LuaSignOutWithGoogleCSEventDelegate, t => t["SignOutStatus"] = success);
    }

    public void GetSignInAccountCallback(string? accountJson)
    {
        AndroidGoogleSignInAccount? account = ReadAccount(accountJson);
        if (account == null)
        {
            ClearAccount();
            // Uses the account delegate rather than the sign-in one, so this does not go through
            // GoogleSignInErrorCallback.
            Report(Lua?.LuaSignInGoogleAccountCSEventDelegate, t => { t["SignInStatus"] = false; t["loginErrorMsg"] = string.Empty; });
            return;
        }
        CopyAccount(account);
        Report(Lua?.LuaSignInGoogleAccountCSEventDelegate, FillAccount);
    }

    private static AndroidGoogleSignInAccount? ReadAccount(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            // Valid JSON such as [] or null gets past the parser but holds no account.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            // Names match case-sensitively by default, so "Id" is read and "id" is ignored;
            // missing fields stay null. A number where text is expected raises JsonException and
            // ends as null below.
            return doc.RootElement.Deserialize<AndroidGoogleSignInAccount>();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void CopyAccount(AndroidGoogleSignInAccount account)
    {
        // Only the id is turned from null into an empty string; the other fields keep null to mean
        // absent.
        GoogleID = account.Id ?? string.Empty;
        GoogleToken = account.Token;
        GoogleEmail = account.Email;
        DisplayName = account.DisplayName;
        FamilyName = account.FamilyName;
        PhotoUrl = account.PhotoUrl;
    }

    private void ClearAccount()
    {
        GoogleID = string.Empty;
        GoogleToken = null;
        GoogleEmail = null;
        DisplayName = null;
        FamilyName = null;
        PhotoUrl = null;
    }

    private void FillAccount(LuaTable t)
    {
        t["SignInStatus"] = true;
        t["GoogleID"] = GoogleID;
        t["GoogleToken"] = GoogleToken;
        t["DisplayName"] = DisplayName;
        t["FamilyName"] = FamilyName;
        t["GoogleEmail"] = GoogleEmail;
        t["PhotoUrl"] = PhotoUrl;
    }

    // Global callback, then the request's; the callback is forgotten after it was called, and the waiting
    // screen is lowered only for a request that raised it (an unasked answer leaves it alone).
    private void Report(LuaSignInWithAppleCSEventDelegate? global, Action<LuaTable> fill)
    {
        // Copied to a local so that the lambda below does not depend on the property, which is
        // cleared at the end.
        LuaSignInWithAppleCSEventDelegate? local = CustomCallback;
        try
        {
            LuaReports.Send(global == null ? null : t => global(t), local == null ? null : t => local(t), fill);
        }
        finally
        {
            // In a finally block, so a script callback that throws cannot leave the waiting screen
            // up or its callback in place for the next answer.
            CustomCallback = null;
            // After one SignIn the count goes from 1 to 0 here; a further plugin answer finds 0
            // and lowers nothing.
            if (m_Pending > 0)
            {
                m_Pending--;
                Services.UI?.SubWaitingRef();
            }
        }
    }
}
