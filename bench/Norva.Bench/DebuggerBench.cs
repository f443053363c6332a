/*
 * Run builds one debugger in a headless world and puts it through three measurements in turn:
 * frames with a full console, lines captured on a worker thread, and allocations with the debugger
 * closed. They share the same world, debugger and console, so each sets the window state or log
 * contents it needs, and their order matters. Each prints its own line and returns whether its
 * goal was met; Run combines the three. Console writing is switched off for the duration and put
 * back at the end.
 */
using System.Diagnostics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime;

namespace Norva.Bench;

/// <summary>The in-game debugger: a frame with the console open over 100,000 captured lines beside the same frame with
/// the debugger closed (goal: the difference under 10 % of a 60 Hz frame); one line captured on a worker thread beside
/// making and appending the same node without the lock (goal: under 2 microseconds); and the bytes a steady frame
/// allocates with the debugger closed (goal: 0).</summary>
internal static class DebuggerBench
{
    /// <summary>
    /// A tenth of a 60 Hz frame: about 1,666,667 ns, or 1.67 ms.
    /// </summary>
    private const double FrameBudgetNs = 1e9 / 60 * 0.10;
    private const double CaptureGoalNs = 2000;

    public static bool Run()
    {
        NorvaComponentsGroup.Clear();
        // Remembered so that the finally block can restore the caller's setting even when a
        // measurement throws.
        bool writes = Norva.Engine.Debug.WriteToConsole;
        Norva.Engine.Debug.WriteToConsole = false;
        try
        {
            using World world = World.CreateHeadless(1f / 60f, 540, 960);
            DebuggerComponent debugger = MakeDebugger();
            // The debugger gets a few frames to come up before its console is read.
            world.Step(3);
            ConsoleWindow console = debugger.Console;
            bool ok = true;
            // With &= a missed goal does not stop the remaining measurements.
            ok &= ConsoleFrame(world, debugger, console);
            ok &= Capture(console);
            ok &= ClosedFrames(world, debugger);
            console.Shutdown();
            return ok;
        }
        finally
        {
            Norva.Engine.Debug.WriteToConsole = writes;
            NorvaComponentsGroup.Clear();
        }
    }

    private static DebuggerComponent MakeDebugger()
    {
        var host = new GameObject("Norva");
        // The host stays inactive while the tree is put together and is activated only after the
        // debugger has been added, so the component starts with its canvas, raycaster and image in
        // place.
        host.SetActive(false);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.transform.SetParent(host.transform, false);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var image = new GameObject("Image");
        image.AddComponent<RectTransform>();
        image.transform.SetParent(canvas.transform, false);
        image.AddComponent<Image>().color = Color.clear;
        DebuggerComponent debugger = host.AddComponent<DebuggerComponent>();
        host.SetActive(true);
        return debugger;
    }

    /// <summary>
    /// Compares whole frames with the window open and closed, so the world's own cost cancels out
    /// in the difference. Leaves the log full and the window open.
    /// </summary>
    private static bool ConsoleFrame(World world, DebuggerComponent debugger, ConsoleWindow console)
    {
        int lines = Harness.Size(ConsoleWindow.MaxLogNodes, 2_000);
        console.ClearLogs();
        // Every tenth line is a warning (0, 10, 20 and so on), so the page mixes two log types.
        for (int i = 0; i < lines; i++)
            console.OnLogReceived("a log line of a usual length, number " + i, "   at Some.Type.Method()", i % 10 == 0 ? LogType.Warning : LogType.Log);
        // A full page is the most the console draws: step back from the new, empty last page.
        console.PreviousPage();
        debugger.SelectDebuggerWindow("Console");
        debugger.WinModel = Definitions.DebugWindowModel.FullWindow;
        // The closed body switches the window off and on again by itself, so each open round finds
        // it open; both switches fall inside the closed time.
        int frames = Harness.Size(60, 5);
        (double open, double closed, long openBytes, _) = Harness.Interleave(Harness.Size(15, 3),
            () => { for (int i = 0; i < frames; i++) world.Step(); },
            () => { debugger.ActiveWindow = false; for (int i = 0; i < frames; i++) world.Step(); debugger.ActiveWindow = true; },
            () => Harness.WarmUp(() => world.Step(), 0.3));
        // Both times cover all the frames of a round, hence the division. 90 ms open against 60 ms
        // closed over 60 frames is 0.5 ms more per frame, 3 % of a 60 Hz frame.
        double extra = (open - closed) / frames;
        bool met = extra < FrameBudgetNs;
        // The byte count is divided as whole numbers, so fewer bytes than frames print as 0.
        Console.WriteLine($"debugger: a frame with the console open over {console.LogCount} lines ({console.GetPageNodes().Length} drawn) {open / frames / 1e3:F1} us, closed {closed / frames / 1e3:F1} us: {extra / 1e3:F1} us more = {extra / (1e9 / 60) * 100:F2} % of a 60 Hz frame (goal < 10 %): {(met ? "met" : "MISSED")}; {openBytes / frames} bytes per open frame");
        return met;
    }

    /// <summary>
    /// Both sides of the comparison run on the same worker thread, so they differ in the work done
    /// and not in the thread. Only the console's time is held against the goal; the plain list is
    /// there for scale.
    /// </summary>
    private static bool Capture(ConsoleWindow console)
    {
        int count = Harness.Size(50_000, 1_000);
        // Sized in advance, so the baseline does not pay for growing the list.
        var plain = new List<LogNode>(count);
        double ours = 0, baseline = 0;
        var thread = new Thread(() =>
        {
            (ours, baseline, _, _) = Harness.Interleave(Harness.Size(11, 3),
                () => { for (int i = 0; i < count; i++) console.OnLogReceived("a worker line", "", LogType.Log); },
                () => { for (int i = 0; i < count; i++) plain.Add(LogNode.CreateThreadedNode(LogType.Log, "a worker line", "", 0)); },
                () => { console.ClearLogs(); plain.Clear(); });
        });
        thread.Start();
        // The results are written by the worker, and waiting for it to end makes them complete and
        // visible here before they are read.
        thread.Join();
        double perLine = ours / count, perPlain = baseline / count;
        bool met = perLine < CaptureGoalNs;
        Console.WriteLine($"debugger: one line captured on a worker thread {perLine:F0} ns, the same node made and appended without the lock {perPlain:F0} ns ({perLine / perPlain:F2}x; goal < 2 us): {(met ? "met" : "MISSED")}");
        // Empties the console so the captured lines do not weigh on the next measurement.
        console.ClearLogs();
        return met;
    }

    private static bool ClosedFrames(World world, DebuggerComponent debugger)
    {
        debugger.WinModel = Definitions.DebugWindowModel.MiniWindow;
        int frames = Harness.Size(600, 60);
        debugger.ActiveWindow = true;
        // Two seconds of game time, so that what the window allocates while opening is over before
        // counting starts.
        for (int i = 0; i < 120; i++) world.Step();
        long shown = Harness.AllocatedBytes(() => { for (int i = 0; i < frames; i++) world.Step(); });
        debugger.ActiveWindow = false;
        // Closing comes before this warm-up, so the cost of the switch itself stays out of the
        // count.
        Harness.WarmUp(() => world.Step(), 0.3);
        long closed = Harness.AllocatedBytes(() => { for (int i = 0; i < frames; i++) world.Step(); });
        // A single allocation fails this, even one too small to print: 16 bytes over 600 frames
        // show as 0.0 and still miss.
        bool met = closed == 0;
        Console.WriteLine($"debugger: bytes per steady frame closed {closed / (double)frames:F1} (goal 0): {(met ? "met" : "MISSED")}; with the small window shown {shown / (double)frames:F0}");
        return met;
    }
}
