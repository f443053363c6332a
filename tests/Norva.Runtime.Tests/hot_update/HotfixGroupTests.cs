/*
 * Checks the updates that run outside the normal launch: resource groups fetched on demand, and
 * the browser variant that reads its package over HTTP. For the group tests, the same release is
 * shipped and published, then the bundles outside the package group are deleted from the streaming
 * folder, so the launch check skips while those bundles are still missing. LaunchedBed brings a
 * bed to that point and CheckGroups asks for groups on top of it. The browser tests use
 * BrowserBed, which ships a release of their own into the served folder.
 */
using Norva.Engine;
using Norva.Pack;
using Norva.Runtime.Tests.Core;
using Norva.Testing;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>On-demand groups with their dependencies, and the browser variant against a loopback streaming root.</summary>
[Collection("EngineLog")]
public sealed class HotfixGroupTests : IDisposable
{
    private readonly TempDataFolder m_Temp = new(registerAnalytics: true);
    private readonly string m_ServerFolder;
    private readonly string m_Streaming;
    private readonly LoopbackServer m_Server;
    /// <summary>
    /// Only "base" is a package group, so ui.bundle is the one bundle the app carries. The levels,
    /// art and music bundles must come from the server when their group, or a bundle depending on
    /// them, is asked for.
    /// </summary>
    private readonly HotfixRelease m_Release = new HotfixRelease("1.0.0", 1, "base")
        .With("ui.bundle", "ui").With("lv1.bundle", "level one", "levels").With("lv2.bundle", "level two", "levels")
        .With("art.bundle", "art", "art").With("m.bundle", "music", "music");

    public HotfixGroupTests()
    {
        m_ServerFolder = System.IO.Path.Combine(m_Temp.Root, "server");
        m_Streaming = System.IO.Path.Combine(m_Temp.Root, "streaming");
        m_Server = LoopbackServer.Start(m_ServerFolder);
        m_Release.Publish(System.IO.Path.Combine(m_ServerFolder, "hotfix"));
        // The package ships its own groups and the version file naming them all.
        m_Release.Ship(m_Streaming);
        // Ship writes each bundle of the release, so those outside the package group are removed
        // again. The version file still lists them, which is how a group check knows they exist.
        foreach (string name in new[] { "lv1.bundle", "lv2.bundle", "art.bundle", "m.bundle" })
            File.Delete(System.IO.Path.Combine(m_Streaming, "AssetBundles", "Android", name));
        // Dependencies come from this manifest, not from the version file. ghost.bundle is named
        // as a dependency but is in no release, so it cannot be downloaded and must not stop the
        // check.
        BundlePacker.WriteManifest(System.IO.Path.Combine(m_Streaming, "AssetBundles", "Android", "Android.bundle"),
        [
            new("Assets/UI", "ui.bundle", [], "h"),
            // lv1 and lv2 reach each other through art: a cycle.
            new("Assets/Lv1", "lv1.bundle", ["art.bundle", "ui.bundle", "lv2.bundle"], "h"),
            new("Assets/Lv2", "lv2.bundle", ["lv1.bundle", "art.bundle", "ghost.bundle"], "h"),
            new("Assets/Art", "art.bundle", ["lv2.bundle", "lv1.bundle"], "h"),
            new("Assets/M", "m.bundle", [], "h"),
        ]);
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Temp.Dispose();
    }

    private HotfixBed LaunchedBed()
    {
        var bed = new HotfixBed(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"));
        // The manifest is loaded before any group check, which needs it to follow dependencies.
        NorvaComponentsGroup.GetComponent<AssetComponent>()!.LoadManifest();
        bed.Check();
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        return bed;
    }

    /// <summary>
    /// Outcomes add up over the life of a bed, so this waits for one more than there were before
    /// the call, not for a fixed number.
    /// </summary>
    private void CheckGroups(HotfixBed bed, string[] groups, string[]? delete = null)
    {
        int before = bed.Outcomes.Length;
        bed.Hotfix.CheckIncreaserHotfix(groups, delete);
        bed.StepUntilOutcomes(before + 1);
    }

    /// <summary>
    /// Same flattening as for the launcher, but for the group event name; launcher events are
    /// filtered out.
    /// </summary>
    private string[] Steps() => m_Temp.Analytics!.RecordedEvents.Where(e => e.EventName == "hotfix_increaser")
        .Select(e => (string)e.Properties!["hotfix_step"]! + (e.Properties.TryGetValue("hotfix_desc", out object? d) ? "|" + d : "")).ToArray();

    [Fact]
    public void A_group_lists_its_bundles_and_their_missing_dependencies_once_each_and_its_download_installs_them()
    {
        using var log = new EngineLogCapture();
        using HotfixBed bed = LaunchedBed();
        // The group is named twice on purpose: its bundles must still be listed once.
        CheckGroups(bed, ["levels", "levels"]);

        Assert.Equal((EventCmd.HotfixReady, DownloadStep.Idle, HotfixSectionType.Increaser), (bed.Last.Cmd, bed.Last.Step, bed.Last.Section));
        // lv1.bundle leads to art.bundle, ui.bundle and lv2.bundle. ui.bundle is in the package
        // and drops out, and the way back from art.bundle and lv2.bundle to lv1.bundle adds
        // nothing new, so the walk ends with three names.
        Assert.Equal(["lv1.bundle", "art.bundle", "lv2.bundle"], bed.Hotfix.NeedDownloadFilesBak);
        // 9 + 3 + 9 = 21 bytes.
        Assert.Equal("level one".Length + "art".Length + "level two".Length, bed.Hotfix.NeedDownloadTotalBytes);
        Assert.Contains(log.Entries, e => e.Condition.Contains("ghost.bundle", StringComparison.Ordinal));
        Assert.Equal("download_content_ready|need_download_file_num_3", Steps()[^1]);

        int outcomes = bed.Outcomes.Length;
        bed.Hotfix.StartIncreaserHotfix();
        bed.StepUntilOutcomes(outcomes + 1);
        Assert.Equal(EventCmd.HotfixAllOver, bed.Last.Cmd);
        Assert.Equal(new Dictionary<string, string> { ["lv1.bundle"] = "level one", ["lv2.bundle"] = "level two", ["art.bundle"] = "art" }, bed.InstalledFiles());
        Assert.Equal("download_content_success", Steps()[^1]);
        // A group download adds files to the release in place and leaves its version as it was.
        Assert.Equal("1.0.0.1", bed.InstalledVersion()!.Version);

        // The same request again finds nothing missing, so it ends in a skip with step None
        // instead of a ready with step Idle.
        CheckGroups(bed, ["levels"]);
        Assert.Equal((EventCmd.HotfixSkip, DownloadStep.None), (bed.Last.Cmd, bed.Last.Step));
        Assert.Equal("download_content_skip|need_download_file_num_0", Steps()[^1]);
    }

    [Fact]
    public void A_present_bundle_still_has_its_missing_dependencies_listed()
    {
        using HotfixBed bed = LaunchedBed();
        // Both level bundles are put in place by hand. art.bundle is then reachable only through
        // bundles that need no download themselves, so the walk must not stop at a present bundle.
        File.WriteAllText(System.IO.Path.Combine(bed.Installed, "lv1.bundle"), "level one");
        File.WriteAllText(System.IO.Path.Combine(bed.Installed, "lv2.bundle"), "level two");
        CheckGroups(bed, ["levels"]);
        Assert.Equal(["art.bundle"], bed.Hotfix.NeedDownloadFilesBak);
    }

    [Fact]
    public void Deleting_groups_leaves_package_groups_alone_and_names_the_others()
    {
        using HotfixBed bed = LaunchedBed();
        File.WriteAllText(System.IO.Path.Combine(bed.Installed, "lv1.bundle"), "level one");
        File.WriteAllText(System.IO.Path.Combine(bed.Installed, "ui.bundle"), "ui");
        // Asks to delete one downloadable group and one package group. lv1.bundle goes, ui.bundle
        // stays because "base" belongs to the package, and the analytics step names "levels"
        // alone.
        CheckGroups(bed, ["base"], ["levels", "base"]);
        Assert.Equal(EventCmd.HotfixSkip, bed.Last.Cmd);
        Assert.Equal(new Dictionary<string, string> { ["ui.bundle"] = "ui" }, bed.InstalledFiles());
        Assert.Contains("delete_history_resgroups|resgroups_levels", Steps());
        Assert.Equal("download_content_skip|need_download_file_num_0", Steps()[^1]);
    }

    [Fact]
    public void Group_names_from_a_script_table_are_read_by_their_integer_keys()
    {
        using HotfixBed bed = LaunchedBed();
        using var lua = new NLua.Lua();
        // 'music' gets the integer key 1. The entry under the string key x is passed over, and the
        // number 7 under key 5 brings in no bundle, so m.bundle is the whole list.
        var groups = (NLua.LuaTable)lua.DoString("return { 'music', x = 'levels', [5] = 7 }")[0];
        bed.Hotfix.CheckIncreaserHotfix(groups, null);
        // The first outcome is the skip from the launch, the second is this check.
        bed.StepUntilOutcomes(2);
        Assert.Equal(["m.bundle"], bed.Hotfix.NeedDownloadFilesBak);
    }

    // ---- Browser variant ----

    private HotfixBed BrowserBed(HotfixRelease shipped)
    {
        // The release is shipped below the server's folder and the bed gets its URL as streaming
        // root, with no hotfix URL. Package files are thus requested over HTTP, as in a browser.
        string root = System.IO.Path.Combine(m_ServerFolder, "web");
        shipped.Ship(root);
        var bed = new HotfixBed(m_Temp.Data, m_Server.Url("web"), null);
        return bed;
    }

    [Fact]
    public void The_browser_launch_warms_the_package_bundles_in_order_and_sets_the_cache_version()
    {
        HotfixRelease shipped = new HotfixRelease("2.0.1", 3, "base").With("a.bundle", "a").With("b.bundle", "b").With("c.bundle", "c", "extra");
        using HotfixBed bed = BrowserBed(shipped);
        bed.Hotfix.CheckWebGLLauncher();
        bed.StepUntilOutcomes(1);
        Assert.Equal((EventCmd.HotfixReady, DownloadStep.Idle, HotfixSectionType.WebGLLauncher), (bed.Last.Cmd, bed.Last.Step, bed.Last.Section));
        Assert.Equal(2013u, bed.Hotfix.WebGLVersion);
        // c.bundle is in the group "extra", which is not a package group, so the launch does not
        // warm it.
        Assert.Equal(["a.bundle", "b.bundle"], bed.Hotfix.NeedDownloadFiles);

        bed.Hotfix.StartWebGLLauncherDownload();
        // The second start comes while the first is running and must not queue the files again;
        // the single request for a.bundle below shows that.
        bed.Hotfix.StartWebGLLauncherDownload();
        bed.StepUntilOutcomes(2);
        Assert.Equal(EventCmd.HotfixAllOver, bed.Last.Cmd);
        // Two files report 0 and then 1, so progress runs from the first file to the last.
        Assert.Equal([0f, 1f], bed.Fired.Where(f => f.Cmd == EventCmd.HotfixProgress).Select(f => (float)f.Values["progress"]!));
        Assert.Equal(1, m_Server.CountRequests("/web/AssetBundles/Android/a.bundle"));
        Assert.Empty(m_Temp.Analytics!.RecordedEvents);
    }

    [Fact]
    public void One_browser_file_reports_progress_one()
    {
        using HotfixBed bed = BrowserBed(new HotfixRelease("1.0.0", 1, "base").With("a.bundle", "a"));
        bed.Hotfix.CheckWebGLLauncher();
        bed.StepUntilOutcomes(1);
        bed.Hotfix.StartWebGLLauncherDownload();
        bed.StepUntilOutcomes(2);
        // With one file there is no span between first and last, and the single report has to be
        // 1, not 0 or NaN.
        Assert.Equal(1f, bed.Fired.Single(f => f.Cmd == EventCmd.HotfixProgress).Values["progress"]);
    }

    /// <summary>
    /// Without dots, 4294967.29.5 is 4294967295, the largest 32-bit unsigned value, and still fits.
    /// 4294967.29.6 is one more and must end in an error instead of wrapping round to 0.
    /// </summary>
    [Theory]
    [InlineData("4294967.29", 6, false)]
    [InlineData("4294967.29", 5, true)]
    public void Version_digits_beyond_32_bits_end_in_an_error(string app, int res, bool fits)
    {
        using HotfixBed bed = BrowserBed(new HotfixRelease(app, res, "base").With("a.bundle", "a"));
        bed.Hotfix.CheckWebGLLauncher();
        bed.StepUntilOutcomes(1);
        Assert.Equal(fits ? EventCmd.HotfixReady : EventCmd.HotfixError, bed.Last.Cmd);
        if (!fits)
            Assert.Equal(DownloadStep.Error, bed.Hotfix.DownloadStep);
    }

    [Fact]
    public void A_browser_group_check_with_no_bundles_is_ready_with_an_empty_queue_and_start_does_nothing()
    {
        using HotfixBed bed = BrowserBed(new HotfixRelease("1.0.0", 1, "base").With("a.bundle", "a"));
        // No bundle has this group. Unlike the on-demand check above, which skips when nothing is
        // missing, the browser check still reports ready.
        bed.Hotfix.CheckWebGLIncreaser(["nothing"]);
        bed.StepUntilOutcomes(1);
        Assert.Equal((EventCmd.HotfixReady, HotfixSectionType.WebGLIncreaser), (bed.Last.Cmd, bed.Last.Section));
        bed.Hotfix.StartWebGLIncreaserDownload();
        // There is no outcome to wait for, so a few frames are stepped to give a wrong one the
        // chance to appear.
        for (int i = 0; i < 5; i++) bed.World.Step();
        Assert.Single(bed.Outcomes);
    }
}
