/*
 * Builds a small project in a temporary folder, starts the Lua host on it in editor mode with hot
 * reload, and then changes script files on disk. Changes are noted in the background and acted on
 * when the world steps, so the tests wait in real time, step frames and read the engine log to see
 * what was reloaded. The watcher and the application settings are static, so Dispose must put both
 * back for the next test.
 */
using NLua;
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>An editor run with hot reload over real files: the sample's reload module, real watchers.</summary>
[Collection("EngineLog")]
public sealed class LuaFileWatcherTests : IDisposable
{
    private readonly TempDataFolder m_Temp = new();
    private readonly string m_Scripts;
    private readonly LuaFixture m_F;

    public LuaFileWatcherTests()
    {
        string project = System.IO.Path.Combine(m_Temp.Root, "project");
        m_Scripts = System.IO.Path.Combine(project, "Assets", "Game", "LuaScripts");
        Directory.CreateDirectory(System.IO.Path.Combine(m_Scripts, "sub"));
        // The project gets the real reload module from the repository, so the tests cover the
        // script side of reloading too.
        File.Copy(System.IO.Path.Combine(ContentFolder(), "Assets/Game/LuaScripts/hot_reload.lua.txt"), System.IO.Path.Combine(m_Scripts, "hot_reload.lua.txt"));
        Write("counter", "local M = { hits = 0 } function M.Value() return 1 end return M");
        Write("sub/deep", "return { n = 1 }");
        // The paths and the editor flag are set before the fixture builds its world and services.
        Application.Configure(new ApplicationSettings { PersistentDataPath = m_Temp.Data, DataPath = System.IO.Path.Combine(project, "Assets"), IsEditor = true });
        m_F = new LuaFixture(editor: true);
        m_F.Launcher.LuaHotReloadMode = true;
        m_F.Lua.ScriptSource = new EditorLuaScriptSource(project);
        // The entry script keeps the module table in a global and changes hits from 0 to 5. A
        // later reload can then be told apart from a fresh load, which would bring back 0.
        File.WriteAllText(System.IO.Path.Combine(m_Scripts, "Initializer.lua.txt"),
            LuaFixture.AllCallbacks() + "held = require('counter') held.hits = 5");
        // Hot reload mode, the script source and the entry file must all be in place before these
        // two calls start the scripts.
        m_F.Lua.InitLuaConfigs();
        m_F.Lua.InitLuaEnv();
    }

    public void Dispose()
    {
        // The environment goes first, then the watcher, and the folder last, when nothing should
        // be using it any more.
        m_F.Dispose();
        LuaFileWatcher.Stop();
        Application.Configure(new ApplicationSettings());
        m_Temp.Dispose();
    }

    private static string ContentFolder()
    {
        // Walks up from the test binaries to the folder that holds the solution file. Past the
        // drive's root Parent is null, the loop ends and the exception is thrown.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Norva.sln")))
                return System.IO.Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root");
    }

    private void Write(string module, string source) => File.WriteAllText(System.IO.Path.Combine(m_Scripts, module + ".lua.txt"), source);

    /// <summary>
    /// Counts exact log lines instead of asking whether one exists, so a second reload for the same
    /// save is noticed.
    /// </summary>
    private int Reloads(string name) => m_F.Log.Entries.Count(e => e.Condition == "Lua: reloaded " + name);

    private object? Eval(string expression) => m_F.Lua.Env!.DoString("return " + expression)[0];

    // The watcher's threads record; only frames hand the names on.
    private void StepUntil(Func<bool> done)
    {
        // Gives the file system time to report the save before the first frame, since one save can
        // raise several events.
        Thread.Sleep(150);
        // Waits about three seconds at most. Running out of time throws nothing here; the caller's
        // assertions then fail.
        for (int i = 0; i < 300 && !done(); i++)
        {
            m_F.World.Step();
            Thread.Sleep(10);
        }
        // Extra frames let an unwanted second reload show up before the caller counts.
        for (int i = 0; i < 10; i++) m_F.World.Step();
    }

    [Fact]
    public void A_script_saved_by_writing_or_by_renaming_is_reloaded_once_in_place_on_the_main_thread()
    {
        Assert.True(LuaFileWatcher.IsWatching);
        Write("counter", "local M = { hits = 0 } function M.Value() return 2 end return M");
        Assert.Equal(0, Reloads("counter")); // nothing before a frame
        StepUntil(() => Reloads("counter") > 0);

        // Entries are those logged on this (the main) thread.
        Assert.Equal(1, Reloads("counter"));
        // The script took held before the save, so 2 means the old table received the new
        // function, and hits still being 5 means its data was kept.
        Assert.Equal(2L, Eval("held.Value()"));
        Assert.Equal(5L, Eval("held.hits"));

        // Many editors save this way: they write a file under another name, then move it over the
        // script. The script's own name is touched only by the move.
        string temp = System.IO.Path.Combine(m_Scripts, "counter.tmp");
        File.WriteAllText(temp, "local M = {} function M.Value() return 3 end return M");
        File.Move(temp, System.IO.Path.Combine(m_Scripts, "counter.lua.txt"), overwrite: true);
        StepUntil(() => Reloads("counter") > 1);
        Assert.Equal(2, Reloads("counter"));
        Assert.Equal(3L, Eval("held.Value()"));
    }

    [Fact]
    public void Sub_folders_are_watched_and_other_files_are_ignored()
    {
        Write("sub/deep", "return { n = 2 }");
        File.WriteAllText(System.IO.Path.Combine(m_Scripts, "notes.txt"), "not a script");
        // No frame is stepped while waiting, because a frame would take the names away before they
        // can be checked.
        for (int i = 0; i < 300 && !LuaFileWatcher.PendingNames.Contains("deep"); i++)
            Thread.Sleep(10);
        // Leaves time for notes.txt to turn up as well, if it were wrongly picked up. The pending
        // name is the bare "deep", without its folder.
        Thread.Sleep(100);
        Assert.Equal(["deep"], LuaFileWatcher.PendingNames);

        m_F.World.Step();
        Assert.Empty(LuaFileWatcher.PendingNames);
    }

    [Fact]
    public void A_script_that_no_longer_compiles_keeps_the_old_module_and_says_why()
    {
        Write("counter", "local M = { this is not lua");
        StepUntil(() => m_F.Log.Entries.Any(e => e.Condition.Contains("counter was not reloaded")));
        Assert.Contains(m_F.Log.Entries, e => e.Type == LogType.Error && e.Condition.Contains("counter was not reloaded"));
        // Both the table held from before and a new require must still answer with the old code.
        Assert.Equal(1L, Eval("held.Value()"));
        Assert.Equal(1L, Eval("require('counter').Value()"));
    }

    [Fact]
    public void A_missing_folder_gives_a_warning_and_no_watcher()
    {
        // Made directly on a folder that does not exist: the constructor must not throw, and the
        // warning must name the folder.
        using var watcher = new DirectoryWatcher(System.IO.Path.Combine(m_Temp.Root, "nowhere"), "*.lua.txt", (_, _) => { });
        Assert.False(watcher.IsWatching);
        Assert.Contains(m_F.Log.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("nowhere"));
    }
}
