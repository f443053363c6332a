/*
 * Drives package downloads end to end against a loopback HTTP server and checks the requests made,
 * the events fired, the analytics tracked and the files left on disk. A test publishes archives
 * into the server folder or maps a path to a special answer, starts a run through the bed, steps
 * frames until it ends and then asserts. The bed is built on first use, so files a test writes
 * before touching it are what the component finds at start. A run collects its files in a staging
 * folder and moves them to the final folder once it has them all, so the tests look at both
 * places.
 */
using System.Text;
using Norva.Engine;
using Norva.Runtime.Tests.Core;
using Norva.Testing;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others that carry the same name.
/// </summary>
[Collection("EngineLog")]
public sealed class DownloadComponentTests : IDisposable
{
    /// <summary>
    /// Tracked reads Analytics from here without a null check, which relies on registerAnalytics
    /// being on.
    /// </summary>
    private readonly TempDataFolder m_Temp = new(registerAnalytics: true);
    private readonly string m_ServerFolder;
    private readonly LoopbackServer m_Server;
    private readonly EngineLogCapture m_Log = new();
    /// <summary>
    /// Stays null until Bed is first read or a test assigns a bed of its own, so Dispose has to
    /// allow for null.
    /// </summary>
    private DownloadBed? m_Bed;

    public DownloadComponentTests()
    {
        m_ServerFolder = System.IO.Path.Combine(m_Temp.Root, "server");
        Directory.CreateDirectory(m_ServerFolder);
        m_Server = LoopbackServer.Start(m_ServerFolder);
    }

    public void Dispose()
    {
        // The bed goes first because it is the server's client and works in the data folder; the
        // temp folder goes last, once nothing here uses it any more.
        m_Bed?.Dispose();
        m_Server.Dispose();
        m_Log.Dispose();
        m_Temp.Dispose();
    }

    /// <summary>
    /// Building the bed also starts the component, which cleans up or finishes what an earlier run
    /// left. Leftovers must therefore be on disk before the first read of this property.
    /// </summary>
    private DownloadBed Bed => m_Bed ??= new DownloadBed(m_Temp.Data, m_Server.Url(""));

    private static readonly byte[] s_A = DownloadBed.Archive(("a.txt", "alpha"));
    /// <summary>
    /// The entry in a sub folder is also what the unpacking test looks for as sub/c.txt.
    /// </summary>
    private static readonly byte[] s_B = DownloadBed.Archive(("b.txt", "beta"), ("sub/c.txt", "gamma"));

    private string ServerPath(string file) => "/Downloads/Android/" + file;

    /// <summary>
    /// The name must match exactly, so asking for "norva_download" does not also return
    /// "norva_download_launcher".
    /// </summary>
    private TrackedEvent[] Tracked(string name) => m_Temp.Analytics!.RecordedEvents.Where(e => e.EventName == name).ToArray();

    [Fact]
    public void Descriptions_come_first_then_archives_and_the_run_moves_everything_into_place()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        DownloadBed.Publish(m_ServerFolder, "b", s_B);

        // One name carries the archive suffix and one does not; both stand for a package of two
        // files, a .conf and a .zip, hence the total of 4 below.
        Assert.True(Bed.Download.StartDownload(["a.zip", "b"], null, 0));
        Assert.Equal(Definitions.DownloadStep.Processing, Bed.Download.DownloadStep);
        Bed.RunToEnd();

        // RequestedPaths keeps the order of arrival, so this shows both descriptions being asked
        // for before the first archive.
        Assert.Equal([ServerPath("a.conf"), ServerPath("b.conf"), ServerPath("a.zip"), ServerPath("b.zip")], m_Server.RequestedPaths());
        Assert.Equal([EventCmd.DownloadAllOver], Bed.Outcomes);
        var progress = Bed.Fired.Where(f => f.Cmd == EventCmd.DownloadProgress).Select(f => f.Values).ToList();
        Assert.All(progress, p => Assert.Equal(4, p["totalFileNum"]));
        // While descriptions are in flight "progress" is the integer 0; the last archive brings the bytes to the total.
        Assert.All(progress.Where(p => (bool)p["inDownloadMD5"]!), p => Assert.Equal(0, p["progress"]));
        // The value is a float built up from byte counts, so it is compared to three decimals
        // only.
        Assert.Equal(1f, (float)progress[^1]["progress"]!, 3);
        Assert.Equal(4, progress[^1]["curFileNum"]);
        Assert.Equal(1f, Bed.Download.DownloadProgress);
        Assert.Equal(Definitions.DownloadStep.AllOver, Bed.Download.DownloadStep);
        Assert.Equal(["a.conf", "a.zip", "b.conf", "b.zip"], Bed.FinalFiles());
        Assert.Equal(s_B, File.ReadAllBytes(System.IO.Path.Combine(Bed.Final, "b.zip")));
        Assert.False(Directory.Exists(Bed.Staging));
        // With a predicate, Single counts just the matching events, so tracked events for other
        // steps would not fail this line.
        Assert.Single(Tracked("norva_download"), e => (string?)e.Properties!["norva_download_step"] == "download_content_success");
        Assert.Single(Tracked("norva_download_launcher"));
    }

    [Fact]
    public void A_file_that_always_fails_at_limit_two_is_asked_three_times_then_the_run_ends_with_a_net_error()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        // Only the second description fails; a.conf is served normally, so the run gets past one
        // good file first.
        m_Server.Map(ServerPath("b.conf"), LoopbackServer.Status(503));

        Assert.True(Bed.Download.StartDownload(["a", "b"], null, 2));
        Bed.RunToEnd();

        // The limit counts retries, not requests: one first try plus two retries makes 3.
        Assert.Equal(3, m_Server.CountRequests(ServerPath("b.conf")));
        // Archives wait until all descriptions are in, so the failure of b.conf means a.zip is
        // never asked for even though a.conf was good.
        Assert.Equal(0, m_Server.CountRequests(ServerPath("a.zip")));
        var error = Assert.Single(Bed.Fired, f => f.Cmd == EventCmd.DownloadNetError);
        Assert.Equal("b.conf", error.Values["fileName"]);
        Assert.Equal(Definitions.DownloadStep.Error, Bed.Download.DownloadStep);
        TrackedEvent tracked = Assert.Single(Tracked("norva_download"));
        Assert.Equal("download_content_net_error", tracked.Properties!["norva_download_step"]);
        Assert.Equal(2, tracked.Properties!["norva_download_retrycount"]);
        Assert.Empty(Bed.FinalFiles());
    }

    [Fact]
    public void A_digest_mismatch_is_retried_then_ends_with_a_file_error_and_keeps_no_bad_bytes()
    {
        // The description parses, but its digest is not that of the archive, so the failure only
        // shows once a.zip has been received.
        DownloadBed.Publish(m_ServerFolder, "a", s_A, """{"MD5":"00000000000000000000000000000000","Size":1000}""");

        Assert.True(Bed.Download.StartDownload(["a"], null, 1));
        Bed.RunToEnd();

        // One try plus one retry: a mismatch uses up the same retry limit as a failed request.
        Assert.Equal(2, m_Server.CountRequests(ServerPath("a.zip")));
        var error = Assert.Single(Bed.Fired, f => f.Cmd == EventCmd.DownloadFileError);
        Assert.Equal("a.zip", error.Values["fileName"]);
        // The rejected archive must be gone from staging too, or a later step could take it for a
        // good one.
        Assert.False(File.Exists(System.IO.Path.Combine(Bed.Staging, "a.zip")));
        Assert.Empty(Bed.FinalFiles());
        Assert.Equal("download_content_file_error", Assert.Single(Tracked("norva_download")).Properties!["norva_download_step"]);
    }

    /// <summary>
    /// The cases are text that is not JSON, an empty body, an array instead of an object, a missing
    /// digest, a digest that is a number, a size that is a string, and a negative size.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("""{"Size":3}""")]
    [InlineData("""{"MD5":5,"Size":3}""")]
    [InlineData("""{"MD5":"AB","Size":"3"}""")]
    [InlineData("""{"MD5":"AB","Size":-1}""")]
    public void A_description_that_does_not_parse_is_a_failed_file_never_a_run_stuck_processing(string description)
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A, description);

        Assert.True(Bed.Download.StartDownload(["a"], null, 1));
        Bed.RunToEnd();

        // With a limit of 1 the description is asked for twice. The answer itself arrived, so the
        // outcome is a file error and not a net error.
        Assert.Equal(2, m_Server.CountRequests(ServerPath("a.conf")));
        Assert.Equal([EventCmd.DownloadFileError], Bed.Outcomes);
        Assert.Equal(Definitions.DownloadStep.Error, Bed.Download.DownloadStep);
    }

    [Fact]
    public void A_description_larger_than_a_description_can_be_is_refused()
    {
        // The digest alone fills MaxDescriptionBytes, and the JSON around it adds 19 more, so the
        // body is over the limit while still being well formed.
        DownloadBed.Publish(m_ServerFolder, "a", s_A, "{\"MD5\":\"" + new string('A', DownloadManager.MaxDescriptionBytes) + "\",\"Size\":1}");
        Assert.True(Bed.Download.StartDownload(["a"], null, 0));
        Bed.RunToEnd();
        // Refusing an oversized body counts as a failed transfer, unlike a description that
        // arrives but does not parse, which is a file error.
        Assert.Equal([EventCmd.DownloadNetError], Bed.Outcomes);
    }

    [Fact]
    public void A_cut_archive_is_fetched_again_and_the_retry_count_starts_over_after_a_good_file()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        DownloadBed.Publish(m_ServerFolder, "b", s_B);
        int asked = 0;
        Func<Microsoft.AspNetCore.Http.HttpContext, Task> reset = LoopbackServer.ResetMidBody(s_A, 10);
        Func<Microsoft.AspNetCore.Http.HttpContext, Task> whole = LoopbackServer.Bytes(s_A);
        // Increment returns the new value, so only the first request sees 1 and gets the broken
        // answer; later ones get the whole archive. It is interlocked because handlers run on
        // server threads.
        m_Server.Map(ServerPath("a.zip"), c => Interlocked.Increment(ref asked) == 1 ? reset(c) : whole(c));

        Assert.True(Bed.Download.StartDownload(["a", "b"], null, 1));
        Bed.RunToEnd();

        Assert.Equal([EventCmd.DownloadAllOver], Bed.Outcomes);
        Assert.Equal(2, asked);
        // The one retry was spent on a.zip, and the good files after it put the count back to 0.
        // Each file thus gets the full limit, not a share of it.
        Assert.Equal(0, Bed.Download.CurRetriedAutoDownloadCount);
        Assert.Equal(s_A, File.ReadAllBytes(System.IO.Path.Combine(Bed.Final, "a.zip")));
    }

    [Fact]
    public void A_leftover_archive_without_its_description_is_deleted_at_start()
    {
        string staging = Path.Download.PersistentTmp.GetRootDirectoryFullPath();
        string staged = System.IO.Path.Combine(staging, "files");
        Directory.CreateDirectory(staged);
        // x.zip has no description at all, while y has both files but an unfinished archive. There
        // is no completion mark in staging, so neither may be installed.
        File.WriteAllText(System.IO.Path.Combine(staged, "x.zip"), "half");
        File.WriteAllText(System.IO.Path.Combine(staged, "y.conf"), "{}");
        File.WriteAllText(System.IO.Path.Combine(staged, "y.zip"), "half");

        // Reading the property builds the bed, and that start is the whole action under test.
        _ = Bed;

        Assert.Equal(Definitions.DownloadStep.Idle, Bed.Download.DownloadStep);
        // The staging folder goes as a whole, including the y pair that did have a description.
        Assert.False(Directory.Exists(staging));
        Assert.Empty(Bed.FinalFiles());
    }

    [Fact]
    public void A_download_whose_install_was_cut_short_is_finished_at_start_and_the_packages_it_replaced_go()
    {
        // What a kill between the moves leaves: the mark, a.conf already moved in (its old copy aside), a.zip still staged.
        string staging = Path.Download.PersistentTmp.GetRootDirectoryFullPath();
        string final = Path.Download.Persistent.GetRootDirectoryFullPath();
        Directory.CreateDirectory(System.IO.Path.Combine(staging, "files"));
        Directory.CreateDirectory(System.IO.Path.Combine(staging, "old"));
        // The mark lists the files of the finished download, one name per line. Its presence is
        // what tells the start to complete the install instead of throwing the staging folder
        // away.
        File.WriteAllText(System.IO.Path.Combine(staging, StagedInstall.CompleteMarkName), "a.conf\na.zip");
        File.WriteAllText(System.IO.Path.Combine(final, "a.conf"), "new description");
        File.WriteAllText(System.IO.Path.Combine(staging, "old", "a.conf"), "old description");
        File.WriteAllText(System.IO.Path.Combine(staging, "files", "a.zip"), "new archive");
        File.WriteAllText(System.IO.Path.Combine(final, "a.zip"), "old archive");

        _ = Bed;

        // The file already moved in must stay as it is: the install goes forward, and the copy in
        // "old" is not put back.
        Assert.Equal("new description", File.ReadAllText(System.IO.Path.Combine(final, "a.conf")));
        Assert.Equal("new archive", File.ReadAllText(System.IO.Path.Combine(final, "a.zip")));
        Assert.False(Directory.Exists(staging));
    }

    [Fact]
    public void A_name_given_twice_is_fetched_once()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        // All three spellings reduce to the package "a", which gives one description and one
        // archive, so 2 files in total.
        Assert.True(Bed.Download.StartDownload(["a.zip", "a", "a.conf"], null, 0));
        Bed.RunToEnd();
        Assert.Equal([ServerPath("a.conf"), ServerPath("a.zip")], m_Server.RequestedPaths());
        Assert.Equal(2, Bed.Download.NeedDownloadFileTotalNum);
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("sub/a.zip")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(".zip")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    public void Package_names_from_scripts_must_be_plain_file_names(string name)
    {
        // An installed package is set up so the refused call has something it could wrongly
        // delete.
        Directory.CreateDirectory(Bed.Final);
        File.WriteAllText(System.IO.Path.Combine(Bed.Final, "keep.zip"), "k");

        // One bad name refuses the whole call, although "ok" is valid and "keep" is a proper
        // package to delete. Names are checked before anything is removed or requested.
        Assert.False(Bed.Download.StartDownload(["ok", name], ["keep"], 0));

        // A few frames pass so that a request started in spite of the refusal would have time to
        // show up.
        Bed.World.Step(3);
        Assert.Empty(m_Server.Requests);
        Assert.True(File.Exists(System.IO.Path.Combine(Bed.Final, "keep.zip")));
        Assert.Equal(Definitions.DownloadStep.Idle, Bed.Download.DownloadStep);
    }

    [Fact]
    public void Deleting_a_package_without_an_extension_deletes_only_its_own_files()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        Directory.CreateDirectory(Bed.Final);
        // Besides b and c there are near misses: "bb" and "b.x" start with the same letter, and
        // ".zip" and ".conf" are what an empty name plus a suffix would hit.
        foreach (string f in new[] { "b.zip", "b.conf", "bb.zip", "b.x.zip", "c.zip", ".zip", ".conf" })
            File.WriteAllText(System.IO.Path.Combine(Bed.Final, f), f);

        // A bare "b" covers b.zip and b.conf, while "c.zip" names its archive. Unlike a bad name
        // to download, the climbing, null and empty names are passed over and the run still
        // starts.
        Assert.True(Bed.Download.StartDownload(["a"], ["b", "c.zip", "../a", null!, ""], 0));
        Bed.RunToEnd();

        Assert.Equal([".conf", ".zip", "a.conf", "a.zip", "b.x.zip", "bb.zip"], Bed.FinalFiles());
    }

    [Fact]
    public void A_run_is_refused_while_one_is_going_and_a_new_run_after_the_end_counts_from_zero()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        DownloadBed.Publish(m_ServerFolder, "b", s_B);
        Assert.True(Bed.Download.StartDownload(["a"], null, 0));
        Assert.False(Bed.Download.StartDownload(["b"], null, 0));
        // The refused call must not touch the lists of the run that is going.
        Assert.Equal(["a.zip"], Bed.Download.NeedDownloadAssetFilesBak);
        Bed.RunToEnd();
        float firstTotal = Bed.Download.NeedDownloadTotalBytes;

        // Drops the first run's events so that Outcomes below speaks for the second run only.
        Bed.Fired.Clear();
        Assert.True(Bed.Download.StartDownload(["b"], null, 0));
        // Read before any frame is stepped, so the counters must be reset by StartDownload itself
        // and not by the first progress update.
        Assert.Equal(0f, Bed.Download.AlreadyDownloadedBytes);
        Assert.Equal(0f, Bed.Download.DownloadProgress);
        Bed.RunToEnd();
        Assert.Equal([EventCmd.DownloadAllOver], Bed.Outcomes);
        Assert.NotEqual(firstTotal, Bed.Download.NeedDownloadTotalBytes);
        Assert.Equal(["a.conf", "a.zip", "b.conf", "b.zip"], Bed.FinalFiles());
    }

    [Fact]
    public void A_failed_move_into_place_is_an_error_with_a_file_error_event()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        // A folder where the archive must go: the move cannot replace it.
        Directory.CreateDirectory(System.IO.Path.Combine(Path.Download.Persistent.GetRootDirectoryFullPath(), "a.zip", "inside"));

        Assert.True(Bed.Download.StartDownload(["a"], null, 0));
        Bed.RunToEnd();

        // Both files were received in full; the failure comes only in the install step, which is
        // why it is a file error.
        Assert.Equal([EventCmd.DownloadFileError], Bed.Outcomes);
        Assert.Equal(Definitions.DownloadStep.Error, Bed.Download.DownloadStep);
    }

    [Fact]
    public void A_failed_write_into_staging_is_an_error_with_a_file_error_event()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        DownloadBed.Publish(m_ServerFolder, "b", s_B);
        // Once the first description is staged, a folder takes the place of the second.
        m_Server.Map(ServerPath("b.conf"), async c =>
        {
            // The folder is made before the answer is sent, so it is in place when the component
            // tries to write b.conf. The bed already exists by then, since the run was started
            // through it.
            Directory.CreateDirectory(System.IO.Path.Combine(Bed.Staging, "files", "b.conf"));
            await LoopbackServer.Bytes(Encoding.UTF8.GetBytes(DownloadBed.Description(s_B)))(c);
        });

        Assert.True(Bed.Download.StartDownload(["a", "b"], null, 3));
        Bed.RunToEnd();

        // The transfer succeeds and only the write fails, so exactly one file error is expected
        // and no net error.
        Assert.Equal([EventCmd.DownloadFileError], Bed.Outcomes);
        Assert.Equal("b.conf", Bed.Fired.Single(f => f.Cmd == EventCmd.DownloadFileError).Values["fileName"]);
        Assert.Empty(Bed.FinalFiles());
    }

    [Fact]
    public void No_configured_server_ends_the_run_at_once_without_retries()
    {
        // Assigned directly so that the property does not build a bed with the loopback address.
        m_Bed = new DownloadBed(m_Temp.Data, null);
        // The high limit makes retries obvious: a run that used them could not end at once with a
        // single event.
        Assert.True(m_Bed.Download.StartDownload(["a"], null, 1000));
        m_Bed.RunToEnd();
        Assert.Equal([EventCmd.DownloadNetError], m_Bed.Outcomes);
    }

    [Fact]
    public void An_inactive_component_ends_the_run_instead_of_waiting_for_a_task_that_never_starts()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        Bed.Download.enabled = false;
        // The start is accepted, yet the step is already Error on the next line, before any frame.
        // The caller learns of the failure from the event and not from the return value.
        Assert.True(Bed.Download.StartDownload(["a"], null, 5));
        Assert.Equal(Definitions.DownloadStep.Error, Bed.Download.DownloadStep);
        Bed.World.Step(2);
        Assert.Equal([EventCmd.DownloadNetError], Bed.Outcomes);
        Assert.Empty(m_Server.Requests);
    }

    /// <summary>
    /// "pack1" is looked up as pack1.zip, so a lone pack1.conf does not count as downloaded. A name
    /// that already has a suffix is taken as it is, and an empty or climbing name gives false.
    /// </summary>
    [Theory]
    [InlineData("pack1", "pack1.zip", true)]
    [InlineData("pack1", "pack1.conf", false)]
    [InlineData("pack1.conf", "pack1.conf", true)]
    [InlineData("", "pack1.zip", false)]
    [InlineData("../pack1", "pack1.zip", false)]
    public void IsFileDownloaded_adds_the_archive_suffix_to_a_bare_name(string asked, string present, bool expected)
    {
        Directory.CreateDirectory(Bed.Final);
        File.WriteAllText(System.IO.Path.Combine(Bed.Final, present), "x");
        Assert.Equal(expected, Bed.Download.IsFileDownloaded(asked));
    }

    [Fact]
    public void A_real_archive_with_a_sub_folder_unpacks_and_one_with_a_climbing_entry_writes_nothing()
    {
        string good = System.IO.Path.Combine(Application.persistentDataPath, "good.zip");
        string bad = System.IO.Path.Combine(Application.persistentDataPath, "bad.zip");
        File.WriteAllBytes(good, s_B);
        // The harmless entry comes first, so unpacking that only checked each entry as it reached
        // it would already have written fine.txt.
        File.WriteAllBytes(bad, DownloadBed.Archive(("fine.txt", "ok"), ("../escaped.txt", "no")));
        string outGood = System.IO.Path.Combine(Application.persistentDataPath, "out-good");
        // One level deeper than the data folder, so an entry climbing out of it would land in
        // "nest", where the test looks for it.
        string outBad = System.IO.Path.Combine(Application.persistentDataPath, "nest", "out-bad");

        Assert.True(Bed.Download.UnCompressZipFile(good, outGood));
        Assert.False(Bed.Download.UnCompressZipFile(bad, outBad));
        Assert.False(Bed.Download.UnCompressZipFile("", outGood));
        // Scripts call this: an archive or a target outside the data folder is refused.
        string outside = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Application.persistentDataPath)!, "outside-" + Guid.NewGuid().ToString("N"));
        Assert.False(Bed.Download.UnCompressZipFile(good, outside));
        Assert.False(Bed.Download.UnCompressZipFile("good.zip", "../" + System.IO.Path.GetFileName(outside)));
        Assert.False(Directory.Exists(outside));
        // Relative names are resolved against the data folder, for the archive as well as the
        // target.
        Assert.True(Bed.Download.UnCompressZipFile("good.zip", "out-relative"));

        Assert.Equal("gamma", File.ReadAllText(System.IO.Path.Combine(outGood, "sub", "c.txt")));
        Assert.False(File.Exists(System.IO.Path.Combine(Application.persistentDataPath, "nest", "escaped.txt")));
        // The target folder may have been created, as long as it is empty.
        Assert.False(Directory.Exists(outBad) && Directory.EnumerateFileSystemEntries(outBad).Any());
    }

    [Fact]
    public void Scripts_start_a_run_with_tables_of_names()
    {
        DownloadBed.Publish(m_ServerFolder, "a", s_A);
        using var lua = new NLua.Lua();
        lua["download"] = Bed.Download;
        // The number 5 in the first table makes that call return false and start nothing, which is
        // why the second call can start. Deleting "old", which is not installed, does not hinder
        // the run.
        lua.DoString("refused = download:StartDownload({ 'a', 5 }, nil, 0) started = download:StartDownload({ 'a.zip' }, { 'old' }, 0)");
        Assert.Equal(false, lua["refused"]);
        Assert.Equal(true, lua["started"]);
        Bed.RunToEnd();
        Assert.Equal([EventCmd.DownloadAllOver], Bed.Outcomes);
    }
}
