using System.Security.Cryptography;
using Norva.Engine;
using Norva.Runtime;
using Norva.Runtime.Tests.HotUpdate;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>A 64 MB package fetched from a loopback server through the downloader (MD5 checked, moved into
/// place), beside the base library's plain download to a file plus an MD5 of it; goal: 70 % of its throughput.</summary>
public static class DownloadBench
{
    private const double Goal = 0.7;

    public static bool Run()
    {
        int size = Harness.Size(64 * 1024 * 1024, 1024 * 1024);
        int rounds = Harness.Small ? 3 : 7;
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-bench-" + Guid.NewGuid().ToString("N"));
        string serverFolder = System.IO.Path.Combine(root, "server");
        bool wasWriting = Norva.Engine.Debug.WriteToConsole;
        Norva.Engine.Debug.WriteToConsole = false;
        try
        {
            var archive = new byte[size];
            new Random(11).NextBytes(archive);
            DownloadBed.Publish(serverFolder, "big", archive);
            using LoopbackServer server = LoopbackServer.Start(serverFolder);
            using var bed = new DownloadBed(System.IO.Path.Combine(root, "data"), server.Url(""));
            // A file request may take as long as the whole download here.
            bed.Download.DownloadManager.DownloadFileFromServerTimeout = 120;
            using var plain = new HttpClient();
            string plainTarget = System.IO.Path.Combine(root, "plain.zip");
            string expected = Convert.ToHexString(MD5.HashData(archive));
            string url = server.Url("Downloads/Android/big.zip");

            void Ours()
            {
                bed.Fired.Clear();
                if (!bed.Download.StartDownload(["big"], null, 0))
                    throw new InvalidOperationException("the download did not start");
                bed.RunToEnd(120);
                if (bed.Outcomes is not [EventCmd.DownloadAllOver])
                    throw new InvalidOperationException("the download failed: " + string.Join(",", bed.Outcomes));
            }

            void Base()
            {
                using (HttpResponseMessage response = plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
                using (Stream body = response.EnsureSuccessStatusCode().Content.ReadAsStream())
                using (var file = File.Create(plainTarget))
                    body.CopyTo(file);
                using FileStream check = File.OpenRead(plainTarget);
                if (Convert.ToHexString(MD5.HashData(check)) != expected)
                    throw new InvalidOperationException("the plain download is damaged");
            }

            // Warm up both until the request, task and copy paths are optimised.
            Harness.WarmUp(() => { Ours(); Base(); }, 3);
            // Allocations are counted on every thread, the server's included, the same for both.
            // Ours flushes its file to disk; the plain download leaves its file's pages for the next run to pay for.
            (double ours, double base_, long allocatedOurs, long allocatedBase) = Harness.Interleave(rounds, Ours, Base, null, Harness.FlushDisk);
            double share = base_ / ours;
            bool met = share >= Goal;
            Console.WriteLine($"download {size >> 20} MB  ours {size / (ours / 1e9) / 1e6,8:F0} MB/s ({allocatedOurs / 1024,6} KB allocated), "
                + $"base library {size / (base_ / 1e9) / 1e6,8:F0} MB/s ({allocatedBase / 1024,6} KB allocated), "
                + $"share {share:P0} (goal >= {Goal:P0}): {(met ? "met" : "MISSED")}");
            return met;
        }
        finally
        {
            Norva.Engine.Debug.WriteToConsole = wasWriting;
            NorvaComponentsGroup.Clear();
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }
}
