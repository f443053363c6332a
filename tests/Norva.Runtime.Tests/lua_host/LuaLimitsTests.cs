/*
 * Drives scripts into the instruction budget and the memory cap, and checks that each ends in a
 * Lua error and that the same environment still works afterwards. A second class throws from a
 * host method and checks what scripts and callers get to see of it. Both start a fixture for each
 * test and run code mostly through LuaCalls, whose failures arrive as LuaScriptException.
 */
using NLua.Exceptions;
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>An endless loop or a greedy script ends in a Lua error; the program and the state go on.</summary>
[Collection("EngineLog")]
public sealed class LuaLimitsTests : IDisposable
{
    private readonly LuaFixture m_F = new();

    public LuaLimitsTests()
    {
        // Small limits keep the tests quick; they are set before StartScripts brings up the
        // environment.
        m_F.Lua.InstructionBudget = 5_000_000;
        m_F.Lua.MemoryCapMB = 64;
        m_F.StartScripts("x = 1");
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Each case could slip past a simple check: a tail call never grows the stack, a pcall inside
    /// the loop catches the error and tries to go on, and a coroutine runs on a stack of its own.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    public void An_endless_loop_ends_with_a_budget_error(string body)
    {
        var e = Assert.Throws<LuaScriptException>(() => LuaCalls.DoString(m_F.Lua.Env!, body, "=loop"));
        Assert.Contains("instruction budget", e.Message);
        // The next call has its own budget.
        Assert.Equal(2L, LuaCalls.DoString(m_F.Lua.Env!, "local n = 0 for i = 1, 100000 do n = n + 1 end return x + 1", "=after")[0]);
    }

    [Fact]
    public void A_budget_is_per_call_not_per_frame()
    {
        // Each pass takes at least an add and a loop step, so one call is some 600,000
        // instructions. A hundred calls make 60 million, against a budget of 5 million.
        LuaCalls.DoString(m_F.Lua.Env!, "function work() local n = 0 for i = 1, 300000 do n = n + i end return n end", "=def");
        var work = (NLua.LuaFunction)m_F.Lua.Env!["work"];
        // Many calls in a row each stay within the budget, though together they run far past it.
        for (int i = 0; i < 100; i++)
            LuaCalls.Call(work);
    }

    [Fact]
    public void A_lua_function_taken_as_a_callback_is_a_guarded_call_with_its_own_budget_and_the_script_stack_in_its_error()
    {
        NLua.Lua env = m_F.Lua.Env!;
        LuaCalls.DoString(env, "calls = 0 function work() calls = calls + 1 local n = 0 for i = 1, 300000 do n = n + i end end "
            + "function broken() error('a broken step') end", "=def");
        // The delegate is called like any C# action, without LuaCalls in the test, so the budget
        // and the error text have to come with the delegate itself.
        var work = (Action)env.GetFunction(typeof(Action), "work");
        // In one frame, together far past the budget of one call.
        for (int i = 0; i < 100; i++)
            work();
        // The script counts its own calls, which shows that all hundred really entered the
        // function.
        Assert.Equal(100L, Convert.ToInt64(env["calls"]));

        var broken = (Action)env.GetFunction(typeof(Action), "broken");
        var e = Assert.Throws<LuaScriptException>(() => broken());
        Assert.Contains("a broken step", e.Message);
        Assert.Contains("stack traceback", e.Message);
    }

    [Fact]
    public void An_endless_loop_in_a_per_frame_hook_does_not_hang_the_frames()
    {
        // frames goes up before the endless loop begins, so it tells how often the hook was
        // entered, not how often it finished.
        LuaCalls.DoString(m_F.Lua.Env!, "frames = 0 function tick() frames = frames + 1 while true do end end", "=def");
        var tick = (NLua.LuaFunction)m_F.Lua.Env!["tick"];
        int errors = 0;
        // The error is caught inside the handler, so it does not travel out through World.Step and
        // end the run early.
        m_F.World.AfterUpdate += () => { try { LuaCalls.CallForEffect(tick, null); } catch (LuaScriptException) { errors++; } };
        m_F.World.Step(3);
        Assert.Equal(3, errors);
        Assert.Equal(3L, Convert.ToInt64(m_F.Lua.Env!["frames"]));
    }

    /// <summary>
    /// Three ways past 64 MB: many strings of about 1000 bytes kept in a table, a single request
    /// for 1 &lt;&lt; 28 bytes (256 MB), and a string that doubles until it reaches 64 MB after 26
    /// rounds.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end")]
    [InlineData("return string.rep('x', 1 << 28)")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    public void A_script_past_the_memory_cap_gets_a_memory_error_and_the_state_recovers(string body)
    {
        var e = Assert.Throws<LuaScriptException>(() => LuaCalls.DoString(m_F.Lua.Env!, body, "=greedy"));
        Assert.Contains("not enough memory", e.Message);
        // Frees what the failed script left behind, so the next check measures the state and not
        // its garbage.
        LuaCalls.DoString(m_F.Lua.Env!, "collectgarbage()", "=gc");
        // The lower bound of 1 makes sure that memory is being counted at all.
        Assert.InRange(LuaLimits.MemoryUsed(m_F.Lua.Env!), 1, 64L * 1024 * 1024);
        Assert.Equal("ok", LuaCalls.DoString(m_F.Lua.Env!, "local t = {} for i = 1, 1000 do t[i] = tostring(i) end return 'ok'", "=after")[0]);
    }
}

/// <summary>A host exception reaches the script as its message, caught or not.</summary>
[Collection("EngineLog")]
public sealed class LuaHostErrorTests : IDisposable
{
    public sealed class Disk
    {
        public void Write() => throw new IOException("No space left on device");
    }

    private readonly LuaFixture m_F = new();

    public LuaHostErrorTests()
    {
        m_F.StartScripts("x = 1");
        m_F.Lua.Env!["disk"] = new Disk();
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The cases differ in who catches: a closure, the method given straight to pcall, a handler
    /// that joins the error to text and so needs a string, and an outer pcall after the error was
    /// raised again. Level 0 there adds no position to the message.
    /// </summary>
    [Theory]
    [InlineData("local ok, e = pcall(function() disk:Write() end) return e")]
    [InlineData("local ok, e = pcall(disk.Write, disk) return e")]
    [InlineData("local ok, e = xpcall(function() disk:Write() end, function(m) return 'handled: ' .. m end) return e")]
    [InlineData("local ok, e = pcall(function() local ok2, e2 = pcall(function() disk:Write() end) error(e2, 0) end) return e")]
    public void A_caught_host_error_is_its_message(string body)
    {
        object? e = LuaCalls.DoString(m_F.Lua.Env!, body, "=probe")[0];
        // Checks the type first, because an exception object could also contain the text when
        // printed.
        Assert.IsType<string>(e);
        Assert.Contains("No space left on device", (string)e!);
    }

    [Fact]
    public void An_uncaught_host_error_says_what_happened()
    {
        var e = Assert.Throws<NLua.Exceptions.LuaScriptException>(() => LuaCalls.DoString(m_F.Lua.Env!, "disk:Write()", "=probe"));
        Assert.Contains("No space left on device", e.Message);
    }

    [Fact]
    public void Script_errors_and_error_objects_pass_unchanged()
    {
        // Comparing with t proves that the very same table came back, not a text made from it.
        object?[] r = LuaCalls.DoString(m_F.Lua.Env!, "local t = {} local ok, e = pcall(error, t) local ok2, e2 = pcall(error, 'plain', 0) return e == t, e2", "=probe");
        Assert.Equal(true, r[0]);
        Assert.Equal("plain", r[1]);
    }
}
