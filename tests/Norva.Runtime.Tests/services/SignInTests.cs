/*
 * Checks how the account helpers report their results to Lua and what they remember afterwards.
 * The constructor starts the bed with Lua functions that write each answer into the calls list,
 * and Reports picks those entries out again. A request answers the global Lua callback first and
 * then the caller's own one, if it passed one. The FBHelper tests look at files and pending state
 * instead, since no answer comes back there.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Services;

public sealed class SignInTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();

    /// <summary>
    /// pairs has no fixed order, so flat sorts the keys to make an answer comparable as one string:
    /// a table with SignInStatus false and loginErrorMsg 'x' becomes
    /// "SignInStatus=false,loginErrorMsg=x". The prefix tells whether the global callback or the
    /// caller's own function received it.
    /// </summary>
    public SignInTests() => m_Bed.Start(scripts: """
        local function flat(t) local keys = {} for k, v in pairs(t) do keys[#keys + 1] = k .. '=' .. tostring(v) end table.sort(keys) return table.concat(keys, ',') end
        framework_sign_in_with_Google_callback = function(t) calls[#calls + 1] = 'global:' .. flat(t) end
        framework_sign_out_with_Google_callback = function(t) calls[#calls + 1] = 'global:' .. flat(t) end
        framework_Account_with_Google_callback = function(t) calls[#calls + 1] = 'global:' .. flat(t) end
        framework_sign_in_with_apple_callback = function(t) calls[#calls + 1] = 'global:' .. flat(t) end
        framework_sign_in_with_apple_state_callback = function(t) calls[#calls + 1] = 'global:' .. flat(t) end
        mine = function(t) calls[#calls + 1] = 'mine:' .. flat(t) end
        """);

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Wraps the Lua function mine in whichever delegate type the helper expects. Lua must be
    /// running, which the constructor has seen to.
    /// </summary>
    private T Mine<T>() where T : Delegate => (T)LuaCalls.MakeDelegate(typeof(T), (NLua.LuaFunction)m_Bed.Bed.Lua.Env!["mine"]);

    /// <summary>
    /// Keeps the entries written by the functions above and leaves out anything else that the bed's
    /// callbacks log.
    /// </summary>
    private string[] Reports() => m_Bed.Calls().Where(c => c.StartsWith("global:", StringComparison.Ordinal) || c.StartsWith("mine:", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Google_requests_without_the_plugin_answer_at_once_to_both_callbacks_and_leave_the_waiting_count_as_it_was()
    {
        GoogleSignInHelper google = m_Bed.SDK.GoogleSignInHelper!;
        google.Init();
        // Taken before the requests, so the comparison at the end shows that they leave the count
        // balanced, whatever its starting value.
        int before = m_Bed.Bed.UI.WaitingUIRefCount;

        google.SignIn(Mine<LuaSignInWithAppleCSEventDelegate>());
        google.SignOut(Mine<LuaSignInWithAppleCSEventDelegate>());
        // With no callback of its own this request is reported once. That is why three requests
        // give five entries.
        google.GetSignInAccount(null);

        Assert.Equal([
            "global:SignInStatus=false,loginErrorMsg=SignInComponent is null", "mine:SignInStatus=false,loginErrorMsg=SignInComponent is null",
            "global:SignOutStatus=false", "mine:SignOutStatus=false",
            "global:SignInStatus=false,loginErrorMsg="], Reports());
        Assert.Equal(before, m_Bed.Bed.UI.WaitingUIRefCount);
        Assert.Null(google.CustomCallback);
    }

    /// <summary>
    /// The first row is a complete account. The others are empty text, an array, a number where Id
    /// must be text, and broken JSON; they all have to end as a missing account and not as an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":\"g-1\",\"Token\":\"tok\",\"Email\":\"a@b.c\",\"DisplayName\":\"Ann\",\"FamilyName\":\"Lee\",\"PhotoUrl\":\"https://p\"}", "SignInStatus=true")]
    [InlineData("", "SignInStatus=false,loginErrorMsg=account is null")]
    [InlineData("[1,2]", "SignInStatus=false,loginErrorMsg=account is null")]
    [InlineData("{\"Id\":5}", "SignInStatus=false,loginErrorMsg=account is null")]
    [InlineData("{not json", "SignInStatus=false,loginErrorMsg=account is null")]
    public void A_plugin_answer_that_arrives_unasked_is_reported_and_lowers_no_waiting_count(string json, string expected)
    {
        GoogleSignInHelper google = m_Bed.SDK.GoogleSignInHelper!;
        int before = m_Bed.Bed.UI.WaitingUIRefCount;

        // No SignIn came before, so nothing has raised the waiting count, and lowering it here
        // would leave it one below its starting value. The single report shows that the global
        // callback alone is told.
        google.GoogleSignInSuccessCallback(json);

        Assert.Contains(expected, Assert.Single(Reports()), StringComparison.Ordinal);
        Assert.Equal(before, m_Bed.Bed.UI.WaitingUIRefCount);
        // After a failed answer the id is an empty string, not null.
        Assert.Equal(expected == "SignInStatus=true" ? "g-1" : "", google.GoogleID);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData(null, false)]
    public void Sign_out_succeeds_only_for_the_text_1(string? state, bool success)
    {
        // The answer counts as success for exactly "1"; the word "true" and null are failures. C#
        // writes True where Lua's tostring writes true, hence the lower case in the expected text.
        m_Bed.SDK.GoogleSignInHelper!.GoogleSignOutCallback(state);
        Assert.Equal(["global:SignOutStatus=" + success.ToString().ToLowerInvariant()], Reports());
    }

    [Fact]
    public void The_plugin_entry_points_are_not_reachable_from_lua_but_the_requests_are()
    {
        // A member that is closed to Lua reads as nil there. The third result checks that a
        // request method is present, so an object on which everything reads as nil would not pass.
        object?[] result = m_Bed.Bed.Lua.Env!.DoString("local g = Root.SDK.GoogleSignInHelper return g.GoogleSignInSuccessCallback == nil, g.GetSignInAccountCallback == nil, g.SignIn ~= nil");
        Assert.Equal([true, true, true], result);
    }

    [Fact]
    public void Apple_sign_in_on_a_desktop_reports_the_platform_error_to_both_callbacks()
    {
        AppleHelper apple = m_Bed.SDK.AppleHelper!;
        apple.Init();

        apple.AppleLogin(Mine<LuaSignInWithAppleCSEventDelegate>());
        apple.GetAppleAccountState("u", null);

        // The login gives two reports and the state query one, because it was passed no callback.
        Assert.Equal(["global:loginErrorMsg=Error Platorm,loginStatus=0", "mine:loginErrorMsg=Error Platorm,loginStatus=0", "global:appleStatus=10"], Reports());
    }

    [Fact]
    public void Apple_names_are_joined_without_a_separator_and_a_later_credential_without_them_keeps_them()
    {
        AppleHelper apple = m_Bed.SDK.AppleHelper!;
        var plugin = (AppleSignInStandIn)apple.Plugin;
        plugin.IsIOS = plugin.IsSupported = true;
        plugin.Credential = new AppleCredential(true, "apple-1", "ann@lee.example", "Ann", "Lee", true);
        apple.AppleLogin(null);
        // The credential is delivered in a later frame, so each login needs a step before its
        // result can be read.
        m_Bed.Step();
        // The same user signs in again, this time without name or email. The values from the first
        // login must survive: "Ann" and "Lee" stay joined as "AnnLee".
        plugin.Credential = new AppleCredential(true, "apple-1", null, null, null, false);
        apple.AppleLogin(null);
        m_Bed.Step();

        Assert.Equal(("apple-1", "AnnLee", "ann@lee.example"), (apple.AppleID, apple.AppleUserName, apple.AppleEmail));
        Assert.Equal(2, Reports().Count(r => r.Contains("loginStatus=1,userEmail=ann@lee.example,userID=apple-1,userName=AnnLee", StringComparison.Ordinal)));

        plugin.Credential = null;
        plugin.Error = "cancelled";
        apple.AppleLogin(null);
        m_Bed.Step();
        // A failed login clears the remembered id, although two earlier ones succeeded.
        Assert.Null(apple.AppleID);
        Assert.Equal("global:loginErrorMsg=cancelled,loginStatus=0", Reports()[^1]);
    }

    [Fact]
    public void A_profile_picture_becomes_a_sprite_a_corrupt_one_is_deleted_and_a_name_with_a_path_is_refused()
    {
        FBHelper fb = m_Bed.SDK.FBHelper!;
        string folder = Path.SDK.FB.HeaderIcon.GetRootDirectoryFullPath();
        Directory.CreateDirectory(folder);
        // The file name is "fbhead_" followed by the user id, so the id "u-1" leads to this file.
        string good = System.IO.Path.Combine(folder, "fbhead_u-1.png");
        File.WriteAllBytes(good, File.ReadAllBytes(Norva.Runtime.Tests.UI.FontSwapTests.RepositoryFile("content/Assets/Game/Textures/Logo.png")));
        string corrupt = System.IO.Path.Combine(folder, "fbhead_u_2.png");
        File.WriteAllBytes(corrupt, [1, 2, 3]);
        // This file is no image either, but it lies outside the icon folder. Corrupt pictures are
        // deleted, so its survival shows that a refused name leads to no deletion here.
        string outside = System.IO.Path.Combine(Application.persistentDataPath, "x.png");
        File.WriteAllBytes(outside, [1, 2, 3]);

        Sprite sprite = fb.GetFBHeaderIconSprite("u-1")!;
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.pivot);
        // The sprite covers the full width of its texture, with the pivot in the corner.
        Assert.Equal(sprite.texture.width, sprite.rect.width);
        Assert.Null(fb.GetFBHeaderIconSprite("u_2"));
        Assert.False(File.Exists(corrupt));
        Assert.Null(fb.GetFBHeaderIconSprite("../x"));
        Assert.Null(fb.GetFBHeaderIconSprite("/etc/passwd"));
        Assert.Null(fb.GetFBHeaderIconSprite(""));
        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(good));
    }

    [Fact]
    public void Social_requests_only_record_what_was_asked()
    {
        FBHelper fb = m_Bed.SDK.FBHelper!;
        fb.Share("https://x", "t", "d", "https://p", null);
        Assert.Equal(FBActionType.Share, fb.PendingAction);
        // The later request replaces the pending one: Share becomes Login, and the callback is
        // kept but not called, so Reports stays empty.
        fb.Login(Mine<LuaFBStatusFromCSEventDelegate>());
        Assert.Equal(FBActionType.Login, fb.PendingAction);
        Assert.NotNull(fb.PendingCallback);
        Assert.False(fb.IsFBTokenExpired());
        Assert.Empty(Reports());
    }
}
