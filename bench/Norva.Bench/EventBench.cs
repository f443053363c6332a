using System.Diagnostics;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>Event dispatch, queued and immediate, with 1 and 100 subscribers, beside calling the same
/// handlers from a plain list; with the bytes allocated per event, which steady dispatch keeps at 0.</summary>
internal static class EventBench
{
    // Each body runs for a second before it is timed: shorter, and the first code of the dispatch
    // loop is still what gets measured.
    private const double WarmupSeconds = 1.0;

    private static int Events => Harness.Size(200_000, 2_000);

    public static bool Run()
    {
        bool steady = true;
        foreach (int subscribers in new[] { 1, 100 })
        {
            var manager = new EventManager();
            var handlers = new List<NorvaEventHandler<EventParams>>();
            var users = new List<object>();
            long sum = 0;
            for (int i = 0; i < subscribers; i++)
            {
                int k = i;
                NorvaEventHandler<EventParams> handler = (_, _, e) => sum += k + (int)e.Cmd;
                handlers.Add(handler);
                users.Add(k);
                manager.Subscribe(EventCmd.HotfixProgress, users[i], handler);
            }
            var e = new EventParams { Cmd = EventCmd.HotfixProgress };
            int events = Events;

            (double plain, _) = Measure(events, () =>
            {
                for (int n = 0; n < events; n++)
                    for (int i = 0; i < handlers.Count; i++)
                        handlers[i](null, users[i], e);
            });
            (double now, double nowBytes) = Measure(events, () =>
            {
                for (int n = 0; n < events; n++)
                    manager.FireNow(null, e);
            });
            (double queued, double queuedBytes) = Measure(events, () =>
            {
                for (int n = 0; n < events; n += 1000)
                {
                    for (int i = 0; i < 1000; i++)
                        manager.Fire(null, e);
                    manager.Update();
                }
            });
            steady &= nowBytes == 0 && queuedBytes == 0;
            Console.WriteLine($"events, {subscribers,3} subscribers: plain list {plain,8:F1} ns, FireNow {now,8:F1} ns ({now / plain:F2}x), Fire+Update {queued,8:F1} ns ({queued / plain:F2}x) per event; bytes per event {nowBytes:F2} and {queuedBytes:F2} (check {sum % 10})");
        }
        Console.WriteLine($"  steady dispatch allocates nothing: {(steady ? "met" : "MISSED")}");
        return steady;
    }

    // Best of three runs after the warm-up: nanoseconds and bytes allocated per event.
    private static (double Nanoseconds, double Bytes) Measure(int events, Action body)
    {
        Harness.WarmUp(body, WarmupSeconds);
        double best = double.MaxValue;
        long bytes = long.MaxValue;
        var rounds = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            body();
            long end = Stopwatch.GetTimestamp();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            best = Math.Min(best, (double)(end - start) * 1e9 / Stopwatch.Frequency / events);
            rounds.Add((double)(end - start) * 1e9 / Stopwatch.Frequency / events);
        }
        Harness.PrintSpread("per event", rounds);
        return (best, (double)bytes / events);
    }
}
