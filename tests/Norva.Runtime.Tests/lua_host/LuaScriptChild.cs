using System.Diagnostics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>A process that runs one script in a started Lua host, then three frames, and prints the
/// global "result" and the errors logged: calls that could end the process are tried here, never in the test host.</summary>
internal static class LuaScriptChild
{
    public const string Verb = "lua-script-child";

    // Each frame calls "onFrame" (when the script set one) from an object's per-frame step.
    private const string Initializer = """
        frames = 0
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          env.Proc = function()
            frames = frames + 1
            if onFrame then onFrame(frames) end
          end
          return {}
        end
        """;

    public static int Run(string script)
    {
        // Its own data folder: the services write there, and the tests' folder is not the child's to change.
        using var data = new TempDataFolder();
        using var f = new LuaFixture();
        f.StartScripts(LuaFixture.AllCallbacks("__CREATE_LUA_CLASS_FROM_CS") + Initializer);
        f.Lua.InitLuaBindings();
        NLua.Lua env = f.Lua.Env!;
        var panel = new GameObject("Panel", typeof(RectTransform));
        env["ui"] = f.Services.GetComponent<UIComponent>();
        env["go"] = panel;
        env["rt"] = panel.GetComponent<RectTransform>();
        env["numbers"] = new[] { 10, 20 };
        env["scores"] = new Dictionary<string, int> { ["a"] = 1 };
        env["twice"] = new Func<int, int>(n => 2 * n);
        LuaCalls.DoString(env, script, "=case");

        var step = new GameObject("Step").AddComponent<LuaBehaviour>();
        SerializedFields.Find(typeof(LuaBehaviour), "m_LuaScriptNamesNone")!.SetValue(step, new List<string> { "Step" });
        step.AwakeAppended();
        new GameObject("Driver").AddComponent<ProcDriver>().Targets.Add(step);
        for (int i = 0; i < 3; i++)
            f.World.Step();
        Console.Out.Write(LuaCalls.DoString(env, "return tostring(result)", "=result")[0]);
        foreach (EngineLogCapture.Entry entry in f.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception))
            Console.Out.Write("\nlogged: " + entry.Condition.Split('\n')[0]);
        return 0;
    }

    /// <summary>Runs <paramref name="script"/> in a child; its exit code and what it printed.</summary>
    public static (int ExitCode, string Output, string Errors) Start(string script)
    {
        string dotnet = Environment.ProcessPath is { } host && System.IO.Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(LuaScriptChild).Assembly.Location);
        start.ArgumentList.Add(Verb);
        start.ArgumentList.Add(script);
        using Process child = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill(true);
            throw new TimeoutException("The script child did not end.");
        }
        return (child.ExitCode, output.Result, errors.Result);
    }
}
