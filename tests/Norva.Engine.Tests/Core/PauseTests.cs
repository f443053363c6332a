/*
 * Checks what a world does when its window is minimised, restored or changes focus. Each test sets
 * the state of a scripted window, steps the world and reads the window's counters together with
 * the notices a behaviour has recorded. The window is polled within the step, so a change takes
 * effect in the next frame, not when the field is set.
 */
namespace Norva.Engine.Tests.Core;

public sealed class PauseTests : IDisposable
{
    private readonly ScriptedWindow m_Window = new();
    private readonly World m_World;
    private readonly List<string> m_Seen = new();

    public PauseTests()
    {
        Debug.WriteToConsole = false;
        // The world is built here so that the test keeps hold of the window; the fixed clock gives
        // each frame the same 0.1 length.
        m_World = World.Create(new EngineParts { Window = m_Window, Clock = new FixedClock(0.1f) });
        new GameObject("p").AddComponent<Notices>().Seen = m_Seen;
    }

    public void Dispose()
    {
        m_World.Dispose();
        Debug.WriteToConsole = true;
    }

    private sealed class Notices : MonoBehaviour
    {
        public List<string> Seen = new();
        protected internal override void Update() => Seen.Add("update");
        protected internal override void OnApplicationPause(bool pauseStatus) => Seen.Add("pause " + pauseStatus);
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus " + hasFocus);
    }

    [Fact]
    public void The_window_is_told_the_frame_rate_to_pace_to_before_it_presents_or_idles()
    {
        // These settings are static and outlive the world, so the finally block puts them back for
        // other tests.
        int rate = Application.targetFrameRate, vSync = Application.vSyncCount;
        try
        {
            Application.vSyncCount = 0;
            Application.targetFrameRate = 30;
            m_World.Step();
            Assert.Equal(30, m_Window.FrameRate);
            Application.vSyncCount = 1;
            m_Window.Minimized = true;
            m_World.Step(2);
            Assert.True(m_Window.Idles > 0);
            // With vSync on, 60 is passed on although the target rate is still 30.
            Assert.Equal(60, m_Window.FrameRate);
        }
        finally
        {
            Application.targetFrameRate = rate;
            Application.vSyncCount = vSync;
        }
    }

    [Fact]
    public void The_focus_the_window_reports_each_frame_reaches_behaviours_on_a_change_only_and_costs_nothing_otherwise()
    {
        m_Window.Focused = true;
        // These frames deliver the first focus notice and get one-time allocations out of the way
        // before measuring.
        m_World.Step(30);
        // The least of a few windows: a first use elsewhere in the process can land in one.
        long allocated = Norva.Testing.Allocations.Least(3, () => m_World.Step(10));
        m_Seen.Clear();
        m_Window.Focused = false;
        m_World.Step(2);

        Assert.Equal(0, allocated);
        Assert.Equal(["focus False", "update", "update"], m_Seen);
    }

    [Fact]
    public void A_minimised_window_idles_each_frame_keeps_polling_and_sees_the_restore()
    {
        m_World.Step();
        m_Window.Minimized = true;
        m_Seen.Clear();

        m_World.Step(3);

        Assert.Equal(["pause True"], m_Seen);
        Assert.Equal(3, m_Window.Idles);
        // The one present belongs to the frame before minimising; paused frames idle instead.
        Assert.Equal(1, m_Window.Presents);
        Assert.Equal(5, m_Window.Polls); // the one at creation, the first frame, three paused ones

        m_Window.Minimized = false;
        m_World.Step();

        // The restoring frame is a full one: it sends the notice and then updates.
        Assert.Equal(["pause True", "pause False", "update"], m_Seen);
        Assert.False(m_World.IsPaused);
        Assert.Equal(3, m_Window.Idles);
        Assert.Equal(2, m_Window.Presents);
    }

    [Fact]
    public void Posted_work_runs_while_paused_and_what_it_posts_waits_a_frame()
    {
        m_Window.Minimized = true;
        // Enters the paused state before anything is posted, so the drains below happen in paused
        // frames.
        m_World.Step();
        var ran = new List<string>();
        MainThread.Post(() => { ran.Add("first"); MainThread.Post(() => ran.Add("second")); });

        m_World.Step();
        Assert.Equal(["first"], ran);
        m_World.Step();
        Assert.Equal(["first", "second"], ran);
        Assert.DoesNotContain("update", m_Seen);
    }

    [Fact]
    public void Running_in_the_background_keeps_full_frames_while_minimised()
    {
        Application.runInBackground = true;
        m_Window.Minimized = true;
        m_Seen.Clear();

        m_World.Step(2);

        Assert.Equal(["pause True", "update", "update"], m_Seen);
        Assert.Equal(0, m_Window.Idles);
    }

    [Fact]
    public void Input_edges_of_a_paused_frame_do_not_reach_the_next_one()
    {
        m_Window.Minimized = true;
        m_World.Step();
        Input.State.PressKey(KeyCode.Escape);
        // Idle is called inside the paused frame, where the key press must still be visible as an
        // edge.
        m_Window.OnIdle = () => Assert.True(Input.GetKeyDown(KeyCode.Escape));
        m_World.Step();
        m_Window.Minimized = false;
        m_World.Step();
        // The paused frame used up the edge, while the key stays held because nothing released it.
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
    }
}
