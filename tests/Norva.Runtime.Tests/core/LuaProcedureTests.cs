/*
 * Runs the preload and playing procedures with Lua classes attached and checks step order,
 * progress events, error handling and the hand-over between them. Start builds the test bed and
 * binds the classes; EnterPreload then switches to the preload. The Lua globals steer the run:
 * steps must be filled before the preload is entered, because OnEnter reads it, while moveOn and
 * brokenUpdate are read on each update. Results come back through the Lua log and m_Progress.
 */
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.UI;

namespace Norva.Runtime.Tests.Core;

/// <summary>The preload and playing procedures driven by Lua classes, entered from a test procedure.</summary>
public sealed class LuaProcedureTests : IDisposable
{
    private readonly UITestBed m_Bed = new();
    /// <summary>
    /// The frame is kept with the value so that a test can check the pacing as well as the amounts.
    /// </summary>
    private readonly List<(int Frame, float Progress)> m_Progress = new();

    public void Dispose()
    {
        // The helper the test started registers itself process-wide.
        TGAHelper.Registered = null;
        m_Bed.Dispose();
    }

    // The classes log their hooks; the preload adds the steps of "steps" in its OnEnter and moves on when told.
    private const string Classes = """

        steps = {}
        moveOn = false
        __CREATE_PROCEDURE_LUA_CLASS_FROM_CS = function(env, name)
          env.OnEnter = function(machine) log[#log + 1] = name .. ':OnEnter:' .. machine.CurrentStateName
            if name == 'ProcedurePreload' then for i, s in ipairs(steps) do env.cs:AddStep(s) end end
          end
          env.OnUpdate = function(machine)
            if brokenUpdate then error('broken update') end
            log[#log + 1] = name .. ':OnUpdate'
            if name == 'ProcedurePreload' and moveOn then moveOn = false env.cs:PrepareToNextProcedure('ProcedurePlaying', { from = 'preload' }) end
          end
          if name == 'ProcedurePlaying' then env.OnLeave = nil end
          return env
        end

        """;

    /// <summary>
    /// The $ref values point ahead to the children with ids 1 and 2, which come later in the same
    /// text. Changing an id means changing its reference too.
    /// </summary>
    private const string Loading = """
        { "objects": [ { "name": "Loading", "rectTransform": true, "components": [
          { "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
          { "type": "Norva.Runtime.UILoadingBehaviour", "fields": { "m_ProgressSlider": { "$ref": 1 }, "m_ProgressText": { "$ref": 2 } } } ],
          "children": [
            { "name": "Bar", "rectTransform": true, "components": [ { "id": 1, "type": "Norva.Engine.UI.Slider" } ] },
            { "name": "Percent", "rectTransform": true, "components": [ { "id": 2, "type": "Norva.Engine.UI.Text" } ] } ] } ] }
        """;

    private ProcedureComponent Start(bool useUIPreload = true, string entry = "Norva.Runtime.Tests.Core.FirstProcedure", Action<GameObject>? more = null)
    {
        // Assigned inside the configure callback, which has to run before m_Bed.Start returns, as
        // the next statements already use it.
        ProcedureComponent procedures = null!;
        m_Bed.Template("Loading", Loading);
        m_Bed.Start(scripts: Classes, configure: go =>
        {
            more?.Invoke(go);
            procedures = go.AddComponent<ProcedureComponent>();
            UITestBed.Set(procedures, "m_ProcedureTypeNames", new[]
                { "Norva.Runtime.Tests.Core.FirstProcedure", "Norva.Runtime.ProcedureHotfix", "Norva.Runtime.ProcedurePreload", "Norva.Runtime.ProcedurePlaying" });
            UITestBed.Set(procedures, "m_EntryProcedureTypeName", entry);
            UITestBed.Set(procedures, "m_UseUIPreload", useUIPreload);
            UITestBed.Set(procedures, "m_UIPreloadABPath", UITestBed.Folder);
            // Has to match the name under which the template was registered above.
            UITestBed.Set(procedures, "m_UIPreloadAssetName", "Loading");
        });
        // Binds the Lua classes before a test enters the preload; their OnEnter adds the steps, so
        // without it there would be nothing to load.
        procedures.InitLuaBindings();
        m_Bed.Event.Subscribe(EventCmd.LoadProgress, this, (_, _, e) => m_Progress.Add((Time.frameCount, e.GetFloat("progress"))));
        return procedures;
    }

    private ProcedurePreload EnterPreload(ProcedureComponent procedures)
    {
        ((ProcedureState)procedures.CurrentProcedure!).PrepareToNextProcedure(typeof(ProcedurePreload), null);
        // The call above only asks for the change, so frames have to pass before the current
        // procedure is checked.
        m_Bed.Step(6);
        return Assert.IsType<ProcedurePreload>(procedures.CurrentProcedure);
    }

    [Fact]
    public void Three_preload_steps_report_a_third_two_thirds_and_all_on_consecutive_frames()
    {
        ProcedureComponent procedures = Start();
        // Lua gives each pass of the loop its own i, so the three functions log 1, 2 and 3 and not
        // one shared last value.
        m_Bed.Lua.Env!.DoString("for i = 1, 3 do steps[i] = function() log[#log + 1] = 'step ' .. i end end");
        ProcedurePreload preload = EnterPreload(procedures);
        Assert.False(preload.IsLaunch);
        Assert.True(preload.StartLoading);
        Assert.Equal(3, preload.PreloadStepCount);
        Assert.Contains("ProcedurePreload:OnEnter:Norva.Runtime.ProcedurePreload", m_Bed.LuaLog());

        m_Bed.Step(5);
        // After step k of 3 the progress is k / 3. The next check starts a range at the first
        // event's frame, so a skipped frame or two events in one frame would fail.
        Assert.Equal([1f / 3, 2f / 3, 1f], m_Progress.Select(p => p.Progress));
        Assert.Equal(Enumerable.Range(m_Progress[0].Frame, 3), m_Progress.Select(p => p.Frame));
        // One step, then the Lua update, in each frame.
        string[] log = m_Bed.LuaLog().SkipWhile(l => !l.StartsWith("step", StringComparison.Ordinal)).Take(6).ToArray();
        // Entries before the first step, such as the OnEnter line, have been skipped, so these six
        // cover three frames.
        Assert.Equal(["step 1", "ProcedurePreload:OnUpdate", "step 2", "ProcedurePreload:OnUpdate", "step 3", "ProcedurePreload:OnUpdate"], log);
        // The screen is still open after the last step, so its final state can be read: the text
        // and the slider both show full progress.
        GameObject loading = m_Bed.Manager.UnModalUIList.Single(t => t.gameObject.name == "Loading").gameObject;
        Assert.Equal(Constants.PreloadUIZOrder, loading.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal("100%", loading.transform.Find("Percent")!.GetComponent<Text>()!.text);
        Assert.Equal(1f, loading.transform.Find("Bar")!.GetComponent<Slider>()!.value);
    }

    [Fact]
    public void A_failing_step_is_logged_once_and_the_preload_still_reaches_the_end()
    {
        ProcedureComponent procedures = Start();
        m_Bed.Lua.Env!.DoString("steps = { function() error('no disk') end, function() log[#log + 1] = 'second' end }");
        EnterPreload(procedures);
        m_Bed.Step(5);
        Assert.Single(m_Bed.Logged(LogType.Error), l => l.Contains("no disk"));
        Assert.Contains("second", m_Bed.LuaLog());
        // The failed step counts as done: two steps still give 1 / 2 and then 2 / 2.
        Assert.Equal([0.5f, 1f], m_Progress.Select(p => p.Progress));
    }

    [Fact]
    public void Without_the_preload_screen_steps_run_at_once_and_no_progress_is_reported()
    {
        ProcedureComponent procedures = Start(useUIPreload: false);
        m_Bed.Lua.Env!.DoString("steps = { function() log[#log + 1] = 'now' end }");
        EnterPreload(procedures);
        Assert.Contains("now", m_Bed.LuaLog());
        // Further frames are run so that a late progress event would be caught by the check below.
        m_Bed.Step(3);
        Assert.Empty(m_Progress);
        Assert.DoesNotContain(m_Bed.Manager.UnModalUIList, t => t.gameObject.name == "Loading");
    }

    [Fact]
    public void The_scripts_move_on_to_playing_with_arguments_and_playing_calls_its_class_every_frame()
    {
        ProcedureComponent procedures = Start();
        EnterPreload(procedures);
        // The script sets moveOn back to false when it acts on it, so the change is asked for
        // once.
        m_Bed.Lua.Env!.DoString("moveOn = true");
        m_Bed.Step(8);
        var playing = Assert.IsType<ProcedurePlaying>(procedures.CurrentProcedure);
        // The Lua table passed with the change arrives here as the arguments, read by its key.
        Assert.Equal("preload", playing.ArgsFromChanging!["from"]);
        Assert.True(playing.RemoveAllContentsOnProcedureTransition);
        // Counted first and compared after three more frames, so the number of frames the change
        // itself took does not matter.
        int updates = m_Bed.LuaLog().Count(l => l == "ProcedurePlaying:OnUpdate");
        m_Bed.Step(3);
        Assert.Equal(updates + 3, m_Bed.LuaLog().Count(l => l == "ProcedurePlaying:OnUpdate"));
        // The cs field of the Lua class holds the C# procedure itself, which is how a script calls
        // back into it.
        Assert.Same(procedures.GetProcedure(typeof(ProcedurePlaying))!.lua!["cs"], playing);
    }

    [Fact]
    public void A_lua_update_that_keeps_failing_is_logged_once_and_the_frames_go_on()
    {
        ProcedureComponent procedures = Start();
        EnterPreload(procedures);
        m_Bed.Lua.Env!.DoString("brokenUpdate = true");
        // The update fails in the same way on each of these frames, yet one error may reach the
        // log.
        m_Bed.Step(5);
        Assert.Single(m_Bed.Logged(LogType.Error), l => l.Contains("broken update"));
        // The change is made only from OnUpdate, so reaching the playing procedure proves that the
        // update is still called after its failures.
        m_Bed.Lua.Env.DoString("brokenUpdate = false moveOn = true");
        m_Bed.Step(8);
        Assert.IsType<ProcedurePlaying>(procedures.CurrentProcedure);
    }

    [Fact]
    public void Analytics_hears_once_that_lua_started_when_the_preload_after_the_launch_is_left()
    {
        var analytics = new TGAHelper();
        // Starting from the hot update makes the first preload the one that follows the launch.
        // The second round enters it from the playing procedure, where IsLaunch is false.
        ProcedureComponent procedures = Start(entry: "Norva.Runtime.ProcedureHotfix");
        Services.SdkConfig.AddTo(Root.Config!);
        // The helper has to be in place before InitTGA, which is expected to initialise this very
        // object.
        Root.SDK!.m_TGAHelper = analytics;
        Root.SDK.InitTGA();
        // The preload after the hot update has no splash template here, so it sets Lua up at once.
        Assert.True(analytics.IsInited);
        for (int round = 0; round < 2; round++)
        {
            // The launch check reads its version files off the main thread: real time passes while it runs.
            for (int i = 0; i < 400 && procedures.CurrentProcedure is not ProcedurePreload; i++)
            {
                if (procedures.CurrentProcedure is ProcedureHotfix) Thread.Sleep(1);
                m_Bed.Step();
            }
            // The loop above gives up after 400 frames; this cast then throws, so a stuck launch
            // fails the test instead of hanging it.
            Assert.Equal(round == 0, ((ProcedurePreload)procedures.CurrentProcedure!).IsLaunch);
            m_Bed.Lua.Env!.DoString("moveOn = true");
            for (int i = 0; i < 20 && procedures.CurrentProcedure is not ProcedurePlaying; i++) m_Bed.Step();
            Assert.IsType<ProcedurePlaying>(procedures.CurrentProcedure);
            ((ProcedureState)procedures.CurrentProcedure!).PrepareToNextProcedure(typeof(ProcedurePreload), null);
        }
        // The preload is left twice, but only the first time with IsLaunch set, so a single
        // callback is expected.
        Assert.Single(m_Bed.Calls(), c => c.StartsWith("framework_sdk_tga_init_callback", StringComparison.Ordinal));
    }
}
