/*
 * Kills child processes at different points of a hot update, or builds by hand what such a kill
 * leaves, and checks that the installed release is wholly the old or wholly the new one. The
 * constructor makes two releases with the same bundle names but different contents, ships the old
 * one as the app package and publishes the new one on a loopback server. InstalledRelease is the
 * central check: it compares the digest of each bundle with the installed version file.
 * NextLaunchChecks plays the next launch, which finishes or discards whatever is staged, and has
 * to run before that check.
 */
using System.Security.Cryptography;
using Norva.Runtime.Tests.Core;
using Norva.Testing;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>A program killed while it downloads or installs a release leaves the old one or the new one, never a mix.</summary>
[Collection("EngineLog")]
public sealed class HotfixCrashTests : IDisposable
{
    /// <summary>
    /// Names run from b000 to b119; the loops and the last-bundle check derive them from this
    /// count.
    /// </summary>
    private const int Bundles = 120;
    private readonly TempDataFolder m_Temp = new();
    private readonly string m_ServerFolder;
    private readonly string m_Streaming;
    private readonly LoopbackServer m_Server;
    private readonly HotfixRelease m_Old = new("1.0.0", 1);
    private readonly HotfixRelease m_New = new("1.0.0", 2);

    public HotfixCrashTests()
    {
        m_ServerFolder = System.IO.Path.Combine(m_Temp.Root, "server");
        m_Streaming = System.IO.Path.Combine(m_Temp.Root, "streaming");
        m_Server = LoopbackServer.Start(m_ServerFolder);
        // The fixed seed keeps the bundle contents the same from run to run.
        var random = new Random(11);
        for (int i = 0; i < Bundles; i++)
        {
            byte[] old = new byte[4096], next = new byte[4096];
            random.NextBytes(old);
            random.NextBytes(next);
            // Both releases get every name with different bytes, so each bundle has to be replaced
            // and a single one left behind shows up as a digest mismatch.
            m_Old.WithBytes($"b{i:D3}.bundle", old);
            m_New.WithBytes($"b{i:D3}.bundle", next);
        }
        m_Old.Ship(m_Streaming);
        m_New.Publish(System.IO.Path.Combine(m_ServerFolder, "hotfix"));
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Temp.Dispose();
    }

    /// <summary>
    /// The folder is the version of m_New, "1.0.0" with resource number 2, so only downloads of the
    /// new release match.
    /// </summary>
    private static string BundlePath(string name) => "/hotfix/AssetBundles/Android/1.0.0.2/" + name;

    private string Installed => System.IO.Path.Combine(m_Temp.Data, "AssetBundles", "Android");

    /// <summary>The installed version file names one of the two releases, and every bundle on disk is that release's.</summary>
    private string InstalledRelease()
    {
        HotfixVersion version = HotfixVersion.FromJson(File.ReadAllText(System.IO.Path.Combine(Installed, "version.txt")))!;
        Assert.Contains(version.Version, new[] { m_Old.Version, m_New.Version });
        foreach (HotfixVersion.AssetBundleInfo info in version.ABInfos!.Values)
        {
            string file = System.IO.Path.Combine(Installed, info.Name!);
            // A bundle not installed is read from the package, which is the old release.
            string md5 = File.Exists(file) ? Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file))) : m_Old.Record().ABInfos![info.Name!].MD5!;
            Assert.Equal(info.MD5, md5);
        }
        return version.Version;
    }

    /// <summary>
    /// Only the check runs here and no download is started, so a kill before the install leaves the
    /// old release in place. The bed is disposed before the caller reads the files.
    /// </summary>
    private void NextLaunchChecks()
    {
        using var bed = new HotfixBed(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"));
        bed.Check();
    }

    [Fact]

    [Trait("Category", "Stress")]
    public void Kills_at_random_points_leave_the_old_or_the_new_release_and_the_next_launch_completes_the_update()
    {
        var random = new Random(5);
        var seen = new HashSet<string>();
        int killed = 0;
        // Rounds 0 to 5 hold an answer and are sure to be killed in the download; rounds 6 and 7
        // depend on timing.
        const int Rounds = 8, Held = 6;
        for (int round = 0; round < Rounds; round++)
        {
            // Most rounds hold one bundle's answer, so the kill lands in the download whatever the machine's
            // speed; the others kill a random while after the last answer, into the install if it is that slow.
            string? held = round < Held ? $"b{random.Next(0, Bundles):D3}.bundle" : null;
            using var answered = new ManualResetEventSlim();
            if (held != null)
                m_Server.Map(BundlePath(held), async c =>
                {
                    // Signals that the request has come in and then sends nothing, so the child
                    // cannot finish before the kill.
                    answered.Set();
                    try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, m_Server.Stopping).Token); }
                    catch (OperationCanceledException) { }
                });
            using (System.Diagnostics.Process child = HotfixChild.Start(m_Temp.Data, m_Streaming, m_Server.Url("hotfix")))
            {
                if (held != null)
                {
                    Assert.True(answered.Wait(TimeSpan.FromSeconds(30)), "the child never asked for " + held);
                }
                else
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    // Waits for the request for b119 as a sign that the download is near its end.
                    // It also stops when the child exits or after 30 seconds, so the loop cannot
                    // hang.
                    while (m_Server.CountRequests(BundlePath($"b{Bundles - 1:D3}.bundle")) == 0 && clock.Elapsed.TotalSeconds < 30 && !child.HasExited)
                        Thread.Sleep(1);
                    Thread.Sleep(random.Next(0, 20));
                }
                if (!child.HasExited)
                {
                    child.Kill(entireProcessTree: true);
                    killed++;
                }
                else
                {
                    // A child that got away must have finished the update, since HotfixChild
                    // returns 0 only after HotfixAllOver.
                    Assert.Equal(0, child.ExitCode);
                }
                child.WaitForExit(10_000);
            }
            // Puts the real bytes back, or a later child would stall on this bundle outside its
            // own held round.
            if (held != null)
                m_Server.Map(BundlePath(held), LoopbackServer.Bytes(m_New.Bytes(held)));
            NextLaunchChecks();
            string release = InstalledRelease();
            seen.Add(release);
            if (release == m_New.Version)
            {
                // Back to the old release for the next round.
                Directory.Delete(Installed, true);
            }
        }

        // Held children cannot finish by themselves, so at least 6 kills are expected; fewer means
        // the rounds did not test what they should.
        Assert.True(killed >= Held, $"only {killed} of {Rounds} children were killed before they finished");
        Assert.Contains(m_Old.Version, seen);
        using var bed = new HotfixBed(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"));
        bed.Check();
        if (bed.Last.Cmd == EventCmd.HotfixReady)
            bed.Download();
        Assert.Equal(m_New.Version, InstalledRelease());
        Assert.All(m_New.Record().ABInfos!.Values, i => Assert.True(File.Exists(System.IO.Path.Combine(Installed, i.Name!))));
    }

    [Fact]
    public void An_install_cut_short_after_its_staged_version_file_is_finished_by_the_next_launch()
    {
        // What a kill between two moves of the install leaves: the staged release marked complete, half of it moved.
        m_Old.Install(m_Temp.Data);
        // Same layout as a real install: "files" holds what is still to be moved in, "old" what
        // has been moved out.
        string staging = System.IO.Path.Combine(Installed, "___Tmp___");
        string staged = System.IO.Path.Combine(staging, "files"), old = System.IO.Path.Combine(staging, "old");
        Directory.CreateDirectory(staged);
        Directory.CreateDirectory(old);
        // For a release the mark holds the new version record as JSON, and its presence says that
        // the staged set was complete.
        File.WriteAllText(System.IO.Path.Combine(staging, StagedInstall.CompleteMarkName), m_New.Record().ToJson());
        for (int i = 0; i < Bundles; i++)
        {
            string name = $"b{i:D3}.bundle";
            // With 120 bundles, b000 to b059 are already swapped, with their old copies set aside.
            // For b060 to b119 the old file is still installed and the new one staged.
            if (i < Bundles / 2)
                File.Move(System.IO.Path.Combine(Installed, name), System.IO.Path.Combine(old, name));
            File.WriteAllBytes(System.IO.Path.Combine(i < Bundles / 2 ? Installed : staged, name), m_New.Bytes(name));
        }

        using var bed = new HotfixBed(m_Temp.Data, m_Streaming, m_Server.Url("hotfix"));
        bed.Check();

        // The check ends in a skip because the install was completed first, which leaves the new
        // release in place and nothing to download.
        Assert.Equal(EventCmd.HotfixSkip, bed.Last.Cmd);
        Assert.Equal(m_New.Version, InstalledRelease());
        Assert.False(Directory.Exists(staging));
        // b000 had already been moved in, so a request for it would mean the update was downloaded
        // again instead of finished from disk.
        Assert.Equal(0, m_Server.CountRequests("/hotfix/AssetBundles/Android/1.0.0.2/b000.bundle"));
    }

    [Fact]
    public void Staged_files_without_the_mark_of_a_whole_release_are_thrown_away()
    {
        m_Old.Install(m_Temp.Data);
        string staging = System.IO.Path.Combine(Installed, "___Tmp___");
        Directory.CreateDirectory(staging);
        Directory.CreateDirectory(System.IO.Path.Combine(staging, "files"));
        // A single new bundle is staged with no mark beside it, as after a kill early in the
        // download.
        File.WriteAllBytes(System.IO.Path.Combine(staging, "files", "b000.bundle"), m_New.Bytes("b000.bundle"));
        NextLaunchChecks();
        Assert.False(Directory.Exists(staging));
        // The staged bundle must not have been moved in: b000 still has to match the old version
        // file.
        Assert.Equal(m_Old.Version, InstalledRelease());
    }
}
