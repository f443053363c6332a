using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Assets;

namespace Norva.Runtime.Tests.Core;

/// <summary>The program's own scene and content, headless: Launch, Preload and Playing in turn.</summary>
public sealed class StartupRoadTests : DataFolderTest
{
    private static string Content() => Norva.Runtime.Tests.UI.FontSwapTests.RepositoryFile("content");

    private readonly List<(int Frame, float Progress)> m_Progress = new();
    private readonly List<string> m_Warnings = new();

    /// <param name="versionCheck">Off runs the scene without its launch check, as a build without a hot-update server.</param>
    private void StartProgram(bool versionCheck = true)
    {
        if (World.HasCurrent) World.Current.Dispose();
        NorvaComponentsGroup.Clear();
        ScriptCallbacks.Clear();
        LocalizationLinks.Reset();
        Application.Configure(new ApplicationSettings
        {
            ProductName = "Norva Blocks",
            Version = "1.0.0",
            IsEditor = false,
            PersistentDataPath = DataPath,
            StreamingAssetsPath = System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            DataPath = Content(),
        });
        World.CreateHeadless(1f / 60f);
        Debug.LogMessageReceived += (text, _, type) => { if (type == LogType.Warning) m_Warnings.Add(text); };
        string scene = File.ReadAllText(System.IO.Path.Combine(Content(), "Scenes", "Norva.scene.json"));
        if (!versionCheck)
            scene = scene.Replace("\"m_OpenVersionCheck\": true", "\"m_OpenVersionCheck\": false", StringComparison.Ordinal);
        SceneLoader.LoadIntoScene(scene, "Scenes/Norva.scene.json");
        World.Current.Step();
        Root.Event!.Subscribe(EventCmd.LoadProgress, this, (_, _, e) => m_Progress.Add((Time.frameCount, e.GetFloat("progress"))));
    }

    private static string? Current() => Root.Procedure!.CurrentProcedure?.Name;

    /// <summary>Runs frames until the procedure is current; the frame it became current.</summary>
    private static int RunUntil(string procedure, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && Current() != procedure; i++)
        {
            // The launch check reads its version files off the main thread.
            if (Current() == "ProcedureHotfix")
                Thread.Sleep(1);
            World.Current.Step();
        }
        Assert.Equal(procedure, Current());
        return Time.frameCount;
    }

    public override void Dispose()
    {
        Root.Lua?.Env?.Dispose();
        BlockGame.BlockOfferRuntime.Reset();
        LocalizationLinks.Reset();
        ScriptCallbacks.Clear();
        base.Dispose();
    }

    [Fact]
    public void Steady_frames_of_the_program_in_the_game_allocate_nothing()
    {
        StartProgram();
        RunUntil("ProcedurePlaying");
        // The game screen opens, loads land, the transition ends, delayed unloads run out.
        World.Current.Step(600);

        // The scripting bridge's once-a-second tick reads through the bridge; every other frame makes nothing.
        var allocating = new List<(int Frame, long Bytes)>();
        for (int frame = 0; frame < 120; frame++)
        {
            int ticks = Root.Lua!.TickCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Current.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0 && Root.Lua.TickCount == ticks) allocating.Add((Time.frameCount, bytes));
        }

        Assert.Empty(allocating);
    }

    [Fact]
    public void The_program_goes_from_launch_through_the_hot_update_and_preload_to_playing_and_playing_opens_the_demo_screens()
    {
        StartProgram();
        Assert.Equal("ProcedureLaunch", Current());
        Assert.Equal(Language(), Root.Localization!.Language);
        Assert.Contains(m_Warnings, w => w.Contains("The consent request cannot be sent"));

        int hotfix = RunUntil("ProcedureHotfix");
        UIManager ui = Root.UI!.UIManager!;
        GameObject splash = ui.UnModalUIList.Single(t => t.gameObject.name == "Splash").gameObject;
        Assert.Equal(Constants.SplashUIZOrder, splash.GetComponent<Canvas>()!.sortingOrder);
        Assert.Null(Root.Lua!.Env);

        // The splash lasts 2 s; without a hot-update server the check skips and the flow goes on.
        int preload = RunUntil("ProcedurePreload");
        Assert.InRange(preload - hotfix, 120, 300);
        Assert.Equal(HotfixSectionType.Launcher, Root.Hotfix!.HotfixSectionType);
        Assert.NotNull(Root.Hotfix.LocalVersion);
        int playing = RunUntil("ProcedurePlaying");
        // The loading screen counted its steps: the framework's one, the game's five modules and its three tables.
        Assert.InRange(playing - preload, 9, 120);
        Assert.Equal(Enumerable.Range(1, 9).Select(i => (float)i / 9), m_Progress.Select(p => p.Progress));
        Assert.Equal(Enumerable.Range(m_Progress[0].Frame, 9), m_Progress.Select(p => p.Frame));
        Assert.True(BlockGame.CsvReaderHelp.jsonData.Count > 0, "the preload read the offer tables");
        Assert.False(splash.IsAlive());
        GameObject loading = ui.UnModalUIList.Single(t => t.gameObject.name == "Loading").gameObject;
        Assert.Equal("100%", loading.transform.Find("Progress")!.GetComponent<Text>()!.text);

        World.Current.Step(3);
        // After a launch check the loading screen is closed rather than hidden.
        Assert.True(!loading.IsAlive() || !loading.activeSelf);
        Assert.Null(ui.CurModalUI);
        Assert.Contains(ui.UnModalUIList, t => t.gameObject.name == "GameScreen");
        Assert.Equal(3, Root.Procedure!.RuntimeProcedureRecordInfos.Count);
        Assert.StartsWith("Norva.Runtime.ProcedureLaunch\t（0.", Root.Procedure.RuntimeProcedureRecordInfos[0]);
        Assert.Empty(Errors);
    }

    private static Definitions.Language Language() => Definitions.Language.English;

    [Fact]
    public void The_shipped_waiting_overlay_and_toast_open_over_the_game()
    {
        StartProgram();
        RunUntil("ProcedurePlaying");
        UIComponent ui = Root.UI!;
        ui.AddWaitingRef();
        Assert.True(ui.IsWaitingVisible());
        Text waitingText = ui.WaitingUI!.transform.Find("Description")!.GetComponent<Text>()!;
        Assert.Equal("Please wait...", waitingText.text);
        Assert.Equal("DejaVuSans", waitingText.font!.name);
        // The built-in screens' texts take the fonts of the language, the open ones at once.
        Root.Localization!.SetLanguage(Definitions.Language.ChineseSimplified, false);
        Assert.Equal("WenQuanYiMicroHei", waitingText.font!.name);
        ui.ShowFloatWords("已保存 Saved", 0f, false, null);
        World.Current.Step(3);
        UIFloatWordsBehaviour toast = ui.UnModalUIList!.Select(t => t.GetComponent<UIFloatWordsBehaviour>()).OfType<UIFloatWordsBehaviour>().Single();
        Assert.Equal("已保存 Saved", toast.WordsText!.text);
        Assert.Equal("WenQuanYiMicroHei", toast.WordsText.font!.name);
        Assert.Equal(2f, toast.Duration);
        World.Current.Step(200);
        Assert.False(toast.IsAlive());
        ui.SubWaitingRef();
        Assert.False(ui.IsWaitingVisible());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_app_version_is_written_on_the_first_run_only()
    {
        StartProgram();
        Assert.Equal("1.0.0", Root.Persist!.GetString(PersistWayType.FileFragment, "CommonInfos", "Version"));
        World.Current.Dispose();

        // An older version is replaced; the same version is left alone. No other service saves that section here.
        PersistComponent persist = StartLaunchOnly();
        persist.SetString(PersistWayType.FileFragment, "CommonInfos", "Version", "0.9.0");
        // Stored as the older version's run left it (a save of what the file already holds writes nothing).
        persist.Save(PersistWayType.FileFragment, "CommonInfos");
        string file = System.IO.Path.Combine(FragmentFolder, "CommonInfos.dat");
        byte[] before = File.ReadAllBytes(file);
        World.Current.Step();
        Assert.Equal("1.0.0", persist.GetString(PersistWayType.FileFragment, "CommonInfos", "Version"));
        Assert.NotEqual(before, File.ReadAllBytes(file));

        before = File.ReadAllBytes(file);
        StartLaunchOnly();
        World.Current.Step(10);
        Assert.Equal(before, File.ReadAllBytes(file));
        // Without a UI the overlay never shows, and the road still moves on.
        Assert.Equal("ProcedurePreload", Root.Procedure!.CurrentProcedure!.Name);
    }

    /// <summary>A new run with storage, events and the launch and preload procedures only, before its first frame.</summary>
    private static PersistComponent StartLaunchOnly()
    {
        if (World.HasCurrent) World.Current.Dispose();
        NorvaComponentsGroup.Clear();
        World.CreateHeadless(0.1f);
        var persist = AddService<PersistComponent>();
        AddService<EventComponent>();
        var procedures = new GameObject("Procedures");
        procedures.SetActive(false);
        ProcedureComponent p = procedures.AddComponent<ProcedureComponent>();
        Norva.Runtime.Tests.UI.UITestBed.Set(p, "m_ProcedureTypeNames", new[] { "Norva.Runtime.ProcedureLaunch", "Norva.Runtime.ProcedurePreload" });
        Norva.Runtime.Tests.UI.UITestBed.Set(p, "m_EntryProcedureTypeName", "Norva.Runtime.ProcedureLaunch");
        procedures.SetActive(true);
        return persist;
    }

    [Fact]
    public void A_splash_that_ends_after_its_preload_was_left_does_nothing()
    {
        StartProgram(versionCheck: false);
        RunUntil("ProcedurePreload");
        var preload = (ProcedurePreload)Root.Procedure!.CurrentProcedure!;
        World.Current.Step(35);
        Assert.False(preload.StartLoading);
        preload.PrepareToNextProcedure(typeof(ProcedurePlaying), null);
        RunUntil("ProcedurePlaying");
        World.Current.Step(200);
        Assert.Null(Root.Lua!.Env);
        Assert.False(preload.StartLoading);
        Assert.Empty(Errors);
    }
}
