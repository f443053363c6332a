/*
 * Checks that errors repeated every frame are limited per source and not by their text. Failing
 * behaviours and a frame hook throw a new message each time, and the tests compare the number of
 * logged errors with the limits in RepeatedErrors.
 */
namespace Norva.Engine.Tests;

public sealed class RepeatedErrorsTests : EngineTest
{
    private sealed class Failing : MonoBehaviour
    {
        public int Calls;
        public bool On = true;
        protected internal override void Update()
        {
            Calls++;
            // The frame number makes each text differ, so filtering equal messages would not hold
            // these back.
            if (On) throw new InvalidOperationException("frame " + Time.frameCount);
        }
    }

    [Fact]
    public void A_behaviour_failing_every_frame_with_a_new_text_is_logged_a_few_times_then_now_and_then()
    {
        var a = new GameObject("A").AddComponent<Failing>();
        var b = new GameObject("B").AddComponent<Failing>();
        World.Step(2 * RepeatedErrors.QuietFrames + 10);
        // Each source: its burst, then one every quiet period; the two do not share a budget.
        int perSource = RepeatedErrors.Burst + 2;
        // The run spans two full quiet periods, hence two entries beyond the burst for each
        // source.
        Assert.Equal(2 * perSource, Errors.Count);
        Assert.Equal(2 * RepeatedErrors.QuietFrames + 10, a.Calls);
        Assert.Equal(a.Calls, b.Calls);
    }

    [Fact]
    public void A_source_quiet_for_a_while_is_logged_in_full_again()
    {
        var a = new GameObject("A").AddComponent<Failing>();
        World.Step(RepeatedErrors.Burst + 20);
        int before = Errors.Count;
        a.On = false;
        // One frame more than the quiet period without a throw restores the burst, so all three
        // failures that follow are logged.
        World.Step(RepeatedErrors.QuietFrames + 1);
        a.On = true;
        World.Step(3);
        Assert.Equal(RepeatedErrors.Burst, before);
        Assert.Equal(before + 3, Errors.Count);
    }

    [Fact]
    public void A_frame_hook_is_a_source_of_its_own()
    {
        int n = 0;
        World.AfterUpdate += () => throw new InvalidOperationException("hook " + n++);
        World.Step(100);
        Assert.Equal(RepeatedErrors.Burst, Errors.Count);
    }
}
