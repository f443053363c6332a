using System.IO.Compression;
using System.Text;
using Norva.Runtime.Tests.Core;
using Norva.Testing;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>What a release must be before it is installed, and what an install that goes wrong leaves.</summary>
[Collection("EngineLog")]
public sealed class HotfixReleaseCheckTests : IDisposable
{
    private readonly TempDataFolder m_Temp = new();
    private readonly string m_ServerFolder;
    private readonly string m_Streaming;
    private readonly LoopbackServer m_Server;
    /// <summary>
    /// The release to fall back to. Its contents end in "v1" and those of the next in "v2", so a
    /// file's text shows which release it came from.
    /// </summary>
    private readonly HotfixRelease m_Shipped = new HotfixRelease("1.0.0", 1).With("a.bundle", "a v1").With("b.bundle", "b v1");

    public HotfixReleaseCheckTests()
    {
        m_ServerFolder = System.IO.Path.Combine(m_Temp.Root, "server");
        m_Streaming = System.IO.Path.Combine(m_Temp.Root, "streaming");
        // Created by hand because some tests publish nothing, and the server is started on this
        // folder.
        Directory.CreateDirectory(m_ServerFolder);
        m_Server = LoopbackServer.Start(m_ServerFolder);
        m_Shipped.Ship(m_Streaming);
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Temp.Dispose();
    }

    private string HotfixRoot => System.IO.Path.Combine(m_ServerFolder, "hotfix");

    private HotfixBed Bed() => new(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"));

    /// <summary>
    /// Returns a new release on each call, so a test can add bundles to it without affecting
    /// another use.
    /// </summary>
    private static HotfixRelease Next() => new HotfixRelease("1.0.0", 2).With("a.bundle", "a v2").With("b.bundle", "b v2");

    /// <summary>
    /// Counts requests inside the folder of release 1.0.0.2. The version file lies outside that
    /// folder, so an update check alone adds nothing.
    /// </summary>
    private int BundleRequests() => m_Server.RequestedPaths().Count(p => p.Contains("/1.0.0.2/", StringComparison.Ordinal));

    /// <summary>A bundle archive as the pack tool makes it: an index naming the folder it was packed from.</summary>
    private static byte[] Bundle(string folder)
    {
        using var memory = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block has to close
        // before the bytes are taken from the stream.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (Stream index = zip.CreateEntry("index.json").Open())
                index.Write(Encoding.UTF8.GetBytes("{\"path\":\"" + folder + "\",\"assets\":[]}"));
        }
        return memory.ToArray();
    }

    [Theory]
    [InlineData("assets@game@ui.bundle", "Assets/Game/UI", true)]
    [InlineData("assets@game@ui.bundle", "Assets/Game/Jsons", false)]
    [InlineData("Android.bundle", "", true)]
    [InlineData("Android.bundle", "Assets/Game/UI", false)]
    public void A_bundle_is_installed_only_under_the_name_of_the_folder_it_was_packed_from(string name, string packedFrom, bool installed)
    {
        // b.bundle is the same in both releases, so the bundle under test is the only difference
        // between them.
        new HotfixRelease("1.0.0", 1).With(name, "the shipped one").With("b.bundle", "b v1").Ship(m_Streaming);
        // The server lists the digest of what it serves, so only the bundle itself can tell.
        new HotfixRelease("1.0.0", 2).WithBytes(name, Bundle(packedFrom)).With("b.bundle", "b v1").Publish(HotfixRoot);
        using var log = new EngineLogCapture();
        using HotfixBed bed = Bed();
        bed.Check();
        bed.Download();

        Assert.Equal(installed ? EventCmd.HotfixAllOver : EventCmd.HotfixError, bed.Last.Cmd);
        Assert.Equal(installed ? "1.0.0.2" : "1.0.0.1", bed.InstalledVersion()!.Version);
        Assert.Equal(installed, log.Entries.All(e => !e.Condition.Contains("is not the bundle the release names", StringComparison.Ordinal)));
        // Holds for both results: an accepted bundle has been moved out of staging, and a refused
        // one is not left there.
        Assert.False(File.Exists(System.IO.Path.Combine(bed.Staging, "files", name)));
    }

    /// <summary>
    /// Names that would overwrite the updater's own files, and a pair in which "sub" would have to
    /// be a file and a folder at once. Some are in another case than the real file, because the
    /// match must hold on file systems that ignore case.
    /// </summary>
    public static TheoryData<string, string[]> RefusedNames() => new()
    {
        { "the version file", ["version.txt"] },
        { "the gray version file, in other case", ["VersionGray.txt"] },
        { "the trial of a release", ["versiontrial.txt"] },
        { "a temporary file", ["a.bundle.tmp"] },
        { "inside the staging folder", ["___Tmp___/install.complete"] },
        { "a record that is another record's folder", ["sub", "sub/c.bundle"] },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_release_with_a_reserved_name_or_a_name_that_is_another_records_folder_is_not_installed(string why, string[] names)
    {
        // Only the version file is served: none of these may be asked for.
        Next().Publish(HotfixRoot, versionText: v =>
        {
            // The digests and the size are fillers. The release has to be turned down on its
            // names, before any bundle is requested.
            foreach (string name in names)
                v.ABInfos![name] = new HotfixVersion.AssetBundleInfo { Name = name, MD5 = "00", Hash = "00", GroupName = "base", Size = 1 };
            return v.ToJson();
        });
        using var log = new EngineLogCapture();
        using HotfixBed bed = Bed();
        bed.Check();

        // Assert.True is used so that the row's description appears when the check fails.
        Assert.True(EventCmd.HotfixSkip == bed.Last.Cmd, why);
        Assert.Equal("1.0.0.1", bed.InstalledVersion()!.Version);
        // a.bundle and b.bundle are in the same release under valid names and are not fetched
        // either: one bad name refuses the release as a whole.
        Assert.Equal(0, BundleRequests());
        Assert.Contains(log.Entries, e => e.Condition.Contains("is not installed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_install_whose_target_is_blocked_moves_nothing_and_keeps_the_old_release()
    {
        // A file left where a folder of the new release goes: found before any file moves.
        new HotfixRelease("1.0.0", 2).With("a.bundle", "a v2").With("b.bundle", "b v2").With("sub/c.bundle", "c v2").Publish(HotfixRoot);
        using HotfixBed bed = Bed();
        bed.Check();
        // Put there after the check and before the download. sub/c.bundle needs a folder of this
        // name, which cannot be created while a file holds it.
        File.WriteAllText(System.IO.Path.Combine(bed.Installed, "sub"), "in the way");
        bed.Download();

        Assert.Equal(EventCmd.HotfixError, bed.Last.Cmd);
        Assert.Equal("1.0.0.1", bed.InstalledVersion()!.Version);
        // a.bundle and b.bundle had free targets, yet neither may be the new one: a half-moved
        // release would not match its version file.
        Assert.DoesNotContain(bed.InstalledFiles(), f => f.Value.EndsWith("v2", StringComparison.Ordinal));
        Assert.False(Directory.Exists(bed.Staging));
    }

    [Fact]
    public void A_recovery_that_cannot_finish_puts_back_the_release_its_version_file_names()
    {
        HotfixRelease next = Next().With("c.bundle", "c v2");
        // The old release is installed in full first, and its version file stays in place
        // throughout. That file decides which release the recovery has to restore.
        m_Shipped.Install(m_Temp.Data);
        string installed = System.IO.Path.Combine(m_Temp.Data, "AssetBundles", "Android");
        string staging = System.IO.Path.Combine(installed, "___Tmp___");
        // What a kill in the middle of the moves leaves: a.bundle moved in (the old one aside), b and c still staged.
        Directory.CreateDirectory(System.IO.Path.Combine(staging, "files"));
        Directory.CreateDirectory(System.IO.Path.Combine(staging, "old"));
        // The mark holds the new release's record and says that staging was complete, so the next
        // check tries to finish the moves instead of dropping the staged files.
        File.WriteAllText(System.IO.Path.Combine(staging, StagedInstall.CompleteMarkName), next.Record().ToJson());
        // The old file is set aside before the new one takes its name. This copy is the only
        // source from which "a v1" can come back.
        File.Move(System.IO.Path.Combine(installed, "a.bundle"), System.IO.Path.Combine(staging, "old", "a.bundle"));
        File.WriteAllText(System.IO.Path.Combine(installed, "a.bundle"), "a v2");
        File.WriteAllText(System.IO.Path.Combine(staging, "files", "b.bundle"), "b v2");
        File.WriteAllText(System.IO.Path.Combine(staging, "files", "c.bundle"), "c v2");
        // Something took c.bundle's place as a folder: the install cannot finish.
        Directory.CreateDirectory(System.IO.Path.Combine(installed, "c.bundle"));

        using var log = new EngineLogCapture();
        using HotfixBed bed = Bed();
        // Nothing is published in this test, so the check cannot bring in a newer release and what
        // follows shows the recovery alone.
        bed.Check();

        Assert.Equal("1.0.0.1", bed.InstalledVersion()!.Version);
        Assert.Equal("a v1", File.ReadAllText(System.IO.Path.Combine(installed, "a.bundle")));
        // b.bundle had not been moved in when the run stopped, so its old file must come through
        // untouched, whether or not the recovery got as far as replacing it.
        Assert.Equal("b v1", File.ReadAllText(System.IO.Path.Combine(installed, "b.bundle")));
        Assert.False(Directory.Exists(staging));
        Assert.Contains(log.Entries, e => e.Condition.Contains("could not be completed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("passed", "1.0.0.2")]
    [InlineData("left open", "1.0.0.1")]
    public void A_release_whose_scripts_never_started_gives_way_to_the_shipped_one_at_the_next_launch(string trial, string next)
    {
        Next().Publish(HotfixRoot);
        // The first bed is disposed at the end of the block, so the second one acts as a new
        // launch on the same data folder.
        using (HotfixBed first = Bed())
        {
            first.Check();
            first.Download();
            Assert.Equal("1.0.0.2", first.InstalledVersion()!.Version);
            Assert.True(first.Hotfix.HotfixManager.InstalledThisRun);
            // What the start-up does: the new release is on trial until the game's scripts start.
            ReleaseTrial.Open("1.0.0.2");
            if (trial == "passed")
                ReleaseTrial.Pass();
        }
        int requests = BundleRequests();

        using var log = new EngineLogCapture();
        using HotfixBed second = Bed();
        second.Check();

        Assert.Equal(EventCmd.HotfixSkip, second.Last.Cmd);
        Assert.Equal(next, second.InstalledVersion()!.Version);
        // The version held in memory has to agree with the one on disk, or the run would go on
        // with the release it just gave up.
        Assert.Equal(next, second.Hotfix.HotfixManager.LocalVersion!.Version);
        // The release that failed is not fetched again.
        Assert.Equal(requests, BundleRequests());
        // The message must appear when the trial was left open and must be absent when it was
        // passed.
        Assert.Equal(trial == "left open", log.Entries.Any(e => e.Condition.Contains("did not start the game", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row pairs a fault with text that the log line has to contain.
    /// </summary>
    public static TheoryData<string, string> UnreadableVersionFiles() => new()
    {
        { "larger than a version file", "over the limit" },
        { "a reset mid-body", "" },
        { "a server error", "500" },
        { "not a version file", "not a version file" },
    };

    [Theory]
    [MemberData(nameof(UnreadableVersionFiles))]
    public void A_version_file_that_cannot_be_read_skips_the_update_with_the_reason_in_the_log(string fault, string reason)
    {
        string path = "/hotfix/AssetBundles/Android/version.txt";
        switch (fault)
        {
            // One byte over the limit, the smallest size that must be refused.
            case "larger than a version file": m_Server.Map(path, LoopbackServer.Bytes(new byte[HotfixManager.MaxVersionFileBytes + 1])); break;
            case "a reset mid-body": m_Server.Map(path, LoopbackServer.ResetMidBody(Encoding.UTF8.GetBytes(Next().Record().ToJson()), 20)); break;
            case "a server error": m_Server.Map(path, LoopbackServer.Status(500)); break;
            case "not a version file": m_Server.Map(path, LoopbackServer.Bytes("<html>hello</html>"u8.ToArray())); break;
        }
        using var log = new EngineLogCapture();
        using HotfixBed bed = Bed();
        bed.Check();

        Assert.Equal(EventCmd.HotfixSkip, bed.Last.Cmd);
        // Assert.Single also fails on a second match, so the skip has to be logged exactly once.
        EngineLogCapture.Entry line = Assert.Single(log.Entries, e => e.Condition.Contains("the hot update is skipped", StringComparison.Ordinal));
        Assert.Contains(reason, line.Condition, StringComparison.Ordinal);
    }
}
