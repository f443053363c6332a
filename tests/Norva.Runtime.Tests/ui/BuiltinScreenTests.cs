/*
 * Runs the framework's own overlays against small JSON templates and checks their timing,
 * callbacks, sorting order and lifetime. Start registers the templates, points the UI and
 * procedure components at them while the engine is configured, and records the two transition
 * events in one list. Tests then call the UI component and advance the engine frame by frame, at
 * 0.1 s a frame, so step counts stand for time. Loading and error views have no template here;
 * they are placed objects that the tests build themselves.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.UI;

/// <summary>The framework's own screens on small templates: splash, transition, waiting, toast, and the
/// loading and error views placed in the scene.</summary>
public sealed class BuiltinScreenTests : IDisposable
{
    private readonly UITestBed m_Bed = new();
    private readonly List<EventCmd> m_Events = new();
    private ProcedureComponent m_Procedure = null!;
    private HotfixComponent m_Hotfix = null!;

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Anchors from 0,0 to 1,1 with a zero size delta stretch the root over its whole parent. The
    /// templates below insert this fragment as their first component.
    /// </summary>
    private const string Full = """{ "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } }""";

    /// <summary>
    /// Both parameters vary one template each. A replacement toastText must keep id 2, which the
    /// toast's m_WordsText refers to. With spinner false only the reference is left out; the
    /// Spinner object itself stays in the template.
    /// </summary>
    private void Start(string toastText = """{ "id": 2, "type": "Norva.Engine.UI.Text" }""", bool spinner = true)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // can stand as they are.
        m_Bed.Template("Splash", $$"""{ "objects": [ { "name": "Splash", "rectTransform": true, "components": [ {{Full}}, { "type": "Norva.Runtime.UISplashBehaviour" } ] } ] }""");
        m_Bed.Template("Transition", $$"""
            { "objects": [ { "name": "Transition", "rectTransform": true, "components": [ {{Full}},
              { "id": 1, "type": "Norva.Engine.UI.Image" },
              { "type": "Norva.Runtime.UITransitionLightDarkBehaviour", "fields": { "m_BgImage": { "$ref": 1 } } } ] } ] }
            """);
        // The fragment brings its own trailing comma, so leaving it empty still gives valid JSON.
        string spinnerField = spinner ? """ "m_SpinnerImage": { "$ref": 1 }, """ : "";
        // The mask starts with its raycast target off. A test that later finds it on therefore
        // knows that the overlay switched it.
        m_Bed.Template("Waiting", $$"""
            { "objects": [ { "name": "Waiting", "rectTransform": true, "components": [ {{Full}},
              { "type": "Norva.Runtime.UIWaitingBehaviour", "fields": { {{spinnerField}} "m_DescText": { "$ref": 2 }, "m_TopMaskLayer": { "$ref": 3 } } } ],
              "children": [
                { "name": "Spinner", "rectTransform": true, "components": [ { "id": 1, "type": "Norva.Engine.UI.Image" } ] },
                { "name": "Text", "rectTransform": true, "components": [ { "id": 2, "type": "Norva.Engine.UI.Text" } ] },
                { "name": "Mask", "rectTransform": true, "components": [ { "id": 3, "type": "Norva.Engine.UI.Image", "fields": { "m_RaycastTarget": false } } ] } ] } ] }
            """);
        m_Bed.Template("Toast", $$"""
            { "objects": [ { "name": "Toast", "rectTransform": true, "components": [ {{Full}},
              { "type": "Norva.Runtime.UIFloatWordsBehaviour", "fields": { "m_WordsText": { "$ref": 2 }, "m_WordsTextTMP": { "$ref": 4 }, "m_TopMaskLayer": { "$ref": 3 } } } ],
              "children": [
                { "name": "Words", "rectTransform": true, "components": [ {{toastText}} ] },
                { "name": "WordsSdf", "rectTransform": true, "components": [ { "id": 4, "type": "Norva.Engine.UI.SdfText" } ] },
                { "name": "Mask", "rectTransform": true, "components": [ { "id": 3, "type": "Norva.Engine.UI.Image" } ] } ] } ] }
            """);
        m_Bed.Start(configure: go =>
        {
            UITestBed.Set(m_Bed.UI, "m_WaitingUIABPath", UITestBed.Folder);
            UITestBed.Set(m_Bed.UI, "m_WaitingUIAssetName", "Waiting");
            UITestBed.Set(m_Bed.UI, "m_FloatWordsUIABPath", UITestBed.Folder);
            UITestBed.Set(m_Bed.UI, "m_FloatWordsUIAssetName", "Toast");
            // The default length differs from the lengths the tests pass, so a toast that reports
            // 1.5 must have fallen back to it.
            UITestBed.Set(m_Bed.UI, "m_FloatWordsDuration", 1.5f);
            m_Procedure = go.AddComponent<ProcedureComponent>();
            UITestBed.Set(m_Procedure, "m_UISplashABPath", UITestBed.Folder);
            UITestBed.Set(m_Procedure, "m_UISplashAssetName", "Splash");
            UITestBed.Set(m_Procedure, "m_SplashProcedureDuration", 1);
            UITestBed.Set(m_Procedure, "m_UITransitionABPath", UITestBed.Folder);
            UITestBed.Set(m_Procedure, "m_UITransitionAssetName", "Transition");
            m_Hotfix = go.GetComponent<HotfixComponent>()!;
        });
        // Both subscriptions append to the same list, which keeps the order of enter and exit
        // visible.
        m_Bed.Event.Subscribe(EventCmd.ProcedureTransitionEnterOver, this, (_, _, e) => m_Events.Add(e.Cmd));
        m_Bed.Event.Subscribe(EventCmd.ProcedureTransitionExitOver, this, (_, _, e) => m_Events.Add(e.Cmd));
    }

    [Fact]
    public void The_splash_calls_back_once_when_its_time_is_up_and_an_empty_callback_is_harmless()
    {
        Start();
        int calls = 0;
        UISplashBehaviour splash = m_Bed.UI.ShowSplash(() => calls++)!;
        Assert.Equal(Constants.SplashUIZOrder, splash.GetComponent<Canvas>()!.sortingOrder);
        // A second splash without a callback runs beside the first; it must neither throw nor add
        // to the count.
        UISplashBehaviour silent = m_Bed.UI.ShowSplash(null)!;
        // 1 s at 0.1 s a frame; the timer starts with the splash's first frame and counts that frame.
        m_Bed.Step(9);
        // Nine frames make 0.9 s, short of the one second, and two more pass it. The twenty after
        // that would show a timer that fires again.
        Assert.Equal(0, calls);
        m_Bed.Step(2);
        Assert.Equal(1, calls);
        m_Bed.Step(20);
        Assert.Equal(1, calls);
        Assert.True(splash.IsAlive() && silent.IsAlive());
        Assert.Empty(m_Bed.Logged(LogType.Exception));
    }

    [Fact]
    public void A_new_enter_restarts_the_fade_and_the_killed_fade_never_reports()
    {
        Start();
        m_Bed.UI.ShowProcedureTransitionEnter(false, 1f, true);
        UITransitionBehaviour overlay = m_Bed.UI.ProcedureTransitionUI!;
        Image bg = overlay.GetComponent<Image>()!;
        m_Bed.Step(5);
        // Five frames into a fade of one second the alpha must lie strictly between its ends,
        // which proves that the fade was running when the next call cuts it off.
        Assert.InRange(bg.color.a, 0.01f, 0.99f);
        m_Bed.UI.ShowProcedureTransitionEnter(false, 1f, true);
        // The second call puts the cover back to full at once, before any frame has run.
        Assert.Equal(1f, bg.color.a);
        m_Bed.Step(8);
        // Thirteen frames have passed since the first call, so its fade of ten would have reported
        // by now. The new one is only at 0.8 s.
        Assert.Empty(m_Events);
        m_Bed.Step(4);
        // Twelve frames after the restart there is exactly one event, from the second fade, and
        // the overlay has switched itself off.
        Assert.Equal([EventCmd.ProcedureTransitionEnterOver], m_Events);
        Assert.False(overlay.gameObject.activeSelf);
    }

    [Fact]
    public void A_zero_exit_half_ends_through_its_callback_in_the_next_tick_and_stays_covering()
    {
        Start();
        m_Bed.UI.ShowProcedureTransitionExit(false, 0f, true);
        UITransitionBehaviour overlay = m_Bed.UI.ProcedureTransitionUI!;
        // Even with no length the exit does not report inside the call; the event takes one tick.
        Assert.Empty(m_Events);
        Assert.True(overlay.gameObject.activeSelf);
        m_Bed.Step();
        Assert.Equal([EventCmd.ProcedureTransitionExitOver], m_Events);
        // An exit ends with the screen covered, so the overlay stays active at full alpha, ready
        // for the enter half to uncover it.
        Assert.True(overlay.gameObject.activeSelf);
        Assert.Equal(1f, overlay.GetComponent<Image>()!.color.a);
        // Forced over: the event comes inside the call.
        m_Bed.UI.ShowProcedureTransitionEnter(true, 5f, false);
        Assert.Equal(EventCmd.ProcedureTransitionEnterOver, m_Events[^1]);
        Assert.False(overlay.gameObject.activeSelf);
    }

    [Fact]
    public void The_waiting_overlay_shows_while_the_count_is_above_zero_and_a_negative_count_is_kept()
    {
        Start();
        UIComponent ui = m_Bed.UI;
        Assert.False(ui.IsWaitingVisible());
        // (operation, count after, visible after)
        (bool add, int count, bool visible)[] script =
        [
            (true, 1, true), (true, 2, true), (false, 1, true), (false, 0, false),
            (false, -1, false), (true, 0, false), (true, 1, true),
        ];
        foreach ((bool add, int count, bool visible) in script)
        {
            if (add) ui.AddWaitingRef(); else ui.SubWaitingRef();
            Assert.Equal((count, visible), (ui.WaitingUIRefCount, ui.IsWaitingVisible()));
        }
        // Exactly one warning may match, for the single step that goes below zero.
        Assert.Single(m_Bed.Logged(LogType.Warning), l => l.Contains("waiting count fell to -1"));
        UIWaitingBehaviour waiting = ui.WaitingUI!;
        Assert.Equal(Constants.WaitingUIZOrder, waiting.GetComponent<Canvas>()!.sortingOrder);
        // The template has this off, so the overlay itself turned it on to catch input.
        Assert.True(waiting.transform.Find("Mask")!.GetComponent<Image>()!.raycastTarget);
        ui.SetWaitingDescText("Saving…");
        Assert.Equal("Saving…", waiting.transform.Find("Text")!.GetComponent<Text>()!.text);

        // Neither closing the overlay by its own info nor closing all screens may destroy it,
        // although both are told to close at once by the same flag.
        ui.CloseUIByInfo(UIManager.BuiltinInfo(UITestBed.Folder, "Waiting", Constants.WaitingUIZOrder, -1), true);
        ui.CloseAllUIs(UIType.Screen, true);
        m_Bed.Step();
        Assert.True(waiting.IsAlive());
        // The angle is compared with itself ten frames later; only a difference is asked for, not
        // a speed.
        float angle = waiting.transform.Find("Spinner")!.localEulerAngles.Z;
        m_Bed.Step(10);
        Assert.NotEqual(angle, waiting.transform.Find("Spinner")!.localEulerAngles.Z);
    }

    [Fact]
    public void A_waiting_overlay_without_a_spinner_shows_no_text_and_blocks_nothing()
    {
        Start(spinner: false);
        // The count is 1 here as in the ordinary case, so what differs comes from the missing
        // spinner reference alone.
        m_Bed.UI.AddWaitingRef();
        UIWaitingBehaviour waiting = m_Bed.UI.WaitingUI!;
        // The mask keeps the template's off state, and the text stays empty.
        Assert.False(waiting.transform.Find("Mask")!.GetComponent<Image>()!.raycastTarget);
        Assert.Equal("", waiting.transform.Find("Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Toasts_open_one_per_call_run_their_time_call_back_and_close()
    {
        Start();
        int over = 0;
        // A length of 0 asks for the default, while the second toast keeps its own 1 s and has no
        // callback.
        m_Bed.UI.ShowFloatWords("Saved", 0f, true, () => over++);
        m_Bed.UI.ShowFloatWords("Again", 1f, false, null);
        // Loaded, delivered, then started.
        m_Bed.Step(3);
        UIFloatWordsBehaviour[] toasts = m_Bed.Manager.UnModalUIList.Select(t => t.GetComponent<UIFloatWordsBehaviour>()).OfType<UIFloatWordsBehaviour>().ToArray();
        Assert.Equal(2, toasts.Length);
        // The order of the list follows the order of the calls, which lets the checks below use
        // index 0 for the first toast.
        Assert.Equal(["Saved", "Again"], toasts.Select(t => t.WordsText!.text));
        Assert.Equal([1.5f, 1f], toasts.Select(t => t.Duration));
        Assert.Equal([true, false], toasts.Select(t => t.TopMaskLayer!.gameObject.activeSelf));
        Assert.All(toasts, t => Assert.Equal(Constants.FloatWordsUIZOrder, t.GetComponent<Canvas>()!.sortingOrder));
        // The words go to the SDF text as well as to the legacy one.
        Assert.Equal("Saved", toasts[0].WordsTextTMP!.text);

        // The toast of 1.5 s takes 2.5 s in all: its text is fully shown after the fade-in.
        m_Bed.Step(5);
        // The last argument is the number of decimal places compared, which absorbs rounding in
        // the tween. The text must be opaque and back at its resting height.
        Assert.Equal(1f, toasts[0].WordsText!.color.a, 3);
        Assert.Equal(0f, ((RectTransform)toasts[0].WordsText!.transform).anchoredPosition.Y, 3);
        // This makes 28 frames, or 2.8 s, since the calls: past the 2.5 s of the longer toast, so
        // both are gone and the one callback has run once.
        m_Bed.Step(20);
        Assert.Equal(1, over);
        Assert.False(toasts[0].IsAlive());
        Assert.False(toasts[1].IsAlive());
    }

    /// <summary>
    /// NaN needs a case of its own because every ordering comparison with it is false, so a plain
    /// test for zero or less would let it through. An infinite toast would never close.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-3f)]
    public void A_toast_duration_that_is_no_length_of_time_takes_the_default(float duration)
    {
        Start();
        m_Bed.UI.ShowFloatWords("Odd", duration, false, null);
        m_Bed.Step(3);
        UIFloatWordsBehaviour toast = m_Bed.Manager.UnModalUIList.Select(t => t.GetComponent<UIFloatWordsBehaviour>()).OfType<UIFloatWordsBehaviour>().Single();
        Assert.Equal(1.5f, toast.Duration);
        // With the three frames above this is 3.3 s, enough for the default toast to run out and
        // close.
        m_Bed.Step(30);
        Assert.False(toast.IsAlive());
    }

    [Fact]
    public void A_toast_destroyed_early_ends_quietly_and_one_with_a_disabled_legacy_text_fades_the_other()
    {
        // The replacement text keeps its id but is disabled, so the fade has to be seen on the SDF
        // text.
        Start(toastText: """{ "id": 2, "type": "Norva.Engine.UI.Text", "enabled": false }""");
        int over = 0;
        m_Bed.UI.ShowFloatWords("Bye", 0.2f, false, () => over++);
        m_Bed.UI.ShowFloatWords("Gone", 0.2f, false, () => over++);
        m_Bed.Step(2);
        UIFloatWordsBehaviour[] toasts = m_Bed.Manager.UnModalUIList.Select(t => t.GetComponent<UIFloatWordsBehaviour>()).OfType<UIFloatWordsBehaviour>().ToArray();
        // The second toast is closed before its time. Both callbacks raise the same counter, so
        // the final count of 1 means that only one of the two ran.
        m_Bed.UI.CloseUIByGO(toasts[1].gameObject, true);
        m_Bed.Step(2);
        Assert.InRange(toasts[0].WordsTextTMP!.color.a, 0.01f, 1f);
        m_Bed.Step(20);
        Assert.Equal(1, over);
        Assert.False(toasts[0].IsAlive());
        Assert.Empty(m_Bed.Logged(LogType.Exception));
    }

    [Fact]
    public void Placed_views_stand_in_for_missing_templates_and_hiding_them_hides_them_in_every_section()
    {
        Start();
        var loadingView = new GameObject("PlacedLoading").AddComponent<UILoadingBehaviour>();
        var errorView = new GameObject("PlacedError").AddComponent<UIHotfixErrorBehaviour>();
        // The hotfix component holds the placed views, and the UI component is expected to hand
        // back these very objects instead of building new ones.
        UITestBed.Set(m_Hotfix, "m_UIWebGL", loadingView);
        UITestBed.Set(m_Hotfix, "m_UIWebGLError", errorView);
        m_Hotfix.HotfixSectionType = HotfixSectionType.Launcher;

        Assert.Same(loadingView, m_Bed.UI.ShowLoading(UILoadingBehaviour.LoadingMode.Preload));
        Assert.Equal(Constants.PreloadUIZOrder, loadingView.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(UILoadingBehaviour.LoadingMode.Preload, loadingView.Mode);
        m_Bed.UI.HideLoading(loadingView);
        // Hiding only deactivates a placed view. It has to stay alive, as the last check confirms,
        // because there is no template to make another from.
        Assert.False(loadingView.gameObject.activeSelf);

        // The error dialog has no template path: the placed view is used in the launch section too.
        Assert.Same(errorView, m_Bed.UI.ShowHotfixError());
        Assert.Equal(Constants.HotfixErrorUIZOrder, errorView.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(errorView.gameObject.activeSelf);
        m_Bed.UI.HideHotfixError(errorView);
        Assert.False(errorView.gameObject.activeSelf);
        Assert.True(errorView.IsAlive() && loadingView.IsAlive());
    }

    [Fact]
    public void A_loading_screen_follows_load_progress_only_while_it_is_enabled()
    {
        Start();
        var view = new GameObject("PlacedLoading").AddComponent<UILoadingBehaviour>();
        view.SetLoadingMode(UILoadingBehaviour.LoadingMode.Preload);
        // FireNow delivers inside the call, so the progress can be read without a step.
        m_Bed.Event.FireNow(this, EventCmd.LoadProgress, new() { ["progress"] = 0.5f, ["descContent"] = "" });
        Assert.Equal(0.5f, view.Progress);
        view.SetVisible(false);
        m_Bed.Event.FireNow(this, EventCmd.LoadProgress, new() { ["progress"] = 1f, ["descContent"] = "" });
        // The second event carries 1 but the hidden view still reads 0.5, so it no longer listens.
        Assert.Equal(0.5f, view.Progress);
    }
}
