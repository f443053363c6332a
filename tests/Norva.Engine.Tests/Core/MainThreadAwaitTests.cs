/*
 * Checks that async code started in a frame comes back to the main thread, and that work handed
 * over by worker threads waits for a frame to drain it. AsyncStarter launches its body from
 * Update, so that the awaits are reached while a frame is running. Continuations need frames to
 * run in, so tests keep stepping the world until the awaited condition holds instead of blocking
 * on the task.
 */
using System.Collections;

namespace Norva.Engine.Tests.Core;

public sealed class MainThreadAwaitTests : EngineTest
{
    private sealed class AsyncStarter : MonoBehaviour
    {
        public Func<Task>? Body;
        public Task? Running;

        protected internal override void Update()
        {
            if (Body == null) return;
            // The task is kept so that a test can see it complete or fault. Clearing Body
            // afterwards makes it start once, not once per frame.
            Running = Body();
            Body = null;
        }
    }

    /// <summary>
    /// Taken while the test object is built, on the thread that then steps the world, so comparing
    /// against it tells whether a callback ran there.
    /// </summary>
    private readonly int m_MainThread = Environment.CurrentManagedThreadId;

    private void StepUntil(Func<bool> done) => Norva.Testing.FrameSteps.StepUntil(World, done);

    [Fact]
    public void An_await_inside_a_frame_resumes_on_the_main_thread_in_a_later_frames_drain()
    {
        var starter = new GameObject("s").AddComponent<AsyncStarter>();
        var journal = new List<string>();
        starter.Body = async () =>
        {
            journal.Add("before " + Time.frameCount);
            await Task.Delay(20);
            journal.Add($"after {Time.frameCount} main={Environment.CurrentManagedThreadId == m_MainThread}");
            await Task.Run(() => Thread.Sleep(5));
            journal.Add($"again main={Environment.CurrentManagedThreadId == m_MainThread}");
        };
        var outer = SynchronizationContext.Current;

        World.Step();
        // A step must leave the caller's synchronization context as it found it.
        Assert.Same(outer, SynchronizationContext.Current);
        StepUntil(() => starter.Running!.IsCompleted);

        Assert.Equal("before 1", journal[0]);
        Assert.Matches(@"^after \d+ main=True$", journal[1]);
        // Splitting "after 3 main=True" at spaces puts the frame number at index 1; anything above
        // 1 means a later frame than the one that began the await.
        Assert.True(int.Parse(journal[1].Split(' ')[1]) > 1);
        Assert.Equal("again main=True", journal[2]);
    }

    [Fact]
    public void Awaiting_an_operation_continues_on_the_main_thread_when_it_completes()
    {
        string path = System.IO.Path.GetTempFileName();
        File.WriteAllText(path, "x");
        try
        {
            var starter = new GameObject("s").AddComponent<AsyncStarter>();
            string? seen = null;
            starter.Body = async () =>
            {
                using WebRequest request = WebRequest.Get(path);
                await request.SendWebRequest();
                seen = $"{request.text} main={Environment.CurrentManagedThreadId == m_MainThread}";
            };
            World.Step();
            // The first frame only starts the request; the code after the await needs a later
            // frame.
            Assert.Null(seen);
            StepUntil(() => seen != null);
            Assert.Equal("x main=True", seen);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_per_frame_task_waits_on_a_task_until_it_has_ended()
    {
        var runner = new GameObject("r").AddComponent<TaskRunner>();
        var gate = new TaskCompletionSource();
        var frames = new List<int>();
        IEnumerator Body()
        {
            // The gate stays open-ended through frames 1 to 3, so the coroutine is held. It is
            // completed before frame 4, which is the frame recorded.
            yield return new WaitForTask(gate.Task);
            frames.Add(Time.frameCount);
        }
        runner.StartCoroutine(Body());
        World.Step(3);
        Assert.Empty(frames);
        gate.SetResult();
        World.Step();
        Assert.Equal([4], frames);
    }

    [Fact]
    public void Synchronous_mode_runs_main_thread_posts_at_once_but_keeps_worker_posts_for_the_drain()
    {
        MainThread.Synchronous = true;
        var ran = new List<string>();
        MainThread.Post(() => ran.Add("main"));
        var worker = new Thread(() => MainThread.Post(() => ran.Add($"worker main={Environment.CurrentManagedThreadId == m_MainThread}")));
        worker.Start();
        worker.Join();
        // No frame has run yet: the post from the main thread ran within the call, while the
        // worker's still waits.
        Assert.Equal(["main"], ran);
        World.Step();
        Assert.Equal(["main", "worker main=True"], ran);
    }

    [Fact]
    public void A_failing_continuation_faults_its_task_and_the_frames_go_on()
    {
        var starter = new GameObject("s").AddComponent<AsyncStarter>();
        bool after = false;
        starter.Body = async () =>
        {
            await Task.Delay(5);
            after = true;
            throw new InvalidOperationException("late failure");
        };
        World.Step();
        StepUntil(() => after);
        // The exception is stored in the task and not thrown out of the step, so stepping goes on
        // as usual.
        World.Step();
        Assert.True(starter.Running!.IsFaulted);
    }

    /// <summary>Sends from a worker thread; the outcome is what the send threw, once it returned.</summary>
    private static (Thread worker, Func<Exception?> outcome) SendFromWorker(Action body)
    {
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            // Send blocks until the body has run or the engine gives up. An exception left
            // uncaught on this thread would end the test process, so it is kept for the caller to
            // read after the thread has finished.
            try { MainThread.Context.Send(_ => body(), null); }
            catch (Exception e) { thrown = e; }
        }) { IsBackground = true };
        worker.Start();
        return (worker, () => thrown);
    }

    [Theory]
    [InlineData("replaced")]
    [InlineData("shut down")]
    public void A_send_from_a_worker_gives_up_with_an_error_when_its_engine_goes_before_running_it(string how)
    {
        bool ran = false;
        (Thread worker, Func<Exception?> outcome) = SendFromWorker(() => ran = true);
        // The call is queued; no frame runs it before the engine goes.
        Assert.False(worker.Join(100));
        // Both branches take away the engine that holds the queued call. The replacement also runs
        // a frame, to show that the old call does not slip into the new world.
        if (how == "replaced")
            World.CreateHeadless(0.1f).Step();
        else
            World.Dispose();

        // The limit turns a sender that is never released into a failed test instead of a hang.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)), "the sender is still blocked");
        Assert.IsType<InvalidOperationException>(outcome());
        Assert.False(ran);
    }

    [Fact]
    public void A_send_from_a_worker_runs_in_a_drain_and_returns()
    {
        int thread = 0;
        (Thread worker, Func<Exception?> outcome) = SendFromWorker(() => thread = Environment.CurrentManagedThreadId);
        // The main thread has to keep stepping here. Joining the worker instead would deadlock,
        // since the worker waits for a drain that only a step performs.
        StepUntil(() => !worker.IsAlive);
        Assert.Null(outcome());
        Assert.Equal(m_MainThread, thread);
    }
}
