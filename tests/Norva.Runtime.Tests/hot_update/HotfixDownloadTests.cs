using Microsoft.AspNetCore.Http;
using Norva.Runtime.Tests.Core;
using Norva.Testing;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because the tests
/// read process-wide engine state such as Time.frameCount. A new instance is built for each test
/// case, so no server or folder carries over from one theory row to the next.
/// </summary>
[Collection("EngineLog")]
public sealed class HotfixDownloadTests : IDisposable
{
    /// <summary>
    /// Analytics must be registered here, since Steps() reads the recorded events from this folder
    /// object.
    /// </summary>
    private readonly TempDataFolder m_Temp = new(registerAnalytics: true);
    private readonly string m_ServerFolder;
    private readonly string m_Streaming;
    private readonly LoopbackServer m_Server;
    private readonly HotfixRelease m_Next;

    public HotfixDownloadTests()
    {
        m_ServerFolder = System.IO.Path.Combine(m_Temp.Root, "server");
        m_Streaming = System.IO.Path.Combine(m_Temp.Root, "streaming");
        m_Server = LoopbackServer.Start(m_ServerFolder);
        new HotfixRelease("1.0.0", 1).With("a.bundle", "a v1").With("b.bundle", "b v1").Ship(m_Streaming);
        // Both bundles are 5 + 5000 = 5005 bytes, which leaves room for a reset after 100 bytes, a
        // flipped byte at index 1234 and a 20,000-byte body that is clearly too long.
        m_Next = new HotfixRelease("1.0.0", 2).With("a.bundle", "a v2 " + new string('x', 5000)).With("b.bundle", "b v2 " + new string('y', 5000));
        m_Next.Publish(System.IO.Path.Combine(m_ServerFolder, "hotfix"));
    }

    /// <summary>
    /// The server goes first because the folder it serves lies under the temp root.
    /// </summary>
    public void Dispose()
    {
        m_Server.Dispose();
        m_Temp.Dispose();
    }

    /// <summary>
    /// The version in this path must stay equal to m_Next.Version, or a mapped fault would sit on a
    /// path that is not requested.
    /// </summary>
    private static string BundlePath(string name) => "/hotfix/AssetBundles/Android/1.0.0.2/" + name;

    /// <summary>
    /// The check has already delivered HotfixReady when this returns, so callers that count
    /// outcomes wait for 2, not 1. The timeout is set to 1 so that the hanging server ends in an
    /// error soon.
    /// </summary>
    private HotfixBed ReadyBed()
    {
        var bed = new HotfixBed(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"), h => h.m_DownloadFileFromServerTimeout = 1);
        bed.Check();
        Assert.Equal([EventCmd.HotfixReady], bed.Outcomes);
        return bed;
    }

    public static TheoryData<string> Faults() => new() { "500", "reset", "hang", "flipped byte", "lower-case digest" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_server_fault_on_the_second_file_ends_in_an_error_and_a_retry_fetches_only_that_file_once_it_is_gone(string fault)
    {
        byte[] good = m_Next.Bytes("b.bundle");
        switch (fault)
        {
            case "500": m_Server.Map(BundlePath("b.bundle"), LoopbackServer.Status(500, "down")); break;
            case "reset": m_Server.Map(BundlePath("b.bundle"), LoopbackServer.ResetMidBody(good, 100)); break;
            case "hang": m_Server.Map(BundlePath("b.bundle"), m_Server.Hang(good[..10])); break;
            case "flipped byte":
                // The clone matters: Bytes returns the release's own array, and good is served
                // later as the mended file. One flipped bit keeps the length at 5005, so the size
                // still fits and the digest is what gives the file away.
                byte[] bad = (byte[])good.Clone();
                bad[1234] ^= 0x01;
                m_Server.Map(BundlePath("b.bundle"), LoopbackServer.Bytes(bad));
                break;
            case "lower-case digest":
                // Publishes the record again with the right digest in the wrong case. Record()
                // writes MD5 in upper case and the download is expected to refuse this one, so the
                // comparison is case-sensitive.
                m_Next.Publish(System.IO.Path.Combine(m_ServerFolder, "hotfix"), versionText: v =>
                {
                    v.ABInfos!["b.bundle"].MD5 = v.ABInfos["b.bundle"].MD5!.ToLowerInvariant();
                    return v.ToJson();
                });
                break;
        }
        using HotfixBed bed = ReadyBed();
        bed.Download();

        HotfixBed.Delivered error = bed.Last;
        Assert.Equal((EventCmd.HotfixError, DownloadStep.Error), (error.Cmd, error.Step));
        Assert.Equal("b.bundle", error.Values["fileName"]);
        Assert.Equal("download_content_error|error_file_name_b.bundle", Steps()[^1]);
        // a.bundle got through and stays counted, which is what lets the retry leave it alone.
        Assert.Equal(1, bed.Hotfix.AlreadyDownloadedFileNum);
        Assert.False(File.Exists(System.IO.Path.Combine(bed.Staging, "b.bundle")));
        // Nothing is installed until the whole list is through.
        Assert.Equal(new Dictionary<string, string>(), bed.InstalledFiles());
        Assert.Equal("1.0.0.1", bed.InstalledVersion()!.Version);

        if (fault == "lower-case digest")
            m_Next.Publish(System.IO.Path.Combine(m_ServerFolder, "hotfix"));
        // Replaces the faulty route, so the next request for b.bundle gets the bytes the release
        // lists.
        m_Server.Map(BundlePath("b.bundle"), LoopbackServer.Bytes(good));
        if (fault == "lower-case digest")
        {
            // The record in hand still holds the lower-case digest; a new check reads the mended file.
            bed.Check();
            bed.Download();
        }
        else
        {
            // Taken before the retry: an unchanged count afterwards proves that a.bundle was not
            // fetched a second time.
            int aRequests = m_Server.CountRequests(BundlePath("a.bundle"));
            bed.Retry();
            Assert.Equal(aRequests, m_Server.CountRequests(BundlePath("a.bundle")));
            // Looks at progress delivered after the error. The retry resumes at file 2 of 2 and
            // does not start again from 1.
            Assert.All(bed.Fired.SkipWhile(f => f != error).Where(f => f.Cmd == EventCmd.HotfixProgress), p => Assert.Equal(2, p.Values["curFileNum"]));
        }

        Assert.Equal(EventCmd.HotfixAllOver, bed.Last.Cmd);
        Assert.Equal(2, bed.Hotfix.AlreadyDownloadedFileNum);
        // Record() gives the same text on each call because its time is a constant, so the
        // installed version file can be compared as a whole.
        Assert.Equal(m_Next.Record().ToJson(), File.ReadAllText(Path.AB.Persistent.GetVersionFileFullPath()));
        Assert.Equal(good, File.ReadAllBytes(System.IO.Path.Combine(bed.Installed, "b.bundle")));
        Assert.Equal("download_content_success", Steps()[^1]);
    }

    [Fact]
    public void A_retry_while_a_file_downloads_only_sends_its_analytics_event()
    {
        // Sends a.bundle slowly, so that it is still on its way when the retry is called one frame
        // after the start.
        m_Server.Map(BundlePath("a.bundle"), m_Server.Drip(m_Next.Bytes("a.bundle"), 4, TimeSpan.FromMilliseconds(100)));
        using HotfixBed bed = ReadyBed();
        bed.Hotfix.StartLauncherHotfix();
        bed.World.Step();
        bed.Hotfix.RetryLauncherHotfix();
        bed.StepUntilOutcomes(2);
        Assert.Equal([EventCmd.HotfixReady, EventCmd.HotfixAllOver], bed.Outcomes);
        // A retry that restarted the running download would show up here as a second request.
        Assert.Equal(1, m_Server.CountRequests(BundlePath("a.bundle")));
        Assert.Contains("download_content_retry", Steps());
    }

    [Fact]
    public void Progress_of_a_list_of_empty_files_is_zero_then_one_never_not_a_number()
    {
        // Overwrites the version file from the constructor. The only bundle has size 0, so the
        // total is 0 bytes and a plain done/total ratio would be 0/0, which is NaN for floats.
        new HotfixRelease("1.0.0", 3).With("a.bundle", "").Publish(System.IO.Path.Combine(m_ServerFolder, "hotfix"));
        using var bed = new HotfixBed(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"));
        bed.Check();
        bed.Download();
        float[] progress = bed.Fired.Where(f => f.Cmd == EventCmd.HotfixProgress).Select(f => (float)f.Values["progress"]!).ToArray();
        Assert.All(progress, p => Assert.False(float.IsNaN(p)));
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(EventCmd.HotfixAllOver, bed.Last.Cmd);
    }

    [Fact]
    public void A_staging_folder_that_cannot_be_written_ends_in_an_error_not_in_success()
    {
        using HotfixBed bed = ReadyBed();
        // A file where the staging folder belongs: nothing can be staged under it.
        Directory.CreateDirectory(bed.Installed);
        // Files stream into staging from the moment their request is sent, so the file is there before.
        File.WriteAllText(bed.Staging, "in the way");
        // Started by hand and stepped to the second outcome, the first being the HotfixReady from
        // ReadyBed.
        bed.Hotfix.StartLauncherHotfix();
        bed.StepUntilOutcomes(2);
        Assert.Equal([EventCmd.HotfixReady, EventCmd.HotfixError], bed.Outcomes);
        Assert.Equal(DownloadStep.Error, bed.Hotfix.DownloadStep);
        Assert.Equal("1.0.0.1", bed.InstalledVersion()!.Version);
        // Files download side by side: whichever is refused first is the one named.
        Assert.Contains(Steps()[^1], new[] { "download_content_error|error_file_name_a.bundle", "download_content_error|error_file_name_b.bundle" });
    }

    [Fact]
    public void A_release_of_many_small_files_takes_fewer_frames_than_files()
    {
        const int Files = 400;
        // Has the same version as m_Next and so shares its server folder. The version file is
        // replaced, so the a.bundle and b.bundle left there are not listed.
        var many = new HotfixRelease("1.0.0", 2);
        for (int i = 0; i < Files; i++)
            many.With($"f{i:D4}.bundle", "file " + i);
        many.Publish(System.IO.Path.Combine(m_ServerFolder, "hotfix"));
        using var bed = new HotfixBed(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"));
        // The shipped release has none of them, so the package group lists them all.
        bed.Check();
        Assert.Equal(Files, bed.Hotfix.NeedDownloadFileTotalNum);
        // The frame counter is global and already running, so only the difference over the
        // download counts.
        int before = Norva.Engine.Time.frameCount;

        bed.Download(60);

        Assert.Equal(EventCmd.HotfixAllOver, bed.Last.Cmd);
        int frames = Norva.Engine.Time.frameCount - before;
        // One file after another, with frames between them, took more than a frame a file (476 for 400 here).
        Assert.True(frames < Files / 2, $"{Files} files took {frames} frames");
        // Guards against a fast finish that dropped files: the 400 names f0000 to f0399 must be
        // installed.
        Assert.Equal(Files, bed.InstalledFiles().Count(f => f.Key.StartsWith('f')));
    }

    [Fact]
    public void A_file_longer_than_its_recorded_size_is_refused()
    {
        // The record says 5005 bytes and the server sends 20,000.
        m_Server.Map(BundlePath("a.bundle"), LoopbackServer.Bytes(new byte[20_000]));
        using HotfixBed bed = ReadyBed();
        bed.Download();
        Assert.Equal(EventCmd.HotfixError, bed.Last.Cmd);
        Assert.Equal("a.bundle", bed.Last.Values["fileName"]);
    }

    /// <summary>
    /// Flattens each launcher event to "step" or, when it has a description, "step|description".
    /// The order is that of recording, so Steps()[^1] is the latest step.
    /// </summary>
    private string[] Steps() => m_Temp.Analytics!.RecordedEvents.Where(e => e.EventName == "hotfix_launcher")
        .Select(e => (string)e.Properties!["hotfix_step"]! + (e.Properties.TryGetValue("hotfix_desc", out object? d) ? "|" + d : "")).ToArray();
}
