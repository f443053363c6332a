/*
 * Pins the order of work inside a frame, the number of fixed steps, and the state a new engine
 * starts with. Tests attach probes, hooks and systems that write to one list, step the world and
 * compare the list with the expected order. Most take one step before they start recording, so
 * that Start and other first-frame work stays out of the result. The last test shows why the order
 * matters, with a click that depends on tweens running before UI events.
 */
using System.Collections;
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.Core;

public sealed class FrameTests : EngineTest
{
    [Fact]
    public void The_frame_runs_its_phases_in_the_documented_order()
    {
        Assert.Equal(
        [
            FramePhase.Input, FramePhase.MainThreadWork, FramePhase.Start, FramePhase.FixedUpdate, FramePhase.Update,
            FramePhase.PerFrameTasks, FramePhase.Tweens, FramePhase.UIEvents, FramePhase.LateUpdate, FramePhase.Layout,
            FramePhase.Render, FramePhase.OverlayGUI, FramePhase.EndOfFrame,
        ], World.Phases);
    }

    /// <summary>
    /// One list takes the entries of callbacks, tasks and hooks alike, so their order against each
    /// other can be compared.
    /// </summary>
    private sealed class Probe : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        protected override void Start() => Seen.Add("start");
        protected internal override void FixedUpdate() => Seen.Add("fixed");
        protected internal override void Update() => Seen.Add("update");
        protected internal override void LateUpdate() => Seen.Add("late");

        public IEnumerator Task()
        {
            // The yield comes first, so starting the task records nothing and the first entry
            // falls in the next frame's task phase.
            while (true) { yield return null; Seen.Add("task"); }
        }

        public IEnumerator EndOfFrame()
        {
            while (true) { yield return new WaitForEndOfFrame(); Seen.Add("end of frame"); }
        }
    }

    [Fact]
    public void What_behaviours_and_hooks_see_in_one_frame_follows_the_phases()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        World.Step();
        probe.StartCoroutine(probe.Task());
        probe.StartCoroutine(probe.EndOfFrame());
        MainThread.Post(() => probe.Seen.Add("posted"));
        // A delay of zero does not fire here but in the tween phase of the next step.
        Tweens.DelayedCall(0f, () => probe.Seen.Add("tween"));
        World.AfterUpdate += () => probe.Seen.Add("after update");
        World.Render += _ => probe.Seen.Add("render");
        World.RenderOverlay += _ => probe.Seen.Add("overlay");
        World.FrameEnded += () => probe.Seen.Add("frame ended");
        // Drops "start" and the entries of the first frame, leaving exactly one frame to compare.
        probe.Seen.Clear();

        World.Step();

        // 0.1 s frames over 0.02 s fixed steps: five fixed steps before Update.
        Assert.Equal(["posted", "fixed", "fixed", "fixed", "fixed", "fixed", "update", "task", "tween", "after update", "late",
            "render", "overlay", "end of frame", "frame ended"], probe.Seen);
    }

    [Fact]
    public void Systems_run_in_their_phase_slots_by_order_and_the_taken_slots_are_pinned()
    {
        // The slots the framework relies on; a change here moves a system in every frame.
        Assert.Equal([new FrameSystem(FramePhase.LateUpdate, 100, "audio"), new FrameSystem(FramePhase.OverlayGUI, 200, "vibration marker")], World.Systems);
        // These constants are checked apart from World.Systems above, where neither gestures nor
        // the debugger GUI is registered.
        Assert.Equal((FramePhase.Update, -100), (SystemOrder.GesturesPhase, SystemOrder.Gestures));
        Assert.Equal((FramePhase.LateUpdate, 100), (SystemOrder.AudioPhase, SystemOrder.Audio));
        Assert.Equal((FramePhase.OverlayGUI, 100), (SystemOrder.DebuggerGUIPhase, SystemOrder.DebuggerGUI));
        Assert.Equal((FramePhase.OverlayGUI, 200), (SystemOrder.HapticsMarkerPhase, SystemOrder.HapticsMarker));

        var probe = new GameObject("probe").AddComponent<Probe>();
        World.Step();
        World.RenderOverlay += _ => probe.Seen.Add("overlay");
        // Negative orders run before the behaviours' own Update and positive ones after it. Equal
        // orders keep the order of adding, so "after b" comes before "after c".
        World.AddSystem(FramePhase.Update, 5, "after b", () => probe.Seen.Add("after b"));
        World.AddSystem(FramePhase.Update, -100, "gestures", () => probe.Seen.Add("gestures"));
        World.AddSystem(FramePhase.Update, 5, "after c", () => probe.Seen.Add("after c"));
        // Order 1 puts the failing system ahead of "after b", so the later entries show that its
        // exception was logged and the phase went on.
        World.AddSystem(FramePhase.Update, 1, "after a", () => throw new InvalidOperationException("a failing system"));
        IDisposable gone = World.AddSystem(FramePhase.Update, -1, "removed", () => probe.Seen.Add("removed"));
        World.AddSystem(FramePhase.OverlayGUI, 100, "gui", () => probe.Seen.Add("gui"));
        // Disposing what AddSystem returned takes the system out before it ever runs.
        gone.Dispose();
        probe.Seen.Clear();

        World.Step();

        Assert.Equal(["fixed", "fixed", "fixed", "fixed", "fixed", "gestures", "update", "after b", "after c", "late", "overlay", "gui"], probe.Seen);
        Assert.Contains(Errors, e => e.Contains("a failing system"));
        // Order 0 is the place of the phase's own work, so no system may take it.
        Assert.Throws<ArgumentOutOfRangeException>(() => World.AddSystem(FramePhase.Update, 0, "own work", () => { }));
    }

    private sealed class FixedCounter : MonoBehaviour
    {
        public int Steps;
        public float Delta;
        /// <summary>
        /// Time.deltaTime is read inside the step, where it must be the fixed step and not the
        /// frame's length.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; Delta = Time.deltaTime; }
    }

    /// <summary>
    /// Time left over from one frame counts in the next. Two 0.1 s frames over 0.02 s steps give
    /// 10, and two 0.01 s frames make one step. A 5 s frame counts as a third of a second: the
    /// first, uncounted frame takes 16 steps and leaves about 0.013 s, then the next two take 17
    /// each, 34 in all.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 10)]   // five steps a frame
    [InlineData(0.01f, 1f, 1)]   // one every other frame
    [InlineData(0.1f, 0f, 0)]    // frozen time: none
    [InlineData(5f, 1f, 34)]     // a stall is not caught up past a third of a second
    public void Fixed_steps_follow_scaled_time(float frame, float scale, int overTwoFrames)
    {
        ((HeadlessBackend)World.Backend).Delta = frame;
        Time.timeScale = scale;
        var counter = new GameObject("fixed").AddComponent<FixedCounter>();
        World.Step();
        counter.Steps = 0;

        World.Step(2);

        Assert.Equal(overTwoFrames, counter.Steps);
        // In the frozen row no step ran, so Delta was never set and there is nothing to compare.
        if (counter.Steps > 0) Assert.Equal(Time.fixedDeltaTime, counter.Delta);
        // The limit holds for fixed steps alone: a 5 s frame still reports its full scaled length.
        Assert.Equal(frame * scale, Time.deltaTime, 4);
    }

    [Fact]
    public void An_engine_is_not_made_with_a_part_missing_and_the_running_one_stays()
    {
        // The refusal names the missing part and comes before the current world is replaced.
        var e = Assert.Throws<ArgumentException>(() => World.Create(new EngineParts { Clock = null! }));
        Assert.Contains("Clock", e.Message);
        Assert.Same(World, World.Current);
    }

    /// <summary>
    /// NaN is refused along with zero, and a refused value leaves the old step of 0.02 in force.
    /// </summary>
    [Fact]
    public void A_fixed_step_of_zero_or_less_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = float.NaN);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    [Fact]
    public void A_new_engine_starts_from_clean_statics()
    {
        // Each static below is moved off its default, so a value that survived into the next
        // engine would fail its check.
        Application.Quit();
        Application.targetFrameRate = 30;
        Application.runInBackground = true;
        // The listener throws so that a leftover subscription would show up as an error when low
        // memory is sent later.
        Application.lowMemory += () => throw new InvalidOperationException("old engine's listener");
        Screen.SafeAreaInsets = (10, 20, 30, 40);
        Screen.autorotateToLandscapeLeft = true;
        Time.fixedDeltaTime = 0.5f;
        Input.State.PressKey(KeyCode.A);
        Application.OpenURL("https://example.org/");

        using World next = World.CreateHeadless(0.1f);

        Assert.False(Application.IsQuitRequested);
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.False(Application.runInBackground);
        // The insets are gone too: the safe area is again the whole 540 by 960 screen.
        Assert.Equal(new Rect(0, 0, 540, 960), Screen.safeArea);
        Assert.False(Screen.autorotateToLandscapeLeft);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.Empty(Application.OpenedUrls);
        next.SendLowMemory();
        Assert.Empty(Errors);
    }

    private sealed class ClickCounter : MonoBehaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    // A tween slides a button under a finger that lifts in the same frame: tweens run before UI events,
    // so the release lands on the button whatever was created first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tween_that_moves_a_button_under_the_finger_gives_the_same_click_whatever_was_made_first(bool tweenFirst)
    {
        RectTransform? target = null;
        // Makes a tween before the canvas exists, so the two cases differ in which came first.
        if (tweenFirst) Tweens.DelayedCall(0f, () => { });
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        target = (RectTransform)GameObject.CreateWithRectTransform("button").transform;
        target.SetParent(canvas.transform, false);
        target.sizeDelta = new Vector2(100, 100);
        target.gameObject.AddComponent<Image>();
        var counter = target.gameObject.AddComponent<ClickCounter>();
        // The middle of the 540 by 960 screen, where the button sits while its anchored position
        // is zero.
        Vector2 centre = new(270, 480);

        Input.State.MousePosition = centre;
        Input.State.PressMouse(0);
        World.Step();
        // The button is 100 wide, so 300 to the side takes it clear of the pointer while the press
        // is held.
        target.anchoredPosition = new Vector2(300, 0);
        World.Step();
        // A tween of no length moves the button back in the next step's tween phase. The release
        // is handled after that in the same step, so press and release meet on the same button and
        // count as one click.
        target.AnchorPosTo(Vector2.Zero, 0f);
        Input.State.ReleaseMouse(0);
        World.Step();

        Assert.Equal(1, counter.Clicks);
    }
}
