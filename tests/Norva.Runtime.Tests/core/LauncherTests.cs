/*
 * Checks how the launcher applies its scene values on waking, how it keeps the game speed through
 * pause and resume, and how it turns engine pause, quit and low-memory signals into script notices
 * or work. Load builds a one-object scene from JSON, so field loading and component order are
 * exercised too. Application settings are in place before the scene loads, because waking reads
 * them. Notices arrive in m_Notices through the handlers the constructor sets.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Core;

public sealed class LauncherTests : FrameworkTest
{
    private readonly List<string> m_Notices = new();

    /// <summary>
    /// The base constructor clears ScriptCallbacks, so the handlers have to be set after it has
    /// run. The step of 0.25 s gives a measured rate of 1 / 0.25 = 4 frames per second.
    /// </summary>
    public LauncherTests() : base(0.25f)
    {
        ScriptCallbacks.ApplicationPause = pause => m_Notices.Add("pause:" + pause);
        ScriptCallbacks.ApplicationQuit = () => m_Notices.Add("quit");
    }

    public override void Dispose()
    {
        // Application settings are static, so plain ones are put back for whatever test runs next.
        Application.Configure(new ApplicationSettings());
        base.Dispose();
    }

    /// <summary>Loads the framework object with the chosen services (in scene order) and the launcher's settings.</summary>
    private static LauncherComponent Load(string launcherFields = "{}", bool debugger = true, bool lua = true, bool editor = false, bool configure = true)
    {
        // Has to come before the scene loads, since waking looks at IsEditor to decide whether to
        // force the editor switches. Passing configure: false keeps the settings a test has
        // already made.
        if (configure)
            Application.Configure(new ApplicationSettings { IsEditor = editor });
        var components = new List<string>();
        // List order becomes scene order: the debugger stands before the launcher and Lua after
        // it.
        if (debugger) components.Add("""{ "type": "Norva.Runtime.DebuggerComponent" }""");
        // In a $$ raw string only double braces interpolate, so the single braces stay as JSON.
        components.Add($$"""{ "type": "Norva.Runtime.LauncherComponent", "fields": {{launcherFields}} }""");
        if (lua) components.Add("""{ "type": "Norva.Runtime.LuaComponent" }""");
        string json = $$"""{ "objects": [ { "name": "Norva", "components": [ {{string.Join(", ", components)}} ] } ] }""";
        return SceneLoader.LoadIntoScene(json, "launcher.scene")[0].GetComponent<LauncherComponent>()!;
    }

    /// <summary>
    /// The frame rate, speed, background and sleep values differ from the defaults, so a value that
    /// failed to load would show. The three editor switches are true, false, true, which is the
    /// reverse of what is forced outside the editor.
    /// </summary>
    private const string SceneValues = """
        { "m_FrameRate": 30, "m_GameSpeed": 1.5, "m_RunInBackground": false, "m_NeverSleep": false,
          "m_EditorResourceMode": true, "m_LuacMode": false, "m_LuaHotReloadMode": true,
          "m_AndroidPerformance": { "ProcessorCount": 8, "GraphicsMemorySizeHighBase": 1, "GraphicsMemorySizeMidBase": 2,
                                    "SystemMemorySizeHighBase": 3, "SystemMemorySizeMidBase": 4 } }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Waking_applies_the_scene_values_and_outside_the_editor_forces_the_editor_switches(bool editor)
    {
        LauncherComponent launcher = Load(SceneValues, editor: editor);

        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(1.5f, Time.timeScale);
        Assert.False(Application.runInBackground);
        Assert.Equal(-2, Application.sleepTimeout); // the system's setting
        // In the editor the scene's true, false, true stand; outside it they become false, true,
        // false.
        Assert.Equal(editor, launcher.EditorResourceMode);
        Assert.Equal(!editor, launcher.LuacMode);
        Assert.Equal(editor, launcher.LuaHotReloadMode);
        DevicePerformanceData android = launcher.AndroidPerformance;
        Assert.Equal([8, 1, 2, 3, 4], [android.ProcessorCount, android.GraphicsMemorySizeHighBase, android.GraphicsMemorySizeMidBase,
            android.SystemMemorySizeHighBase, android.SystemMemorySizeMidBase]);
    }

    [Fact]
    public void Settings_the_scene_leaves_out_take_their_defaults()
    {
        // Loaded as the editor, because outside it the forced switches would hide their defaults.
        LauncherComponent launcher = Load(editor: true);

        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Application.runInBackground);
        Assert.Equal(-1, Application.sleepTimeout); // never sleep
        Assert.True(launcher.DevelopMode);
        Assert.True(launcher.EditorResourceMode);
        Assert.False(launcher.LuacMode);
        Assert.Equal(DebuggerActiveWindowType.AlwaysOpen, launcher.DebuggerActiveWindow);
        Assert.Equal(4, launcher.AndroidPerformance.ProcessorCount);
        Assert.Equal(6000, launcher.AndroidPerformance.GraphicsMemorySizeHighBase);
        Assert.Equal(2, launcher.EditorPerformance.ProcessorCount);
        Assert.False(launcher.IsAmazonStore);
    }

    [Fact]
    public void Without_a_debugger_waking_changes_nothing()
    {
        Application.Configure(new ApplicationSettings());
        // 77, 5 and 0.5 match neither the defaults nor SceneValues, so a write by the launcher
        // would show.
        Application.targetFrameRate = 77;
        Application.runInBackground = false;
        Application.sleepTimeout = 5;
        Time.timeScale = 0.5f;

        LauncherComponent launcher = Load(SceneValues, debugger: false, configure: false);

        Assert.Equal(77, Application.targetFrameRate);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(Application.runInBackground);
        Assert.Equal(5, Application.sleepTimeout);
        Assert.False(launcher.LuacMode); // not forced either
        Assert.Equal("", launcher.CurFrameRate);
    }

    /// <summary>
    /// AlwaysOpen and AlwaysClose ignore the other flags, and OnlyOpenInEditor follows the editor
    /// flag. OnlyOpenWhenDevelopment stays shut in both of its rows: the first loses develop mode
    /// for want of the launch argument, the second never had it on.
    /// </summary>
    [Theory]
    [InlineData(DebuggerActiveWindowType.AlwaysOpen, false, false, true)]
    // Outside the editor a scene's develop mode holds only for a run started with --develop.
    [InlineData(DebuggerActiveWindowType.OnlyOpenWhenDevelopment, true, false, false)]
    [InlineData(DebuggerActiveWindowType.OnlyOpenWhenDevelopment, false, true, false)]
    [InlineData(DebuggerActiveWindowType.OnlyOpenInEditor, true, false, false)]
    [InlineData(DebuggerActiveWindowType.OnlyOpenInEditor, false, true, true)]
    [InlineData(DebuggerActiveWindowType.AlwaysClose, true, true, false)]
    public void The_debugger_window_follows_the_launcher_setting(DebuggerActiveWindowType type, bool develop, bool editor, bool shown)
    {
        // The enum goes in as its number and the bool as a lower-case literal, because C# would
        // print "True", which is not valid JSON.
        Load($$"""{ "m_DebuggerActiveWindow": {{(byte)type}}, "m_DevelopMode": {{(develop ? "true" : "false")}} }""", editor: editor);
        Assert.Equal(shown, NorvaComponentsGroup.GetComponent<DebuggerComponent>()!.ActiveWindow);
    }

    [Fact]
    public void Pause_and_resume_keep_the_running_speed()
    {
        LauncherComponent launcher = Load();
        launcher.GameSpeed = 1.5f;
        Assert.False(launcher.IsNormalGameSpeed);

        launcher.PauseGame();
        // The second pause must leave the saved speed alone; saving again would store 0, and
        // resume would then restore 0.
        launcher.PauseGame();
        Assert.True(launcher.IsGamePaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1.5f, launcher.GameSpeedCache);
        launcher.ResumeGame();
        Assert.Equal(1.5f, launcher.GameSpeed);
        Assert.Equal(1.5f, Time.timeScale);
        launcher.ResumeGame(); // running: nothing to resume
        Assert.Equal(1.5f, launcher.GameSpeed);

        launcher.ResetNormalGameSpeed();
        Assert.True(launcher.IsNormalGameSpeed);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a plain "less than zero" test would let it through;
    /// it has to end as 0 just as -2 does.
    /// </summary>
    [Theory]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_negative_speed_is_stored_as_paused_and_resume_restores_the_saved_speed(float speed)
    {
        LauncherComponent launcher = Load();
        launcher.GameSpeed = speed;
        Assert.Equal(0f, launcher.GameSpeed);
        Assert.True(launcher.IsGamePaused);
        Assert.Equal(0f, Time.timeScale);

        launcher.ResumeGame();
        Assert.Equal(1f, launcher.GameSpeed); // never paused before: the saved speed is 1
    }

    [Fact]
    public void A_paused_game_stops_game_time_while_the_frame_rate_is_still_measured()
    {
        LauncherComponent launcher = Load();
        World.Step();
        float before = Time.time;
        launcher.PauseGame();
        // Two frames pass while paused. Time.time stands still because the time scale is 0, but
        // the frame rate is taken from unscaled time.
        World.Step(2);
        Assert.Equal(before, Time.time);
        Assert.Equal("4.00", launcher.CurFrameRate); // frames of 0.25 s of real time
    }

    [Fact]
    public void Minimising_and_focus_loss_send_one_pause_notice_per_change()
    {
        Load();
        // Minimising and focus loss feed one paused state. Minimising sends True, the focus loss
        // and return while minimised change nothing, and restoring sends False; the last focus
        // pair then gives the second True and False.
        Headless.SimulatePause(true);
        World.SendApplicationFocus(false);
        World.SendApplicationFocus(true); // still minimised
        Headless.SimulatePause(false);
        World.SendApplicationFocus(false);
        World.SendApplicationFocus(true);

        Assert.Equal(["pause:True", "pause:False", "pause:True", "pause:False"], m_Notices);
    }

    [Fact]
    public void Closing_the_window_is_one_quit_notice()
    {
        LauncherComponent launcher = Load();
        // The loop ends on the close request and sends the quit; the direct call after it must not
        // add a second notice.
        Headless.CloseRequested = true;
        World.Run();
        launcher.ApplicationQuit();
        Assert.Equal(["quit"], m_Notices);
    }

    [Fact]
    public void Without_a_lua_service_the_notices_reach_no_script()
    {
        // Both script handlers are set, so an empty list shows that the launcher holds notices
        // back when there is no Lua service.
        LauncherComponent launcher = Load(lua: false);
        launcher.ApplicationPause(true);
        launcher.ApplicationQuit();
        Assert.Empty(m_Notices);
    }

    [Fact]
    public void Shutdown_pauses_quits_once_empties_the_registry_and_ends_the_loop()
    {
        LauncherComponent launcher = Load();
        launcher.Shutdown();

        Assert.Equal(0, NorvaComponentsGroup.Count);
        Assert.True(Application.IsQuitRequested);
        World.Run(); // stops at once and sends the engine's quit, which must not repeat the notice
        // The quit request was already there when Run began, so no frame was counted.
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(["pause:True", "quit"], m_Notices);

        // One frame is stepped before the launcher is expected to be destroyed; the test claims
        // nothing about the moment right after Shutdown.
        World.Step();
        Assert.False(launcher.IsAlive());
    }

    [Fact]
    public void Low_memory_forces_a_full_collection()
    {
        Load();
        // The counter is process-wide and only grows, and other code may collect in between, so
        // the test asks for an increase and not for exactly one.
        int before = GC.CollectionCount(GC.MaxGeneration);
        World.SendLowMemory();
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
    }

    /// <summary>
    /// The expected value is develop and (editor or argument): the argument alone does not switch
    /// the mode on, as the third row shows, and the editor needs no argument, as the last row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, true)]
    public void Outside_the_editor_develop_mode_needs_the_launch_argument(bool editor, bool develop, bool argument, bool on)
    {
        // Load must not configure again here, as it would replace these settings with ones that
        // lack the launch arguments.
        Application.Configure(new ApplicationSettings { IsEditor = editor, LaunchArguments = argument ? [LauncherComponent.DevelopArgument] : [] });
        LauncherComponent launcher = Load($$"""{ "m_DevelopMode": {{(develop ? "true" : "false")}} }""", editor: editor, configure: false);
        World.Step();
        Assert.Equal(on, launcher.DevelopMode);
        // Warned about only when it is on where players run the program.
        Assert.Equal(on && !editor, Logged(LogType.Warning).Any(t => t.StartsWith("Develop mode is on outside the editor", StringComparison.Ordinal)));
    }
}
