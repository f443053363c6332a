/*
 * Drives the UI manager through a headless engine and pins its contract: the modal queue, the
 * limited destroys per frame, Escape, screen orientation, click routing and the way UIs bound to
 * Lua classes open and close. xUnit makes a new instance of the class for each test case, so a
 * test gets its own bed and shares no UIs with its neighbours. A test first declares templates
 * with Panel or Template and then calls Start, which packs them; a template added later is not in
 * the bundle. After that it calls the manager and moves time on with Step, because queued modals,
 * asynchronous loads and pending destroys are handled by frames. Results are read from the
 * manager's lists, the callbacks, the captured engine log and the log table that the Lua classes
 * write to.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Runtime.Tests.UI.UITestBed;

namespace Norva.Runtime.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    private readonly UITestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Reads through the bed on each use, so it works only after Start has created the UI
    /// component.
    /// </summary>
    private UIManager M => m_Bed.Manager;

    /// <summary>
    /// A synchronous modal request returns null when it is queued, so null here means "waiting",
    /// not "failed". Freeing the slot and filling it are two steps: the close empties it, and the
    /// next frame takes the head of the queue.
    /// </summary>
    [Fact]
    public void Modal_requests_made_while_one_is_open_queue_by_priority_and_the_first_opens_the_frame_after_it_goes()
    {
        m_Bed.Panel("Current").Panel("A").Panel("B").Panel("C").Start();
        GameObject current = M.OpenUISyncByInfo(Info("Current", modal: true))!;

        Assert.Null(M.OpenUISyncByInfo(Info("A", modal: true, priority: 5)));
        Assert.Null(M.OpenUISyncByInfo(Info("B", modal: true, priority: -1)));
        Assert.Null(M.OpenUISyncByInfo(Info("C", modal: true, priority: 5)));
        // The queue is kept in ascending priority: A (5) goes in, B (-1) goes before it and C (5)
        // lands in the upper part, giving -1, 5, 5. The order of the equal pair A and C is not
        // checked by name.
        Assert.Equal([-1, 5, 5], M.ModalUIInfoList.Select(i => i.Priority));
        Assert.Equal("B", M.ModalUIInfoList[0].AssetName);

        // A frame with the slot taken must not drain the queue.
        m_Bed.Step();
        Assert.Same(current, M.CurModalUI!.gameObject);

        M.CloseUIByGO(current, rightNow: true);
        // The slot is already empty inside the same frame, but B is not opened by the close
        // itself.
        Assert.Null(M.CurModalUI);
        m_Bed.Step();
        Assert.Equal("B", M.CurModalUI!.gameObject.name);
        // Three were queued and B has left, so A and C remain.
        Assert.Equal(2, M.ModalUIInfoList.Count);
    }

    [Fact]
    public void An_asynchronous_modal_request_waits_for_the_open_one_and_is_reported_on_a_later_frame()
    {
        m_Bed.Panel("First").Panel("Second").Start();
        // The frame number is stored with the name so that both the order and the delay of the
        // callbacks can be checked.
        var reported = new List<(string, int)>();
        UIInfo first = Info("First", modal: true);
        first.OverCallback = (_, asset, _, _) => reported.Add((asset, Time.frameCount));
        UIInfo second = Info("Second", modal: true);
        second.OverCallback = (_, asset, _, _) => reported.Add((asset, Time.frameCount));

        M.OpenUIAsyncByInfo(first);
        // The first load holds the modal slot while in flight: the second one must not load beside it.
        M.OpenUIAsyncByInfo(second);
        // Only Second is listed. First went straight to loading, so it never counts as waiting.
        Assert.Single(M.ModalUIInfoList);
        m_Bed.Step(3);
        Assert.Equal(["First"], reported.Select(r => r.Item1));
        Assert.Equal("First", M.CurModalUI!.gameObject.name);

        // Taken before the close, and compared with a strict "greater than" below: a callback
        // raised from within the close call would carry this same frame number and fail.
        int closedAt = Time.frameCount;
        M.CloseUIByGO(M.CurModalUI.gameObject, rightNow: true);
        m_Bed.Step(3);
        Assert.Equal(["First", "Second"], reported.Select(r => r.Item1));
        Assert.True(reported[1].Item2 > closedAt);
        Assert.Equal("Second", M.CurModalUI!.gameObject.name);
        Assert.Empty(M.ModalUIInfoList);
    }

    /// <summary>
    /// The frames give the asynchronous request time to find nothing. The synchronous open then
    /// serves as the probe, since it would return null and queue if the failed request still held
    /// the slot.
    /// </summary>
    [Fact]
    public void A_modal_request_for_a_template_that_does_not_exist_leaves_the_slot_free()
    {
        m_Bed.Panel("Real").Start();
        UIInfo missing = Info("Missing", modal: true);
        missing.OverCallback = (_, _, _, _) => Assert.Fail("no callback for a missing template");
        M.OpenUIAsyncByInfo(missing);
        m_Bed.Step(3);
        Assert.NotNull(M.OpenUISyncByInfo(Info("Real", modal: true)));
        Assert.Equal("Real", M.CurModalUI!.gameObject.name);
    }

    /// <summary>
    /// The cases break the template at different depths: an object that is a number, a name that is
    /// not a string, and components given as an object where a list belongs. The log entry has to
    /// give the path to the bad value, such as objects[0].name.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [5] }""", "objects[0]")]
    [InlineData("""{ "objects": [ { "name": 5 } ] }""", "objects[0].name")]
    [InlineData("""{ "objects": [ { "name": "D", "components": { "type": "x" } } ] }""", "objects[0].components")]
    public void A_modal_template_that_does_not_build_is_logged_and_frees_the_slot_for_the_next_modal(string json, string field)
    {
        m_Bed.Template("Damaged", json).Panel("Real").Start();
        UIInfo damaged = Info("Damaged", modal: true);
        damaged.OverCallback = (_, _, _, _) => Assert.Fail("no callback for a template that does not build");
        M.OpenUIAsyncByInfo(damaged);
        // Asked for while Damaged still holds the slot, so it can open only if the failed build
        // gives the slot back.
        M.OpenUIAsyncByInfo(Info("Real", modal: true));
        m_Bed.Step(4);

        Assert.Equal("Real", M.CurModalUI!.gameObject.name);
        // One entry must hold both the file name and the field path; two entries with half of the
        // facts each would not pass.
        Assert.Contains(m_Bed.Logged(LogType.Error), e => e.Contains("Damaged.prefab") && e.Contains(field));
        // The failed template holds no record, so a later request is a fresh load, not a wait for ever.
        Assert.DoesNotContain(m_Bed.Asset.PrefabLoadManager!.LoadedList.Keys, k => k.Contains("Damaged"));
    }

    /// <summary>
    /// The block switch makes a modal request wait even though no modal is open, and lifting it
    /// lets the queue move again. The second half opens the same template as a plain UI to show
    /// that a synchronous open hands back the object and leaves the callback alone.
    /// </summary>
    [Fact]
    public void While_modals_are_blocked_a_modal_request_waits_with_none_open_and_only_the_asynchronous_path_reports()
    {
        m_Bed.Panel("M").Start();
        M.BlockModalUIsSwitch = true;
        int reported = 0;
        UIInfo modal = Info("M", modal: true);
        modal.OverCallback = (_, _, _, _) => reported++;
        // The synchronous call queues the descriptor together with its callback, which decides how
        // it is opened later.
        Assert.Null(M.OpenUISyncByInfo(modal));
        m_Bed.Step(2);
        Assert.Null(M.CurModalUI);
        Assert.Single(M.ModalUIInfoList);

        M.BlockModalUIsSwitch = false;
        m_Bed.Step(3);
        // Queued with a callback, so it opened asynchronously and reported once.
        Assert.Equal("M", M.CurModalUI!.gameObject.name);
        Assert.Equal(1, reported);

        // The counter stays at 1 after this open, because the caller already has the object as the
        // return value.
        UIInfo plain = Info("M");
        plain.OverCallback = (_, _, _, _) => reported++;
        Assert.NotNull(M.OpenUISyncByInfo(plain));
        m_Bed.Step(2);
        Assert.Equal(1, reported);
    }

    /// <summary>
    /// With ten UIs and a limit of 3 the frames destroy 3, 3, 3 and then the last 1. A limit of 0
    /// does not stop the destroys: it behaves like 1, so ten frames pass with one destroy each.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 3, 3, 1 })]
    [InlineData(0, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void Pending_destroys_go_a_few_per_frame_last_queued_first(int perFrame, int[] expected)
    {
        m_Bed.Panel("P").Start(destroyPerFrame: perFrame);
        var uis = Enumerable.Range(0, 10).Select(_ => M.OpenUISyncByInfo(Info("P"))!).ToList();
        foreach (GameObject ui in uis)
            M.CloseUIByGO(ui, rightNow: false);
        // These UIs have no Lua class to ask, so closing without rightNow puts them straight on
        // the unload list, and nothing is destroyed before the next frame.
        Assert.Equal(10, M.UnloadUIList.Count);

        var gonePerFrame = new List<int>();
        int alive = 10;
        // The cap of 20 frames ends the loop if destroys ever stall, so the test then fails on the
        // comparison below and does not hang.
        while (alive > 0 && gonePerFrame.Count < 20)
        {
            m_Bed.Step();
            int now = uis.Count(u => u.IsAlive());
            // The drop in living UIs during this frame, for example 10 - 7 = 3.
            gonePerFrame.Add(alive - now);
            alive = now;
        }
        Assert.Equal(expected, gonePerFrame);
        Assert.Empty(M.UnModalUIList);
        Assert.Empty(M.UnloadUIList);
    }

    /// <summary>
    /// A limit of one makes a single frame destroy one UI, so the survivor shows which end of the
    /// list is served: b was queued last and goes first.
    /// </summary>
    [Fact]
    public void The_last_queued_destroy_goes_first()
    {
        m_Bed.Panel("P").Start(destroyPerFrame: 1);
        GameObject a = M.OpenUISyncByInfo(Info("P"))!, b = M.OpenUISyncByInfo(Info("P"))!;
        M.CloseUIByGO(a, false);
        M.CloseUIByGO(b, false);
        m_Bed.Step();
        Assert.True(a.IsAlive());
        Assert.False(b.IsAlive());
    }

    /// <summary>
    /// Press and release need a frame each. The manager acts on the key going up, which it can see
    /// only after a frame in which the key was down.
    /// </summary>
    private void PressEscape()
    {
        Input.State.PressKey(KeyCode.Escape);
        m_Bed.Step();
        Input.State.ReleaseKey(KeyCode.Escape);
        m_Bed.Step();
    }

    /// <summary>
    /// Both UIs may close on Escape, and the plain one sits higher (20 over 10), so the z order
    /// decides here and not the modal flag. Top dies within the press because the bed's default
    /// Close closes its own object with rightNow set.
    /// </summary>
    [Fact]
    public void Escape_closes_the_topmost_closable_Lua_UI_and_reaches_the_scripts_key_callback()
    {
        m_Bed.Panel("Modal", lua: true).Panel("Top", lua: true).Start();
        M.OpenUISyncByInfo(Info("Modal", modal: true, zOrder: 10, escape: true));
        GameObject top = M.OpenUISyncByInfo(Info("Top", zOrder: 20, escape: true))!;

        PressEscape();

        Assert.Contains("Top:Close", m_Bed.LuaLog());
        Assert.DoesNotContain("Modal:Close", m_Bed.LuaLog());
        Assert.False(top.IsAlive());
        Assert.Single(m_Bed.Calls(), c => c.StartsWith("framework_keyboards_up_callback:27", StringComparison.Ordinal));
    }

    /// <summary>
    /// The scripts' key callback depends on a Lua UI being open, not on whether anything closes.
    /// Plain has no Lua class, so the first press calls nothing even though its descriptor allows
    /// Escape.
    /// </summary>
    [Fact]
    public void Escape_over_a_UI_that_may_not_close_still_calls_the_scripts_and_with_no_Lua_UI_calls_nothing()
    {
        m_Bed.Panel("Modal", lua: true).Panel("Plain").Start();
        M.OpenUISyncByInfo(Info("Plain", escape: true));
        PressEscape();
        Assert.DoesNotContain(m_Bed.Calls(), c => c.StartsWith("framework_keyboards_up_callback", StringComparison.Ordinal));

        GameObject modal = M.OpenUISyncByInfo(Info("Modal", modal: true, escape: false))!;
        PressEscape();
        Assert.True(modal.IsAlive());
        // Two presses have happened by now, so a single recorded call also confirms that the first
        // one left no trace.
        Assert.Single(m_Bed.Calls(), c => c.StartsWith("framework_keyboards_up_callback:27", StringComparison.Ordinal));
    }

    /// <summary>
    /// Start runs frames of its own, so the first check has already set Portrait before the test
    /// subscribes. The listener therefore stays silent until the screen really changes.
    /// </summary>
    [Fact]
    public void The_orientation_is_reported_once_on_the_first_check_and_then_once_per_change()
    {
        m_Bed.Panel("P").Start(checkOrientation: true);
        Assert.Equal(ScreenOrientation.Portrait, M.ScreenOrientation);
        var seen = new List<(int Last, int Cur)>();
        m_Bed.Event.Subscribe(EventCmd.ScreenOrientationChanged, this, (_, _, e) => seen.Add((e.GetInt("LastOrientation"), e.GetInt("CurOrientation"))));
        m_Bed.Step(3);
        Assert.Empty(seen);

        // Wider than high, so the next check finds a landscape screen. Four frames pass but one
        // event is expected, as a report needs a change.
        Screen.SetResolution(960, 540);
        m_Bed.Step(4);
        Assert.Equal([((int)ScreenOrientation.Portrait, (int)ScreenOrientation.LandscapeLeft)], seen);

        // Going back to Unknown makes the next check act like a first one: it reports 0 as the
        // last orientation although the screen itself has not changed.
        M.ScreenOrientation = ScreenOrientation.Unknown;
        m_Bed.Step(2);
        Assert.Equal((0, (int)ScreenOrientation.LandscapeLeft), seen[^1]);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>A full-screen button named after the UI.</summary>
    private static string ButtonChild(string name, string colour = "#FFFFFFFF")
        => $$"""{ "name": "{{name}}Button", "rectTransform": true, "components": [ { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_SizeDelta": [400, 400] } }, { "type": "Norva.Engine.UI.Image", "fields": { "m_Color": "{{colour}}" } }, { "type": "Norva.Engine.UI.Button" } ] }""";

    /// <summary>
    /// The button goes down in one frame and up in the next at the same position, which the UI
    /// needs to see as a click.
    /// </summary>
    private void Click(Vector2 at)
    {
        Input.State.MousePosition = at;
        Input.State.PressMouse(0);
        m_Bed.Step();
        Input.State.ReleaseMouse(0);
        m_Bed.Step();
    }

    /// <summary>
    /// The middle of a 540 x 960 portrait screen, where the 400 x 400 test children lie.
    /// </summary>
    private static readonly Vector2 s_Centre = new(270, 480);

    /// <summary>
    /// Lower is opened first in both cases, so only the z order differs: 10 under 20 gives the
    /// click to Upper, 30 over 20 gives it to Lower. Opening order must not decide.
    /// </summary>
    [Theory]
    [InlineData(10, 20, "Upper")]
    [InlineData(30, 20, "Lower")]
    public void A_click_where_two_UIs_overlap_reaches_only_the_one_drawn_on_top(int lowerZ, int upperZ, string expected)
    {
        m_Bed.Panel("Lower", children: ButtonChild("Lower")).Panel("Upper", children: ButtonChild("Upper")).Start();
        var clicks = new List<string>();
        foreach ((string name, int z) in new[] { ("Lower", lowerZ), ("Upper", upperZ) })
        {
            GameObject ui = M.OpenUISyncByInfo(Info(name, zOrder: z))!;
            // The loop variable is new in each round, so each listener adds the name of its own
            // UI.
            ui.GetComponentInChildren<Button>()!.onClick.AddListener(() => clicks.Add(name));
        }
        Click(s_Centre);
        Assert.Equal([expected], clicks);
    }

    /// <summary>
    /// The glass has zero alpha and no button, so an empty click list means that its image took the
    /// hit. Clicking the same point again after it is closed shows that the point does lie on the
    /// lower button.
    /// </summary>
    [Fact]
    public void A_transparent_raycast_image_of_an_upper_UI_blocks_the_click()
    {
        string glass = """{ "name": "Glass", "rectTransform": true, "components": [ { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_SizeDelta": [400, 400] } }, { "type": "Norva.Engine.UI.Image", "fields": { "m_Color": "#FFFFFF00" } } ] }""";
        m_Bed.Panel("Lower", children: ButtonChild("Lower")).Panel("Glass", children: glass).Start();
        var clicks = new List<string>();
        M.OpenUISyncByInfo(Info("Lower", zOrder: 1))!.GetComponentInChildren<Button>()!.onClick.AddListener(() => clicks.Add("Lower"));
        GameObject over = M.OpenUISyncByInfo(Info("Glass", zOrder: 2))!;
        Click(s_Centre);
        Assert.Empty(clicks);

        M.CloseUIByGO(over, rightNow: true);
        Click(s_Centre);
        Assert.Equal(["Lower"], clicks);
    }

    /// <summary>
    /// The descriptor asks for a modal, but a Scene UI does not take the modal slot: it goes under
    /// the scene canvas and into the scene list, and CurModalUI stays null.
    /// </summary>
    [Fact]
    public void Opened_roots_get_their_own_canvas_raycaster_and_group_and_scene_UIs_sit_on_the_Default_layer()
    {
        m_Bed.Panel("P").Start();
        UIInfo info = Info("P", UIType.Scene, modal: true, zOrder: 7);
        info.BlockingMask = "UI";
        GameObject ui = M.OpenUISyncByInfo(info)!;
        Canvas canvas = ui.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal("Default", canvas.sortingLayerName);
        Assert.Equal(7, canvas.sortingOrder);
        // The mask name is turned into a layer bit: "UI" is layer 5, so the mask is 1 << 5 = 32.
        Assert.Equal(1 << 5, ui.GetComponent<GraphicRaycaster>()!.blockingMask);
        Assert.NotNull(ui.GetComponent<CanvasGroup>());
        Assert.Same(m_Bed.SceneCanvas.transform, ui.transform.parent);
        Assert.Null(M.CurModalUI);
        Assert.Equal([ui], M.SceneUIList.Select(t => t.gameObject));
    }

    /// <summary>
    /// The template exists, so the missing type is the only reason to refuse. Three entry points
    /// are tried (synchronous open, asynchronous open and add), and each must leave its own
    /// warning, which gives the count of 3.
    /// </summary>
    [Fact]
    public void A_descriptor_without_a_type_is_refused_with_a_warning_and_nothing_loads()
    {
        m_Bed.Panel("P").Start();
        UIInfo none = Info("P", UIType.None);
        bool called = false;
        none.OverCallback = (_, _, _, _) => called = true;
        Assert.Null(M.OpenUISyncByInfo(none));
        M.OpenUIAsyncByInfo(none);
        Assert.Null(M.AddUISyncByInfo(none, m_Bed.ScreenCanvas.transform));
        m_Bed.Step(3);
        Assert.False(called);
        Assert.Empty(M.SceneUIList);
        Assert.Equal(3, m_Bed.Logged(LogType.Warning).Count(w => w.Contains("no UIType", StringComparison.Ordinal)));
        Assert.Empty(m_Bed.Asset.LoadedPrefabList!);
    }

    /// <summary>
    /// Inner is bound as a UI and gets a tag although it is inactive; Actor is bound as an Entity
    /// and gets none. No descriptor opened Inner, so its tag has a null UIInfo.
    /// </summary>
    [Fact]
    public void Nested_Lua_UIs_are_tagged_and_their_tags_leave_the_list_when_their_root_is_destroyed()
    {
        string nested = $$"""{ "name": "Inner", "active": false, "rectTransform": true, "components": [ {{LuaBinding("Inner")}} ] }, { "name": "Actor", "rectTransform": true, "components": [ {{LuaBinding("Actor", kind: "Entity")}} ] }""";
        m_Bed.Panel("Outer", lua: true, children: nested).Start();
        GameObject outer = M.OpenUISyncByInfo(Info("Outer"))!;
        // This is the manager's live list, not a snapshot. The check after the close relies on
        // tags being removed from this same object.
        List<UIFlagBehaviour> sub = M.SubUIList[UIType.Screen];
        Assert.Equal(["Inner"], sub.Select(t => t.gameObject.name));
        Assert.Null(sub[0].UIInfo);
        Assert.Null(outer.transform.Find("Actor")!.gameObject.GetComponent<UIFlagBehaviour>());

        M.CloseUIByGO(outer, rightNow: true);
        Assert.Empty(sub);
        Assert.Empty(M.UnModalUIList);
    }

    /// <summary>
    /// A Close that asks the manager to close the same UI would go round for ever if the manager
    /// asked the class again. The nested request has to put the UI on the unload list instead, so
    /// Close is logged once and the next frame destroys it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_whose_Close_closes_the_same_UI_again_is_queued_instead_of_asked_again(bool byEscape)
    {
        m_Bed.Panel("Loop", lua: true).Start("""
            classes.Loop = function(cls)
              cls.Close = function(self)
                log[#log + 1] = 'Loop:Close'
                Root.UI:CloseUIByGO(self.env.cs.gameObject, false)
              end
            end
            """);
        GameObject ui = M.OpenUISyncByInfo(Info("Loop", escape: true))!;
        if (byEscape)
        {
            Input.State.PressKey(KeyCode.Escape);
            m_Bed.Step();
            Input.State.ReleaseKey(KeyCode.Escape);
            // Called directly in place of a step, because a whole frame could already work off the
            // unload list that is checked below.
            M.ProcEscapeKey();
        }
        else
        {
            M.CloseUIByGO(ui, rightNow: false);
        }
        Assert.Equal(["Loop:Close"], m_Bed.LuaLog().Where(l => l.EndsWith("Close", StringComparison.Ordinal)));
        Assert.Single(M.UnloadUIList);
        m_Bed.Step();
        Assert.False(ui.IsAlive());
    }

    /// <summary>
    /// The error is raised in Broken's per-frame call. Fine shares its list and Scenic is a Scene
    /// UI, so the test covers both kinds. Two calls in three frames are enough, which leaves room
    /// for the frame in which a UI starts.
    /// </summary>
    [Fact]
    public void A_Lua_error_in_one_per_frame_call_is_logged_and_the_other_UIs_still_run()
    {
        m_Bed.Panel("Broken", lua: true).Panel("Fine", lua: true).Panel("Scenic", lua: true).Start("""
            classes.Broken = function(cls) cls.OnProc = function() error('proc broke') end end
            """);
        M.OpenUISyncByInfo(Info("Broken"));
        M.OpenUISyncByInfo(Info("Fine"));
        M.OpenUISyncByInfo(Info("Scenic", UIType.Scene));
        m_Bed.Step(3);
        string[] log = m_Bed.LuaLog();
        Assert.True(log.Count(l => l == "Fine:Proc") >= 2);
        Assert.True(log.Count(l => l == "Scenic:Proc") >= 2);
        Assert.Contains(m_Bed.Logged(LogType.Exception).Concat(m_Bed.Logged(LogType.Error)), e => e.Contains("proc broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counter makes each message different, so a limit that only compares texts would let
    /// every frame through. The upper bound leaves room for two entries beyond the burst, since the
    /// run lasts longer than the quiet period.
    /// </summary>
    [Fact]
    public void A_per_frame_script_failing_with_a_new_text_every_frame_is_logged_a_few_times_not_every_frame()
    {
        m_Bed.Panel("Broken", lua: true).Panel("Fine", lua: true).Start("""
            local n = 0
            classes.Broken = function(cls) cls.OnProc = function() n = n + 1 error('proc broke ' .. n) end end
            """);
        M.OpenUISyncByInfo(Info("Broken"));
        M.OpenUISyncByInfo(Info("Fine"));
        m_Bed.Step(RepeatedErrors.QuietFrames + 100);
        int logged = m_Bed.Logged(LogType.Exception).Concat(m_Bed.Logged(LogType.Error)).Count(e => e.Contains("proc broke", StringComparison.Ordinal));
        Assert.InRange(logged, RepeatedErrors.Burst, RepeatedErrors.Burst + 2);
        Assert.True(m_Bed.LuaLog().Count(l => l == "Fine:Proc") >= RepeatedErrors.QuietFrames);
    }

    /// <summary>
    /// The descriptor is matched by what it names, not by identity: a new one with z order 99 and
    /// no modal flag still finds the queued request. The open modal has another asset name and must
    /// survive.
    /// </summary>
    [Fact]
    public void Closing_by_descriptor_takes_a_queued_modal_out_of_the_queue_and_closes_nothing_open()
    {
        m_Bed.Panel("Current").Panel("Queued").Start();
        GameObject current = M.OpenUISyncByInfo(Info("Current", modal: true))!;
        M.OpenUISyncByInfo(Info("Queued", modal: true));
        Assert.True(M.IsUIExistInModalUIs(Info("Queued")));

        M.CloseUIByInfo(Info("Queued", zOrder: 99), rightNow: true);
        Assert.Empty(M.ModalUIInfoList);
        Assert.True(current.IsAlive());
        Assert.False(M.IsUIExistInModalUIs(Info("Queued")));
    }

    /// <summary>
    /// An added UI lives among the sub UIs of its type, not among the opened roots. Adding marks
    /// the descriptor with IsAppend, so the same instance finds the UI later, while a new
    /// descriptor for Card looks among the roots and finds nothing.
    /// </summary>
    [Fact]
    public void Added_UIs_are_found_by_descriptor_inside_their_parent_and_tell_the_parents_script_when_they_go()
    {
        m_Bed.Panel("Host", lua: true).Panel("Card", lua: true).Start("""
            classes.Host = function(cls)
              cls.OnAddedUIDestroyed = function(self, added) log[#log + 1] = 'Host lost ' .. added.name end
            end
            """);
        GameObject host = M.OpenUISyncByInfo(Info("Host"))!;
        UIInfo card = Info("Card");
        GameObject added = M.AddUISyncByInfo(card, host.transform)!;
        Assert.True(card.IsAppend);
        Assert.Contains(M.SubUIList[UIType.Screen], t => t.gameObject == added);
        Assert.Same(added, M.GetUIByInfo(card));
        Assert.Empty(M.GetUIsByInfo(Info("Card")));
        Assert.Equal([host], M.GetUIsByUIType(UIType.Screen, false));

        // Closing by this descriptor leaves the added UI alive; it goes only when its object is
        // passed in.
        M.CloseUIsByInfo(card, rightNow: true);
        Assert.True(added.IsAlive());
        M.CloseUIByGO(added, rightNow: true);
        // The parent's script still gets the added object, name included, while it is being
        // destroyed.
        Assert.Contains("Host lost Card", m_Bed.LuaLog());
        Assert.DoesNotContain(M.SubUIList[UIType.Screen], t => t.gameObject == added);
    }

    /// <summary>
    /// Ask replaces the default Close with one that only logs. Without rightNow the manager leaves
    /// the decision to the class, so the UI stays alive and listed until something else removes it.
    /// </summary>
    [Fact]
    public void Closing_a_Lua_UI_without_rightNow_asks_its_class_and_keeps_it_listed()
    {
        m_Bed.Panel("Ask", lua: true).Start("""
            classes.Ask = function(cls) cls.Close = function(self) log[#log + 1] = 'Ask:asked' end end
            """);
        GameObject ui = M.OpenUISyncByInfo(Info("Ask"))!;
        M.CloseAllUnModalUIs(rightNow: false);
        m_Bed.Step(2);
        Assert.Contains("Ask:asked", m_Bed.LuaLog());
        Assert.True(ui.IsAlive());
        Assert.Single(M.UnModalUIList);

        // Goes past the class: a UI on the unload list is destroyed by the next frame without
        // Close being asked.
        m_Bed.UI.AddToUnloadUIList(ui);
        m_Bed.Step();
        Assert.False(ui.IsAlive());
        Assert.Empty(M.UnModalUIList);
    }
}
