using System.Diagnostics;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>Event dispatch, queued and immediate, with 1 and 100 subscribers, beside calling the same
/// handlers from a plain list.</summary>
internal static class EventBench
{
    private const int Events = 200_000;

    public static void Run()
    {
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

            double plain = Measure(() =>
            {
                for (int n = 0; n < Events; n++)
                    for (int i = 0; i < handlers.Count; i++)
                        handlers[i](null, users[i], e);
            });
            double now = Measure(() =>
            {
                for (int n = 0; n < Events; n++)
                    manager.FireNow(null, e);
            });
            double queued = Measure(() =>
            {
                for (int n = 0; n < Events; n += 1000)
                {
                    for (int i = 0; i < 1000; i++)
                        manager.Fire(null, e);
                    manager.Update();
                }
            });
            Console.WriteLine($"events, {subscribers,3} subscribers: plain list {plain,8:F1} ns, FireNow {now,8:F1} ns, Fire+Update {queued,8:F1} ns per event (check {sum % 10})");
        }
    }

    // Best of three runs after a warm-up, in nanoseconds per event.
    private static double Measure(Action body)
    {
        body();
        double best = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var watch = Stopwatch.StartNew();
            body();
            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / Events);
        }
        return best;
    }
}
