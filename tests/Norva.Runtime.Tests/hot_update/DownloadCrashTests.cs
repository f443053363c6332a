/*
 * Kills a real child process in the middle of an archive and checks that the installed package
 * survives and that the next start recovers. The server sends part of the archive and then holds
 * the connection, so the child is known to be mid-download when it is killed. A bed in this
 * process then plays the next launch on the same data folder: it must clear the staging folder and
 * download the package in full.
 */
using Norva.Runtime.Tests.Core;
using Norva.Testing;

namespace Norva.Runtime.Tests.HotUpdate;

[Collection("EngineLog")]
public sealed class DownloadCrashTests : IDisposable
{
    private readonly TempDataFolder m_Temp = new();
    private readonly string m_ServerFolder;
    private readonly LoopbackServer m_Server;

    public DownloadCrashTests()
    {
        m_ServerFolder = System.IO.Path.Combine(m_Temp.Root, "server");
        m_Server = LoopbackServer.Start(m_ServerFolder);
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Temp.Dispose();
    }

    [Fact]

    [Trait("Category", "Stress")]
    public void A_process_killed_mid_download_leaves_the_installed_packages_alone_and_the_next_start_cleans_up_and_downloads_again()
    {
        // Large enough that the part sent below is clearly incomplete; the fixed seed gives the
        // same bytes on each run.
        byte[] archive = new byte[2_000_000];
        new Random(7).NextBytes(archive);
        DownloadBed.Publish(m_ServerFolder, DownloadChild.Package, archive);
        string finalFolder = System.IO.Path.Combine(m_Temp.Data, "Downloads", "Android");
        string staging = System.IO.Path.Combine(finalFolder, "___Tmp___");
        Directory.CreateDirectory(finalFolder);
        File.WriteAllText(System.IO.Path.Combine(finalFolder, "big.zip"), "the installed version");
        // The first run gets part of the archive and then nothing more.
        using var partSent = new ManualResetEventSlim();
        m_Server.Map("/Downloads/Android/big.zip", async c =>
        {
            // The full length is announced although only 300,000 of the 2,000,000 bytes follow, so
            // the client keeps waiting for the rest.
            c.Response.ContentLength = archive.Length;
            await c.Response.Body.WriteAsync(archive.AsMemory(0, 300_000));
            await c.Response.Body.FlushAsync();
            partSent.Set();
            // Holds the answer open until the child drops the connection or the server stops, so
            // disposing the server does not hang on it.
            try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(c.RequestAborted, m_Server.Stopping).Token); }
            catch (OperationCanceledException) { }
        });

        using (System.Diagnostics.Process child = DownloadChild.Start(m_Temp.Data, m_Server.Url("")))
        {
            try
            {
                Assert.True(partSent.Wait(TimeSpan.FromSeconds(30)), "the child never asked for the archive");
                string partial = System.IO.Path.Combine(staging, "files", "big.zip");
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Sent bytes are not yet written bytes, so this waits until the staged file exists
                // and is not empty.
                while (!(File.Exists(partial) && new FileInfo(partial).Length > 0) && clock.Elapsed.TotalSeconds < 10)
                    Thread.Sleep(10);
                Assert.True(File.Exists(partial), "the child never wrote to its staging folder: " + string.Join(",", Directory.Exists(staging) ? Directory.GetFiles(staging) : []) + " / " + string.Join(",", Directory.GetFileSystemEntries(m_Temp.Data, "*", SearchOption.AllDirectories)));
            }
            finally
            {
                // Killed in a finally block so that a failed assert does not leave the child
                // running.
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
            }
        }

        Assert.Equal(["big.conf", "big.zip"], Directory.GetFiles(System.IO.Path.Combine(staging, "files")).Select(System.IO.Path.GetFileName).Order());
        Assert.Equal("the installed version", File.ReadAllText(System.IO.Path.Combine(finalFolder, "big.zip")));

        // Replaces the holding answer, or the second download would stall too.
        m_Server.Map("/Downloads/Android/big.zip", LoopbackServer.Bytes(archive));
        using var bed = new DownloadBed(m_Temp.Data, m_Server.Url(""));
        // Building the bed alone has removed the partial files, before any new run is asked for.
        Assert.False(Directory.Exists(staging));
        Assert.True(bed.Download.StartDownload([DownloadChild.Package], null, 0));
        bed.RunToEnd();

        Assert.Equal([Norva.Runtime.EventCmd.DownloadAllOver], bed.Outcomes);
        Assert.Equal(archive, File.ReadAllBytes(System.IO.Path.Combine(finalFolder, "big.zip")));
    }
}
