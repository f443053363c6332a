/*
 * Checks that SmoothDamp settles on its target without overshooting, whatever the starting speed,
 * and that a step without usable time changes nothing.
 */
namespace Norva.Engine.Tests.Core;

public sealed class SmoothDampTests
{
    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(100f, -50f, 0f)]
    [InlineData(0f, 100f, 900f)]   // already moving fast toward it
    [InlineData(0f, 100f, -400f)]  // moving away at first
    public void It_reaches_the_target_without_passing_it(float from, float to, float startVelocity)
    {
        float x = from, v = startVelocity;
        float sign = MathF.Sign(to - from);
        float farthest = from;
        for (int i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, to, ref v, 0.3f, float.PositiveInfinity, 1 / 60f);
            // The sign makes one test serve both directions: heading for -50, x = -51 gives (-50 +
            // 51) * -1 = -1 and fails. The small margin allows for rounding.
            Assert.True((to - x) * sign >= -1e-3f, $"passed the target at step {i}: {x}");
            if ((x - farthest) * sign > 0) farthest = x;
        }
        Assert.Equal(to, x, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_frame_without_time_moves_nothing_and_keeps_the_speed(float dt)
    {
        float v = 5;
        // The NaN case matters because one such step would otherwise spoil position and speed for
        // good.
        Assert.Equal(3f, Mathf.SmoothDamp(3, 10, ref v, 0.3f, float.PositiveInfinity, dt));
        Assert.Equal(5f, v);
    }
}
