/*
 * Checks how the prefab manager counts the instances of a template and gives the template's asset
 * back to the asset manager. There are two layers of counting: a prefab record counts instances,
 * and holds a single reference on the asset beneath it. When the last instance goes, the record is
 * dropped and the asset becomes free to unload, normally after the unload delay. Each test calls
 * Box to pack and start the bed, then uses Step to advance frames, since asynchronous callbacks
 * and unloading happen during updates.
 */
using Norva.Engine;
using EngineObject = Norva.Engine.Object;
using T = Norva.Runtime.Tests.Assets.AssetTestBed;

namespace Norva.Runtime.Tests.Assets;

public sealed class PrefabLoadManagerTests : IDisposable
{
    private const string Folder = "Assets/Game/Prefabs";
    private readonly AssetTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Packs the template before Start, so the bed starts with it available. The long default delay
    /// keeps an unreferenced asset loaded through the few steps of a test; tests that watch
    /// unloading pass a short one.
    /// </summary>
    private AssetTestBed Box(int unloadDelay = 3600)
    {
        string nested = T.Child("Depth1", T.Child("Depth2", T.Child("Depth3")));
        m_Bed.File(Folder + "/Box.prefab", T.Template("Box", nested)).Pack();
        return m_Bed.Start(unloadDelay);
    }

    private GameObject Parent(string name) => new(name);

    [Fact]
    public void A_nested_template_wakes_deepest_first_and_keeps_its_name()
    {
        Box();
        GameObject instance = m_Bed.Prefabs.LoadSync(Folder, "Box", Parent("Screen").transform)!;
        Assert.Equal("Box", instance.name);
        Assert.Equal(["Depth3", "Depth2", "Depth1", "Box"], WakeProbe.Woken);
        Assert.Equal("Screen", instance.transform.parent!.name);
        Assert.Equal(1, m_Bed.Prefabs.LoadedList[Folder + "/Box"].RefCount);
    }

    [Fact]
    public void Async_requests_made_before_the_template_arrives_share_one_load_and_instantiate_in_order()
    {
        Box();
        // Parent and frame are noted inside the callback, so the list shows both the order of the
        // instances and when each one arrived.
        var made = new List<(string parent, GameObject go, int frame)>();
        string[] parents = ["P1", "P2", "P3"];
        foreach (string p in parents)
        {
            Transform parent = Parent(p).transform;
            m_Bed.Prefabs.LoadAsync(Folder, "Box", parent, null, (_, go) => made.Add((go.transform.parent!.name, go, Time.frameCount)));
        }
        Assert.Single(m_Bed.Assets.LoadingList);
        m_Bed.Step(2);
        Assert.Equal(parents, made.Select(m => m.parent));
        Assert.All(made, m => Assert.Equal(2, m.frame));
        // Three instances give the prefab record a count of 3, yet the asset below has a count of
        // 1, because the record takes one reference however many instances it makes.
        Assert.Equal(3, m_Bed.Prefabs.LoadedList[Folder + "/Box"].RefCount);
        Assert.Equal(1, m_Bed.Assets.LoadedList[Folder + "/Box"].RefCount);
    }

    [Fact]
    public void Async_request_of_a_loaded_template_arrives_at_the_next_update_not_inside_the_call()
    {
        Box();
        m_Bed.Prefabs.LoadSync(Folder, "Box", Parent("A").transform);
        // The value -1 means "not called yet". A callback run inside LoadAsync would have replaced
        // it with the current frame number before the first assertion.
        int frame = -1;
        m_Bed.Prefabs.LoadAsync(Folder, "Box", Parent("B").transform, null, (_, _) => frame = Time.frameCount);
        Assert.Equal(-1, frame);
        m_Bed.Step();
        Assert.Equal(1, frame);
    }

    [Fact]
    public void A_failed_sync_load_returns_nothing_and_keeps_no_record()
    {
        Box();
        Assert.Null(m_Bed.Prefabs.LoadSync(Folder, "Missing", Parent("A").transform));
        Assert.Empty(m_Bed.Prefabs.LoadedList);

        // A known record still loading: the failed sync request rolls its count back.
        m_Bed.Prefabs.LoadAsync(Folder, "Missing", Parent("A").transform, null, (_, _) => { });
        Assert.Null(m_Bed.Prefabs.LoadSync(Folder, "Missing", Parent("A").transform));
        Assert.Equal(1, m_Bed.Prefabs.LoadedList[Folder + "/Missing"].RefCount);
    }

    [Fact]
    public void A_request_withdrawn_while_its_template_loads_gives_the_asset_reference_back()
    {
        Box(unloadDelay: 0);
        // The delegate is kept in a variable because RemoveCallBack is given the same one to find
        // the request.
        PrefabLoadManager.PrefabLoadOverCallback callback = (_, _) => Assert.Fail("withdrawn");
        m_Bed.Prefabs.LoadAsync(Folder, "Box", Parent("A").transform, null, callback);
        m_Bed.Prefabs.RemoveCallBack(Folder, "Box", callback);
        // The prefab record disappears at once, but the asset load already under way still
        // finishes. The asset then arrives with a count of 0 and is queued for unloading, and two
        // more steps with a zero delay remove it.
        Assert.Empty(m_Bed.Prefabs.LoadedList);

        m_Bed.Step(2);
        AssetLoadManager.AssetObject asset = m_Bed.Assets.LoadedList[Folder + "/Box"];
        Assert.Equal(0, asset.RefCount);
        Assert.Contains(Folder + "/Box", m_Bed.Assets.UnloadList.Keys);
        m_Bed.Step(2);
        Assert.Empty(m_Bed.Assets.LoadedList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_last_instance_releases_the_template(bool rightNow)
    {
        Box(unloadDelay: 10);
        GameObject box = m_Bed.Prefabs.LoadSync(Folder, "Box", Parent("A").transform)!;
        // With the flag set, the asset skips the delay of 10 and is gone after the second step.
        // Without it, the asset is still loaded then, although the prefab record has been dropped
        // in both cases.
        box.GetComponent<PrefabInstanceGOBehaviour>()!.RightNowDestroyOnAsset = rightNow;
        EngineObject.Destroy(box);
        m_Bed.Step();
        Assert.Empty(m_Bed.Prefabs.LoadedList);
        Assert.Empty(m_Bed.Prefabs.GOInstanceIDList);
        m_Bed.Step();
        Assert.Equal(rightNow, !m_Bed.Assets.LoadedList.ContainsKey(Folder + "/Box"));
    }

    [Fact]
    public void A_copy_of_an_instance_counts_and_keeps_the_template_after_the_first_goes()
    {
        Box(unloadDelay: 0);
        GameObject first = m_Bed.Prefabs.LoadSync(Folder, "Box", Parent("A").transform)!;
        // The copy is made by the engine, not the manager, and must still raise the count from 1
        // to 2.
        GameObject copy = EngineObject.Instantiate(first);
        Assert.Equal(2, m_Bed.Prefabs.LoadedList[Folder + "/Box"].RefCount);
        m_Bed.Prefabs.Destroy(first);
        // Three steps are enough to unload an unreferenced asset here, as the end of the test
        // shows, so finding it still loaded proves that the copy holds it.
        m_Bed.Step(3);
        Assert.True(m_Bed.Assets.LoadedList.ContainsKey(Folder + "/Box"));
        m_Bed.Prefabs.Destroy(copy);
        m_Bed.Step(3);
        Assert.False(m_Bed.Assets.LoadedList.ContainsKey(Folder + "/Box"));
    }

    [Fact]
    public void An_inactive_parent_receives_the_woken_instance()
    {
        Box();
        GameObject parent = Parent("Hidden");
        parent.SetActive(false);
        GameObject box = m_Bed.Prefabs.LoadSync(Folder, "Box", parent.transform)!;
        Assert.Same(parent.transform, box.transform.parent);
        Assert.Equal(["Depth3", "Depth2", "Depth1", "Box"], WakeProbe.Woken);
    }
}
