/*
 * Exercises the bundle manager on real bundles packed into a temporary test bed: names, reference
 * counts, queued opens, damaged manifests and the choice between two copies. A typical test writes
 * source files, packs them, calls Start to read the manifest, and then loads and unloads through
 * m_Bed.Bundles. Counts change at the call itself, but queued opens finish and released bundles
 * close only in m_Bed.Step, so the order of calls and steps is part of what is checked.
 */
using Norva.Engine;
using Norva.Pack;

namespace Norva.Runtime.Tests.Assets;

public sealed class ABLoadManagerTests : IDisposable
{
    private readonly AssetTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>A depends on B and C, B on C: through template references, as the pack tool finds them.</summary>
    private void PackChain()
    {
        // C is reachable by two paths, directly from A and through B, which is what makes its
        // count differ from the others below.
        m_Bed.File("Assets/C/c.txt", "c")
            .File("Assets/B/b.prefab", AssetTestBed.Template("b", extraComponents: AssetTestBed.HolderOf("Assets/C", "c")))
            .File("Assets/A/a.prefab", AssetTestBed.Template("a", extraComponents: AssetTestBed.HolderOf("Assets/B", "b") + AssetTestBed.HolderOf("Assets/C", "c")));
        var infos = m_Bed.Pack();
        Assert.Equal(["assets@b.bundle", "assets@c.bundle"], infos.Single(i => i.FolderPath == "Assets/A").Dependencies);
        Assert.Equal(["assets@c.bundle"], infos.Single(i => i.FolderPath == "Assets/B").Dependencies);
    }

    [Fact]
    public void Format_path_and_its_way_back()
    {
        m_Bed.Start(loadManifest: false);
        Assert.Equal("assets@game@ui.bundle", m_Bed.Bundles.GetABFormatPath("Assets/Game/UI"));
        // The way back is not exact: lower-casing loses the original case, and each part only
        // regains a capital first letter, so "UI" returns as "Ui".
        Assert.Equal("Assets/Game/Ui", m_Bed.Bundles.GetABRestoredPath("assets@game@ui.bundle"));
    }

    [Fact]
    public void Bundle_names_do_not_follow_the_user_culture()
    {
        m_Bed.Start(loadManifest: false);
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        // The culture whose casing of "I" and "i" differs from every other.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            Assert.Equal("assets@icons@items.bundle", m_Bed.Bundles.GetABFormatPath("Assets/Icons/ITEMS"));
            Assert.Equal("Assets/Icons/Items", m_Bed.Bundles.GetABRestoredPath("assets@icons@items.bundle"));
        }
        finally
        {
            // The culture belongs to the thread and would otherwise carry over into later tests.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The cases put the empty part alone, in the middle, at the start and at the end of the name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("assets@@ui.bundle")]
    [InlineData("@assets@ui.bundle")]
    [InlineData("assets@ui@.bundle")]
    public void Restored_path_with_an_empty_part_is_an_argument_error(string name)
    {
        m_Bed.Start(loadManifest: false);
        Assert.Throws<ArgumentException>(() => m_Bed.Bundles.GetABRestoredPath(name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dependency_counts_rise_per_path_and_fall_back_to_zero(bool async)
    {
        PackChain();
        m_Bed.Start();
        var calls = new List<AssetBundle?>();
        if (async) m_Bed.Bundles.LoadAsync("Assets/A", (_, ab) => calls.Add(ab));
        else Assert.NotNull(m_Bed.Bundles.LoadSync("Assets/A"));

        // C counts 2, once for A and once for B. In the async case the counts already stand here,
        // before any bundle has opened or any callback has run.
        Assert.Equal((1, 1, 2), (m_Bed.Count("Assets/A"), m_Bed.Count("Assets/B"), m_Bed.Count("Assets/C")));
        if (async)
        {
            Assert.Empty(calls);
            m_Bed.Step();
            Assert.Single(calls);
            Assert.NotNull(calls[0]);
        }

        // One release walks the same paths back: A and B drop from 1 to 0, and C from 2 to 0. The
        // three bundles are then only listed for closing; the step further down closes them.
        m_Bed.Bundles.Unload("Assets/A");
        Assert.Equal((0, 0, 0), (m_Bed.Count("Assets/A"), m_Bed.Count("Assets/B"), m_Bed.Count("Assets/C")));
        Assert.Equal(3, m_Bed.Bundles.UnloadABList.Count);

        // A release at count 0 changes nothing.
        m_Bed.Bundles.Unload("Assets/A");
        // C would show a negative count here if the extra release had been passed on to the
        // dependencies.
        Assert.Equal(0, m_Bed.Count("Assets/C"));

        m_Bed.Step();
        Assert.Empty(m_Bed.Bundles.LoadedABList);
        Assert.Empty(m_Bed.Bundles.UnloadABList);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Eleven_async_opens_keep_ten_in_flight_and_start_the_eleventh_when_one_completes()
    {
        for (int i = 0; i < 11; i++)
            m_Bed.File($"Assets/Many/B{i:00}/t.txt", "x");
        m_Bed.Pack();
        m_Bed.Start();
        int called = 0;
        for (int i = 0; i < 11; i++)
            m_Bed.Bundles.LoadAsync($"Assets/Many/B{i:00}", (_, ab) => { Assert.NotNull(ab); called++; });

        // At most ten opens run at once, so of B00 to B10 the last one waits in the ready list.
        Assert.Equal(10, m_Bed.Bundles.LoadingABList.Count);
        Assert.Single(m_Bed.Bundles.ReadyABList);

        // The ten complete in this update, and the eleventh starts in the same update.
        m_Bed.Step();
        Assert.Equal(10, called);
        Assert.Empty(m_Bed.Bundles.ReadyABList);
        Assert.Single(m_Bed.Bundles.LoadingABList);

        // The eleventh began during the previous update and needs this one to complete.
        m_Bed.Step();
        Assert.Equal(11, called);
        Assert.Empty(m_Bed.Bundles.LoadingABList);
    }

    [Fact]
    public void Async_load_of_an_open_bundle_calls_back_before_returning()
    {
        m_Bed.File("Assets/C/c.txt", "c").Pack();
        m_Bed.Start();
        m_Bed.Bundles.LoadSync("Assets/C");
        bool called = false;
        m_Bed.Bundles.LoadAsync("Assets/C", (_, ab) => called = ab != null);
        // No step comes before this check, so the callback must have run inside LoadAsync.
        Assert.True(called);
        // Both loads count, though the bundle was opened once; the caller owes two releases.
        Assert.Equal(2, m_Bed.Count("Assets/C"));
    }

    [Fact]
    public void Sync_load_during_an_async_open_finishes_it_and_runs_the_waiting_callbacks_first()
    {
        m_Bed.File("Assets/C/c.txt", "c").Pack();
        m_Bed.Start();
        var order = new List<string>();
        m_Bed.Bundles.LoadAsync("Assets/C", (_, ab) => order.Add(ab != null ? "callback" : "empty"));
        // The sync call cannot wait for an update, so it completes the pending open itself. The
        // waiting callback runs before it returns, and each of the two requests holds its own
        // count.
        AssetBundle? bundle = m_Bed.Bundles.LoadSync("Assets/C");
        order.Add("returned");
        Assert.NotNull(bundle);
        Assert.Equal(["callback", "returned"], order);
        Assert.Equal(2, m_Bed.Count("Assets/C"));
    }

    [Fact]
    public void Released_then_loaded_again_before_the_update_stays_open()
    {
        m_Bed.File("Assets/C/c.txt", "c").Pack();
        m_Bed.Start();
        AssetBundle bundle = m_Bed.Bundles.LoadSync("Assets/C")!;
        m_Bed.Bundles.Unload("Assets/C");
        // The release has only listed the bundle for closing. This load raises the count again
        // before the step, so the same bundle object stays alive and nothing remains on the list.
        m_Bed.Bundles.LoadSync("Assets/C");
        m_Bed.Step();
        Assert.True(bundle.IsAlive());
        Assert.Empty(m_Bed.Bundles.UnloadABList);
    }

    [Fact]
    public void A_dependency_cycle_in_the_manifest_is_cut_with_an_error_instead_of_recursing()
    {
        m_Bed.File("Assets/A/a.txt", "a").File("Assets/B/b.txt", "b").Pack();
        // A downloaded manifest may claim anything: A needs B and B needs A.
        BundlePacker.WriteManifest(Path.Join(m_Bed.ShippedBundles, "Android.bundle"),
        [
            new BundlePacker.BundleInfo("Assets/A", "assets@a.bundle", ["assets@b.bundle"], ""),
            new BundlePacker.BundleInfo("Assets/B", "assets@b.bundle", ["assets@a.bundle"], ""),
        ]);
        m_Bed.Start();

        Assert.NotNull(m_Bed.Bundles.LoadSync("Assets/A"));
        Assert.Contains(m_Bed.Logged(LogType.Error), e => e.Contains("depends on", StringComparison.Ordinal));
        // The walk goes from A to B and stops where B points back to A, so each is counted once.
        // The release must stop at the same place, or the counts would not return to zero.
        Assert.Equal((1, 1), (m_Bed.Count("Assets/A"), m_Bed.Count("Assets/B")));
        m_Bed.Bundles.Unload("Assets/A");
        Assert.Equal((0, 0), (m_Bed.Count("Assets/A"), m_Bed.Count("Assets/B")));

        // Closes both bundles, so the async load below enters the cycle afresh from its other end.
        m_Bed.Step();
        bool called = false;
        m_Bed.Bundles.LoadAsync("Assets/B", (_, ab) => called = ab != null);
        m_Bed.Step(2);
        Assert.True(called);
    }

    [Fact]
    public void A_bundle_that_fails_to_open_is_forgotten_at_zero_so_a_later_load_tries_again()
    {
        m_Bed.File("Assets/C/c.txt", "c").Pack();
        string file = Path.Join(m_Bed.ShippedBundles, "assets@c.bundle");
        string saved = file + ".saved";
        // The manifest still lists the bundle while its file is gone, so the failure comes at the
        // open and not at the name lookup.
        File.Move(file, saved);
        m_Bed.Start();

        AssetBundle? empty = null;
        // A separate flag is needed because the variable for the bundle starts as null, and null
        // is also the expected result.
        bool called = false;
        m_Bed.Bundles.LoadAsync("Assets/C", (_, ab) => { called = true; empty = ab; });
        m_Bed.Step();
        Assert.True(called);
        Assert.Null(empty);
        // The failed load still holds a count. Releasing it and stepping drops the entry, without
        // which the load after the file's return would not start over.
        m_Bed.Bundles.Unload("Assets/C");
        m_Bed.Step();
        Assert.Empty(m_Bed.Bundles.LoadedABList);

        File.Move(saved, file);
        Assert.NotNull(m_Bed.Bundles.LoadSync("Assets/C"));
    }

    [Fact]
    public void The_persistent_copy_wins_over_the_shipped_one()
    {
        m_Bed.File("Assets/C/c.txt", "shipped").Pack();
        Directory.CreateDirectory(m_Bed.PersistentBundles);
        // The source is overwritten after the first pack, so the two folders hold the same bundle
        // name with different text, and the text read shows which copy was opened.
        m_Bed.File("Assets/C/c.txt", "downloaded");
        BundlePacker.Pack(m_Bed.SourceAssets, m_Bed.PersistentBundles, new PackSettings());
        m_Bed.Start();

        AssetBundle bundle = m_Bed.Bundles.LoadSync("Assets/C")!;
        Assert.Equal("downloaded", bundle.LoadAsset<TextAsset>("c")!.text);
        Assert.Equal(ABLoadManager.OriginType.Persistent, m_Bed.Bundles.LoadedABList["assets@c.bundle"].Origin);
        Assert.True(m_Bed.Bundles.IsABExistInPersistentDataPath("Assets/C"));
    }

    [Fact]
    public void A_manifest_name_that_would_leave_the_bundle_folder_opens_nothing()
    {
        m_Bed.File("Assets/C/c.txt", "c").Pack();
        // A real bundle is placed outside the folder, and the manifest is made to list the name,
        // so neither a missing file nor an unknown entry is meant to explain the null result. The
        // logged error ties it to the name.
        File.Copy(Path.Join(m_Bed.ShippedBundles, "assets@c.bundle"), Path.Join(m_Bed.StreamingDir, "outside.bundle"));
        BundlePacker.WriteManifest(Path.Join(m_Bed.ShippedBundles, "Android.bundle"),
            [new BundlePacker.BundleInfo("", "../../outside.bundle", [], "")]);
        m_Bed.Start();

        Assert.Null(m_Bed.Bundles.LoadFormatSync("../../outside.bundle").AB);
        Assert.Contains(m_Bed.Logged(LogType.Error), e => e.Contains("无效", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_manifest_every_bundle_is_missing()
    {
        // The bundle file itself stays in place. What exists is decided by the manifest, so
        // without one the dependency list is empty and an asset load gives null instead of
        // throwing.
        m_Bed.File("Assets/C/c.txt", "c").Pack();
        File.Delete(Path.Join(m_Bed.ShippedBundles, "Android.bundle"));
        m_Bed.Start();
        Assert.Empty(m_Bed.Bundles.DependsDataList);
        Assert.False(m_Bed.Bundles.IsABExist("Assets/C"));
        Assert.Null(m_Bed.Asset.LoadAssetSync("TextAsset", "Assets/C", "c"));
    }
}
