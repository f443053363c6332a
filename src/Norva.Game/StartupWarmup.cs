using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Norva.Engine;
using Norva.Runtime;
using IOPath = System.IO.Path;

namespace Norva.Game;

/// <summary>Work the start-up will need that has no effect of its own, done on a worker while the main
/// thread opens the window (which takes most of a hundred milliseconds and leaves the other cores idle):
/// loading and preparing the framework's types, the script engine's native library and bridge, the readers
/// of the bundles, their indexes and the stores, the culture tables, the console's writers, the clock's time zone, the hash and the
/// web client. The main thread then finds them ready instead of doing them one after another.</summary>
/// <remarks>Nothing here opens a bundle through the engine, writes a file or changes a setting: results are
/// thrown away, so the main thread computes the same ones.</remarks>
internal static class StartupWarmup
{
    /// <summary>Starts the worker: a thread of its own, as the first task of the thread pool would have the main
    /// thread wait for the pool's threads to start (milliseconds, more on a busy machine).</summary>
    public static void Start(string baseDir, string sceneFile)
    {
        // The script bridge on a thread of its own, started here so the scripts' first state knows to wait for it.
        LuaWarmup.Start();
        new Thread(() => Warm(baseDir, sceneFile)) { IsBackground = true, Name = "Start-up warm-up" }.Start();
    }

    /// <summary>Runs every step; returns the names of those that failed (only a head start: what fails here is
    /// done, or reported, on the main thread later).</summary>
    internal static List<string> Warm(string baseDir, string sceneFile)
    {
        var failed = new List<string>();
        void Step(string name, Action step)
        {
            try { step(); }
            catch (Exception e) when (e is not OutOfMemoryException) { failed.Add(name + ": " + e.Message); }
        }
        // The window library first, which the main thread needs soonest: its classes and its native library
        // with what that links (the windowing and graphics libraries), loaded as its first call would.
        Step("window library", () =>
        {
            System.Reflection.Assembly raylib = typeof(Raylib_cs.Raylib).Assembly;
            if (!NativeLibrary.TryLoad("raylib", raylib, null, out _))
                throw new DllNotFoundException("raylib");
        });
        // The thread pool's threads, which the web client and the timers start on first use.
        Step("thread pool", () => ThreadPool.UnsafeQueueUserWorkItem(_ => { }, null));
        // Then the native libraries (the culture tables, the cipher's, the inflater's; the script engine's is the
        // bridge warm-up's): loading them waits on the same loader the window's opening uses, so they go while the
        // main thread is still before it.
        Step("stores", WarmStores);
        Step("scene types", () => WarmSceneTypes(sceneFile));
        Step("bundle indexes", () => WarmBundleIndexes(IOPath.Combine(baseDir, "StreamingAssets", "AssetBundles")));
        // The writers the log's first line goes through (the terminal's encoding is looked up once,
        // and the stack a log line carries, whose words come from the base library's resources).
        Step("console", () => _ = Console.Out.Encoding.CodePage + Console.Error.Encoding.CodePage + new System.Diagnostics.StackTrace(0, false).ToString().Length);
        // The first exception thrown in a process readies the runtime's unwinding (the launch throws one when a
        // service is not configured, as the sample's consent address is not).
        Step("exceptions", () =>
        {
            try { throw new NorvaException("warm"); }
            catch (NorvaException) { }
        });
        Step("clock", () => DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
        Step("process facts", () =>
        {
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            _ = process.WorkingSet64 + process.PrivateMemorySize64;
        });
        // The hash, and the hexadecimal reader the script engine's key goes through.
        Step("hash", () => MD5.HashData(Convert.FromHexString("00112233445566778899aabbccddeeff")));
        Step("web client", WebRequest.PrepareClient);
        // The version check's address check reads the server's host as an address first.
        Step("address parser", () => System.Net.IPAddress.TryParse("warm.invalid", out _));
        return failed;
    }

    // Every component class of the scene, with its settings and per-frame calls as the scene reader sees them.
    private static void WarmSceneTypes(string sceneFile)
    {
        using JsonDocument scene = JsonDocument.Parse(File.ReadAllBytes(sceneFile));
        foreach (string typeName in TypeNames(scene.RootElement))
            // Type initialisers are left to the main thread: one that needs the engine would fail here for good.
            if (SceneLoader.ResolveType(typeName) is { } type)
                SceneLoader.Prepare(type);
    }

    // The shipped bundles' indexes, read as the engine reads them (a zip archive of deflated entries), but
    // straight from the archive: opening one through the engine would register it as open.
    private static void WarmBundleIndexes(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (string file in Directory.EnumerateFiles(folder, "*.bundle", SearchOption.AllDirectories))
        {
            using ZipArchive zip = ZipFile.OpenRead(file);
            // Within the engine's limit for an entry, as its open checks.
            if (zip.GetEntry(BundleIndex.EntryName) is not { } entry || entry.Length > AssetBundle.MaxEntryBytes)
                continue;
            var bytes = new byte[entry.Length];
            using (Stream opened = entry.Open())
                opened.ReadExactly(bytes);
            BundleIndex.Parse(bytes);
        }
    }

    // A section of the file store as it is encoded, written and read back in memory: the culture's
    // order of names, the JSON writer with its escaping, gzip and the cipher.
    private static void WarmStores()
    {
        var section = new FileFragmentItemGroup();
        section.SetString("Language", "English");
        section.SetString("Version", "1.0.0");
        using var buffer = new MemoryStream();
        section.Serialize(buffer);
        buffer.Position = 0;
        using var reader = new StreamReader(buffer);
        new FileFragmentItemGroup().Deserialize(reader);
    }

    private static IEnumerable<string> TypeNames(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in element.EnumerateObject())
                {
                    if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String)
                        yield return p.Value.GetString()!;
                    foreach (string name in TypeNames(p.Value))
                        yield return name;
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                    foreach (string name in TypeNames(item))
                        yield return name;
                break;
        }
    }
}
