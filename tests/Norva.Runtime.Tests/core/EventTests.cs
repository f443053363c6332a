/*
 * Exercises the event service: subscribing, dispatching at once with FireNow, queueing with Fire
 * until World.Step, and reading named values out of EventParams. Most tests subscribe handlers
 * that append to m_Calls, fire, and compare the whole list, so order, omissions and repeats all
 * show up. Many of them change the subscriptions, fire again, throw or shut down from inside a
 * handler, to pin how a walk in progress reacts. The threading tests treat the test's own thread
 * as the main thread: subscriptions may change only there, and events from other threads wait in
 * the queue.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime.Tests.Core;

public sealed class EventTests : FrameworkTest
{
    /// <summary>
    /// Handlers append here without a lock, which holds only while they run on the test thread.
    /// xUnit creates a new instance per test, so each one starts empty.
    /// </summary>
    private readonly List<string> m_Calls = new();

    /// <summary>
    /// The Lua service has to be added before the event service, because forwarding to scripts
    /// depends on whether it exists when the event service is created.
    /// </summary>
    private EventComponent NewEvents(bool withLua = true)
    {
        if (withLua)
            AddService<LuaComponent>();
        return AddService<EventComponent>();
    }

    /// <summary>A handler that records "name:userData" and then runs <paramref name="then"/>.</summary>
    private NorvaEventHandler<EventParams> Recording(string name, Action<EventParams>? then = null)
        => (_, user, e) => { m_Calls.Add(name + ":" + user); then?.Invoke(e); };

    [Fact]
    public void Subscribers_run_in_order_with_their_own_user_object_then_the_scripts_see_the_event()
    {
        EventComponent events = NewEvents();
        var sender = new object();
        object? seenSender = null;
        ScriptCallbacks.ReceiveEvent = e => m_Calls.Add("lua:" + e.Cmd);
        events.Subscribe(EventCmd.HotfixError, "u1", (s, user, e) => { seenSender = s; m_Calls.Add("a:" + user + ":" + e.GetString("fileName")); });
        events.Subscribe(EventCmd.HotfixError, "u2", Recording("b"));
        events.Subscribe(EventCmd.HotfixReady, "u3", Recording("other"));

        events.FireNow(sender, EventCmd.HotfixError, new() { ["fileName"] = "ui.bundle" });
        // FlowPermit has no subscriber here, yet the scripts still receive it, so forwarding does
        // not depend on a handler being found.
        events.FireNow(sender, EventCmd.FlowPermit);

        Assert.Equal(["a:u1:ui.bundle", "b:u2", "lua:HotfixError", "lua:FlowPermit"], m_Calls);
        Assert.Same(sender, seenSender);
    }

    [Fact]
    public void Without_a_lua_service_at_creation_events_reach_only_the_framework()
    {
        EventComponent events = NewEvents(withLua: false);
        // The script callback is set on purpose: its absence from m_Calls then comes from the
        // missing Lua service and not from a missing callback.
        ScriptCallbacks.ReceiveEvent = e => m_Calls.Add("lua");
        events.Subscribe(EventCmd.FlowPermit, "u", Recording("a"));
        events.FireNow(null, EventCmd.FlowPermit);
        Assert.Equal(["a:u"], m_Calls);
    }

    /// <summary>
    /// The duplicate check finds the first subscription with the same user object and compares only
    /// that one's handler. The first "u" entry holds first, so adding first again throws, while
    /// adding second again passes and makes it run twice.
    /// </summary>
    [Fact]
    public void Same_user_object_with_two_handlers_both_run_and_only_the_first_pair_counts_as_a_duplicate()
    {
        EventComponent events = NewEvents();
        NorvaEventHandler<EventParams> first = Recording("first"), second = Recording("second");
        events.Subscribe(EventCmd.FlowPermit, "u", first);
        events.Subscribe(EventCmd.FlowPermit, "u", second);

        var e = Assert.Throws<NorvaException>(() => events.Subscribe(EventCmd.FlowPermit, "u", first));
        Assert.Equal("不允许事件 'FlowPermit' 有重复处理函数。", e.Message);
        events.Subscribe(EventCmd.FlowPermit, "u", second); // the check stops at the first subscription of "u"

        events.FireNow(null, EventCmd.FlowPermit);
        Assert.Equal(["first:u", "second:u", "second:u"], m_Calls);
        Assert.True(events.Check(EventCmd.FlowPermit, "u", first));
        // Check answers from the first "u" entry as well, so it returns false for second although
        // that handler is subscribed twice and has just run.
        Assert.False(events.Check(EventCmd.FlowPermit, "u", second));
        Assert.False(events.Check(EventCmd.FlowUnPermit, "u", first));
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_lets_the_rest_run_and_is_not_called_again()
    {
        EventComponent events = NewEvents();
        // Declared before it is assigned so that the lambda can capture the variable; the handler
        // reads it only when called, by which time it holds the delegate to unsubscribe.
        NorvaEventHandler<EventParams>? self = null;
        self = Recording("self", _ => events.Unsubscribe(EventCmd.FlowPermit, "s", self));
        events.Subscribe(EventCmd.FlowPermit, "a", Recording("a"));
        events.Subscribe(EventCmd.FlowPermit, "s", self);
        events.Subscribe(EventCmd.FlowPermit, "b", Recording("b"));
        events.Subscribe(EventCmd.FlowPermit, "c", Recording("c"));

        // In the first walk the entry being visited disappears, and b must still come next; the
        // second walk shows that the removal lasted.
        events.FireNow(null, EventCmd.FlowPermit);
        events.FireNow(null, EventCmd.FlowPermit);

        Assert.Equal(["a:a", "self:s", "b:b", "c:c", "a:a", "b:b", "c:c"], m_Calls);
    }

    /// <summary>
    /// Here the removed entry is the one the walk would visit next. The walk must step past it to c
    /// instead of calling a handler that is no longer subscribed, and the count of 2 is a and c.
    /// </summary>
    [Fact]
    public void A_handler_that_unsubscribes_the_next_one_skips_it()
    {
        EventComponent events = NewEvents();
        NorvaEventHandler<EventParams> next = Recording("next");
        events.Subscribe(EventCmd.FlowPermit, "a", Recording("a", _ => events.Unsubscribe(EventCmd.FlowPermit, "n", next)));
        events.Subscribe(EventCmd.FlowPermit, "n", next);
        events.Subscribe(EventCmd.FlowPermit, "c", Recording("c"));

        events.FireNow(null, EventCmd.FlowPermit);

        Assert.Equal(["a:a", "c:c"], m_Calls);
        Assert.Equal(2, events.SubscribedEventCount(EventCmd.FlowPermit));
    }

    /// <summary>
    /// The two subscriptions share user object and handler but belong to different commands. If a
    /// running walk were adjusted by comparing those two values rather than the entry itself,
    /// removing the FlowPermit twin would shift the FlowUnPermit walk and y could be missed.
    /// </summary>
    [Fact]
    public void Removing_an_equal_subscription_of_another_command_does_not_move_this_walk()
    {
        EventComponent events = NewEvents();
        NorvaEventHandler<EventParams>? shared = null;
        // On FlowUnPermit the handler drops its twin on FlowPermit: same user object, same handler.
        shared = (_, user, e) =>
        {
            m_Calls.Add("shared:" + e.Cmd);
            if (e.Cmd == EventCmd.FlowUnPermit)
                events.Unsubscribe(EventCmd.FlowPermit, "u", shared);
        };
        events.Subscribe(EventCmd.FlowPermit, "u", shared);
        events.Subscribe(EventCmd.FlowUnPermit, "x", Recording("x"));
        events.Subscribe(EventCmd.FlowUnPermit, "u", shared);
        events.Subscribe(EventCmd.FlowUnPermit, "y", Recording("y"));

        events.FireNow(null, EventCmd.FlowUnPermit);
        // The twin is gone by now, so this fire adds nothing to m_Calls.
        events.FireNow(null, EventCmd.FlowPermit);

        Assert.Equal(["x:x", "shared:FlowUnPermit", "y:y"], m_Calls);
        Assert.Equal(0, events.SubscribedEventCount(EventCmd.FlowPermit));
        Assert.Equal(3, events.SubscribedEventCount(EventCmd.FlowUnPermit));
    }

    /// <summary>
    /// The outer walk calls a, which fires the same command again; the inner walk calls a a second
    /// time, and now it unsubscribes itself. Both walks stand on the removed entry at that moment.
    /// The inner one goes on to b and c, then the outer one does the same, which gives a, a, b, c,
    /// b, c.
    /// </summary>
    [Fact]
    public void A_subscription_removed_inside_a_nested_dispatch_moves_both_walks_standing_on_it()
    {
        EventComponent events = NewEvents();
        NorvaEventHandler<EventParams>? a = null;
        bool nested = false;
        a = Recording("a", _ =>
        {
            if (!nested)
            {
                nested = true;
                events.FireNow(null, EventCmd.FlowPermit);
            }
            else
            {
                events.Unsubscribe(EventCmd.FlowPermit, "a", a);
            }
        });
        events.Subscribe(EventCmd.FlowPermit, "a", a);
        events.Subscribe(EventCmd.FlowPermit, "b", Recording("b"));
        events.Subscribe(EventCmd.FlowPermit, "c", Recording("c"));

        events.FireNow(null, EventCmd.FlowPermit);
        Assert.Equal(["a:a", "a:a", "b:b", "c:c", "b:b", "c:c"], m_Calls);

        m_Calls.Clear();
        events.FireNow(null, EventCmd.FlowPermit);
        Assert.Equal(["b:b", "c:c"], m_Calls);
    }

    /// <summary>
    /// When the last entry removes itself nothing follows it, and only then is "n" added. The walk
    /// must not treat the end as final at the removal, or "new:n" would be missing from this same
    /// FireNow.
    /// </summary>
    [Fact]
    public void Subscriptions_added_during_a_walk_are_reached_even_after_the_last_one_removed_itself()
    {
        EventComponent events = NewEvents();
        NorvaEventHandler<EventParams>? last = null;
        last = Recording("last", _ =>
        {
            events.Unsubscribe(EventCmd.FlowPermit, "l", last);
            events.Subscribe(EventCmd.FlowPermit, "n", Recording("new"));
        });
        events.Subscribe(EventCmd.FlowPermit, "a", Recording("a"));
        events.Subscribe(EventCmd.FlowPermit, "l", last);

        events.FireNow(null, EventCmd.FlowPermit);

        Assert.Equal(["a:a", "last:l", "new:n"], m_Calls);
    }

    /// <summary>
    /// The exception leaves FireNow unchanged in type, and neither the later handler nor the
    /// scripts are called for that event.
    /// </summary>
    [Fact]
    public void A_throwing_handler_stops_its_event_and_leaves_no_cursor_behind()
    {
        EventComponent events = NewEvents();
        ScriptCallbacks.ReceiveEvent = e => m_Calls.Add("lua");
        NorvaEventHandler<EventParams> thrower = Recording("throw", _ => throw new InvalidOperationException("handler failed"));
        events.Subscribe(EventCmd.FlowPermit, "t", thrower);
        events.Subscribe(EventCmd.FlowPermit, "a", Recording("after"));

        Assert.Throws<InvalidOperationException>(() => events.FireNow(null, EventCmd.FlowPermit));
        Assert.Equal(["throw:t"], m_Calls);
        // A depth of 0 shows that the dispatch was closed although it ended by an exception; the
        // fire below then has to work normally.
        Assert.Equal(0, events.EventManager.Pool.DispatchDepth);

        m_Calls.Clear();
        events.Unsubscribe(EventCmd.FlowPermit, "t", thrower);
        events.FireNow(null, EventCmd.FlowPermit);
        Assert.Equal(["after:a", "lua"], m_Calls);
    }

    /// <summary>
    /// The first Step runs the handler, whose worker thread queues HotfixReady; the second Step
    /// delivers it. If the queue lock were held during dispatch, the worker would block in Fire
    /// while the handler waits for the worker.
    /// </summary>
    [Fact]
    public void Queued_events_are_dispatched_outside_the_queue_lock()
    {
        EventComponent events = NewEvents();
        bool joined = false;
        events.Subscribe(EventCmd.FlowPermit, "u", (_, _, _) =>
        {
            // Another thread queueing while this handler runs must not wait for the handler to end.
            var worker = new Thread(() => events.Fire(null, EventCmd.HotfixReady));
            worker.Start();
            // The time limit turns such a deadlock into joined being false, so the test fails
            // instead of hanging.
            joined = worker.Join(TimeSpan.FromSeconds(30));
        });
        events.Subscribe(EventCmd.HotfixReady, "u", Recording("ready"));
        events.Fire(null, EventCmd.FlowPermit);

        World.Step();
        Assert.True(joined);
        World.Step();
        Assert.Equal(["ready:u"], m_Calls);
    }

    /// <summary>
    /// World.Step does not throw when a queued handler fails: the exception goes to the log and
    /// that update stops handling events. The failed event is not retried, so of three queued
    /// events one is left, and the next Step adds only "a:a".
    /// </summary>
    [Fact]
    public void A_queued_event_whose_handler_throws_is_logged_and_the_rest_wait_for_the_next_frame()
    {
        EventComponent events = NewEvents();
        events.Subscribe(EventCmd.HotfixError, "t", Recording("throw", _ => throw new InvalidOperationException("handler failed")));
        events.Subscribe(EventCmd.FlowPermit, "a", Recording("a"));
        events.Fire(null, EventCmd.FlowPermit);
        events.Fire(null, EventCmd.HotfixError);
        events.Fire(null, EventCmd.FlowPermit);

        World.Step();
        Assert.Equal(["a:a", "throw:t"], m_Calls);
        Assert.Contains(Logged(LogType.Exception), t => t.Contains("handler failed"));
        Assert.Equal(1, events.EventsForFireCount);

        World.Step();
        Assert.Equal(["a:a", "throw:t", "a:a"], m_Calls);
    }

    /// <summary>
    /// When the handler throws, FlowPermit is still left from the batch and the worker has already
    /// queued HotfixReady. The rest of the batch must go back in front of the newcomer, or the
    /// second Step would run "ready:r" before "a:a".
    /// </summary>
    [Fact]
    public void After_a_handler_throws_while_another_thread_queues_the_rest_of_the_batch_comes_before_the_new_event()
    {
        EventComponent events = NewEvents();
        events.Subscribe(EventCmd.HotfixError, "t", Recording("throw", _ =>
        {
            // Queued from a worker while the batch is being dispatched, then the handler fails.
            var worker = new Thread(() => events.Fire(null, EventCmd.HotfixReady));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
            throw new InvalidOperationException("handler failed");
        }));
        events.Subscribe(EventCmd.FlowPermit, "a", Recording("a"));
        events.Subscribe(EventCmd.HotfixReady, "r", Recording("ready"));
        events.Fire(null, EventCmd.HotfixError);
        events.Fire(null, EventCmd.FlowPermit);

        World.Step();
        Assert.Equal(["throw:t"], m_Calls);
        World.Step();
        Assert.Equal(["throw:t", "a:a", "ready:r"], m_Calls);
    }

    /// <summary>
    /// Inside the handler, FireNow runs its subscribers before returning, so "now:n" lands ahead of
    /// "outer-end". Fire only queues, but as it is called on the main thread during the update, its
    /// event is handled in the same Step once the outer handler has finished.
    /// </summary>
    [Fact]
    public void Events_fired_inside_handlers_run_in_the_same_frame_and_at_once_respectively()
    {
        EventComponent events = NewEvents();
        events.Subscribe(EventCmd.FlowPermit, "outer", Recording("outer", _ =>
        {
            events.Fire(null, EventCmd.HotfixReady);
            events.FireNow(null, EventCmd.HotfixSkip);
            m_Calls.Add("outer-end");
        }));
        events.Subscribe(EventCmd.HotfixReady, "q", Recording("queued"));
        events.Subscribe(EventCmd.HotfixSkip, "n", Recording("now"));

        events.Fire(null, EventCmd.FlowPermit);
        // Fire alone must not call a handler, even on the main thread.
        Assert.Empty(m_Calls);
        World.Step();

        Assert.Equal(["outer:outer", "now:n", "outer-end", "queued:q"], m_Calls);
        Assert.Equal(0, events.EventsForFireCount);
    }

    /// <summary>
    /// Progress must be kept per dispatch and not on the event object, since both walks use the
    /// same one. The outer walk records a0, the nested one a1 and b, and then the outer walk still
    /// has to reach its own b.
    /// </summary>
    [Fact]
    public void The_same_event_object_dispatched_again_inside_its_own_handler_runs_both_walks_fully()
    {
        EventComponent events = NewEvents();
        int depth = 0;
        events.Subscribe(EventCmd.FlowPermit, "a", (s, u, e) =>
        {
            m_Calls.Add("a" + depth);
            // The increment after the comparison lets only the first call see 0, so the nesting
            // stops after one level.
            if (depth++ == 0)
                events.EventManager.FireNow(s, e);
        });
        events.Subscribe(EventCmd.FlowPermit, "b", (_, _, _) => m_Calls.Add("b"));

        events.EventManager.FireNow(null, new EventParams { Cmd = EventCmd.FlowPermit });

        Assert.Equal(["a0", "a1", "b", "b"], m_Calls);
    }

    /// <summary>
    /// Four threads queue 1000 events each, and one Step must deliver all 4000 on the main thread
    /// with none lost or repeated.
    /// </summary>
    [Fact]
    public void Events_queued_from_four_threads_are_all_delivered_once_on_the_main_thread_next_frame()
    {
        EventComponent events = NewEvents();
        const int Threads = 4, PerThread = 1000;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Index)>();
        bool offMain = false;
        events.Subscribe(EventCmd.DownloadProgress, "u", (_, _, e) =>
        {
            // The flag only ever turns on, so a single delivery on a wrong thread is enough to
            // fail the check after the Step.
            offMain |= Environment.CurrentManagedThreadId != mainThread;
            seen.Add((e.GetInt("thread"), e.GetInt("index")));
        });

        // The barrier holds the workers until all four are running, so that their Fire calls
        // really overlap.
        using var start = new Barrier(Threads);
        Thread[] workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
                events.Fire(null, EventCmd.DownloadProgress, new() { ["thread"] = t, ["index"] = i });
        })).ToArray();
        foreach (Thread w in workers) w.Start();
        foreach (Thread w in workers) w.Join();

        // The workers have finished, yet nothing has been delivered, because Fire from another
        // thread only queues.
        Assert.Empty(seen);
        World.Step();

        Assert.False(offMain);
        Assert.Equal(Threads * PerThread, seen.Count);
        // Order is checked within each thread only; how the threads' events interleave depends on
        // scheduling.
        for (int t = 0; t < Threads; t++)
            Assert.Equal(Enumerable.Range(0, PerThread), seen.Where(s => s.Thread == t).Select(s => s.Index));
        Assert.Equal(0, events.EventsForFireCount);
    }

    /// <summary>
    /// Two events are queued while the same handler runs, but their thread decides when they are
    /// handled. The one fired on the main thread joins the running update, while the worker's stays
    /// queued, hence the count of 1, until the next Step.
    /// </summary>
    [Fact]
    public void Events_other_threads_queue_during_an_update_wait_for_the_next_one_while_handlers_chain_into_it()
    {
        EventComponent events = NewEvents();
        events.Subscribe(EventCmd.FlowPermit, "u", Recording("permit", _ =>
        {
            var worker = new Thread(() => events.Fire(null, EventCmd.HotfixReady));
            worker.Start();
            // Joining before the main thread fires puts the worker's event in first, so "chained"
            // running ahead of "worker" cannot be explained by arrival order.
            worker.Join();
            events.Fire(null, EventCmd.HotfixSkip);
        }));
        events.Subscribe(EventCmd.HotfixReady, "u", Recording("worker"));
        events.Subscribe(EventCmd.HotfixSkip, "u", Recording("chained"));
        events.Fire(null, EventCmd.FlowPermit);

        World.Step();
        Assert.Equal(["permit:u", "chained:u"], m_Calls);
        Assert.Equal(1, events.EventsForFireCount);

        World.Step();
        Assert.Equal(["permit:u", "chained:u", "worker:u"], m_Calls);
    }

    /// <summary>
    /// Both calls must throw on the worker and leave the list as it was: afterwards "kept" still
    /// runs, so the refused Unsubscribe removed nothing, and "other" does not, so the refused
    /// Subscribe added nothing.
    /// </summary>
    [Fact]
    public void Subscribing_or_unsubscribing_off_the_main_thread_is_refused_and_changes_nothing()
    {
        EventComponent events = NewEvents();
        NorvaEventHandler<EventParams> kept = Recording("kept"), other = Recording("other");
        events.Subscribe(EventCmd.FlowPermit, "u", kept);
        var errors = new List<string>();
        var worker = new Thread(() =>
        {
            foreach (Action call in new Action[]
            {
                () => events.Subscribe(EventCmd.FlowPermit, "v", other),
                () => events.Unsubscribe(EventCmd.FlowPermit, "u", kept),
            })
            {
                // Caught on the worker itself, because an exception that escapes a thread ends the
                // process. The list needs no lock, as it is read only after Join.
                try { call(); }
                catch (NorvaException e) { errors.Add(e.Message); }
            }
        });
        worker.Start();
        worker.Join();

        Assert.Equal(["事件订阅只能在主线程修改。", "事件订阅只能在主线程修改。"], errors);
        events.FireNow(null, EventCmd.FlowPermit);
        Assert.Equal(["kept:u"], m_Calls);
    }

    /// <summary>
    /// FireNow on another thread neither throws nor calls the handler there. It logs an error
    /// naming the command and falls back to queueing, so the handler runs at the next Step with the
    /// main thread's id.
    /// </summary>
    [Fact]
    public void FireNow_off_the_main_thread_logs_an_error_and_queues_the_event_for_the_main_thread()
    {
        EventComponent events = NewEvents();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        events.Subscribe(EventCmd.GDPROver, "u", (_, _, e) => threads.Add(Environment.CurrentManagedThreadId));

        var worker = new Thread(() => events.FireNow(null, EventCmd.GDPROver, new() { ["GDPROver"] = true }));
        worker.Start();
        worker.Join();

        Assert.Empty(threads);
        Assert.Equal(1, events.EventsForFireCount);
        Assert.Contains(LogEntries, e => e.Type == LogType.Error && e.Text.Contains("GDPROver") && e.Text.Contains("main thread"));
        World.Step();
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void Bad_arguments_are_refused_with_the_framework_exception_before_anything_changes()
    {
        EventComponent events = NewEvents();
        EventManager manager = events.EventManager;
        NorvaEventHandler<EventParams> handler = Recording("h");
        // The null event is passed to the manager directly, since the component's Fire and FireNow
        // are given a command and values rather than an event object.
        var cases = new (Action Call, string Message)[]
        {
            (() => events.Subscribe(EventCmd.FlowPermit, "u", null), "事件处理函数无效。"),
            (() => events.Unsubscribe(EventCmd.FlowPermit, "u", null), "事件处理函数无效。"),
            (() => events.Check(EventCmd.FlowPermit, "u", null), "事件处理函数无效。"),
            (() => events.Subscribe(EventCmd.FlowPermit, null, handler), "事件用户对象无效。"),
            (() => manager.Fire(this, null), "事件参数无效。"),
            (() => manager.FireNow(this, null), "事件参数无效。"),
        };
        foreach ((Action call, string message) in cases)
            Assert.Equal(message, Assert.Throws<NorvaException>(call).Message);

        // Both counts at 0 show that the arguments were checked before anything was stored or
        // queued.
        Assert.Equal(0, events.SubscribedEventTypeCount);
        Assert.Equal(0, events.EventsForFireCount);
        events.Unsubscribe(EventCmd.FlowPermit, "nobody", handler); // not subscribed: ignored
    }

    [Fact]
    public void Counts_follow_subscriptions_and_the_queue()
    {
        EventComponent events = NewEvents();
        NorvaEventHandler<EventParams> a = Recording("a"), b = Recording("b");
        events.Subscribe(EventCmd.FlowPermit, "u", a);
        events.Subscribe(EventCmd.FlowPermit, "v", b);
        events.Subscribe(EventCmd.HotfixReady, "u", a);
        // The type count is the number of distinct commands with a subscription, so three
        // subscriptions on two commands give 2.
        Assert.Equal(2, events.SubscribedEventTypeCount);
        Assert.Equal(2, events.SubscribedEventCount(EventCmd.FlowPermit));
        Assert.Equal(0, events.SubscribedEventCount(EventCmd.AppDownload));

        // This was the only subscription of HotfixReady, so the command itself drops out of the
        // type count.
        events.Unsubscribe(EventCmd.HotfixReady, "u", a);
        Assert.Equal(1, events.SubscribedEventTypeCount);
        events.Unsubscribe(EventCmd.FlowPermit, "u", b); // user matches, handler does not
        Assert.Equal(2, events.SubscribedEventCount(EventCmd.FlowPermit));

        events.Fire(null, EventCmd.FlowPermit);
        events.Fire(null, EventCmd.FlowPermit);
        Assert.Equal(2, events.EventsForFireCount);
        World.Step();
        Assert.Equal(0, events.EventsForFireCount);
    }

    /// <summary>
    /// Each round queues 10 events and leaves 10 spare entries. A total that stays at 10 instead of
    /// growing to 20 and 30 shows that later rounds draw on the spares. The entries come back
    /// although the command has no subscriber.
    /// </summary>
    [Fact]
    public void Queue_entries_are_reused_and_let_go_of_their_event_once_dispatched()
    {
        EventComponent events = NewEvents();
        EventPool<EventParams> pool = events.EventManager.Pool;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 10; i++)
                events.Fire(this, EventCmd.HotfixProgress);
            World.Step();
            Assert.Equal(10, pool.SpareEventCount);
        }

        events.Fire(this, EventCmd.HotfixProgress);
        // One of the 10 entries is still queued here. Shutdown discards its event without
        // dispatching it and returns the entry, which brings the spares from 9 back to 10.
        events.EventManager.Shutdown();
        Assert.Equal(0, events.EventsForFireCount);
        Assert.Equal(10, pool.SpareEventCount);

        // A pool that was shut down takes new subscriptions.
        events.Subscribe(EventCmd.FlowPermit, "u", Recording("a"));
        events.Fire(null, EventCmd.FlowPermit);
        World.Step();
        Assert.Equal(["a:u"], m_Calls);
    }

    /// <summary>
    /// After a shuts the pool down, b must not run, although the walk had not reached it yet. The
    /// second fire finds only d, so the old walk and its subscriptions leave no trace, and the
    /// depth is back at 0.
    /// </summary>
    [Fact]
    public void Shutting_down_inside_a_handler_ends_the_walk()
    {
        EventComponent events = NewEvents();
        events.Subscribe(EventCmd.FlowPermit, "a", Recording("a", _ => events.EventManager.Shutdown()));
        events.Subscribe(EventCmd.FlowPermit, "b", Recording("b"));
        events.Subscribe(EventCmd.HotfixReady, "c", Recording("c"));

        events.FireNow(null, EventCmd.FlowPermit);
        events.Subscribe(EventCmd.FlowPermit, "d", Recording("d")); // takes a node the old list let go of
        events.FireNow(null, EventCmd.FlowPermit);

        Assert.Equal(["a:a", "d:d"], m_Calls);
        Assert.Equal(0, events.EventManager.Pool.DispatchDepth);
    }

    /// <summary>
    /// The columns are the stored value, its text form, and the int, float and bool readings. A -1
    /// marks a number that is not checked because the text does not parse as that type, as with
    /// 0.25 read as an int.
    /// </summary>
    public static TheoryData<object?, string, int, float, bool> Values => new()
    {
        { "12", "12", 12, 12f, false },
        { 7, "7", 7, 7f, false },
        { 0.25f, "0.25", -1, 0.25f, false },
        { true, "True", -1, -1f, true },
        { "FALSE", "FALSE", -1, -1f, false },
        { null, "", 0, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Named_values_read_through_their_invariant_text_form_and_null_reads_as_absent(object? value, string text, int asInt, float asFloat, bool asBool)
    {
        // Restored in the finally block, so a failed assertion cannot leave the comma culture on
        // this thread. Under de-DE, 0.25f formatted with the current culture would read "0,25" and
        // miss the expected "0.25".
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma culture must not change the readings
        try
        {
            var e = new EventParams { Cmd = EventCmd.HotfixProgress, Objects = new() { ["v"] = value } };
            Assert.Equal(text, e.GetString("v"));
            // Compares references, so GetObject has to return the stored object itself, even for a
            // boxed number.
            Assert.Same(value, e.GetObject("v"));
            if (asInt >= 0) Assert.Equal(asInt, e.GetInt("v"));
            if (asFloat >= 0) Assert.Equal(asFloat, e.GetFloat("v"));
            // Checked only for rows whose bool column carries meaning; for the numeric rows false
            // is just a filler. "FALSE" shows that letter case does not matter.
            if (value is bool or "FALSE" or null) Assert.Equal(asBool, e.GetBool("v"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Absence takes two forms, an event given no Objects and one whose dictionary lacks the name,
    /// and both must give the same empty readings without throwing.
    /// </summary>
    [Fact]
    public void Absent_names_read_as_empty_values_and_unparsable_text_is_a_format_error()
    {
        var noObjects = new EventParams { Cmd = EventCmd.FlowPermit };
        var other = new EventParams { Objects = new() { ["x"] = "abc" } };
        foreach (EventParams e in new[] { noObjects, other })
        {
            Assert.Null(e.GetObject("missing"));
            Assert.Equal("", e.GetString("missing"));
            Assert.Equal(0, e.GetInt("missing"));
            Assert.Equal(0f, e.GetFloat("missing"));
            Assert.False(e.GetBool("missing"));
        }
        // A name that is present but holds "abc" is treated differently from an absent one: it
        // throws instead of falling back to 0 or false.
        Assert.Throws<FormatException>(() => other.GetInt("x"));
        Assert.Throws<FormatException>(() => other.GetBool("x"));

        // Cmd gets a real command first, so that reading None afterwards proves Clear reset it.
        other.Cmd = EventCmd.HotfixError;
        other.Clear();
        Assert.Equal(EventCmd.None, other.Cmd);
        Assert.Null(other.Objects);
    }
}
