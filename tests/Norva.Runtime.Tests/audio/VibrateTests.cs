/*
 * Checks VibrateComponent by playing vibrations and then reading what reached the haptics layer,
 * which records its calls in Haptics.Calls. The constructor adds the component as a service, and
 * the tests move time by hand with World.Step at 0.1 s a frame, so waits and lengths can be
 * counted in frames. Groups come in as Lua tables built by Table, and Played drops the Stop calls
 * so that vibrations can be counted alone. Group tests step the world before they look, since the
 * steps of a group are spread over frames.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Core;
using Xunit;

namespace Norva.Runtime.Tests.Audio;

public sealed class VibrateTests : FrameworkTest
{
    private readonly VibrateComponent m_Vibrate;
    private readonly NLua.Lua m_Lua = new();

    public VibrateTests() : base(0.1f)
    {
        m_Vibrate = AddService<VibrateComponent>();
        World.Step(); // frame times from here on are 0.1 s
    }

    public override void Dispose()
    {
        m_Lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The table lives in m_Lua, so that state has to stay open for as long as the component may
    /// read from it.
    /// </summary>
    private NLua.LuaTable Table(string lua) => (NLua.LuaTable)m_Lua.DoString("return " + lua)[0];

    private HapticCall[] Played() => Haptics.Calls.Where(c => c.Kind != "Stop").ToArray();

    /// <summary>
    /// Each row has a single bad value (intensity, pre-duration, sharpness, duration), so a missing
    /// check on one of them cannot hide behind another. Not even a Stop may be recorded.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.5f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, -1f, 1f)]
    [InlineData(0.5f, -0.1f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0f, -0.5f)]
    public void Out_of_range_values_to_the_component_do_nothing(float intensity, float sharpness, float pre, float duration)
    {
        m_Vibrate.PlayCustom(intensity, sharpness, pre, duration);
        m_Vibrate.PlayEmphasis(intensity, sharpness, pre, duration);
        World.Step(30);
        Assert.Empty(Haptics.Calls);
    }

    /// <summary>
    /// None and the undefined value 12 still make one call, with the None preset; they are not
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(VibrateType.None, HapticPreset.None)]
    [InlineData(VibrateType.Selection, HapticPreset.Selection)]
    [InlineData(VibrateType.Warning, HapticPreset.Warning)]
    [InlineData(VibrateType.SoftImpact, HapticPreset.SoftImpact)]
    [InlineData((VibrateType)12, HapticPreset.None)]
    public void Presets_map_by_name(VibrateType type, HapticPreset preset)
    {
        m_Vibrate.Play(type);
        Assert.Equal(preset, Assert.Single(Haptics.Calls).Preset);
    }

    private const string ThreeSteps = "{ Name = 'clear', Vibrate1 = { Intensity = 0.2, Sharpness = 0.3, PreDuration = 0, Duration = 0.2 }," +
        " Vibrate2 = { Intensity = 0.6, Sharpness = 0.5, PreDuration = 0.1, Duration = 0.3 }," +
        " Vibrate3 = { Intensity = 1, Sharpness = 1, PreDuration = 0.2, Duration = 0.1 } }";

    [Fact]
    public void A_three_step_group_plays_each_step_after_the_waits_before_it()
    {
        float start = Time.unscaledTime;
        m_Vibrate.PlayCustomGroup(Table(ThreeSteps));
        // Twenty frames are 2 s, well over the roughly 1 s the three steps need.
        World.Step(20);
        HapticCall[] calls = Played();
        Assert.Equal([0.2f, 0.6f, 1f], calls.Select(c => c.Amplitude));
        Assert.Equal([0.2f, 0.3f, 0.1f], calls.Select(c => c.Duration));
        // Each step waits its own pre-duration after the previous step's duration (a frame of 0.1 s to start each wait).
        float[] at = calls.Select(c => c.Time - start).ToArray();
        // The second step is due 0.2 + 0.1 = 0.3 s after the first, and may come up to one frame
        // late, so 0.4 s still passes.
        Assert.InRange(at[1] - at[0], 0.2f + 0.1f - 0.001f, 0.2f + 0.1f + 0.101f);
        Assert.InRange(at[2] - at[1], 0.3f + 0.2f - 0.001f, 0.3f + 0.2f + 0.101f);
    }

    [Fact]
    public void StopAll_mid_chain_ends_the_group_for_good()
    {
        m_Vibrate.PlayCustomGroup(Table(ThreeSteps));
        // After 0.2 s only the first step has played, because the second is due 0.3 s after it.
        // The 30 frames after the stop would cover the rest of the chain.
        World.Step(2);
        Assert.Single(Played());
        m_Vibrate.StopAll();
        World.Step(30);
        Assert.Single(Played());
        Assert.Equal("Stop", Haptics.Calls[^1].Kind);
        Assert.False(Haptics.IsVibrating);
    }

    [Fact]
    public void Switching_off_mid_group_stops_it_and_switching_on_does_not_resume_it()
    {
        m_Vibrate.PlayCustomGroup(Table(ThreeSteps));
        World.Step(2);
        m_Vibrate.SetEnable(false);
        Assert.False(m_Vibrate.GetEnable());
        // Played while off, so it must leave no call; the single vibration counted at the end
        // rules out both this one and a resumed group.
        m_Vibrate.Play();
        World.Step(10);
        m_Vibrate.SetEnable(true);
        World.Step(30);
        Assert.Single(Played());
    }

    [Fact]
    public void With_haptics_off_the_manager_never_calls_back()
    {
        Haptics.HapticsEnabled = false;
        bool called = false;
        m_Vibrate.VibrateManager.PlayCustom(0.5f, 0.5f, 0f, 0.1f, () => called = true);
        m_Vibrate.VibrateManager.PlayEmphasis(0.5f, 0.5f, 0f, 0.1f, () => called = true);
        World.Step(10);
        Assert.False(called);
        Assert.Empty(Haptics.Calls);
    }

    [Fact]
    public void Steps_are_read_up_to_the_first_gap_once_per_name()
    {
        // Vibrate2 is missing, so reading ends after Vibrate1 and the 0.9 step is never played.
        m_Vibrate.PlayCustomGroup(Table("{ Name = 'g', Vibrate1 = { Intensity = 0.1, Sharpness = 0, PreDuration = 0, Duration = 0 }, Vibrate3 = { Intensity = 0.9, Sharpness = 0, PreDuration = 0, Duration = 0 } }"));
        World.Step(10);
        // The name 'g' is already stored, so its first steps play again and 0.7 is ignored.
        m_Vibrate.PlayCustomGroup(Table("{ Name = 'g', Vibrate1 = { Intensity = 0.7, Sharpness = 0, PreDuration = 0, Duration = 0 } }"));
        World.Step(10);
        Assert.Equal([0.1f, 0.1f], Played().Select(c => c.Amplitude));
        m_Vibrate.PlayCustomGroup(Table("{ Name = 'empty', Steps = 3 }"));
        World.Step(10);
        Assert.Empty(m_Vibrate.VibrateManager.CustomGroups["empty"]);
        Assert.Equal(2, Played().Length);
    }

    /// <summary>
    /// The rows lack a name, give a number as the name, and break off in the second step after a
    /// valid first one.
    /// </summary>
    [Theory]
    [InlineData("{ Vibrate1 = { Intensity = 1, Sharpness = 1, PreDuration = 0, Duration = 0 } }")]
    [InlineData("{ Name = 7 }")]
    [InlineData("{ Name = 'broken', Vibrate1 = { Intensity = 1, Sharpness = 1, PreDuration = 0, Duration = 0 }, Vibrate2 = { Intensity = 1 } }")]
    public void A_bad_table_fails_cleanly_with_nothing_half_added(string table)
    {
        Assert.Throws<NorvaException>(() => m_Vibrate.PlayCustomGroup(Table(table)));
        Assert.Empty(m_Vibrate.VibrateManager.CustomGroups);
        World.Step(5);
        Assert.Empty(Haptics.Calls);
    }

    [Fact]
    public void The_haptics_layer_clamps_what_group_steps_pass_it()
    {
        // Group values skip the range check that direct calls get: 5 becomes 1, -2 becomes 0, and
        // the negative wait does not hold the step back.
        m_Vibrate.PlayCustomGroup(Table("{ Name = 'wild', Vibrate1 = { Intensity = 5, Sharpness = -2, PreDuration = -1, Duration = 1e9 } }"));
        // In Lua 0/0 is NaN, which must come out as 0.
        m_Vibrate.PlayEmphasisGroup(Table("{ Name = 'taps', Vibrate1 = { Amplitude = -3, Frequency = 0/0, PreDuration = 0, Interval = 0 } }"));
        World.Step(3);
        HapticCall[] calls = Played();
        Assert.Equal(("Constant", 1f, 0f, Haptics.MaxDuration), (calls[0].Kind, calls[0].Amplitude, calls[0].Frequency, calls[0].Duration));
        Assert.Equal(("Emphasis", 0f, 0f), (calls[1].Kind, calls[1].Amplitude, calls[1].Frequency));
        m_Vibrate.StopAll();
    }

    [Fact]
    public void A_vibration_shows_a_marker_for_its_length_and_the_desktop_has_no_motor()
    {
        Assert.False(m_Vibrate.IsSupported());
        Haptics.SupportedOverride = true;
        Assert.True(m_Vibrate.IsSupported());
        World.Step();
        // Taken after a frame with no vibration, as the base for the one extra draw.
        int quiet = Headless.Renderer.DrawCalls;
        m_Vibrate.PlayCustom(0.5f, 0.5f, 0f, 0.5f);
        World.Step();
        Assert.True(Haptics.IsVibrating);
        Assert.Equal(quiet + 1, Headless.Renderer.DrawCalls);
        // Seven frames, 0.7 s, have now passed since the start, more than the 0.5 s length.
        World.Step(6);
        Assert.False(Haptics.IsVibrating);
        Assert.Equal(quiet, Headless.Renderer.DrawCalls);
    }
}
