using Norva.Engine;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Debugger;

public sealed class FrameRateTests : FrameworkTest
{
    [Fact]
    public void The_first_frame_is_measured_at_once_and_later_ones_per_interval_of_unscaled_time()
    {
        var meter = new FrameRateMeter(0.5f);
        meter.Update(0f, 0.25f);
        Assert.Equal(4f, meter.CurrentFps);
        Assert.Equal(2f, meter.AverageFps);
        Assert.Equal(250f, meter.CurrentMsPerFrame);

        // The first frame overshot the empty interval by 0.25 s, so the next one ends 0.25 s later.
        meter.Update(99f, 0.125f); // scaled time is not used
        Assert.Equal(4f, meter.CurrentFps);
        meter.Update(0f, 0.125f);
        Assert.Equal(8f, meter.CurrentFps);
        Assert.Equal(5f, meter.AverageFps);
        Assert.Equal(125f, meter.CurrentMsPerFrame);
    }

    [Theory]
    // Frame durations (unscaled) -> current fps, average fps, current ms after the last frame; interval 0.5 s.
    [InlineData("0.1", 10f, 5f, 100f)]
    [InlineData("0.1 0.1", 10f, 5f, 100f)]                // the second frame starts a new interval: not evaluated yet
    [InlineData("0.1 0.2 0.2 0.1", 5f, 5f, 200f)]         // evaluated when the 0.4 s left ran out (third frame), not after the fourth
    [InlineData("0.6 0.4", 2.5f, 1.6666667f, 400f)]       // a long first frame overshoots, so the next frame is evaluated at once
    public void The_meter_evaluates_once_per_interval_and_averages_with_the_last_value(string durations, float fps, float average, float ms)
    {
        var meter = new FrameRateMeter(0.5f);
        foreach (string d in durations.Split(' '))
            meter.Update(0f, float.Parse(d, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(fps, meter.CurrentFps, 3);
        Assert.Equal(average, meter.AverageFps, 3);
        Assert.Equal(ms, meter.CurrentMsPerFrame, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_frame_without_duration_reads_as_zero(float duration)
    {
        var meter = new FrameRateMeter(0.5f);
        meter.Update(0f, duration);
        Assert.Equal(0f, meter.CurrentFps);
        Assert.Equal(0f, meter.CurrentMsPerFrame);
    }

    [Fact]
    public void Only_an_interval_above_zero_is_taken_and_it_restarts_the_measurement()
    {
        var meter = new FrameRateMeter(-2f);
        Assert.Equal(0f, meter.UpdateInterval);
        meter.UpdateInterval = 1f;
        meter.Update(0f, 0.5f);
        Assert.Equal(2f, meter.CurrentFps);

        meter.UpdateInterval = 0f;
        meter.UpdateInterval = -3f;
        Assert.Equal(1f, meter.UpdateInterval);
        Assert.Equal(2f, meter.CurrentFps);
        meter.UpdateInterval = 2f;
        Assert.Equal(0f, meter.CurrentFps);
    }

    [Fact]
    public void The_debugger_reports_its_meter_with_two_decimals_and_nothing_before_it_wakes()
    {
        var go = new GameObject("debugger");
        go.SetActive(false);
        DebuggerComponent debugger = go.AddComponent<DebuggerComponent>();
        Assert.Equal("", debugger.CurrentFPS);

        go.SetActive(true);
        Headless.Delta = 0.3f;
        World.Step();
        Assert.Equal("3.33", debugger.CurrentFPS);
    }

    [Fact]
    public void Without_a_launcher_the_window_switch_is_left_as_it_is()
    {
        DebuggerComponent debugger = AddService<DebuggerComponent>();
        Assert.False(debugger.ActiveWindow);
        debugger.ActiveWindow = true;
        debugger.SetActiveWindow();
        Assert.True(debugger.ActiveWindow);
    }
}
