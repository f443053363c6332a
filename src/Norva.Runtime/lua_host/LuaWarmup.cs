using System.Runtime.CompilerServices;
using System.Text;

namespace Norva.Runtime;

/// <summary>The bridge's first call of each kind (a class's method, a constructor, an object's member read and
/// written) costs milliseconds once per process. The program has a worker make them in a state of its own while
/// the window opens; the first state for the scripts waits for it, so the caches those calls fill are never
/// written by two threads at once. Nothing of the scripts runs in it.</summary>
internal static class LuaWarmup
{
    // Log's methods are looked up, not called: the class every script starts with, and nothing is logged.
    private const string Probe = """
        local r = Rect(1, 2, 3, 4)
        r.x = Mathf.Lerp(r.width, r.height, 0.5)
        local info, warning, failure = Log.Info, Log.Warning, Log.Error
        return r.x
        """;

    private static Task? s_Run;

    /// <summary>Starts the warm-up once, on a thread of its own (the thread pool's first task would have the caller
    /// wait for the pool's threads to start); later calls do nothing.</summary>
    internal static void Start()
    {
        if (s_Run != null)
            return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_Run = done.Task;
        new Thread(() =>
        {
            try { Run(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            finally { done.TrySetResult(); }
        }) { IsBackground = true, Name = "Script bridge warm-up" }.Start();
    }

    /// <summary>Returns once the warm-up (if one started) is over, whatever became of it: the same calls are
    /// made, or fail, in the scripts' state later.</summary>
    internal static void Wait()
    {
        if (s_Run == null || s_Run.Wait(TimeSpan.FromSeconds(5)))
            return;
        // Milliseconds as a rule: a start that hangs here says where.
        Log.Warning("The script bridge's warm-up has taken over 5 s; the scripts wait for it.");
        s_Run.Wait();
    }

    /// <summary>The warm-up itself; a failure (only a head start lost) is the caller's to ignore.</summary>
    internal static void Run()
    {
        // The bridge's table of callback types opens a dynamic assembly when it is first used.
        if (typeof(NLua.Lua).Assembly.GetType("NLua.CodeGeneration") is { } callbackTypes)
            RuntimeHelpers.RunClassConstructor(callbackTypes.TypeHandle);
        using var env = new NLua.Lua();
        env.State.Encoding = Encoding.UTF8;
        LuaMemberGuard.Install(env);
        LuaExports.Install(env);
        LuaCalls.DoString(env, Probe, "=warm-up");
    }
}
