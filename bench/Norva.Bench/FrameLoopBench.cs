/*
 * Run fills a headless world with idle behaviours and endless coroutines and times its frames,
 * then times a plain array of objects whose empty method is called virtually the same number of
 * times. Both times are reduced to one frame and one behaviour or call, and their ratio is checked
 * against Goal. The small nested classes exist to give each side an empty body to call.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Norva.Engine;

namespace Norva.Bench;

/// <summary>
/// Cost of one frame with 10,000 active behaviours (empty Update) and 1,000 running per-frame tasks,
/// per behaviour, against a plain loop of 10,000 virtual calls. The goal is within five times.
/// </summary>
public static class FrameLoopBench
{
    private const int Behaviours = 10_000;
    private const int Tasks = 1_000;
    /// <summary>
    /// A round covers several frames, so that a single timing is long against the clock's
    /// resolution; both loops divide by it afterwards.
    /// </summary>
    private const int FramesPerRound = 20;
    private const double Goal = 5.0;

    private sealed class Idle : MonoBehaviour
    {
        protected override void Update() { }
    }

    private sealed class Ticker : MonoBehaviour
    {
        /// <summary>
        /// Never ends, so the number of running tasks stays the same in every measured frame.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
    }

    /// <summary>
    /// The array is typed as this base class, so the loop calls through it and not through the
    /// concrete type.
    /// </summary>
    private abstract class Plain
    {
        public abstract void Update();
    }

    // Kept out of line: an inlined empty body would measure no call at all.
    private sealed class PlainIdle : Plain
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Update() { }
    }

    public static bool Run()
    {
        Debug.WriteToConsole = false;
        using World world = World.CreateHeadless(1f / 60f);
        var holder = new GameObject("Bench");
        for (int i = 0; i < Behaviours; i++)
            holder.AddComponent<Idle>();
        var ticker = holder.AddComponent<Ticker>();
        for (int i = 0; i < Tasks; i++)
            ticker.StartCoroutine(ticker.Forever());
        // One frame before timing, so that first-frame work on the new behaviours and coroutines
        // is not measured.
        world.Step();

        double frame = Harness.MedianNanoseconds(() =>
        {
            for (int f = 0; f < FramesPerRound; f++)
                world.Step();
        }) / FramesPerRound;

        var plain = new Plain[Behaviours];
        for (int i = 0; i < plain.Length; i++)
            plain[i] = new PlainIdle();
        double loop = Harness.MedianNanoseconds(() =>
        {
            for (int f = 0; f < FramesPerRound; f++)
                foreach (Plain p in plain)
                    p.Update();
        }) / FramesPerRound;

        // The coroutines' time is in the frame but they are not in the divisor, so their cost is
        // spread over the behaviours. A 50 us frame gives 5 ns each; against 1.25 ns per call the
        // ratio is 4.
        double perBehaviour = frame / Behaviours;
        double perCall = loop / Behaviours;
        double ratio = perBehaviour / perCall;
        bool met = ratio <= Goal;
        Console.WriteLine($"frame loop: {world.BehaviourCount} behaviours, {world.CoroutineCount} tasks");
        Console.WriteLine($"  {perBehaviour:F2} ns per behaviour per frame (frame {frame / 1000:F1} us)");
        Console.WriteLine($"  {perCall:F2} ns per plain virtual call");
        Console.WriteLine($"  ratio {ratio:F2} (goal <= {Goal}): {(met ? "met" : "MISSED")}");
        return met;
    }
}
