/*
 * Times a resource update from download to installation against a plain HTTP download of the same
 * bytes, and returns whether the goal was reached. Run ships release 1 and publishes release 2
 * under one temporary folder, then serves the second over loopback. A timed update needs a fresh
 * check before it, so Prepare has to come before Ours, while Base depends on neither.
 */
using System.Security.Cryptography;
using Norva.Runtime;
using Norva.Runtime.Tests.HotUpdate;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>A 64 MB update fetched from a loopback server through the staged hot-update download (MD5 checked,
/// staged, installed with its version file), beside the base library's plain download plus an MD5 of the same
/// bytes; goal: 70 % of its throughput.</summary>
public static class HotfixBench
{
    private const double Goal = 0.7;

    public static bool Run()
    {
        int size = Harness.Size(64 * 1024 * 1024, 1024 * 1024);
        int rounds = Harness.Small ? 3 : 7;
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-bench-" + Guid.NewGuid().ToString("N"));
        string serverFolder = System.IO.Path.Combine(root, "server");
        string data = System.IO.Path.Combine(root, "data");
        bool wasWriting = Norva.Engine.Debug.WriteToConsole;
        Norva.Engine.Debug.WriteToConsole = false;
        try
        {
            var bytes = new byte[size];
            // The fixed seed gives the same payload in every run, so the figures of two runs stand
            // for the same bytes.
            new Random(11).NextBytes(bytes);
            new HotfixRelease("1.0.0", 1).With("big.bundle", "shipped").Ship(System.IO.Path.Combine(root, "streaming"));
            var next = new HotfixRelease("1.0.0", 2).WithBytes("big.bundle", bytes);
            next.Publish(System.IO.Path.Combine(serverFolder, "hotfix"));
            using LoopbackServer server = LoopbackServer.Start(serverFolder);
            using var bed = new HotfixBed(data, System.IO.Path.Combine(root, "streaming"), server.Url("hotfix"),
                h => h.m_DownloadFileFromServerTimeout = 120);
            using var plain = new HttpClient();
            string expected = Convert.ToHexString(MD5.HashData(bytes));
            // The path spells out release 1.0.0 with resource version 2, as published above; a
            // change to either has to be repeated here.
            string url = server.Url("hotfix/AssetBundles/Android/1.0.0.2/big.bundle");

            void Prepare()
            {
                // Back to the shipped release, so the check lists the update again.
                string installed = Norva.Runtime.Path.AB.Persistent.GetRootDirectoryFullPath();
                if (Directory.Exists(installed))
                    Directory.Delete(installed, true);
                bed.Check(60);
                // Without a listed update the next Ours would have nothing to fetch, so the run
                // stops here rather than time an empty pass.
                if (bed.Last.Cmd != EventCmd.HotfixReady)
                    throw new InvalidOperationException("the check listed nothing: " + bed.Last.Cmd);
            }

            void Ours()
            {
                bed.Download(120);
                if (bed.Last.Cmd != EventCmd.HotfixAllOver)
                    throw new InvalidOperationException("the update failed: " + bed.Last.Cmd);
            }

            void Base()
            {
                byte[] body = plain.GetByteArrayAsync(url).GetAwaiter().GetResult();
                // The hash is part of the timed work, because the update being compared checks an
                // MD5 too.
                if (Convert.ToHexString(MD5.HashData(body)) != expected)
                    throw new InvalidOperationException("the plain download is damaged");
            }

            Harness.WarmUp(() => { Prepare(); Ours(); Base(); }, 3);
            // The preparation deletes the installed update, which the disk would otherwise settle in ours' flush.
            (double ours, double base_, long allocatedOurs, long allocatedBase) = Harness.Interleave(rounds, Ours, Base, () =>
            {
                Prepare();
                bed.Fired.Clear();
            }, Harness.FlushDisk);
            // Both values are nanoseconds for the same number of bytes, so the ratio of
            // throughputs is the inverse ratio of times: 100 ms plain against 125 ms for the
            // update gives 0.8, which meets 0.7.
            double share = base_ / ours;
            bool met = share >= Goal;
            Console.WriteLine($"hotfix {size >> 20} MB  ours {size / (ours / 1e9) / 1e6,8:F0} MB/s ({allocatedOurs / 1024,6} KB allocated), "
                + $"base library {size / (base_ / 1e9) / 1e6,8:F0} MB/s ({allocatedBase / 1024,6} KB allocated), "
                + $"share {share:P0} (goal >= {Goal:P0}): {(met ? "met" : "MISSED")}");
            return met;
        }
        finally
        {
            // The bed and the server are disposed on leaving the try block, before the folder they
            // use is deleted. The console switch is global, so the benchmarks that follow get its
            // earlier value back.
            Norva.Engine.Debug.WriteToConsole = wasWriting;
            NorvaComponentsGroup.Clear();
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }
}
