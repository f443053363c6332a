/*
 * Follows AssetLoadManager's reference counts and frame timing through sync, async, preload and
 * scene loads. Tests pack files with the bed, start it, make requests at frame 0 and step frames,
 * then compare Time.frameCount inside callbacks with the expected update. An asset record holds a
 * reference on its bundle, so many tests also look at the bundle lists to see that this reference
 * is given back when a load fails or a record goes.
 */
using Norva.Engine;
using EngineObject = Norva.Engine.Object;

namespace Norva.Runtime.Tests.Assets;

public sealed class AssetLoadManagerTests : IDisposable
{
    private readonly AssetTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Both texts lie in one folder and so share one bundle. The default delay is longer than any
    /// test steps, so a released record stays unless a test passes a smaller delay.
    /// </summary>
    private AssetTestBed Texts(int unloadDelay = 3600)
    {
        m_Bed.File("Assets/Game/Jsons/a.txt", "alpha").File("Assets/Game/Jsons/b.txt", "beta").Pack();
        return m_Bed.Start(unloadDelay);
    }

    /// <summary>
    /// Records are keyed by folder and name without the file extension. The indexer throws when the
    /// asset has no record, which fails the test.
    /// </summary>
    private AssetLoadManager.AssetObject Record(string name) => m_Bed.Assets.LoadedList["Assets/Game/Jsons/" + name];

    [Fact]
    public void First_async_load_calls_back_in_the_update_that_sees_the_asset_arrive()
    {
        Texts();
        EngineObject? got = null;
        int frame = -1;
        m_Bed.Assets.LoadAsync("TextAsset", "Assets/Game/Jsons", "a", (_, asset) => { got = asset; frame = Time.frameCount; });
        Assert.Null(got);
        // Frame 1 opens the bundle and asks for the asset; frame 2 receives it.
        m_Bed.Step(2);
        Assert.Equal(2, frame);
        Assert.Equal("alpha", ((TextAsset)got!).text);
        Assert.Equal(1, Record("a").RefCount);
    }

    [Fact]
    public void Async_loads_of_a_loaded_asset_call_back_at_the_next_update_each_taking_a_reference()
    {
        Texts();
        // The sync load takes the first reference; the two async requests add one each, which
        // makes the 3 checked below.
        m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "a");
        var frames = new List<int>();
        m_Bed.Assets.LoadAsync("TextAsset", "Assets/Game/Jsons", "a", (_, _) => frames.Add(Time.frameCount));
        m_Bed.Assets.LoadAsync("TextAsset", "Assets/Game/Jsons", "a", (_, _) => frames.Add(Time.frameCount));
        Assert.Empty(frames);
        m_Bed.Step();
        Assert.Equal([1, 1], frames);
        Assert.Equal(3, Record("a").RefCount);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void A_released_asset_unloads_at_the_frame_its_delay_gives_unless_loaded_again(int delay, bool reload)
    {
        Texts(delay);
        EngineObject asset = m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "a")!;
        var unloadedAt = new List<int>();
        // Released at frame 0. With delay 5 the record survives frames 1 to 6 and goes in frame 7;
        // with delay 0 it survives frame 1 and goes in frame 2.
        m_Bed.Assets.Unload(asset, _ => unloadedAt.Add(Time.frameCount));
        // Marked with tick t, the record goes at the (t + 2)-th unload step.
        m_Bed.Step(delay + 1);
        Assert.Empty(unloadedAt);
        if (reload)
        {
            // Loading again before the deadline returns the same object and cancels the wait, so
            // the unload callback must not run.
            Assert.Same(asset, m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "a"));
            // Runs well past the old deadline: with delay 5 this reaches frame 16, while the
            // release was due in frame 7.
            m_Bed.Step(delay + 5);
            Assert.Empty(unloadedAt);
            Assert.Empty(m_Bed.Assets.UnloadList);
            Assert.True(asset.IsAlive());
            return;
        }
        m_Bed.Step();
        Assert.Equal([delay + 2], unloadedAt);
        Assert.False(asset.IsAlive());
        Assert.Empty(m_Bed.Assets.LoadedList);
        // Its bundle reference went with it, and the bundle closed in the same update.
        Assert.Empty(m_Bed.Bundles.LoadedABList);
    }

    [Fact]
    public void Each_further_waiting_record_gets_one_frame_more()
    {
        Texts(3);
        EngineObject a = m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "a")!;
        EngineObject b = m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "b")!;
        var unloaded = new List<(string, int)>();
        m_Bed.Assets.Unload(a, r => unloaded.Add((r.AssetName, Time.frameCount)));
        m_Bed.Assets.Unload(b, r => unloaded.Add((r.AssetName, Time.frameCount)));
        m_Bed.Step(10);
        // With delay 3, "a" goes in frame 3 + 2 = 5. "b" was released in the same frame but waits
        // behind it, so it goes in frame 6.
        Assert.Equal([("a", 5), ("b", 6)], unloaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_asset_its_bundle_lacks_gives_its_bundle_reference_back(bool async)
    {
        Texts();
        bool called = false;
        if (async)
        {
            m_Bed.Assets.LoadAsync("TextAsset", "Assets/Game/Jsons", "nothing", (_, _) => called = true);
            m_Bed.Step(3);
        }
        else
        {
            Assert.Null(m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "nothing"));
        }
        Assert.False(called);
        Assert.Empty(m_Bed.Assets.LoadingList);
        Assert.Empty(m_Bed.Assets.LoadedList);
        // The failed load has dropped its bundle reference; one more update is allowed for the
        // bundle itself to close.
        m_Bed.Step();
        Assert.Empty(m_Bed.Bundles.LoadedABList);
    }

    [Fact]
    public void A_bundle_that_fails_to_open_gives_back_its_own_and_its_dependencies_references()
    {
        // The holder component names a text in Assets/Lib, which makes the Assets/Ui bundle depend
        // on the Assets/Lib bundle.
        m_Bed.File("Assets/Lib/l.txt", "lib")
            .File("Assets/Ui/Panel.prefab", AssetTestBed.Template("Panel", extraComponents: AssetTestBed.HolderOf("Assets/Lib", "l")))
            .Pack();
        // Deleted after packing, so the manifest still lists the bundle and the failure comes only
        // when its file is opened.
        File.Delete(Path.Join(m_Bed.ShippedBundles, "assets@ui.bundle"));
        m_Bed.Start();
        bool called = false;
        m_Bed.Assets.LoadAsync("GameObject", "Assets/Ui", "Panel", (_, _) => called = true);
        // Both references are taken by the request itself, before any frame has run, so the
        // failure has two counts to undo.
        Assert.Equal((1, 1), (m_Bed.Count("Assets/Ui"), m_Bed.Count("Assets/Lib")));
        m_Bed.Step(3);
        Assert.False(called);
        Assert.Empty(m_Bed.Assets.LoadingList);
        Assert.Empty(m_Bed.Bundles.LoadedABList);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_registered_asset_does_not_give_back_a_bundle_reference_it_never_took()
    {
        Texts();
        m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "a");
        var outside = new TextAsset("made", "elsewhere");
        // AddAsset makes a record for an object that came from no bundle, although it is filed
        // under the folder of a loaded one.
        m_Bed.Assets.AddAsset("TextAsset", "Assets/Game/Jsons", "made", outside);
        m_Bed.Assets.Unload(outside, null, rightNow: true);
        // The remaining reference belongs to "a". Giving one back for "made" would drop the count
        // to 0 and close a bundle still in use.
        Assert.Equal(1, m_Bed.Count("Assets/Game/Jsons"));
    }

    [Fact]
    public void Sync_load_during_an_async_load_returns_at_once_and_keeps_the_bundle_count()
    {
        Texts();
        var calls = new List<int>();
        m_Bed.Assets.LoadAsync("TextAsset", "Assets/Game/Jsons", "a", (_, _) => calls.Add(Time.frameCount));
        int before = m_Bed.Count("Assets/Game/Jsons");
        Assert.Equal("alpha", ((TextAsset)m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "a")!).text);
        // The pending async request already holds the bundle, so the sync load must not count it a
        // second time.
        Assert.Equal(before, m_Bed.Count("Assets/Game/Jsons"));
        Assert.Empty(calls);
        m_Bed.Step();
        Assert.Equal([1], calls);
        // One reference for the sync caller and one for the async callback.
        Assert.Equal(2, Record("a").RefCount);
    }

    [Fact]
    public void A_pinned_preload_stays_after_its_last_release_until_preloaded_weak_again()
    {
        Texts(0);
        EngineObject? preloaded = null;
        // With isWeak false the record is pinned: reaching zero references does not unload it,
        // even with a delay of 0 and rightNow set.
        m_Bed.Assets.PreLoadAsync("TextAsset", "Assets/Game/Jsons", "a", (_, asset) => preloaded = asset, isWeak: false);
        m_Bed.Step(3);
        Assert.NotNull(preloaded);
        m_Bed.Assets.Unload(preloaded, null, rightNow: true);
        m_Bed.Step(3);
        Assert.True(preloaded.IsAlive());

        // The weak preload takes the pin off. Nobody holds a reference, so the asset goes within
        // the next three frames.
        m_Bed.Assets.PreLoadAsync("TextAsset", "Assets/Game/Jsons", "a", null, isWeak: true);
        m_Bed.Step(3);
        Assert.False(preloaded.IsAlive());
    }

    [Fact]
    public void A_second_release_at_zero_changes_nothing_and_an_unknown_object_is_left_alone()
    {
        Texts();
        EngineObject a = m_Bed.Assets.LoadSync("TextAsset", "Assets/Game/Jsons", "a")!;
        m_Bed.Assets.Unload(a);
        // The count stops at zero; a negative count would make a later load look unreferenced.
        m_Bed.Assets.Unload(a);
        Assert.Equal(0, Record("a").RefCount);
        var stranger = new TextAsset("stranger", "x");
        m_Bed.Assets.Unload(stranger);
        Assert.True(stranger.IsAlive());
        var sceneObject = new GameObject("Loose");
        // An object without a record is treated by kind: the text asset above stays alive, while a
        // scene object is destroyed, which shows after the next step.
        m_Bed.Assets.Unload(sceneObject);
        m_Bed.Step();
        Assert.False(sceneObject.IsAlive());
    }

    [Fact]
    public void Bundle_key_drops_the_type_suffix()
    {
        Texts();
        // Only the key is built, so the folder needs no packed files. The type "Sprite" leaves no
        // trace in the result.
        Assert.Equal("Assets/Game/Textures/Icon", m_Bed.Assets.GetAssetPath("Sprite", "Assets/Game/Textures", "Icon"));
    }

    [Fact]
    public void Scenes_load_additively_and_unload_at_once_on_release()
    {
        m_Bed.File("Assets/Game/Scenes/Level.quarn", """{ "objects": [ { "name": "LevelRoot" } ] }""").Pack();
        m_Bed.Start();
        // A scene load returns null even on success, because a scene is not an asset object; the
        // scene is found by its name instead.
        Assert.Null(m_Bed.Assets.LoadSync("Scene", "Assets/Game/Scenes", "Level"));
        Norva.Engine.Scene scene = AdditiveScenes.GetSceneByName("Level")!;
        Assert.Equal("LevelRoot", scene.GetRootGameObjects().Single().name);
        Assert.Single(m_Bed.Assets.Scenes);

        string? unloaded = null;
        m_Bed.Asset.UnloadScene("Level", r => unloaded = r.AssetName);
        // The callback has run and the record is gone before UnloadScene returns, but the engine
        // drops the scene itself only in the next step.
        Assert.Equal("Level", unloaded);
        Assert.Empty(m_Bed.Assets.Scenes);
        m_Bed.Step();
        Assert.Null(AdditiveScenes.GetSceneByName("Level"));
    }
}
