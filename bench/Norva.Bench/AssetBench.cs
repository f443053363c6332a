/*
 * Run writes small text files and one prefab to a temporary folder, packs them into bundles and
 * points the engine's streaming path at the result. It then times plain reads of the files, and
 * hands three load bodies to Measure: synchronous, asynchronous and prefab. Measure gives every
 * run unloaded bundles and a new headless world. Each body first calls Start, which builds the
 * components inside that world, so set-up and manifest loading are part of the measured time. The
 * path must be configured before the first Start, and the bundles are unloaded before the folder
 * is deleted.
 */
using System.Diagnostics;
using System.Text;
using Norva.Engine;
using Norva.Pack;
using Norva.Runtime;
using IOPath = System.IO.Path;

namespace Norva.Bench;

/// <summary>Asset chain costs: 1,000 small assets in 20 bundles (sync and async), 1,000 instances of a 20-object template,
/// beside plain file reads of the same bytes; with the bytes allocated per asset.</summary>
internal static class AssetBench
{
    // Enough frames for every async load with room to spare; more means a load that never calls back.
    private const int MaxFrames = 1000;

    /// <summary>
    /// 20 bundles of 50 make the 1,000 assets. The product of the two is also what Measure divides
    /// by, whatever its body loads.
    /// </summary>
    private static int Bundles => Harness.Size(20, 4);
    private static int PerBundle => Harness.Size(50, 10);
    private static int Instances => Harness.Size(1000, 50);

    public static int Run()
    {
        // The random suffix keeps runs that overlap from sharing a folder.
        string root = IOPath.Combine(IOPath.GetTempPath(), "norva-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            string assets = IOPath.Combine(root, "src", "Assets");
            var files = new List<string>();
            for (int b = 0; b < Bundles; b++)
                for (int i = 0; i < PerBundle; i++)
                {
                    string file = IOPath.Combine(assets, "Bench", $"B{b:00}", $"a{i:00}.txt");
                    Directory.CreateDirectory(IOPath.GetDirectoryName(file)!);
                    // Plain ASCII, so 200 characters are 200 bytes on disk; the letter repeats
                    // after 26 files, so a27 holds the same text as a01.
                    File.WriteAllText(file, new string((char)('a' + i % 26), 200));
                    files.Add(file);
                }
            // 19 children and the Row that holds them make the 20 objects of one instance.
            var children = string.Join(",", Enumerable.Range(1, 19).Select(i => $$"""{ "name": "N{{i}}" }"""));
            Directory.CreateDirectory(IOPath.Combine(assets, "Bench", "Ui"));
            File.WriteAllText(IOPath.Combine(assets, "Bench", "Ui", "Row.prefab"), $$"""{ "objects": [ { "name": "Row", "children": [ {{children}} ] } ] }""");
            string streaming = IOPath.Combine(root, "streaming");
            BundlePacker.Pack(assets, IOPath.Combine(streaming, "AssetBundles", "Android"), new PackSettings());

            // The path names the parent of AssetBundles, not the platform folder that the packer
            // wrote to.
            Application.Configure(new ApplicationSettings { PersistentDataPath = IOPath.Combine(root, "persistent"), StreamingAssetsPath = streaming });
            Norva.Engine.Debug.WriteToConsole = false;

            long bytes = 0;
            // An untimed pass first, so the timed one finds the files already read once. The sum
            // then starts again from zero, so that the printed count covers a single pass.
            foreach (string f in files) bytes += File.ReadAllBytes(f).Length;
            bytes = 0;
            var sw = Stopwatch.StartNew();
            foreach (string f in files) bytes += File.ReadAllBytes(f).Length;
            double plain = sw.Elapsed.TotalMicroseconds / files.Count;

            (double sync, double syncBytes) = Measure(world =>
            {
                AssetComponent a = Start();
                for (int b = 0; b < Bundles; b++)
                    for (int i = 0; i < PerBundle; i++)
                        a.LoadAssetSync("TextAsset", $"Assets/Bench/B{b:00}", $"a{i:00}");
            });
            // Declared outside the body so that it can be printed. The body resets it on every
            // run, so the printed number belongs to the last run, as the timing does.
            int frames = 0;
            (double async, double asyncBytes) = Measure(world =>
            {
                AssetComponent a = Start();
                int done = 0;
                for (int b = 0; b < Bundles; b++)
                    for (int i = 0; i < PerBundle; i++)
                        a.LoadAssetAsync("TextAsset", $"Assets/Bench/B{b:00}", $"a{i:00}", (_, _) => done++);
                frames = 0;
                while (done < Bundles * PerBundle)
                {
                    // The check comes before the step, so exactly 1,000 frames are stepped before
                    // the loop gives up. Without it a lost callback would hang the benchmark.
                    if (++frames > MaxFrames)
                        throw new InvalidOperationException($"async loads: {done} of {Bundles * PerBundle} called back after {MaxFrames} frames");
                    world.Step();
                }
            });
            (double instance, double instanceBytes) = Measure(world =>
            {
                AssetComponent a = Start();
                Transform parent = new GameObject("Parent").transform;
                for (int i = 0; i < Instances; i++)
                    a.LoadPrefabSync("Assets/Bench/Ui", "Row", parent);
            });
            // Measure divides by the number of assets, so this factor turns its result into a cost
            // per instance. 1,000 assets and 1,000 instances give 1; 40 assets and 50 instances
            // give 0.8.
            double perInstance = (double)Bundles * PerBundle / Instances;

            Console.WriteLine($"plain file read      {plain,8:F2} us per asset ({bytes} bytes in {files.Count} files)");
            Console.WriteLine($"sync asset load      {sync,8:F2} us per asset ({sync / plain:F1}x a file read), {syncBytes,8:F0} bytes (bundle opens included)");
            Console.WriteLine($"async asset load     {async,8:F2} us per asset ({async / plain:F1}x a file read), {asyncBytes,8:F0} bytes ({frames} frames)");
            Console.WriteLine($"template instance    {instance * perInstance,8:F2} us per 20-object instance, {instanceBytes * perInstance,8:F0} bytes");
            // No goal is checked here: reaching the end returns 0, and a failure leaves as an
            // exception.
            return 0;
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Called inside a measured body, once per run, because the components belong to the world that
    /// Measure has just created.
    /// </summary>
    private static AssetComponent Start()
    {
        // The group outlives a world, so the components of the run before are dropped before new
        // ones are added.
        NorvaComponentsGroup.Clear();
        var go = new GameObject("Framework");
        // The bundles made above, not the project's loose files.
        go.AddComponent<LauncherComponent>().EditorResourceMode = false;
        AssetComponent asset = go.AddComponent<AssetComponent>();
        // Comes after the resource mode is set and before any load by the caller.
        asset.LoadManifest();
        return asset;
    }

    /// <summary>Microseconds and bytes allocated per asset of the last of several runs, each in a fresh
    /// engine; the runs before it warm up.</summary>
    private static (double Microseconds, double Bytes) Measure(Action<World> body)
    {
        (double, double) result = default;
        var rounds = new List<double>();
        long warmUntil = Stopwatch.GetTimestamp() + (long)(Harness.WarmupSeconds(1.0) * Stopwatch.Frequency);
        // At least two runs even if the warm-up time is zero, so rounds gets an entry after the
        // first run is skipped.
        for (int run = 0; run < 2 || Stopwatch.GetTimestamp() < warmUntil; run++)
        {
            // Makes every run open its bundles again instead of finding those of the run before.
            AssetBundle.UnloadAllAssetBundles(true);
            using World world = World.CreateHeadless(1f / 60f);
            // Read after the world is made, so its creation is not counted. Only this thread's
            // allocations are seen; what a load allocates on another thread is missing from the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            body(world);
            double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // The cast keeps the division from dropping the fraction of a byte count.
            result = (micros / (Bundles * PerBundle), (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Bundles * PerBundle));
            // Microseconds become nanoseconds here, for the spread only.
            if (run >= 1) rounds.Add(result.Item1 * 1e3);
        }
        Harness.PrintSpread("per asset (after the first run)", rounds);
        return result;
    }
}
