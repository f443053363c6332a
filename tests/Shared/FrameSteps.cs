using System.Diagnostics;
using Norva.Engine;

namespace Norva.Testing;

/// <summary>Runs headless frames while real work (a server, a worker thread) goes on.</summary>
public static class FrameSteps
{
    /// <summary>Steps frames, with a short real pause before each, until <paramref name="done"/>; the frames it took.</summary>
    public static int StepUntil(World world, Func<bool> done, double seconds = 10, int pauseMilliseconds = 2)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException(FormattableString.Invariant($"Still waiting after {frames} frames and {seconds} s."));
            if (pauseMilliseconds > 0)
                Thread.Sleep(pauseMilliseconds);
            world.Step();
            frames++;
        }
        return frames;
    }
}
