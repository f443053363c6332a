/*
 * Measures calls from C# into Lua, calls and field reads from Lua into C#, and the Proc step of a
 * hundred bound objects. Run builds a headless world with the services, starts Lua from a script
 * held in memory, and then takes the measurements one after another on the same Lua state.
 * Harness.MedianNanoseconds does the timing, directly for loops that run inside Lua and through
 * Measure for loops in C#. Bytes are counted in separate passes after the timed ones, when the
 * code is already warm.
 */
using System.Diagnostics;
using System.Reflection;
using Norva.Engine;
using Norva.Runtime;
using Object = Norva.Engine.Object;

namespace Norva.Bench;

/// <summary>Costs of crossing between C# and Lua, and of the per-frame step of bound objects.</summary>
internal static class LuaBench
{
    /// <summary>
    /// The first two functions are the targets of the calls from C#. The third returns a new table
    /// per call and gives env a Proc that closes over it, so every object counts its own ticks.
    /// </summary>
    private const string Initializer = """
        function add_one(n) return n + 1 end
        function on_pause(p) paused = p end
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          local cls = { ticks = 0 }
          env.Proc = function() cls.ticks = cls.ticks + 1 end
          return cls
        end
        """;

    /// <summary>Something for scripts to call into.</summary>
    public sealed class Counter
    {
        public int Hits;
        public void Hit() => Hits++;
        /// <summary>
        /// Using both arguments in the result makes the call depend on their conversion. The
        /// benchmark passes i from 1 upwards and 0.5, so each call adds one.
        /// </summary>
        public void Move(float x, float y) => Hits += x > y ? 1 : 0;
    }

    private sealed class MemorySource : ILuaScriptSource
    {
        public IEnumerable<string> BundleNames => [];
        public bool StrictCheck { get; set; } = true;
        /// <summary>
        /// Answers for the initializer alone; a request for another name or path gets null.
        /// </summary>
        public Object? LoadAssetSync(Definitions.AssetType type, string abPath, string assetName)
            => assetName == "Initializer.lua" && abPath == LuaScriptPaths.GameLuaScripts ? new TextAsset(assetName, Initializer) : null;
        public void UnloadAsset(Object asset, bool rightNow) { }
        public bool IsABExistInPersistentDataPath(string abPath) => false;
        public string? GetPersistentABMD5(string abPath) => null;
        public string? GetChunkDigest(string abPath, string assetName) => null;
        public string? GetAssetAbsoluteFullPath(Definitions.AssetType type, string abPath, string assetName) => null;
    }

    public static int Run()
    {
        Norva.Engine.Debug.WriteToConsole = false;
        using World world = World.CreateHeadless();
        var services = new GameObject("Services");
        services.AddComponent<LauncherComponent>().EditorResourceMode = true;
        services.AddComponent<AssetComponent>();
        services.AddComponent<HotfixComponent>();
        services.AddComponent<UIComponent>();
        services.AddComponent<SDKComponent>();
        LuaComponent lua = services.AddComponent<LuaComponent>();
        // The source is set before the Init calls, so that the initializer can be found in memory
        // when they need it.
        lua.ScriptSource = new MemorySource();
        world.Step();
        lua.InitLuaConfigs();
        lua.InitLuaEnv();
        lua.InitLuaBindings();
        NLua.Lua env = lua.Env!;
        const int calls = 200_000;

        KeraLua.Lua raw = env.State;
        double rawNs = Measure(calls, () =>
        {
            // Each pass leaves the Lua stack as it found it: function and argument are pushed,
            // PCall replaces both with one result, and Pop removes that. Without the Pop the stack
            // would grow by a slot per call, 200,000 in a round.
            raw.GetGlobal("add_one");
            raw.PushInteger(1);
            raw.PCall(1, 1, 0);
            raw.Pop(1);
        });

        // The delegate is fetched once, outside the timing, so the figure holds the call and not
        // the lookup.
        LuaApplicationPauseFromCSEventDelegate pause = lua.GetGlobalValue<LuaApplicationPauseFromCSEventDelegate>("on_pause")!;
        double callbackNs = Measure(calls, () => pause(true));

        var counter = new Counter();
        env["counter"] = counter;
        // The count arrives through the chunk's varargs and the loop runs in Lua, so one entry
        // from C# is spread over 200,000 crossings. The result still includes the loop step and
        // the lookup of the global counter.
        NLua.LuaFunction loop = env.LoadString("for i = 1, ... do counter:Hit() end", "=bench");
        double bridgeNs = Harness.MedianNanoseconds(() => LuaCalls.Call(loop, calls), rounds: 5) / calls;
        double bridgeBytes = BytesPerCall(loop, calls);
        NLua.LuaFunction moves = env.LoadString("for i = 1, ... do counter:Move(i, 0.5) end", "=bench");
        double moveNs = Harness.MedianNanoseconds(() => LuaCalls.Call(moves, calls), rounds: 5) / calls;
        double moveBytes = BytesPerCall(moves, calls);
        NLua.LuaFunction reads = env.LoadString("local n = 0 for i = 1, ... do n = n + counter.Hits end", "=bench");
        double readNs = Harness.MedianNanoseconds(() => LuaCalls.Call(reads, calls), rounds: 5) / calls;
        double readBytes = BytesPerCall(reads, calls);

        var behaviours = new List<LuaBehaviour>();
        FieldInfo names = SerializedFields.Find(typeof(LuaBehaviour), "m_LuaScriptNamesNone")!;
        for (int i = 0; i < 100; i++)
        {
            var lb = new GameObject("Item" + i).AddComponent<LuaBehaviour>();
            // The list is private to the component and is filled through reflection; it has to be
            // there before AwakeAppended runs.
            names.SetValue(lb, new List<string> { "Item" });
            lb.AwakeAppended();
            behaviours.Add(lb);
        }
        world.Step();
        const int frames = 500;
        // One action is a frame of 100 Proc calls, so the result is per frame: 250,000 ns is shown
        // as 0.25 ms, or 2.5 us per object.
        double procMs = Measure(frames, () => { foreach (LuaBehaviour lb in behaviours) lb.Proc(); }) / 1e6;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            foreach (LuaBehaviour lb in behaviours)
                lb.Proc();
        double procBytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;

        Console.WriteLine($"raw KeraLua call:          {rawNs,10:F0} ns");
        Console.WriteLine($"C#-to-Lua callback:        {callbackNs,10:F0} ns");
        Console.WriteLine($"Lua-to-C# method call:     {bridgeNs,10:F0} ns, {bridgeBytes:F1} bytes allocated per call");
        Console.WriteLine($"... with two numbers:      {moveNs,10:F0} ns, {moveBytes:F1} bytes allocated per call");
        Console.WriteLine($"Lua read of a C# field:    {readNs,10:F0} ns, {readBytes:F1} bytes allocated per read");
        Console.WriteLine($"Proc on 100 objects/frame: {procMs,10:F3} ms (goal under 0.5 ms), {procBytes:F0} bytes allocated per frame");
        return 0;
    }

    // One run of a loop chunk of that many steps, after the measured runs warmed it up.
    private static double BytesPerCall(NLua.LuaFunction loop, int count)
    {
        // The counter covers the calling thread only, the one the chunk runs on. Dividing as
        // double keeps small averages visible: 100,000 bytes over 200,000 calls give 0.5.
        long before = GC.GetAllocatedBytesForCurrentThread();
        LuaCalls.Call(loop, count);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }

    // A thousand calls left the bridge code unoptimised; the harness warms up for a while instead.
    private static double Measure(int count, Action action) => Harness.MedianNanoseconds(() =>
    {
        // The delegate call and the loop step are part of each figure obtained this way.
        for (int i = 0; i < count; i++)
            action();
    }, rounds: 5) / count;
}
