/*
 * Drives the feedback form on a hand-built object and checks what reaches three places: the Lua
 * scripts, the analytics and the engine log. A test opens the form with a Lua snippet that defines
 * or clears AccountHelper, enters texts through the form's own handlers, then submits or closes.
 * The analytics helper is registered in static state, so the constructor sets it, each opening
 * sets it again after the engine start, and Dispose clears it.
 */
using NLua;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.UI;

/// <summary>The feedback form on a placed object: the submit rule, the upload to the scripts, analytics, no texts in logs.</summary>
[Collection("EngineLog")]
public sealed class AppFeedbackTests : IDisposable
{
    private readonly UITestBed m_Bed = new();
    private readonly TGAHelper m_Analytics = new();

    public AppFeedbackTests() => TGAHelper.Registered = m_Analytics;

    public void Dispose()
    {
        TGAHelper.Registered = null;
        m_Bed.Dispose();
    }

    private UIAppFeedbackBehaviour Open(string helper)
    {
        m_Bed.Start();
        // Each start is a new engine, which forgets the analytics helper of the last.
        TGAHelper.Registered = m_Analytics;
        m_Bed.Lua.Env!.DoString(helper);
        var go = new GameObject("Feedback");
        // Inactive until the button, the star count and the location are set, so whatever runs on
        // activation finds them in place.
        go.SetActive(false);
        var form = go.AddComponent<UIAppFeedbackBehaviour>();
        var submit = new GameObject("Submit");
        submit.transform.SetParent(go.transform);
        UITestBed.Set(form, "m_SubmitButton", submit.AddComponent<Button>());
        form.StarNum = 3;
        form.LocationDescForDot = "settings";
        go.SetActive(true);
        m_Bed.Step();
        return form;
    }

    /// <summary>
    /// Flattens an event to name:location, plus :result when there is one, as in
    /// "feedback_close:settings:yes".
    /// </summary>
    private string[] Tracked() => m_Analytics.RecordedEvents
        .Select(e => e.EventName + ":" + e.Properties!["feedback_location"] + (e.Properties.TryGetValue("feedback_result", out object? r) ? ":" + r : "")).ToArray();

    [Fact]
    public void Submit_needs_an_issue_of_three_characters_and_hands_the_texts_to_the_scripts_unchanged()
    {
        UIAppFeedbackBehaviour form = Open("""
            got = nil
            AccountHelper = { UploadUserAppFeedbackData = function(self, stars, email, issue) got = { self == AccountHelper, stars, email, issue } end }
            """);
        Assert.False(form.SubmitButton!.interactable);
        form.OnEmailInputValueEndEdit("a@b.example");
        form.OnIssueInputValueEndEdit("ab");
        Assert.False(form.SubmitButton.interactable);
        // Quotes, a backslash, a line break and ]] would each upset some form of Lua string
        // literal, so equality at the end shows that the text arrives unaltered.
        const string issue = "it \"broke\" \\ here\nand ]] there";
        form.OnIssueInputValueEndEdit(issue);
        Assert.True(form.SubmitButton.interactable);

        form.OnSubmitButtonClicked();
        var got = (LuaTable)m_Bed.Lua.Env!["got"];
        // True only if the function was called with AccountHelper itself as self.
        Assert.Equal(true, got[1]);
        // A Lua integer comes back through NLua as a long, hence 3L.
        Assert.Equal(3L, got[2]);
        Assert.Equal("a@b.example", got[3]);
        Assert.Equal(issue, got[4]);
        m_Bed.Step(3);
        UnityDestroy(form);
        Assert.Equal(["feedback_show:settings", "feedback_click:settings", "feedback_close:settings:yes"], Tracked());
    }

    [Fact]
    public void A_failing_upload_is_logged_without_the_players_texts_and_a_form_closed_unsent_says_no()
    {
        UIAppFeedbackBehaviour form = Open("AccountHelper = { UploadUserAppFeedbackData = function(self, stars, email, issue) error('server said no') end }");
        form.OnEmailInputValueEndEdit("secret@mail.example");
        form.OnIssueInputValueEndEdit("my private issue");
        form.OnSubmitButtonClicked();
        string[] logged = m_Bed.Logged(LogType.Error).Concat(m_Bed.Logged(LogType.Warning)).Concat(m_Bed.Logged(LogType.Log)).ToArray();
        Assert.Contains(logged, l => l.Contains("server said no", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, l => l.Contains("secret@mail.example", StringComparison.Ordinal) || l.Contains("my private issue", StringComparison.Ordinal));

        UIAppFeedbackBehaviour unsent = Open("AccountHelper = nil");
        unsent.OnCloseButtonClicked();
        UnityDestroy(unsent);
        // The recorder still holds the first form's events, so only the last one is compared.
        Assert.Equal("feedback_close:settings:no", Tracked()[^1]);
    }

    /// <summary>
    /// Submitting may already have closed the form, so only a living one is destroyed; the steps
    /// then let its closing event arrive.
    /// </summary>
    private void UnityDestroy(Component c)
    {
        if (c.IsAlive())
            Norva.Engine.Object.Destroy(c.gameObject);
        m_Bed.Step(2);
    }
}
