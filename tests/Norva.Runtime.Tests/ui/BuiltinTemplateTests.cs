/*
 * Opens the shipped error dialog and prompts from the real bundles and works them through the
 * buttons their templates bind. Start reads the bundle paths from the shipped scene file, so a
 * scene, bundle or template that no longer fits the code makes a test fail. It also puts a store
 * address in the configuration and records the flow events. Tests open a screen, step the engine,
 * click, step again, and compare the texts, open screens, analytics and script data that result.
 */
using System.Text.Json;
using NLua;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Services;

namespace Norva.Runtime.Tests.UI;

/// <summary>The sample game's error dialog and prompts, opened by their openers from the shipped bundles
/// with the paths the shipped scene sets, and used through the buttons their templates bind.</summary>
[Collection("EngineLog")]
public sealed class BuiltinTemplateTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();
    private readonly List<EventCmd> m_Flow = new();
    private HotfixComponent m_Hotfix = null!;
    private const string Store = "https://norva.example/store";

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// The caller's configure runs last, after the scene's paths are copied, so a test can change
    /// settings on top of the shipped ones.
    /// </summary>
    private void Start(Action<HotfixComponent, SDKComponent>? configure = null)
    {
        m_Bed.Start(shipped: true, configure: sdk =>
        {
            m_Hotfix = sdk.gameObject.GetComponent<HotfixComponent>()!;
            foreach (string field in new[] { "m_UIHotfixErrorABPath", "m_UIHotfixErrorAssetName", "m_UIAppDownloadABPath", "m_UIAppDownloadAssetName" })
                UITestBed.Set(m_Hotfix, field, SceneSetting("Norva.Runtime.HotfixComponent", field));
            foreach (string field in new[] { "m_UIAppReviewABPath", "m_UIAppReviewAssetName", "m_UIAppFeedbackABPath", "m_UIAppFeedbackAssetName" })
                UITestBed.Set(sdk, field, SceneSetting("Norva.Runtime.SDKComponent", field));
            foreach (string field in new[] { "m_FloatWordsUIABPath", "m_FloatWordsUIAssetName" })
                UITestBed.Set(m_Bed.Bed.UI, field, SceneSetting("Norva.Runtime.UIComponent", field));
            configure?.Invoke(m_Hotfix, sdk);
        });
        // The download prompt's test expects this same address among the opened URLs.
        NorvaComponentsGroup.GetComponent<ConfigComponent>()!.ConfigManager!.AddConfig("StoreUrlAndroid", false, 0, 0f, Store);
        m_Bed.Bed.Event.Subscribe(EventCmd.FlowPermit, this, (_, _, e) => m_Flow.Add(e.Cmd));
        m_Bed.Bed.Event.Subscribe(EventCmd.FlowUnPermit, this, (_, _, e) => m_Flow.Add(e.Cmd));
    }

    /// <summary>A string setting of a component in the shipped scene.</summary>
    private static string SceneSetting(string componentType, string field)
    {
        using JsonDocument scene = JsonDocument.Parse(File.ReadAllText(FontSwapTests.RepositoryFile("content/Scenes/Norva.scene.json")));
        // A missing setting throws with its full name instead of passing null on to the component.
        // Find returns a string and not an element, so the result outlives the disposed document.
        return Find(scene.RootElement) ?? throw new KeyNotFoundException(componentType + "." + field);

        // Searches depth first and gives the first match in document order, or null. LINQ is lazy
        // here, so the search stops at that match.
        string? Find(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
                return e.EnumerateArray().Select(Find).FirstOrDefault(s => s != null);
            if (e.ValueKind != JsonValueKind.Object)
                return null;
            // An object matches only if its type is the wanted one and its fields contain the
            // setting. A component of the right type without that field does not end the search;
            // its own values are searched next.
            if (e.TryGetProperty("type", out JsonElement type) && type.ValueKind == JsonValueKind.String && type.GetString() == componentType
                && e.TryGetProperty("fields", out JsonElement fields) && fields.TryGetProperty(field, out JsonElement value))
                return value.GetString();
            return e.EnumerateObject().Select(p => Find(p.Value)).FirstOrDefault(s => s != null);
        }
    }

    private static string Label(Button? button) => button!.GetComponentInChildren<Text>()!.text;

    private static string TextOf(Component screen, string path) => screen.transform.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The list holds a different component of the screen, so the two are matched by their game
    /// object. A screen counts as open only while it is both alive and listed.
    /// </summary>
    private bool IsOpen(Component screen) => screen.IsAlive() && m_Bed.Bed.Manager.UnModalUIList.Any(t => t.IsAlive() && t.gameObject == screen.gameObject);

    /// <summary>
    /// OfType drops the nulls that GetComponent gives for screens of another kind.
    /// </summary>
    private T[] Open<T>() where T : Component
        => m_Bed.Bed.Manager.UnModalUIList.Where(t => t.IsAlive()).Select(t => t.GetComponent<T>()).OfType<T>().Where(c => c.IsAlive()).ToArray();

    /// <summary>
    /// Adds the step only for events that carry one, as in "hotfix_launcher:app_version_go".
    /// Comparing with true also covers events without properties, where the conditional call gives
    /// null.
    /// </summary>
    private string[] Tracked() => m_Bed.Analytics.Events
        .Select(e => e.EventName + (e.Properties?.TryGetValue("hotfix_step", out object? step) == true ? ":" + step : "")).ToArray();

    /// <summary>
    /// The section decides both results: closing permits the flow in the launcher but refuses it in
    /// the increaser, and the analytics event takes its name from the section.
    /// </summary>
    [Theory]
    [InlineData(HotfixSectionType.Launcher, EventCmd.FlowPermit, "hotfix_launcher")]
    [InlineData(HotfixSectionType.Increaser, EventCmd.FlowUnPermit, "hotfix_increaser")]
    public void The_error_dialog_shows_its_texts_retries_the_download_and_closes_on_close(HotfixSectionType section, EventCmd flow, string eventName)
    {
        Start();
        m_Hotfix.HotfixSectionType = section;
        UIHotfixErrorBehaviour dialog = m_Bed.Bed.UI.ShowHotfixError()!;
        m_Bed.Step(2);

        Assert.Equal(Constants.HotfixErrorUIZOrder, dialog.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(("Hot update error.", "Do you want to retry the hot update?"), (TextOf(dialog, "Panel/Title"), TextOf(dialog, "Panel/Desc")));
        Assert.Equal(("Retry", "Close"), (Label(dialog.RetryButton), Label(dialog.CloseButton)));

        dialog.RetryButton!.onClick.Invoke();
        m_Bed.Step(2);
        // Retrying counts one attempt and leaves the dialog open, so the close button can still be
        // tried.
        Assert.Equal(1, m_Hotfix.CurRetriedAutoHotfixCount);
        Assert.Contains(eventName + ":download_content_retry", Tracked());
        Assert.True(IsOpen(dialog));

        dialog.CloseButton!.onClick.Invoke();
        m_Bed.Step(3);
        Assert.False(IsOpen(dialog));
        // The whole list is compared, so the retry before must not have sent a flow event.
        Assert.Equal([flow], m_Flow);
        Assert.Contains(eventName + ":download_content_failed", Tracked());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_app_download_prompt_shows_its_texts_sends_to_the_store_and_goes_on_or_quits_on_close(bool forceQuit)
    {
        Start((hotfix, _) => hotfix.m_ForceQuitOnCancelAppDownload = forceQuit);
        UIAppDownloadBehaviour prompt = m_Bed.Bed.UI.ShowAppDownload()!;
        m_Bed.Step(2);

        Assert.Equal(Constants.AppDownloadUIZOrder, prompt.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(("New Version", "A new version of the game is available. Please update to keep playing."),
            (TextOf(prompt, "Panel/Title"), TextOf(prompt, "Panel/Desc")));
        Assert.Equal(("Update", "Later"), (Label(prompt.StartButton), Label(prompt.CloseButton)));

        prompt.StartButton!.onClick.Invoke();
        m_Bed.Step(2);
        Assert.Equal([Store], Application.OpenedUrls);
        // Going to the store leaves the prompt open, and the player can still choose the other
        // button.
        Assert.True(IsOpen(prompt));

        prompt.CloseButton!.onClick.Invoke();
        // Waits up to ten frames and stops early once a quit is requested. Without the forced quit
        // all ten run, which gives an unwanted request time to appear.
        for (int i = 0; i < 10 && !Application.IsQuitRequested; i++)
            m_Bed.Step();
        Assert.False(IsOpen(prompt));
        Assert.Equal(["hotfix_launcher:app_version_go", "hotfix_launcher:app_version_cancel"], Tracked());
        // The two outcomes exclude each other: a forced quit sends no flow event, and otherwise
        // the flow is permitted once.
        Assert.Equal(forceQuit ? [] : [EventCmd.FlowPermit], m_Flow);
        Assert.Equal(forceQuit, Application.IsQuitRequested);
    }

    private UIAppReviewBehaviour OpenReview()
    {
        UIAppReviewBehaviour prompt = m_Bed.Bed.UI.ShowAppReview()!;
        m_Bed.Step(2);
        Assert.Equal(Constants.AppReviewUIZOrder, prompt.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(("Enjoying the game?", "Tap a star to rate us."), (TextOf(prompt, "Panel/Title"), TextOf(prompt, "Panel/Desc")));
        Assert.Equal(("Submit", "Not now"), (Label(prompt.SubmitButton), Label(prompt.CloseButton)));
        // The prompt opens with five stars already chosen, before any tap.
        Assert.Equal((5, 5), (prompt.StarButtons.Count, prompt.StarCount));
        return prompt;
    }

    /// <summary>
    /// The last tap decides, not the highest: 0, 4, 2 ends on the third star and gives 3. A single
    /// tap on index 0 lowers the initial five to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, 5)]
    [InlineData(new[] { 0, 4, 2 }, 3)]
    [InlineData(new[] { 0 }, 1)]
    public void The_rating_prompt_lights_the_tapped_stars_and_submit_asks_for_a_review_or_thanks(int[] taps, int stars)
    {
        Start();
        UIAppReviewBehaviour prompt = OpenReview();

        foreach (int tap in taps)
            prompt.StarButtons[tap].onClick.Invoke();
        Assert.Equal(stars, prompt.StarCount);
        prompt.SubmitButton!.onClick.Invoke();
        m_Bed.Step(3);

        Assert.False(IsOpen(prompt));
        var platform = (ReviewPlatformStandIn)m_Bed.SDK.ReviewHelper!.Platform;
        // Only five stars ask the platform for a review; any lower case must leave that request
        // out and show the thanks instead.
        Assert.Equal(stars == 5, platform.Log.Names().Contains("RequestReviewFlowAsync"));
        Assert.Equal(stars == 5 ? [] : ["Thank you for your rating!"], Open<UIFloatWordsBehaviour>().Select(t => t.WordsText!.text));
        Assert.Equal(stars, m_Bed.Analytics.Events.Single(e => e.EventName == "rating_click").Properties!["star_number"]);
        // These events carry no hotfix step, so their bare names are compared, in order.
        Assert.Equal(["rating_show", "rating_click", "rating_close"], Tracked());
    }

    [Fact]
    public void Closing_the_rating_prompt_asks_for_nothing()
    {
        Start();
        UIAppReviewBehaviour prompt = OpenReview();

        prompt.CloseButton!.onClick.Invoke();
        m_Bed.Step(3);

        Assert.False(IsOpen(prompt));
        Assert.Empty(((ReviewPlatformStandIn)m_Bed.SDK.ReviewHelper!.Platform).Log.Names());
        Assert.Empty(Open<UIFloatWordsBehaviour>());
        Assert.Equal(["rating_show", "rating_close"], Tracked());
    }

    [Fact]
    public void With_the_custom_form_on_fewer_stars_open_the_shipped_feedback_form_with_them()
    {
        Start((_, sdk) => sdk.m_OpenCustomReviewFeedback = true);
        UIAppReviewBehaviour prompt = OpenReview();

        // Index 1 gives two stars, and the form has to receive that number.
        prompt.StarButtons[1].onClick.Invoke();
        prompt.SubmitButton!.onClick.Invoke();
        m_Bed.Step(3);

        Assert.Equal([2], Open<UIAppFeedbackBehaviour>().Select(f => f.StarNum));
        // The form replaces the thanks; the player does not get both.
        Assert.Empty(Open<UIFloatWordsBehaviour>());
    }

    /// <summary>
    /// Replaces the scripts' upload function with one that stores each call in a table, then opens
    /// the form with three stars. It must follow Start, which provides the Lua environment.
    /// </summary>
    private UIAppFeedbackBehaviour OpenFeedback()
    {
        m_Bed.Bed.Lua.Env!.DoString("""
            AccountHelper = { uploads = {} }
            function AccountHelper:UploadUserAppFeedbackData(stars, email, issue)
              table.insert(self.uploads, { stars = stars, email = email, issue = issue })
            end
            """);
        UIAppFeedbackBehaviour form = m_Bed.Bed.UI.ShowAppFeedback(3, "settings")!;
        m_Bed.Step(2);
        Assert.Equal(Constants.AppFeedbackUIZOrder, form.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal("Feedback", TextOf(form, "Panel/Title"));
        Assert.Equal(("Send", "Close"), (Label(form.SubmitButton), Label(form.CloseButton)));
        Assert.Equal(("Your e-mail (optional)", "Tell us what we can do better"),
            (TextOf(form, "Panel/EmailInput/Placeholder"), TextOf(form, "Panel/IssueInput/Placeholder")));
        // Nothing is typed yet, so the issue is too short to send.
        Assert.False(form.SubmitButton!.interactable);
        return form;
    }

    /// <summary>Types into a field as the player does: focus, text, and editing ends.</summary>
    private static void Edit(InputField field, string text)
    {
        // Order matters: the text is set while the field has focus, and editing ends last so that
        // it reports the finished text.
        field.ActivateInputField();
        field.text = text;
        field.DeactivateInputField();
    }

    [Fact]
    public void The_feedback_form_sends_an_issue_of_three_characters_or_more_to_the_scripts_unchanged()
    {
        Start();
        UIAppFeedbackBehaviour form = OpenFeedback();
        InputField email = form.EmailInput.Legacy!, issue = form.IssueInput.Legacy!;

        // The issue has two characters, one short of the limit, and a filled e-mail field does not
        // make up for it.
        Edit(issue, "ab");
        Edit(email, "player@example.com");
        Assert.False(form.SubmitButton!.interactable);
        const string said = "It \"froze\" ]] on\nlevel 3 \\ again";
        Edit(issue, said);
        Assert.True(form.SubmitButton.interactable);
        // The hint has to give way once the field holds text.
        Assert.False(form.transform.Find("Panel/IssueInput/Placeholder")!.GetComponent<Text>()!.enabled);

        form.SubmitButton.onClick.Invoke();
        m_Bed.Step(3);

        Assert.False(IsOpen(form));
        // Lua tables count from 1, so this is the first upload.
        LuaTable upload = (LuaTable)m_Bed.Table("AccountHelper.uploads")[1];
        Assert.Equal((3L, "player@example.com", said), ((long)upload["stars"], (string)upload["email"], (string)upload["issue"]));
        Assert.Equal(["feedback_show", "feedback_click", "feedback_close"], Tracked());
        Assert.All(m_Bed.Analytics.Events, e => Assert.Equal("settings", e.Properties!["feedback_location"]));
        Assert.Equal("yes", m_Bed.Analytics.Events[^1].Properties!["feedback_result"]);
    }

    [Fact]
    public void Closing_the_feedback_form_sends_nothing_to_the_scripts()
    {
        Start();
        UIAppFeedbackBehaviour form = OpenFeedback();

        // Long enough to be sent, so the empty uploads table below is due to closing and not to
        // the length rule.
        Edit(form.IssueInput.Legacy!, "never sent");
        form.CloseButton!.onClick.Invoke();
        m_Bed.Step(3);

        Assert.False(IsOpen(form));
        Assert.Empty(m_Bed.Table("AccountHelper.uploads").Values);
        Assert.Equal(["feedback_show", "feedback_close"], Tracked());
        Assert.Equal("no", m_Bed.Analytics.Events[^1].Properties!["feedback_result"]);
    }

    [Fact]
    public void In_Chinese_the_feedback_form_shows_the_Chinese_texts_and_the_player_types_in_the_Chinese_font()
    {
        Start();
        LocalizationComponent localization = m_Bed.Bed.Localization;
        UITestBed.Set(localization, "m_AutoFontAdapt", true);
        localization.SetLanguage(Definitions.Language.ChineseSimplified, true);
        // The language is set before its texts and font data are loaded, and the UI loads its
        // fonts after that, all before the form is opened.
        localization.LoadDefaultDatas();
        localization.LoadFontDatas();
        m_Bed.Bed.UI.LoadFonts();
        UIAppFeedbackBehaviour form = m_Bed.Bed.UI.ShowAppFeedback(1, null)!;
        m_Bed.Step(2);

        // The expected title comes from the loaded language data, so the check follows the wording
        // there.
        Assert.Equal(localization.GetDefaultData("App_Feedback_Title_Text"), TextOf(form, "Panel/Title"));
        Assert.Equal("WenQuanYiMicroHei", form.transform.Find("Panel/Title")!.GetComponent<Text>()!.font!.name);
        // This is the component that draws what the player types, apart from the labels of the
        // template.
        Assert.Equal("WenQuanYiMicroHei", form.IssueInput.Legacy!.textComponent!.font!.name);
    }
}
