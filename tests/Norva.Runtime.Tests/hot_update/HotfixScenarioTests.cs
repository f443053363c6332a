/*
 * Runs the launch update check against a loopback HTTP server and temporary folders, and judges it
 * by the events fired, the files left installed and the analytics recorded. A test first lays out
 * releases where the check will look: Ship writes the streaming folder, Install the data folder
 * and Publish the server folder. It then builds a HotfixBed, starts the check and steps the world
 * until an outcome arrives, since answers are handled in frames. xUnit makes a new instance of the
 * class per test case, so folders, server and analytics are not shared between cases.
 */
using Norva.Runtime.Tests.Core;
using Norva.Testing;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. That matters here because the
/// tests capture the engine log and read a static count of requests in flight.
/// </summary>
[Collection("EngineLog")]
public sealed class HotfixScenarioTests : IDisposable
{
    /// <summary>
    /// Analytics must be registered here, because Steps reads the recorded events without a null
    /// check.
    /// </summary>
    private readonly TempDataFolder m_Temp = new(registerAnalytics: true);
    private readonly string m_ServerFolder;
    /// <summary>
    /// Only the path is set up. The folder itself is not created by the constructor, so a test that
    /// ships nothing has to create it.
    /// </summary>
    private readonly string m_Streaming;
    private readonly LoopbackServer m_Server;

    public HotfixScenarioTests()
    {
        // System.IO.Path is written out because plain Path names a different type here, the one
        // used below as Path.AB.Persistent.
        m_ServerFolder = System.IO.Path.Combine(m_Temp.Root, "server");
        m_Streaming = System.IO.Path.Combine(m_Temp.Root, "streaming");
        Directory.CreateDirectory(m_ServerFolder);
        m_Server = LoopbackServer.Start(m_ServerFolder);
    }

    /// <summary>
    /// The server stops first because the folder it serves lies under the root that m_Temp owns.
    /// </summary>
    public void Dispose()
    {
        m_Server.Dispose();
        m_Temp.Dispose();
    }

    /// <summary>
    /// Has to match the "hotfix" segment of the address given to the bed: a release published here
    /// is what the check requests under hotfix/AssetBundles/Android.
    /// </summary>
    private string HotfixRoot => System.IO.Path.Combine(m_ServerFolder, "hotfix");

    /// <summary>
    /// Create the bed after the releases are laid out. The gray switch is set through the
    /// configuring callback, and makes sense together with a published versiongray.txt.
    /// </summary>
    private HotfixBed Bed(bool gray = false) => new(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"), h => h.m_OpenGrayVersionCheck = gray);

    private static HotfixRelease Shipped() => new HotfixRelease("1.0.0", 1).With("ui.bundle", "ui v1").With("game.bundle", "game v1");

    /// <summary>
    /// Flattens the recorded events of one name, in order, to "step|desc", or to the bare step when
    /// no description was recorded: "download_version_start|version_type_persist" against
    /// "download_content_success".
    /// </summary>
    private string[] Steps(string eventName) => m_Temp.Analytics!.RecordedEvents.Where(e => e.EventName == eventName)
        .Select(e => (string)e.Properties!["hotfix_step"]! + (e.Properties.TryGetValue("hotfix_desc", out object? d) ? "|" + d : "")).ToArray();

    /// <summary>
    /// One row of the launch check. A null release is not laid out at all, so a null Installed
    /// means a first launch. Listed holds the bundles offered for download, while FilesAfter and
    /// LocalAfter describe the data folder once the download, if there is one, has finished.
    /// </summary>
    public sealed record Scenario(string Name, HotfixRelease Shipped, HotfixRelease? Installed, HotfixRelease? Server, HotfixRelease? Gray,
        EventCmd Outcome, DownloadStep Step, string[] Listed, string LastStep, Dictionary<string, string> FilesAfter, string? LocalAfter)
    {
        /// <summary>
        /// The test runner shows arguments through ToString, so a failing case is listed by its
        /// name instead of the whole record.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Scenario> Scenarios()
    {
        var data = new TheoryData<Scenario>();
        // Resource version 1 >= 1 under equal app versions, so nothing is compared file by file.
        // FilesAfter is empty because the bundles stay in the shipped package and are not copied.
        data.Add(new("first launch, server as shipped", Shipped(), null, Shipped(), null,
            EventCmd.HotfixSkip, DownloadStep.None, [],
            "download_content_skip|local_app_version = server_app_version & local_res_1 >= server_res_1", new(), "1.0.0.1"));
        // game.bundle has the shipped content and is left out, so two of the three server bundles
        // are listed.
        data.Add(new("new bundles", Shipped(), null,
            new HotfixRelease("1.0.0", 2).With("ui.bundle", "ui v2").With("game.bundle", "game v1").With("sub/new.bundle", "new"), null,
            EventCmd.HotfixReady, DownloadStep.Idle, ["ui.bundle", "sub/new.bundle"], "download_content_ready|need_download_file_num_2",
            new() { ["ui.bundle"] = "ui v2", ["sub/new.bundle"] = "new" }, "1.0.0.2"));
        // extra.bundle is new, but its group is not among those present, so the count is 0. The
        // local version still moves on to 1.0.0.2.
        data.Add(new("an on-demand group never fetched stays for later", Shipped(), null,
            new HotfixRelease("1.0.0", 2).With("ui.bundle", "ui v1").With("game.bundle", "game v1").With("extra.bundle", "extra", "extra"), null,
            EventCmd.HotfixSkip, DownloadStep.None, [], "download_content_skip|need_download_file_num_0", new(), "1.0.0.2"));
        // Installed 15 beats shipped 12, so the comparison is 15 >= 15. Had the shipped record
        // won, 12 against 15 would have led to a download.
        data.Add(new("an older shipped package keeps the installed release", new HotfixRelease("1.0.0", 12).With("ui.bundle", "ui v12"),
            new HotfixRelease("1.0.0", 15).With("ui.bundle", "ui v15"), new HotfixRelease("1.0.0", 15).With("ui.bundle", "ui v15"), null,
            EventCmd.HotfixSkip, DownloadStep.None, [], "download_content_skip|local_app_version = server_app_version & local_res_15 >= server_res_15",
            new() { ["ui.bundle"] = "ui v15" }, "1.0.0.15"));
        // App version 1.0.0 is below 1.1.0, which resources cannot bridge: the outcome asks for a
        // new app, and the installed record stays at 1.0.0.1.
        data.Add(new("app download", Shipped(), null, new HotfixRelease("1.1.0", 1).With("ui.bundle", "ui v1"), null,
            EventCmd.AppDownload, DownloadStep.None, [], "app_version_tip|local_app_version_1.0.0 < server_app_version1.1.0", new(), "1.0.0.1"));
        // The normal release has the lower app version 1.2.0. The gray one matches the local 1.3.0
        // and has resource version 7 against 5, so its bundle is the one fetched.
        data.Add(new("gray hit", new HotfixRelease("1.3.0", 5).With("ui.bundle", "ui v5"), null, new HotfixRelease("1.2.0", 9).With("ui.bundle", "ui v9"),
            new HotfixRelease("1.3.0", 7).With("ui.bundle", "ui gray"),
            EventCmd.HotfixReady, DownloadStep.Idle, ["ui.bundle"], "download_content_ready|need_download_file_num_1",
            new() { ["ui.bundle"] = "ui gray" }, "1.3.0.7"));
        // Gray 1.4.0 differs from local 1.3.0, so it is not taken, although it is newer.
        data.Add(new("gray miss", new HotfixRelease("1.3.0", 5).With("ui.bundle", "ui v5"), null, new HotfixRelease("1.2.0", 9).With("ui.bundle", "ui v9"),
            new HotfixRelease("1.4.0", 7).With("ui.bundle", "ui gray"),
            EventCmd.HotfixSkip, DownloadStep.None, [], "download_content_skip|local_app_version_1.3.0 ≠ servergray_app_version1.4.0", new(), "1.3.0.5"));
        // A download count of 0 does not mean nothing to do: old.bundle is missing from the server
        // record, so its file has to go and the version has to advance.
        data.Add(new("nothing to fetch, a removed bundle deleted", Shipped(),
            Shipped().With("old.bundle", "old", "extra"), new HotfixRelease("1.0.0", 2).With("ui.bundle", "ui v1").With("game.bundle", "game v1"), null,
            EventCmd.HotfixSkip, DownloadStep.None, [], "download_content_skip|need_download_file_num_0",
            new() { ["ui.bundle"] = "ui v1", ["game.bundle"] = "game v1" }, "1.0.0.2"));
        return data;
    }

    /// <summary>
    /// Lays out the releases, runs one check and compares the outcome. A Ready outcome also goes
    /// through the download before the installed files are compared, so FilesAfter means the final
    /// state in both branches.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_launch_check_ends_in_one_event_with_its_step_section_files_and_analytics(Scenario s)
    {
        s.Shipped.Ship(m_Streaming);
        s.Installed?.Install(m_Temp.Data);
        s.Server?.Publish(HotfixRoot);
        s.Gray?.Publish(HotfixRoot, "versiongray.txt");
        using HotfixBed bed = Bed(gray: s.Gray != null);

        bed.Check();

        // The check alone must fire exactly one event. Progress events come with the download, so
        // this has to be asserted before Download is called.
        HotfixBed.Delivered outcome = Assert.Single(bed.Fired);
        Assert.Equal((s.Outcome, s.Step, HotfixSectionType.Launcher), (outcome.Cmd, outcome.Step, outcome.Section));
        Assert.Equal(s.Listed, bed.Hotfix.NeedDownloadFilesBak);
        string[] steps = Steps("hotfix_launcher");
        Assert.Equal(s.LastStep, steps[^1]);
        Assert.Contains("download_version_success|version_type_server", steps);
        if (s.Outcome == EventCmd.HotfixReady)
        {
            // The expected total comes from the record the check should have chosen, gray before
            // server. Sizes are summed as float because the property is compared as one.
            Assert.Equal(s.Listed.Sum(n => (float)(s.Gray ?? s.Server)!.Record().ABInfos![n].Size), bed.Hotfix.NeedDownloadTotalBytes);
            bed.Download();
            Assert.Equal(EventCmd.HotfixAllOver, bed.Last.Cmd);
            Assert.Equal(DownloadStep.AllOver, bed.Hotfix.DownloadStep);
            Assert.Equal("download_content_success", Steps("hotfix_launcher")[^1]);
            // After a finished update the local, persisted and server versions are one and the
            // same object, not equal copies.
            HotfixVersion local = bed.Hotfix.LocalVersion!;
            Assert.Same(local, bed.Hotfix.PersistVersion);
            Assert.Same(local, bed.Hotfix.ServerVersion);
            HotfixBed.Delivered lastProgress = bed.Fired.Last(f => f.Cmd == EventCmd.HotfixProgress);
            Assert.Equal(1f, lastProgress.Values["progress"]);
            Assert.False(Directory.Exists(bed.Staging));
        }
        Assert.Equal(s.FilesAfter, bed.InstalledFiles());
        // The version held in memory and the one read back from the data folder must agree, or the
        // next launch would start from a different state.
        Assert.Equal(s.LocalAfter, bed.Hotfix.LocalVersion?.Version);
        Assert.Equal(s.LocalAfter, bed.InstalledVersion()?.Version);
    }

    /// <summary>
    /// Checks the timing of a launch check frame by frame: requests go out at once, answers are
    /// taken in the first frame, and the outcome comes in the second.
    /// </summary>
    [Fact]
    public void The_copies_are_asked_for_as_the_check_starts_and_taken_in_their_turn_in_the_frame_after()
    {
        Shipped().Install(m_Temp.Data);
        Shipped().Ship(m_Streaming);
        new HotfixRelease("1.0.0", 2).With("ui.bundle", "ui v2").With("game.bundle", "game v1").Publish(HotfixRoot);
        using HotfixBed bed = Bed();

        // Calls the manager directly, so that the test decides when each frame runs.
        bed.Hotfix.HotfixManager.CheckLauncherHotfix();
        // No frame has run, and every request is out.
        Assert.True(SpinWait.SpinUntil(() => m_Server.CountRequests("hotfix/AssetBundles/Android/version.txt") == 1, TimeSpan.FromSeconds(10)));
        // Waiting until nothing is in flight lets the next frame find every answer. Without it,
        // the frame counts below would depend on network speed.
        SpinWait.SpinUntil(() => Norva.Engine.WebRequest.inFlightCount == 0, TimeSpan.FromSeconds(10));
        Assert.Null(bed.Hotfix.PersistVersion);
        // The answers are taken in the first frame; the outcome, queued, arrives in the next.
        bed.World.Step();
        Assert.Empty(bed.Outcomes);
        bed.World.Step();
        Assert.Equal([EventCmd.HotfixReady], bed.Outcomes);
        bed.StepUntilOutcomes(1);

        Assert.Equal([EventCmd.HotfixReady], bed.Outcomes);
        Assert.Equal(1, m_Server.CountRequests("hotfix/AssetBundles/Android/version.txt"));
        // Although the requests overlap, the records are handled one by one as persist, streaming,
        // server, which gives three start and success pairs.
        Assert.Equal(
        [
            "download_version_start|version_type_persist", "download_version_success|version_type_persist",
            "download_version_start|version_type_streaming", "download_version_success|version_type_streaming",
            "download_version_start|version_type_server", "download_version_success|version_type_server",
        ], Steps("hotfix_launcher").Take(6));
        Assert.Equal("1.0.0.2", bed.Hotfix.ServerVersion!.Version);
    }

    /// <summary>
    /// Nothing is published, so the server's version file cannot be fetched. The check must stop
    /// before comparing files and keep the shipped version 1.0.0.1.
    /// </summary>
    [Fact]
    public void Without_a_server_copy_the_launch_goes_on_with_what_is_installed()
    {
        Shipped().Ship(m_Streaming);
        using HotfixBed bed = Bed();
        bed.Check();
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        Assert.Equal(HotfixSectionType.Launcher, bed.Last.Section);
        Assert.Contains("download_version_failed|version_type_server", Steps("hotfix_launcher"));
        Assert.DoesNotContain("check_version_files", Steps("hotfix_launcher"));
        Assert.Equal("1.0.0.1", bed.Hotfix.LocalVersion!.Version);
    }

    /// <summary>
    /// The rows break the shipped version, then the server's, then leave the shipped one empty. The
    /// server's resource version 2 is above the shipped 1, so a skip here comes from the unreadable
    /// version and not from being up to date.
    /// </summary>
    [Theory]
    [InlineData("not a version", "1.0.0")]
    [InlineData("1.0.0", "1.x")]
    [InlineData("", "1.0.0")]
    public void An_app_version_that_does_not_read_skips_the_update_with_an_error(string shipped, string server)
    {
        new HotfixRelease(shipped, 1).With("ui.bundle", "ui").Ship(m_Streaming);
        new HotfixRelease(server, 2).With("ui.bundle", "ui 2").Publish(HotfixRoot);
        using var log = new EngineLogCapture();
        using HotfixBed bed = Bed();
        bed.Check();
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        Assert.Equal((DownloadStep.None, HotfixSectionType.Launcher), (bed.Last.Step, bed.Last.Section));
        Assert.Contains(log.Entries, m => m.Condition.Contains("does not read as a version", StringComparison.Ordinal));
    }

    /// <summary>
    /// The streaming folder exists but is empty, while the server has a good release. The check
    /// must neither install from the server alone nor leave a version file behind.
    /// </summary>
    [Fact]
    public void A_missing_shipped_copy_writes_nothing_as_installed_and_skips()
    {
        Directory.CreateDirectory(m_Streaming);
        Shipped().Publish(HotfixRoot);
        using HotfixBed bed = Bed();
        bed.Check();
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        Assert.Null(bed.InstalledVersion());
        Assert.False(File.Exists(Path.AB.Persistent.GetVersionFileFullPath()));
    }

    /// <summary>
    /// The component is disabled before the check starts. The check must still deliver its outcome
    /// and clear IsChecking, otherwise a caller would wait forever.
    /// </summary>
    [Fact]
    public void A_check_on_an_inactive_component_ends_in_a_skip_instead_of_never_ending()
    {
        Shipped().Ship(m_Streaming);
        using HotfixBed bed = Bed();
        bed.Hotfix.enabled = false;
        bed.Hotfix.HotfixManager.CheckLauncherHotfix();
        bed.StepUntilOutcomes(1);
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        Assert.False(bed.Hotfix.HotfixManager.IsChecking);
    }

    [Fact]
    public void A_second_check_while_one_runs_is_ignored()
    {
        Shipped().Ship(m_Streaming);
        new HotfixRelease("1.0.0", 2).With("ui.bundle", "ui v2").Publish(HotfixRoot);
        using HotfixBed bed = Bed();
        bed.Hotfix.HotfixManager.CheckLauncherHotfix();
        bed.Hotfix.HotfixManager.CheckLauncherHotfix();
        bed.StepUntilOutcomes(1);
        // Thirty more frames give a second outcome time to show up if the second call had started
        // its own check.
        for (int i = 0; i < 30; i++) bed.World.Step();
        Assert.Equal([EventCmd.HotfixReady], bed.Outcomes);
    }

    /// <summary>
    /// The rows cover a key that differs from its Name, a parent path, a rooted path, a drive
    /// prefix, a string where a number belongs, and text that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"ABInfos\":{\"a.bundle\":{\"Name\":\"b.bundle\"}}}")]
    [InlineData("{\"ABInfos\":{\"../evil.bundle\":{\"Name\":\"../evil.bundle\"}}}")]
    [InlineData("{\"ABInfos\":{\"/etc/evil\":{\"Name\":\"/etc/evil\"}}}")]
    [InlineData("{\"ABInfos\":{\"c:evil\":{\"Name\":\"c:evil\"}}}")]
    [InlineData("{\"ResVersion\":\"two\"}")]
    [InlineData("[1,2]")]
    public void A_server_copy_that_names_bundles_unsafely_or_has_wrong_kinds_counts_as_none(string text)
    {
        Shipped().Ship(m_Streaming);
        // The first brace or bracket of the row is cut and the rest follows a valid start, giving
        // {"AppVersion":"1.0.0","ResVersion":9,"ABInfos":... for the first row. Version 9 is above
        // the shipped 1, so a record accepted by mistake would lead to an update and fail the
        // test.
        File.WriteAllText(Directory.CreateDirectory(System.IO.Path.Combine(HotfixRoot, "AssetBundles", "Android")).FullName + "/version.txt",
            "{\"AppVersion\":\"1.0.0\",\"ResVersion\":9," + text.TrimStart('{', '['));
        using var log = new EngineLogCapture();
        using HotfixBed bed = Bed();
        bed.Check();
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        Assert.Null(bed.Hotfix.ServerVersion);
        Assert.Empty(bed.InstalledFiles());
    }

    /// <summary>
    /// Three bundles each claim 18446744073709551615 bytes. The total must stop at long.MaxValue
    /// instead of wrapping round, and progress must stay between 0 and 1 while the small real files
    /// arrive.
    /// </summary>
    [Fact]
    public void Stated_sizes_beyond_64_bits_of_total_saturate_and_never_lift_the_memory_limit_of_a_file()
    {
        Shipped().Ship(m_Streaming);
        new HotfixRelease("1.0.0", 2).With("ui.bundle", "ui v2").With("game.bundle", "game v2").With("x.bundle", "x")
            .Publish(HotfixRoot, versionText: v =>
            {
                foreach (HotfixVersion.AssetBundleInfo info in v.ABInfos!.Values)
                    info.Size = ulong.MaxValue;
                return v.ToJson();
            });
        using HotfixBed bed = Bed();
        bed.Check();
        Assert.Equal(EventCmd.HotfixReady, bed.Last.Cmd);
        Assert.Equal((float)long.MaxValue, bed.Hotfix.NeedDownloadTotalBytes);
        bed.Download();
        Assert.Equal(EventCmd.HotfixAllOver, bed.Last.Cmd);
        Assert.All(bed.Fired.Where(f => f.Cmd == EventCmd.HotfixProgress), p => Assert.InRange((float)p.Values["progress"]!, 0f, 1f));
    }

    /// <summary>
    /// Loopback addresses are refused outside develop mode even over https, by number, by name and
    /// in IPv6 form. The launch then goes on with a skip and a logged error.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/x")]
    [InlineData("https://127.0.0.1:9/x")]
    [InlineData("https://localhost:9/x")]
    [InlineData("http://[::1]:9/x")]
    public void A_server_on_this_machine_is_not_asked_outside_develop_mode(string url)
    {
        Shipped().Ship(m_Streaming);
        using var log = new EngineLogCapture();
        using var bed = new HotfixBed(m_Temp.Data, m_Streaming, url);
        // Has to be switched off before Check, because the address is judged while the check runs.
        bed.Launcher.DevelopMode = false;
        bed.Check();
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        Assert.Contains(log.Entries, m => m.Condition.Contains("must be an https address", StringComparison.Ordinal));
    }

    /// <summary>
    /// The top-level domain .invalid is reserved and does not resolve, so a request sent by mistake
    /// would reach no real host. The logged message is what tells this refusal from a failed
    /// lookup, as both would end in a skip.
    /// </summary>
    [Fact]
    public void A_plain_http_server_on_another_machine_is_not_asked_outside_develop_mode()
    {
        Shipped().Ship(m_Streaming);
        using var log = new EngineLogCapture();
        using var bed = new HotfixBed(m_Temp.Data, m_Streaming, "http://hotfix.example.invalid/x");
        bed.Launcher.DevelopMode = false;
        bed.Check();
        Assert.Equal([EventCmd.HotfixSkip], bed.Outcomes);
        Assert.Contains(log.Entries, m => m.Condition.Contains("must be an https address", StringComparison.Ordinal));
    }
}
