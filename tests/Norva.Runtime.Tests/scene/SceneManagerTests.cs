/*
 * Tests loading, preloading and unloading of packed scenes through the scene component and the
 * manager it owns. The manager books scenes in separate lists for preloading, loading, loaded and
 * unloading, and uses them to refuse conflicting requests with an exception. The constructor packs
 * two small scenes, starts the asset bed and only then creates the components. Tests issue
 * requests, step the bed so that asynchronous work finishes, and compare the lists and callbacks.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Assets;

namespace Norva.Runtime.Tests.Scene;

public sealed class SceneManagerTests : IDisposable
{
    private const string Folder = "Assets/Game/Scenes";
    private readonly AssetTestBed m_Bed = new();
    private readonly SceneComponent m_Scene;
    private readonly SceneManager m_Manager;

    public SceneManagerTests()
    {
        m_Bed.File("Assets/Game/Scenes/Level.quarn", """{ "objects": [ { "name": "LevelRoot" } ] }""")
            .File("Assets/Game/Scenes/Other.quarn", """{ "objects": [ { "name": "OtherRoot" } ] }""").Pack();
        m_Bed.Start();
        var go = new GameObject("Scenes");
        // Has to be added before the scene component, which gets no SceneManager when no touch
        // component is present.
        go.AddComponent<TouchComponent>();
        m_Scene = go.AddComponent<SceneComponent>();
        m_Manager = m_Scene.SceneManager!;
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Assert.Throws accepts exactly NorvaException and no derived type. The tests compare the full
    /// text, so rewording a message breaks them.
    /// </summary>
    private static string Message(Action a) => Assert.Throws<NorvaException>(a).Message;

    /// <summary>
    /// The rows cover empty, null, parent-relative and rooted folders, then asset names that are
    /// empty or contain a path separator. The folder is checked by one message and the name by
    /// another.
    /// </summary>
    [Theory]
    [InlineData("", "Level", "Scene abPath 无效。")]
    [InlineData(null, "Level", "Scene abPath 无效。")]
    [InlineData("../Outside", "Level", "Scene abPath 无效。")]
    [InlineData("/etc", "Level", "Scene abPath 无效。")]
    [InlineData(Folder, "", "Scene assetName 无效。")]
    [InlineData(Folder, "../Level", "Scene assetName 无效。")]
    [InlineData(Folder, "Sub/Level", "Scene assetName 无效。")]
    public void Bad_names_are_refused_with_their_messages_before_anything_changes(string? abPath, string assetName, string message)
    {
        // The same check guards loading, preloading and the plain query, so even asking about a
        // bad name throws.
        Assert.Equal(message, Message(() => m_Scene.LoadSceneAsync(abPath!, assetName, null)));
        Assert.Equal(message, Message(() => m_Scene.PreLoadSceneAsync(abPath!, assetName)));
        Assert.Equal(message, Message(() => m_Manager.SceneIsLoaded(abPath!, assetName)));
        Assert.Empty(m_Manager.PreLoadSceneAssetNames);
        Assert.Empty(m_Manager.LoadingSceneAssetNames);
    }

    [Fact]
    public void A_load_runs_over_frames_is_refused_while_loading_and_once_loaded_and_reports_its_scene()
    {
        string? reported = null;
        m_Scene.LoadSceneAsync(Folder, "Level", (ab, name, scene) => reported = name + ":" + scene?.GetRootGameObjects().Single().name);
        // The entry is booked during the call, before any step, so a second request in the same
        // frame is already refused, even a synchronous one.
        Assert.True(m_Manager.SceneIsLoading(Folder, "Level"));
        Assert.Equal("Scene asset abPath = 'Assets/Game/Scenes' assetName = 'Level' 正在被加载。", Message(() => m_Scene.LoadSceneSync(Folder, "Level")));
        m_Bed.Step(5);
        Assert.Equal("Level:LevelRoot", reported);
        Assert.Empty(m_Manager.LoadingSceneAssetNames);
        // After completion the entry has moved from the loading list to the loaded one, and the
        // refusal changes its message to match.
        Assert.Equal("Scene asset abPath = 'Assets/Game/Scenes' assetName = 'Level' 已经被加载。", Message(() => m_Scene.LoadSceneAsync(Folder, "Level", null)));
    }

    [Fact]
    public void A_refused_request_leaves_no_entry_and_a_sync_load_is_booked_only_once_accepted()
    {
        // Well-formed names that cannot be found do not throw, unlike malformed ones. The request
        // ends quietly, and the synchronous call returns null.
        m_Scene.LoadSceneAsync("Assets/Game/Nowhere", "Level", null);
        m_Scene.PreLoadSceneAsync("Assets/Game/Nowhere", "Level");
        Assert.Null(m_Scene.LoadSceneSync("Assets/Game/Nowhere", "Level"));
        m_Scene.LoadSceneAsync("NotAssets/Scenes", "Level", null);
        Assert.Empty(m_Manager.LoadingSceneAssetNames);
        Assert.Empty(m_Manager.PreLoadSceneAssetNames);
        Assert.Empty(m_Manager.LoadedSceneAssetNames);
        // A bundle without the scene: the load completes without one and books nothing.
        bool over = false;
        // The callback still runs when the scene is missing, with a null scene, so callers must
        // check that argument.
        m_Scene.LoadSceneAsync(Folder, "Missing", (ab, name, scene) => over = scene == null);
        m_Bed.Step(5);
        Assert.True(over);
        Assert.Empty(m_Manager.LoadingSceneAssetNames);
        Assert.Empty(m_Manager.LoadedSceneAssetNames);
        Assert.Null(m_Scene.LoadSceneSync(Folder, "Missing"));
        Assert.Empty(m_Manager.LoadedSceneAssetNames);
        // Nothing blocks a real load afterwards.
        Assert.NotNull(m_Scene.LoadSceneSync(Folder, "Level"));
        Assert.Equal([[Folder, "Level"]], m_Manager.LoadedSceneAssetNames);
    }

    [Fact]
    public void A_preload_and_a_load_of_the_same_scene_book_it_once()
    {
        m_Scene.PreLoadSceneAsync(Folder, "Level");
        m_Scene.PreLoadSceneAsync(Folder, "Level");
        // The preload list accepts duplicates. Only on completion are the two preloads and the
        // load merged into one loaded entry.
        Assert.Equal(2, m_Manager.PreLoadSceneAssetNames.Count);
        m_Scene.LoadSceneAsync(Folder, "Level", null);
        m_Bed.Step(10);
        Assert.Empty(m_Manager.PreLoadSceneAssetNames);
        Assert.Equal([[Folder, "Level"]], m_Manager.LoadedSceneAssetNames);
    }

    [Fact]
    public void An_unload_is_refused_for_loads_meanwhile_and_a_second_or_unknown_unload_changes_nothing()
    {
        m_Scene.LoadSceneSync(Folder, "Level");
        var done = new List<string>();
        m_Scene.UnloadScene("Never", (ab, name) => done.Add("never"));
        Assert.Empty(m_Manager.UnloadingSceneAssetNames);
        // Puts an unload in progress by hand, so that the refusals can be checked without
        // depending on frame timing. The entry holds just the name, with no folder.
        m_Manager.UnloadingSceneAssetNames.Add(["Level"]);
        // The unloading list matches on the name alone.
        Assert.True(m_Manager.SceneIsUnloading("Elsewhere", "Level"));
        // Level is loaded as well, yet the message speaks of unloading: that check comes before
        // the one for loaded scenes.
        Assert.Equal("Scene asset abPath = 'Assets/Game/Scenes' assetName = 'Level' 正在被卸载。", Message(() => m_Scene.LoadSceneAsync(Folder, "Level", null)));
        // An unload already under way is not booked twice, and this callback is dropped; the final
        // list of callbacks would show it otherwise.
        m_Scene.UnloadScene("Level", (ab, name) => done.Add("second"));
        Assert.Single(m_Manager.UnloadingSceneAssetNames);
        m_Manager.UnloadingSceneAssetNames.Clear();
        // Only the name is given, but the callback also receives the folder, which comes from the
        // booked entry.
        m_Scene.UnloadScene("Level", (ab, name) => done.Add(ab + "|" + name));
        m_Bed.Step(3);
        Assert.Equal([Folder + "|Level"], done);
        Assert.Empty(m_Manager.LoadedSceneAssetNames);
        Assert.Empty(m_Manager.UnloadingSceneAssetNames);
        Assert.Equal("Scene sceneName 无效。", Message(() => m_Scene.UnloadScene("", null)));
    }

    [Fact]
    public void The_filling_getters_replace_results_with_the_same_entries_and_refuse_a_missing_list()
    {
        m_Scene.LoadSceneSync(Folder, "Level");
        // The stale entry shows that the list is emptied before it is filled.
        var results = new List<List<string>> { new() { "stale" } };
        m_Scene.GetLoadedSceneAssetNames(results);
        // The outer list belongs to the caller, but the inner ones are the manager's own, so
        // changing an entry here would change the manager's books.
        Assert.Same(m_Manager.LoadedSceneAssetNames[0], Assert.Single(results));
        Assert.Equal("Results 无效。", Message(() => m_Scene.GetLoadingSceneAssetNames(null)));
        Assert.Equal("Scene list 无效。", Message(() => m_Manager.RemoveSceneEntry(null, Folder, "Level")));
        Assert.True(m_Scene.HasScene(Folder, "Level"));
    }

    [Fact]
    public void Without_a_touch_component_the_scene_component_has_no_manager_and_does_nothing()
    {
        // Removes the touch component registered by the constructor; otherwise the lone scene
        // component would find it and get a manager.
        NorvaComponentsGroup.Clear();
        var lone = new GameObject("Lone").AddComponent<SceneComponent>();
        Assert.Null(lone.SceneManager);
        // Without a manager a load is ignored: nothing is thrown, and the synchronous form returns
        // null.
        lone.LoadSceneAsync(Folder, "Level", null);
        Assert.Null(lone.LoadSceneSync(Folder, "Other"));
    }
}
