/*
 * Checks when coroutines resume, in which frame and in which phase, and what ends them. Tasks are
 * started on a TaskRunner, the world is stepped a known number of frames, and the tasks record
 * Time.frameCount or a label as they go. Frames last a tenth of a second, so a wait in seconds
 * turns into a frame number. Starting a task runs its first part at once, which is why recorded
 * lists begin with frame 0.
 */
using System.Collections;
using Norva.Engine;

namespace Norva.Engine.Tests.Core;

public sealed class CoroutineTests : EngineTest
{
    private readonly TaskRunner m_Runner;

    /// <summary>
    /// Runs before each test, after the base constructor, so the runner is made in that test's own
    /// world.
    /// </summary>
    public CoroutineTests() => m_Runner = new GameObject("runner").AddComponent<TaskRunner>();

    /// <summary>
    /// Leaves two entries: the frame of the start call and the frame in which the wait was over.
    /// </summary>
    private IEnumerator Wait(YieldInstruction wait, List<int> resumedAt)
    {
        resumedAt.Add(Time.frameCount);
        yield return wait;
        resumedAt.Add(Time.frameCount);
    }

    [Fact]
    public void Half_a_second_at_a_tenth_per_frame_resumes_on_the_fifth_frame()
    {
        var at = new List<int>();
        m_Runner.StartCoroutine(Wait(new WaitForSeconds(0.5f), at));
        Assert.Equal([0], at);
        World.Step(4);
        Assert.Equal([0], at);
        World.Step();
        Assert.Equal([0, 5], at);
    }

    /// <summary>
    /// With the time scale at 0 the scaled wait never gets nearer its end. The real-time one counts
    /// unscaled frames, and 0.2 s is over on the second.
    /// </summary>
    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var scaled = new List<int>();
        var real = new List<int>();
        Time.timeScale = 0;
        m_Runner.StartCoroutine(Wait(new WaitForSeconds(0.2f), scaled));
        m_Runner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.2f), real));
        World.Step(5);
        Assert.Equal([0], scaled);
        Assert.Equal([0, 2], real);
    }

    [Fact]
    public void Null_waits_one_frame_and_the_first_step_runs_inside_the_start_call()
    {
        var steps = new List<int>();
        IEnumerator Body() { while (true) { steps.Add(Time.frameCount); yield return null; } }
        m_Runner.StartCoroutine(Body());
        World.Step(3);
        Assert.Equal([0, 1, 2, 3], steps);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        var order = new List<string>();
        var late = new GameObject("late").AddComponent<LateProbe>();
        late.Order = order;
        IEnumerator Body() { order.Add("update-step"); yield return new WaitForEndOfFrame(); order.Add("end-of-frame"); }
        // The task starts inside Update, so LateUpdate and the end of that same frame are still to
        // come, and one step shows all three entries.
        late.Starter = () => m_Runner.StartCoroutine(Body());
        World.Step();
        Assert.Equal(["update-step", "late", "end-of-frame"], order);
    }

    [Fact]
    public void Tasks_that_wait_for_the_end_of_each_frame_resume_once_a_frame_and_allocate_nothing()
    {
        // One wait object is shared by all the tasks and yielded again each frame; a new one per
        // yield would itself allocate.
        var end = new WaitForEndOfFrame();
        int[] steps = new int[32];
        IEnumerator Body(int k) { while (true) { steps[k]++; yield return end; } }
        for (int k = 0; k < steps.Length; k++) m_Runner.StartCoroutine(Body(k));
        // Three frames of warm-up let one-time allocations happen before the measurement.
        World.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One step comes from the start call, then one for each of the 3 + 50 frames.
        Assert.All(steps, n => Assert.Equal(1 + 53, n));
    }

    private sealed class LateProbe : MonoBehaviour
    {
        public List<string>? Order;
        public Action? Starter;
        /// <summary>
        /// Cleared after the call, so the task is started in the first frame alone.
        /// </summary>
        protected internal override void Update() { Starter?.Invoke(); Starter = null; }
        protected internal override void LateUpdate() => Order?.Add("late");
    }

    /// <summary>
    /// The inner task ends in frame 1 and the outer one goes on in that same frame, with no frame
    /// lost between them. The flag is set after frame 2, so the condition is first seen true in
    /// frame 3.
    /// </summary>
    [Fact]
    public void Nested_tasks_and_wait_until_hand_control_back_in_order()
    {
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner " + Time.frameCount); yield return null; log.Add("inner done " + Time.frameCount); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after inner " + Time.frameCount);
            yield return new WaitUntil(() => flag);
            log.Add("outer after flag " + Time.frameCount);
        }
        Coroutine outer = m_Runner.StartCoroutine(Outer());
        World.Step(2);
        flag = true;
        World.Step();
        Assert.Equal(["inner 0", "inner done 1", "outer after inner 1", "outer after flag 3"], log);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Tasks_stop_when_their_owner_is_disabled_or_destroyed_and_a_throwing_task_ends_alone()
    {
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("task failed"); }
        var other = new GameObject("other").AddComponent<TaskRunner>();
        m_Runner.StartCoroutine(Count(() => a++));
        other.StartCoroutine(Count(() => b++));
        var third = new GameObject("third").AddComponent<TaskRunner>();
        third.StartCoroutine(Count(() => c++));
        third.StartCoroutine(Throws());
        World.Step(2);

        // Disabling stops the task at once: one count at the start and two frames make 3.
        m_Runner.enabled = false;
        // Destroy takes effect at the end of the frame, so this task gets one more step than the
        // disabled one.
        Object.Destroy(other.gameObject);
        World.Step(3);

        Assert.Equal(3, a);
        Assert.Equal(4, b); // destroyed at the end of frame 3, after its step that frame
        // One count at the start and five frames. The task that threw had the same owner and did
        // not stop this one.
        Assert.Equal(6, c);
        Assert.Single(Errors, e => e.Contains("task failed"));
        // What is left is the counter on the third runner; stopped and failed tasks are no longer
        // counted.
        Assert.Equal(1, World.CoroutineCount);
    }
}
