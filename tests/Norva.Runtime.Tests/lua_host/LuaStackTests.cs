using NLua;
using NLua.Exceptions;
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>Every call into the scripts leaves the Lua stack as it found it, whatever the call does.</summary>
[Collection("EngineLog")]
public sealed class LuaStackTests : IDisposable
{
    private const string Scripts = """
        count = 0
        function bump() count = count + 1 end
        function pair(a, b) return a, b end
        function fail() error('broken') end
        function nested() return go.name end
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          env.Proc = function() count = count + 1 end
          return { name = name }
        end
        """;

    private readonly LuaFixture m_F;

    public LuaStackTests()
    {
        m_F = new LuaFixture();
        m_F.StartScripts(LuaFixture.AllCallbacks("__CREATE_LUA_CLASS_FROM_CS") + Scripts);
        m_F.Lua.InitLuaBindings();
    }

    public void Dispose() => m_F.Dispose();

    private int Top => m_F.Lua.Env!.State.GetTop();

    [Fact]

    [Trait("Category", "Stress")]
    public void Two_million_calls_leave_the_stack_top_where_it_was()
    {
        NLua.Lua env = m_F.Lua.Env!;
        var bump = (LuaFunction)env["bump"];
        LuaApplicationPauseFromCSEventDelegate pause = m_F.Lua.LuaApplicationPauseFromCSEventDelegate!;
        int top = Top;

        for (int i = 0; i < 1_000_000; i++)
            LuaCalls.Call(bump);
        for (int i = 0; i < 1_000_000; i++)
            pause(true);

        Assert.Equal(top, Top);
        Assert.Equal(1_000_000L, Convert.ToInt64(env["count"]));
    }

    public static TheoryData<string> Calls => new() { "results", "error", "nested", "callback", "chunk", "chunk error", "handler" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_kind_of_call_is_balanced_on_success_and_on_error(string kind)
    {
        NLua.Lua env = m_F.Lua.Env!;
        env["go"] = new GameObject("Named");
        int top = Top;
        for (int i = 0; i < 100; i++)
        {
            try
            {
                switch (kind)
                {
                    case "results": Assert.Equal([1L, "b"], LuaCalls.Call((LuaFunction)env["pair"], 1, "b")); break;
                    case "error": LuaCalls.Call((LuaFunction)env["fail"]); break;
                    case "nested": Assert.Equal("Named", LuaCalls.Call((LuaFunction)env["nested"])[0]); break;
                    case "callback": m_F.Lua.LuaLocalizingCSEventDelegate!("key"); break;
                    case "chunk": LuaCalls.DoString(env, "return 1, 2, 3", "chunk"); break;
                    case "chunk error": LuaCalls.DoString(env, "this is not lua", "chunk"); break;
                    case "handler": LuaHandler.Callback(LuaCalls.DoString(env, "return { func = bump }", "chunk")[0], null); break;
                }
            }
            catch (LuaScriptException)
            {
            }
        }
        Assert.Equal(top, Top);
    }

    [Fact]
    public void A_function_runs_in_the_environment_that_made_it_after_a_new_one_is_made()
    {
        NLua.Lua old = m_F.Lua.Env!;
        var bump = (LuaFunction)old["bump"];
        m_F.Lua.InitLuaEnv();
        try
        {
            LuaCalls.Call(bump);
            Assert.Equal(1L, Convert.ToInt64(old["count"]));
            Assert.Equal(0L, Convert.ToInt64(m_F.Lua.Env!["count"]));
        }
        finally
        {
            old.Dispose();
        }
    }

    [Fact]
    public void A_script_error_carries_the_script_stack()
    {
        NLua.Lua env = m_F.Lua.Env!;
        LuaCalls.DoString(env, "function outer() inner() end function inner() error('deep') end", "=probe");
        var e = Assert.Throws<LuaScriptException>(() => LuaCalls.Call((LuaFunction)env["outer"]));
        Assert.Contains("probe:1: deep", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Contains("in function 'inner'", e.Message);
    }

    [Fact]
    public void A_script_that_removes_the_debug_library_does_not_bring_calls_down()
    {
        NLua.Lua env = m_F.Lua.Env!;
        LuaCalls.DoString(env, "debug = nil", "chunk");
        var e = Assert.Throws<LuaScriptException>(() => LuaCalls.Call((LuaFunction)env["fail"]));
        Assert.Contains("broken", e.Message);
    }

    /// <summary>Runs <paramref name="frames"/> frames with 100 objects stepping in Lua; the stack top ends
    /// where it started and nothing is logged as an error.</summary>
    private static void RunFrames(LuaFixture f, int frames)
    {
        var driver = new GameObject("Driver").AddComponent<ProcDriver>();
        for (int i = 0; i < 100; i++)
        {
            var lb = new GameObject("Item" + i).AddComponent<LuaBehaviour>();
            SerializedFields.Find(typeof(LuaBehaviour), "m_LuaScriptNamesNone")!.SetValue(lb, new List<string> { "Item" });
            lb.AwakeAppended();
            driver.Targets.Add(lb);
        }
        f.World.Step();
        int top = f.Lua.Env!.State.GetTop();
        long before = Convert.ToInt64(f.Lua.Env["count"]);
        for (int i = 0; i < frames; i++)
            f.World.Step();
        Assert.Equal(top, f.Lua.Env.State.GetTop());
        Assert.Equal(before + 100L * frames, Convert.ToInt64(f.Lua.Env["count"]));
        Assert.DoesNotContain(f.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]

    [Trait("Category", "Stress")]
    public void An_hour_of_frames_with_a_hundred_objects_in_Proc_keeps_the_stack_and_logs_no_error()
    {
        RunFrames(m_F, 216_000);
    }
}
