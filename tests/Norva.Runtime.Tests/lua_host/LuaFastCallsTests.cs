/*
 * Runs the same call text in two Lua environments, one kept to the bridge and one free to use fast
 * callers, and compares what comes back as text. The constructor gives both the same globals and
 * calls the sample's methods until callers exist, so the cases exercise the fast path and not the
 * way to it. Outcome turns results, their Lua types, failures and the sample's call counter into
 * one string. The last two tests look at exceptions and at memory allocated on the host side.
 */
using System.Numerics;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>Host methods called without the bridge's reflection answer as the bridge answers: the same results, the
/// same conversions and refusals for arguments of another kind, the same error for a method that throws.</summary>
public sealed class LuaFastCallsTests : IDisposable
{
    public class Sample
    {
        /// <summary>
        /// Scale and Touch raise this, and Outcome prints it, so a call that runs twice or not at
        /// all shows even when its result looks right. The warm-up sets it back to 0.
        /// </summary>
        public int Calls;
        public float Scale(float k) { Calls++; return k * 2; }
        public long Add(int a, long b) => a + b;
        public double Half(double x) => x / 2;
        public bool Not(bool b) => !b;
        public string? Echo(string? s) => s == null ? null : s + "!";
        public Sample? Same(Sample? s) => s;
        public Vector3 Lift(Vector3 v) => v + Vector3.UnitY;
        public void Touch() => Calls++;
        /// <summary>
        /// Two messages, so a test can tell whether the wrapper or its cause reached the script.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("outer", new ArgumentException("inner cause"));
        public virtual int Kind() => 1;
        public static float Sum(float a, float b) => a + b;
        public int Over(int n) => n;
        public int Over(string s) => s.Length;
    }

    /// <summary>
    /// Checks virtual dispatch: s.Kind(d) takes the method from a Sample but passes a Derived, and
    /// calling the base body directly would give 1 instead of 2.
    /// </summary>
    public sealed class Derived : Sample
    {
        public override int Kind() => 2;
    }

    private readonly NLua.Lua m_Fast = new(), m_Bridge = new();

    public LuaFastCallsTests()
    {
        LuaFastCalls.CallThroughBridgeOnly(m_Bridge);
        // Both environments get the guard and equal globals, but each its own samples. That leaves
        // the way of calling as the difference under test, and the counters do not mix.
        foreach (NLua.Lua env in new[] { m_Fast, m_Bridge })
        {
            LuaMemberGuard.Install(env);
            env["s"] = new Sample();
            env["d"] = new Derived();
            env["v"] = new Vector3(1, 2, 3);
            env["w"] = new Vector2(1, 2);
            env.LoadCLRPackage();
            // Static methods need the type itself as a global. The plus sign is how reflection
            // names a nested type.
            env.DoString("luanet.load_assembly('Norva.Runtime.Tests') Sample = luanet.import_type('Norva.Runtime.Tests.LuaHost.LuaFastCallsTests+Sample')");
            // Each method called often enough to get its caller (the same calls in both, so both samples agree).
            env.DoString($$"""
                for i = 1, {{LuaFastCalls.CallsBeforeCaller}} do
                  s:Scale(1) s:Add(1, 1) s:Half(1) s:Not(true) s:Echo('w') s:Same(s) s:Lift(v) s:Touch() pcall(s.Boom, s)
                  d:Kind() s:Kind() Sample.Sum(1, 1) s:Over(1) pcall(function() return s.Sum(1, 1) end)
                end
                s.Calls = 0
                """);
        }
    }

    public void Dispose()
    {
        m_Fast.Dispose();
        m_Bridge.Dispose();
    }

    // Each runs twice in each environment, after every method has been called often enough to get its caller.
    public static TheoryData<string> Calls => new()
    {
        "s:Scale(2)", "s:Scale(2.5)", "s:Scale(-0.0)", "s:Scale('3')", "s:Scale(nil)", "s:Scale()", "s:Scale(1, 2)", "s:Scale(true)",
        "s:Add(1, 2)", "s:Add(2^31, 1)", "s:Add(2147483648, 1)", "s:Add(1.5, 2)", "s:Add(1, 1 << 40)", "s:Add(3.0, 4)", "s:Add('1', 2)",
        "s:Half(3)", "s:Half(1e308 * 10)",
        "s:Not(true)", "s:Not(false)", "s:Not(1)", "s:Not(nil)",
        "s:Echo('x')", "s:Echo('')", "s:Echo(5)", "s:Echo(nil)",
        "rawequal(s:Same(s), s)", "rawequal(s:Same(d), d)", "s:Same(v)", "s:Same(nil)", "s:Same(w)",
        "s:Lift(v).Y", "s:Lift(w)", "s:Lift(s)",
        "s:Touch()", "s:Boom()", "d:Kind()", "s:Kind()", "s.Kind(d)", "s.Touch(v)", "s.Touch(nil)", "s.Touch()",
        "s:Over(3)", "s:Over('abc')",
        "Sample.Sum(1, 2.5)", "Sample.Sum(1)", "Sample.Sum(s, 1)", "Sample.Sum('1', 2)", "s.Sum(1, 2)",
        "coroutine.wrap(function() return rawequal(s:Same(s), s), s:Scale(4) end)()",
    };

    /// <summary>
    /// Gives text such as "true float:4.0 calls=1" for a first s:Scale(2). The number type is part
    /// of it because 4 and 4.0 are equal in Lua but not the same answer, and select('#') keeps nil
    /// results from being dropped. The counter is read after the call.
    /// </summary>
    private static string Outcome(NLua.Lua env, string call)
    {
        object[] r = env.DoString($$"""
            local function show(ok, ...)
              local out = { tostring(ok) }
              for i = 1, select('#', ...) do
                local x = select(i, ...)
                -- An error object prints with its hash code.
                out[#out + 1] = (math.type(x) or type(x)) .. ':' .. tostring(x):gsub(': %d+$', '')
              end
              return table.concat(out, ' ')
            end
            return show(pcall(function() return {{call}} end)) .. ' calls=' .. s.Calls
            """);
        return (string)r[0];
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_answers_as_the_bridge_answers_it(string call)
    {
        // The counter runs on between the two calls, so s:Touch() must give calls=1 and then
        // calls=2 on both sides.
        string expected = Outcome(m_Bridge, call) + " / " + Outcome(m_Bridge, call);
        string seen = Outcome(m_Fast, call) + " / " + Outcome(m_Fast, call);

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_method_s_exception_reaches_the_script_as_its_innermost_cause()
    {
        const string Chunk = "local ok, e = pcall(s.Boom, s) local ok2, e2 = pcall(s.Boom, s) return e.InnerException.Message, e2.InnerException.Message";

        // The literal texts are checked first, since agreement with the bridge alone would also
        // pass if both gave the outer message.
        Assert.Equal(["inner cause", "inner cause"], m_Fast.DoString(Chunk));
        Assert.Equal(m_Bridge.DoString(Chunk), m_Fast.DoString(Chunk));
    }

    [Fact]
    public void Calls_with_numbers_and_held_objects_make_no_garbage()
    {
        // The functions are also called as plain values, with no member lookup on each pass.
        m_Fast.DoString("S, Sum = s.Same, Sample.Sum");
        NLua.LuaFunction loop = m_Fast.LoadString("for i = 1, 500 do s:Scale(i) s:Add(i, 2) s:Not(true) s:Same(s) s:Touch() S(s, d) Sum(i, 0.5) end", "=calls");
        // Two unmeasured runs take the one-time costs, such as compiling methods on first use, out
        // of the measurement.
        LuaCalls.Call(loop);
        LuaCalls.Call(loop);

        // The counter belongs to this thread, so other tests' allocations do not disturb it. The
        // loop makes 3500 calls, and even one object per pass would add up 500 times.
        long before = GC.GetAllocatedBytesForCurrentThread();
        LuaCalls.CallForEffect(loop, null);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
