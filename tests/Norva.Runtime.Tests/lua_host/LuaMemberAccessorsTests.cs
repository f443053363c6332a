/*
 * Reads and writes the members of a sample object from Lua in a guarded environment, and checks
 * that the quick readers and writers behave like the plain bridge. Chunks run twice because the
 * first use of a member makes its accessor and the second goes through it. Reads are compared with
 * fixed values; writes and a failing getter are compared with an environment that has no guard.
 * The last test checks that repeated access allocates nothing on the host side.
 */
using System.Numerics;

namespace Norva.Runtime.Tests.LuaHost;

public sealed class LuaMemberAccessorsTests : IDisposable
{
    public sealed class Sample
    {
        public int Count = 3;
        /// <summary>
        /// Does not fit in 32 bits, so reading it through an int would lose the value.
        /// </summary>
        public long Big = 1L << 40;
        public byte Small = 7;
        public float Ratio { get; set; } = 0.5f;
        public double Precise = 1.25;
        public bool Open { get; set; } = true;
        public string? Label { get; set; } = "board";
        /// <summary>
        /// Stays null, to show that a null string reads as nil.
        /// </summary>
        public string? Missing { get; set; }
        public Vector3 Where { get; set; } = new(1, 2, 3);
        /// <summary>
        /// The constructor points it back at the sample itself, so rawequal can check that Lua gets
        /// the same object and not a second wrapper.
        /// </summary>
        public Sample? Next { get; set; }
        public Kind Mode { get; set; } = Kind.B;
        /// <summary>
        /// The getter throws and there is no setter, so it serves both as a failing read and as a
        /// refused write.
        /// </summary>
        public int Broken => throw new InvalidOperationException("boom");
        public int this[int i] => i;
        public int Twice(int n) => 2 * n;
        public override string ToString() => "sample";
    }

    /// <summary>
    /// B is 7 and not 1, so a member's position cannot pass for its value.
    /// </summary>
    public enum Kind { A, B = 7 }

    private readonly NLua.Lua m_Env = new();
    private readonly Sample m_Sample = new();

    public LuaMemberAccessorsTests()
    {
        // Installed before the sample is handed over, so even the first access goes through the
        // guard.
        LuaMemberGuard.Install(m_Env);
        m_Sample.Next = m_Sample;
        m_Env["s"] = m_Sample;
    }

    public void Dispose() => m_Env.Dispose();

    // Each read twice: the first makes the member's reader, the second uses it.
    public static TheoryData<string, object[]> Reads => new()
    {
        { "return s.Count, math.type(s.Count)", [3L, "integer"] },
        { "return s.Big, s.Small, math.type(s.Small)", [1L << 40, 7L, "integer"] },
        { "return s.Ratio, math.type(s.Ratio), s.Precise", [0.5, "float", 1.25] },
        { "return s.Open, s.Label, s.Missing == nil", [true, "board", true] },
        { "return s.Where.Y, s.Where.Z", [2.0, 3.0] },
        { "return rawequal(s.Next, s), s.Next.Count", [true, 3L] },
        { "return tostring(s.Mode) == tostring(s.Mode), s.Mode == s.Mode", [true, true] },
        { "return s:Twice(4), s.Twice ~= nil", [8L, true] },
        // Kept from the scripts by the guard whatever reads them.
        { "return s.GetType == nil", [true] },
        { "return s.NotAMember == nil", [true] },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_member_reads_as_its_value_every_time(string chunk, object[] expected)
    {
        // Both runs finish before anything is compared; the separate assertions then tell a wrong
        // first read from a wrong second one.
        object[] first = m_Env.DoString(chunk);
        object[] second = m_Env.DoString(chunk);

        Assert.Equal(expected, first);
        Assert.Equal(expected, second);
    }

    // Each chunk runs twice (the second through the writer the first made) here and in an environment with no
    // guard: what the sample ends with and whether the chunk failed must agree.
    public static TheoryData<string> Writes => new()
    {
        "s.Count = 11",
        "s.Count = 2.5",
        "s.Count = 2^40",
        "s.Count = 1 << 40",
        "s.Count = '12'",
        "s.Big = 3",
        "s.Ratio = 2",
        "s.Ratio = 0.25",
        "s.Ratio = 'x'",
        "s.Open = false",
        "s.Open = 1",
        "s.Label = 'tray'",
        "s.Label = nil",
        "s.Where = s.Where",
        "local v = s.Where v.X = 9 s.Where = v",
        "s.Where = s",
        "s.Next = nil",
        "s.Next = s.Next",
        "s.Mode = 0",
        "s.Broken = 1",
        "s.Nothing = 1",
    };

    /// <summary>
    /// Puts the success flag and the sample's writable state into one line, so a write that lands
    /// in the wrong member shows too. After s.Count = 11 it starts "True 11 1099511627776 0.5". The
    /// error text is left out, so only failing or not has to agree. Invariant formatting keeps the
    /// line the same on every machine.
    /// </summary>
    private static string Outcome(NLua.Lua env, Sample sample, string chunk)
    {
        object[] result = env.DoString($"return pcall(function() {chunk} end)");
        return FormattableString.Invariant($"{result[0]} {sample.Count} {sample.Big} {sample.Ratio} {sample.Open} {sample.Label} {sample.Where} {sample.Next == sample} {sample.Mode}");
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_lands_as_the_bridge_lands_it(string chunk)
    {
        using var plain = new NLua.Lua();
        // The plain environment gets a sample of its own, linked to itself like the first, so that
        // neither side sees the other's writes.
        var other = new Sample();
        other.Next = other;
        plain["s"] = other;
        // A read goes first, so the writes meet an object whose members have already been looked
        // up.
        m_Env.DoString("local _ = s.Count");

        string expected = Outcome(plain, other, chunk) + " / " + Outcome(plain, other, chunk);
        string seen = Outcome(m_Env, m_Sample, chunk) + " / " + Outcome(m_Env, m_Sample, chunk);

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_failing_getter_reads_as_the_bridge_reads_it_and_a_write_is_read_back()
    {
        const string Read = "local ok, e = pcall(function() return s.Broken end) return ok, tostring(e)";
        using var plain = new NLua.Lua();
        // Both environments can share this sample because the failing getter changes nothing on
        // it.
        plain["s"] = m_Sample;
        object[] bridge = plain.DoString(Read);

        object[] first = m_Env.DoString(Read), second = m_Env.DoString(Read);
        // Mixes the kinds of write: an integer, a string, and the integer 2 into a float property,
        // which must arrive as 2f.
        m_Env.DoString("local _ = s.Count s.Count = 11 s.Label = 'tray' s.Ratio = 2");

        Assert.Equal(bridge, first);
        Assert.Equal(bridge, second);
        // Checked from the host as well as from Lua, since a reader and a writer with the same
        // mistake would agree with each other.
        Assert.Equal((11, "tray", 2f), (m_Sample.Count, m_Sample.Label, m_Sample.Ratio));
        Assert.Equal([11L, "tray"], m_Env.DoString("return s.Count, s.Label"));
    }

    [Fact]
    public void A_member_read_in_a_coroutine_reads_the_same()
    {
        // A coroutine has its own Lua stack, so a reader must put its value on the stack of the
        // caller and not on the main one.
        object[] result = m_Env.DoString("return coroutine.wrap(function() return s.Count, s.Where.X, s.Label end)()");

        Assert.Equal([3L, 1.0, "board"], result);
    }

    [Fact]
    public void Reading_and_writing_numbers_and_held_objects_makes_no_garbage()
    {
        // The vector is fetched once, outside the loop. The loop hands the same held object back
        // each time, so fetching a vector is not part of what is measured.
        m_Env.DoString("w = s.Where");
        NLua.LuaFunction loop = m_Env.LoadString("for i = 1, 500 do local a, b, c, d = s.Count, s.Ratio, s.Open, s.Next s.Ratio = a s.Open = c s.Where = w end", "=reads");
        // As the accessors are made on first use, two runs go before the measured one.
        LuaCalls.Call(loop);
        LuaCalls.Call(loop);

        long before = GC.GetAllocatedBytesForCurrentThread();
        LuaCalls.CallForEffect(loop, null);

        // Exactly zero is required: over 500 passes even one small object per access would show.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
