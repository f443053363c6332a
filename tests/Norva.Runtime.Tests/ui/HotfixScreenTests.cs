/*
 * Checks what the loading screen does when a download fails: offer Retry, open the error dialog,
 * retry by itself, skip the step or quit. Start builds the bed, sets the hotfix options and puts
 * hand-made loading and error views into the component's fields. Tests then fire hotfix events or
 * call button handlers and step frames. Outcomes are read from the views, from the analytics
 * events, from m_Flow, which collects the permit and unpermit events, and from the application's
 * quit request.
 */
using Norva.Engine;
using Norva.Engine.UI;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime.Tests.UI;

/// <summary>The loading screen's answers to a failed download, and the error dialog, on placed views.</summary>
[Collection("EngineLog")]
public sealed class HotfixScreenTests : IDisposable
{
    private readonly UITestBed m_Bed = new();
    /// <summary>
    /// Reached by the code under test through the static TGAHelper.Registered, so the constructor
    /// sets that and Dispose clears it; otherwise the next test would see this one's recorder.
    /// </summary>
    private readonly TGAHelper m_Analytics = new();
    /// <summary>
    /// Keeps permit and unpermit events in the order they arrive, so a repeated one shows up as an
    /// extra entry.
    /// </summary>
    private readonly List<EventCmd> m_Flow = new();
    private HotfixComponent m_Hotfix = null!;
    private UILoadingBehaviour m_Loading = null!;
    private UIHotfixErrorBehaviour m_ErrorView = null!;

    public HotfixScreenTests() => TGAHelper.Registered = m_Analytics;

    public void Dispose()
    {
        TGAHelper.Registered = null;
        m_Bed.Dispose();
    }

    /// <summary>
    /// Anchors from 0 to 1 with no size difference make the object fill its parent.
    /// </summary>
    private const string Full = """{ "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } }""";

    /// <summary>
    /// The order matters: the toast and the hotfix options are set while the bed starts, the views
    /// are put in afterwards, and the section is set before the loading mode that has to match it.
    /// With toast false the toast's path and name are not set here.
    /// </summary>
    private void Start(bool auto, bool useError, int maxRetries, bool forceQuit, HotfixSectionType section, bool toast = true)
    {
        // The reference to 2 points at the Text whose id is 2, on the child Words; the two numbers
        // must stay the same.
        m_Bed.Template("Toast", $$"""
            { "objects": [ { "name": "Toast", "rectTransform": true, "components": [ {{Full}},
              { "type": "Norva.Runtime.UIFloatWordsBehaviour", "fields": { "m_WordsText": { "$ref": 2 } } } ],
              "children": [ { "name": "Words", "rectTransform": true, "components": [ { "id": 2, "type": "Norva.Engine.UI.Text" } ] } ] } ] }
            """);
        m_Bed.Start(configure: go =>
        {
            if (toast)
            {
                UITestBed.Set(m_Bed.UI, "m_FloatWordsUIABPath", UITestBed.Folder);
                UITestBed.Set(m_Bed.UI, "m_FloatWordsUIAssetName", "Toast");
            }
            m_Hotfix = go.GetComponent<HotfixComponent>()!;
            m_Hotfix.m_AutoHotfix = auto;
            m_Hotfix.m_UseUIHotfixError = useError;
            m_Hotfix.m_RetryAutoHotfixCount = maxRetries;
            m_Hotfix.m_ForceQuitOnFaildOrCancel = forceQuit;
        });
        m_Loading = MakeLoading();
        m_ErrorView = new GameObject("PlacedError").AddComponent<UIHotfixErrorBehaviour>();
        // Starts hidden, so an active error view later means that the dialog was opened.
        m_ErrorView.gameObject.SetActive(false);
        UITestBed.Set(m_Hotfix, "m_UIWebGL", m_Loading);
        UITestBed.Set(m_Hotfix, "m_UIWebGLError", m_ErrorView);
        m_Hotfix.HotfixSectionType = section;
        m_Loading.SetLoadingMode(section == HotfixSectionType.Increaser ? UILoadingBehaviour.LoadingMode.HotfixIncreaser : UILoadingBehaviour.LoadingMode.HotfixLauncher);
        m_Bed.Event.Subscribe(EventCmd.FlowPermit, this, (_, _, e) => m_Flow.Add(e.Cmd));
        m_Bed.Event.Subscribe(EventCmd.FlowUnPermit, this, (_, _, e) => m_Flow.Add(e.Cmd));
        m_Bed.Step();
    }

    /// <summary>
    /// The object stays inactive while its component is added and its fields are filled, and is
    /// activated last, so the view first becomes active with its buttons and text in place.
    /// </summary>
    private static UILoadingBehaviour MakeLoading()
    {
        var go = new GameObject("PlacedLoading");
        go.SetActive(false);
        var view = go.AddComponent<UILoadingBehaviour>();
        // Each name serves twice, as the child's name and as the field that receives its button,
        // so it must match the field exactly.
        foreach (string name in new[] { "m_StartButton", "m_RetryButton", "m_CloseButton" })
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform);
            UITestBed.Set(view, name, child.AddComponent<Button>());
        }
        var desc = new GameObject("Desc");
        desc.transform.SetParent(go.transform);
        UITestBed.Set(view, "m_DescText", desc.AddComponent<Text>());
        go.SetActive(true);
        return view;
    }

    /// <summary>
    /// Fires immediately instead of queueing, so tests can look at the dialog on the next statement
    /// without a step.
    /// </summary>
    private void Error(string file = "a.bundle") => m_Bed.Event.FireNow(this, EventCmd.HotfixError, new() { ["fileName"] = file });

    /// <summary>
    /// Joins event name and step into one string, such as hotfix_launcher:download_content_retry,
    /// so that a whole sequence can be compared at once.
    /// </summary>
    private string[] Tracked() => m_Analytics.RecordedEvents.Select(e => e.EventName + ":" + e.Properties!["hotfix_step"]).ToArray();

    private bool Shown(Button? b) => b!.gameObject.activeSelf;

    /// <summary>
    /// One case of the decision table: the values from Auto to Toast are the setup, those from
    /// RetryButton on are the expected outcome.
    /// </summary>
    public sealed record Row(string Name, bool Auto, bool UseError, int MaxRetries, int Retried, bool ForceQuit, HotfixSectionType Section, bool Toast,
        bool RetryButton, bool Dialog, string[] Tracked, EventCmd[] Flow, bool Quit)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// With two retries allowed, one used still tracks a retry, while two used track a failure and
    /// let the flow go on. The dialog comes before automatic retrying: with three retries left
    /// nothing is tracked. When retries run out without force quit, the launcher section sends
    /// FlowPermit and the increaser section FlowUnPermit.
    /// </summary>
    public static TheoryData<Row> Rows() => new()
    {
        new("manual: the error state with Retry", false, false, 0, 0, false, HotfixSectionType.Launcher, true, true, false, [], [], false),
        new("manual with the dialog", false, true, 0, 0, false, HotfixSectionType.Launcher, true, true, true, [], [], false),
        new("automatic with the dialog: only the dialog", true, true, 3, 0, false, HotfixSectionType.Launcher, true, false, true, [], [], false),
        new("automatic, a retry left", true, false, 2, 1, false, HotfixSectionType.Launcher, true, true, false,
            ["hotfix_launcher:download_content_retry"], [], false),
        new("automatic, retries used up: skip", true, false, 2, 2, false, HotfixSectionType.Launcher, true, false, false,
            ["hotfix_launcher:download_content_failed"], [EventCmd.FlowPermit], false),
        new("automatic, no retries, force quit with the notice", true, false, 0, 0, true, HotfixSectionType.Launcher, true, false, false,
            ["hotfix_launcher:download_content_failed"], [], true),
        new("force quit without a toast quits at once", true, false, 0, 0, true, HotfixSectionType.Launcher, false, false, false,
            ["hotfix_launcher:download_content_failed"], [], true),
        new("on-demand, retries used up", true, false, 0, 0, false, HotfixSectionType.Increaser, true, false, false,
            ["hotfix_increaser:download_content_failed"], [EventCmd.FlowUnPermit], false),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_failed_download_is_met_by_the_screens_decision_table(Row row)
    {
        Start(row.Auto, row.UseError, row.MaxRetries, row.ForceQuit, row.Section, row.Toast);
        // Set after Start and before the error, as the count of used retries is what the error is
        // judged by.
        m_Hotfix.CurRetriedAutoHotfixCount = row.Retried;

        Error();
        // These 29 frames end before the three-second wait is over; the 30 after them take it
        // past, so a retry that is due has happened by then.
        m_Bed.Step(29);
        // Nothing retries before three seconds.
        Assert.DoesNotContain("hotfix_launcher:download_content_retry", Tracked());
        m_Bed.Step(30);
        // The notice may hold the quit back, so cases that expect one get up to 60 more frames and
        // stop as soon as it is requested. Other cases skip the loop.
        for (int i = 0; i < 30 && !Application.IsQuitRequested && row.Quit; i++) m_Bed.Step(2);

        Assert.Equal(row.RetryButton, Shown(m_Loading.RetryButton));
        Assert.Equal(row.Dialog, m_ErrorView.gameObject.activeSelf);
        Assert.Equal(row.Tracked, Tracked());
        Assert.Equal(row.Flow, m_Flow);
        Assert.Equal(row.Quit, Application.IsQuitRequested);
        // The retry must also be counted: the case that starts with 1 used ends with 2.
        if (row.Tracked.Contains("hotfix_launcher:download_content_retry"))
            Assert.Equal(row.Retried + 1, m_Hotfix.CurRetriedAutoHotfixCount);
    }

    [Fact]
    public void A_second_error_while_the_dialog_is_open_opens_no_second_one_and_a_closed_dialog_is_opened_again()
    {
        Start(auto: false, useError: true, 0, false, HotfixSectionType.Launcher);
        Error();
        UIHotfixErrorBehaviour? first = m_Loading.HotfixErrorUI;
        Error();
        Assert.Same(first, m_Loading.HotfixErrorUI);
        m_ErrorView.OnCloseButtonClicked();
        Assert.False(m_ErrorView.gameObject.activeSelf);
        // The flow event raised by closing arrives with the next step, unlike the hiding of the
        // dialog, which is checked before it.
        m_Bed.Step();
        Assert.Equal([EventCmd.FlowPermit], m_Flow);
        Error();
        Assert.True(m_ErrorView.gameObject.activeSelf);
    }

    [Fact]
    public void The_buttons_act_only_in_their_steps_and_progress_closes_the_dialog()
    {
        Start(auto: false, useError: true, 0, false, HotfixSectionType.Launcher);
        // No error has happened yet, so both handlers must do nothing even though they are called
        // directly.
        m_Loading.OnRetryButtonClicked();
        m_Loading.OnStartButtonClicked();
        Assert.Empty(Tracked());
        Error();
        Assert.True(m_ErrorView.gameObject.activeSelf);
        // Progress means that the download is moving again, so the dialog closes and the three
        // buttons are hidden. The empty descContent must show as an empty description.
        m_Bed.Event.FireNow(this, EventCmd.HotfixProgress, new()
        {
            ["progress"] = 0.5f, ["curBytes"] = 1f, ["totalBytes"] = 2f, ["curFileNum"] = 1, ["totalFileNum"] = 2, ["descContent"] = "",
        });
        Assert.False(m_ErrorView.gameObject.activeSelf);
        Assert.Equal(string.Empty, m_Loading.ShownDescription);
        Assert.False(Shown(m_Loading.RetryButton) || Shown(m_Loading.StartButton) || Shown(m_Loading.CloseButton));
        m_Bed.Event.FireNow(this, EventCmd.HotfixAllOver);
        m_Bed.Step();
        Assert.Equal([EventCmd.FlowPermit], m_Flow);
        // Progress is full after the end event, although the last reported value was 0.5.
        Assert.Equal(1f, m_Loading.Progress);
    }

    [Fact]
    public void Close_on_the_loading_screen_skips_or_quits_by_section()
    {
        // In the increaser section, closing refuses the flow and tracks nothing.
        Start(auto: false, useError: false, 0, false, HotfixSectionType.Increaser);
        m_Loading.OnCloseButtonClicked();
        m_Bed.Step();
        Assert.Equal([EventCmd.FlowUnPermit], m_Flow);
        Assert.Empty(Tracked());
        // The same view is used again with another section and force quit on. The quit is
        // requested within the click, so no step is needed.
        m_Hotfix.HotfixSectionType = HotfixSectionType.Launcher;
        m_Hotfix.m_ForceQuitOnFaildOrCancel = true;
        m_Loading.OnCloseButtonClicked();
        Assert.True(Application.IsQuitRequested);
    }
}
