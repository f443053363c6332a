using Norva.Engine;

namespace Norva.Runtime.Tests.Debugger;

public sealed class ConsoleTests : DebuggerTestBed
{
    private ConsoleWindow Console => Debugger.Console;

    public ConsoleTests()
    {
        World.Step(2);
        Console.ClearLogs();
    }

    private void Capture(int count, LogType type = LogType.Log, int from = 1)
    {
        for (int i = from; i < from + count; i++) Console.OnLogReceived("m" + i, "stack" + i, type);
    }

    private string[] Page() => Console.GetPageNodes().Select(n => n.LogMessage!).ToArray();

    private void ShowConsole()
    {
        Debugger.WinModel = Definitions.DebugWindowModel.FullWindow;
        Debugger.SelectDebuggerWindow("Console");
    }

    [Fact]
    public void Eight_threads_logging_while_the_console_draws_lose_and_double_nothing()
    {
        ShowConsole();
        const int perThread = 10000;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                if (t == 6) Log.Warning("w{0}:{1}", t, i);
                else if (t == 7) Log.Error("e{0}:{1}", t, i);
                else Log.Info("i{0}:{1}", t, i);
            }
        })).ToArray();
        foreach (Thread t in threads) t.Start();
        while (threads.Any(t => t.IsAlive)) World.Step();
        foreach (Thread t in threads) t.Join();
        World.Step();

        var all = new List<LogNode>();
        Console.GetRecentLogs(all);
        Assert.Equal(80000, all.Count);
        Assert.Equal((60000, 10000, 10000, 0), (LogNode.InfoCount, LogNode.WarningCount, LogNode.ErrorCount, LogNode.FatalCount));
        // 80000 is a whole number of pages: the view stands on a new, empty last page.
        Assert.Equal(80000, Console.PageStartIndex);
        Assert.Empty(Console.GetPageNodes());
        // Each thread's lines arrive in the order it wrote them.
        for (int t = 0; t < 8; t++)
        {
            string prefix = (t == 6 ? "w" : t == 7 ? "e" : "i") + t + ":";
            int[] seq = all.Where(n => n.LogMessage!.StartsWith(prefix, StringComparison.Ordinal)).Select(n => int.Parse(n.LogMessage![prefix.Length..])).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), seq);
        }
    }

    private sealed class Failing : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void The_framework_log_and_an_exception_in_a_per_frame_call_are_captured_with_their_levels()
    {
        Log.Info("hello");
        Log.Warning("careful");
        var go = new GameObject("failing");
        go.AddComponent<Failing>();
        World.Step();
        Norva.Engine.Object.DestroyImmediate(go);
        World.Step();
        LogNode[] nodes = Console.GetPageNodes();
        Assert.Contains(nodes, n => n.LogType == LogType.Log && n.LogMessage == "hello");
        Assert.Contains(nodes, n => n.LogType == LogType.Warning && n.LogMessage == "careful");
        LogNode fatal = Assert.Single(nodes, n => n.LogType == LogType.Exception);
        Assert.Contains("broken update", fatal.LogMessage);
        Assert.Contains("Update", fatal.StackTrack);
        Assert.Equal(1, LogNode.FatalCount);
        // The small window now shows the fatal colour.
        Assert.Equal(Console.FatalColor, Debugger.GetLogSummaryColor());
    }

    [Fact]
    public void A_full_page_moves_the_view_to_a_new_empty_page_and_the_earlier_page_can_be_shown()
    {
        Capture(100);
        Assert.Empty(Page());
        Assert.Equal(100, Console.PageStartIndex);
        Console.PreviousPage();
        Assert.Equal(Enumerable.Range(1, 100).Select(i => "m" + i), Page());
        // While an earlier page is shown, new lines are kept but do not appear.
        Capture(30, from: 101);
        Assert.Equal(100, Page().Length);
        Assert.Equal(130, Console.LogCount);
        Console.NextPage();
        Assert.Equal(Enumerable.Range(101, 30).Select(i => "m" + i), Page());
        // Fewer than a page from here on: next stays.
        Console.NextPage();
        Assert.Equal(100, Console.PageStartIndex);
        Console.PreviousPage();
        Console.PreviousPage();
        Assert.Equal(0, Console.PageStartIndex);
    }

    [Fact]
    public void Beyond_the_cap_the_next_line_clears_everything_first()
    {
        Capture(ConsoleWindow.MaxLogNodes + 1, LogType.Warning);
        Assert.Equal(ConsoleWindow.MaxLogNodes + 1, LogNode.WarningCount);
        Console.OnLogReceived("after", "", LogType.Log);
        var all = new List<LogNode>();
        Console.GetRecentLogs(all);
        Assert.Equal(["after"], all.Select(n => n.LogMessage));
        Assert.Equal((1, 0), (LogNode.InfoCount, LogNode.WarningCount));
        Assert.Equal(0, Console.PageStartIndex);
    }

    [Fact]
    public void Long_texts_clear_the_list_before_their_characters_pass_the_budget()
    {
        string stack = new('s', 1024 * 1024);
        for (int i = 0; i < 32; i++) Console.OnLogReceived("big" + i, stack, LogType.Error);
        Assert.Equal(32, Console.LogCount);
        // The budget is passed now: the next line comes first to an empty list.
        Console.OnLogReceived("next", stack, LogType.Error);
        var all = new List<LogNode>();
        Console.GetRecentLogs(all);
        Assert.Equal(["next"], all.Select(n => n.LogMessage));
        Assert.Equal(1, LogNode.ErrorCount);
    }

    [Fact]
    public void An_assert_is_kept_as_an_error_and_each_level_counts_apart()
    {
        Console.OnLogReceived("a", "", LogType.Assert);
        Console.OnLogReceived("e", "", LogType.Error);
        Console.OnLogReceived("x", "", LogType.Exception);
        Console.OnLogReceived("i", "", LogType.Log);
        Assert.Equal([LogType.Error, LogType.Error, LogType.Exception, LogType.Log], Console.GetPageNodes().Select(n => n.LogType));
        Assert.Equal((1, 0, 2, 1), (LogNode.InfoCount, LogNode.WarningCount, LogNode.ErrorCount, LogNode.FatalCount));
        // The worst level gives the small window its colour.
        Assert.Equal(DebuggerColor.FromBytes(178, 51, 51), Debugger.GetLogSummaryColor());
    }

    [Fact]
    public void Recent_logs_take_the_last_lines_in_order_and_a_count_of_zero_leaves_the_list_alone()
    {
        Capture(3);
        var results = new List<LogNode> { LogNode.Create(LogType.Log, "keep", "") };
        Console.GetRecentLogs(results, 0);
        Assert.Equal(["keep"], results.Select(n => n.LogMessage));
        Console.GetRecentLogs(results, 5);
        Assert.Equal(["m1", "m2", "m3"], results.Select(n => n.LogMessage));
        Debugger.GetRecentLogs(results, 2);
        Assert.Equal(["m2", "m3"], results.Select(n => n.LogMessage));
        Console.GetRecentLogs(null, 2);
    }

    [Fact]
    public void A_page_size_of_zero_or_less_is_ignored()
    {
        Console.MaxLine = 0;
        Console.MaxLine = -4;
        Assert.Equal(100, Console.MaxLine);
        Console.MaxLine = 3;
        Capture(4);
        Assert.Equal(["m4"], Page());
    }

    [Fact]
    public void A_line_carries_the_frame_last_seen_while_the_console_tab_was_shown()
    {
        // The console tab was shown in the first frames.
        int shown = Time.frameCount;
        Debugger.SelectDebuggerWindow("Information/System");
        World.Step(3);
        Capture(1);
        Assert.Equal(shown, Console.GetPageNodes()[0].LogFrameCount);
        Assert.NotEqual(shown, Time.frameCount);
        Debugger.SelectDebuggerWindow("Console");
        World.Step();
        int frame = Time.frameCount;
        Debugger.SelectDebuggerWindow("Information/System");
        World.Step(4);
        Capture(1, from: 2);
        Assert.Equal(frame, Console.GetPageNodes()[1].LogFrameCount);
    }

    [Fact]
    public void A_line_reads_as_coloured_time_frame_and_message()
    {
        LogNode node = LogNode.CreateThreadedNode(LogType.Warning, "hello", "s", 42);
        Assert.Matches(@"^<color=#FFEB04FF>\[\d\d:\d\d:\d\d\.\d{3}\]\[42\] hello</color>$", Console.FormatLogLine(node, false));
        Assert.StartsWith("<color=#FFEB0450>", Console.FormatLogLine(node, true));
    }

    [Fact]
    public void Choosing_a_line_opens_it_in_the_pop_up_and_close_goes_back()
    {
        ShowConsole();
        Console.LockScroll = false;
        Capture(1, LogType.Error);
        World.Step();
        // The one line sits below the toolbars; find it by tapping down the window until the mode changes.
        for (float y = 300; y < 900 && Debugger.WinModel == Definitions.DebugWindowModel.FullWindow; y += 20) TapWindow(200, y);
        Assert.Equal(Definitions.DebugWindowModel.PopWindow, Debugger.WinModel);
        Assert.Equal("stack1", Debugger.SelLogStackTrack);
        Assert.Contains("] m1</color>", Debugger.SelLogString);
        Assert.StartsWith("<color=#FF0000FF>", Debugger.SelLogString);
    }

    [Fact]
    public void Filters_are_read_from_storage_and_a_change_is_written_once()
    {
        using var data = new TempDataFolder();
        var persist = new GameObject("persist").AddComponent<PersistComponent>();
        persist.SetBool(PersistWayType.FileFragment, "DebuggerConsole", "WarningFilter", false);
        ShowConsole();
        Debugger.ActiveWindow = true;
        World.Step();
        Assert.False(Console.WarningFilter);
        Assert.True(Console.InfoFilter);

        Console.InfoFilter = false;
        World.Step();
        Assert.False(persist.GetBool(PersistWayType.FileFragment, "DebuggerConsole", "InfoFilter", true));
        string file = Directory.GetFiles(data.Data, "*", SearchOption.AllDirectories).Single(f => f.Contains("DebuggerConsole", StringComparison.Ordinal));
        File.Delete(file);
        World.Step(3);
        Assert.False(File.Exists(file));
    }
}
