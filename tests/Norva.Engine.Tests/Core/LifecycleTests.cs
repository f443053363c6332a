/*
 * Steps a headless world frame by frame and checks the order in which behaviours get their
 * callbacks, from waking to destruction. Each test builds objects, runs frames on the world it
 * gets from its base class, and compares the journal that Recorder components write to. Entries
 * pile up across frames, so tests clear the journal when a later phase must be judged alone. The
 * nested behaviours act from inside Update or note engine notices, which lets a test change the
 * scene in the middle of a frame.
 */
using Norva.Engine;

namespace Norva.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Scene_objects_wake_then_start_then_update_in_order_and_a_throwing_update_stops_nobody()
    {
        const string json = """
        { "objects": [
          { "name": "a", "components": [ { "type": "Norva.Engine.Tests.Recorder" } ] },
          { "name": "b", "components": [ { "type": "Norva.Engine.Tests.Recorder", "fields": { "ThrowInUpdate": true } } ] },
          { "name": "c", "components": [ { "type": "Norva.Engine.Tests.Recorder" } ] } ] }
        """;
        // Awake and OnEnable run inside the load itself, as no frame has been stepped before the
        // check. All three Awakes come before the first OnEnable, so a behaviour can rely on the
        // others having woken.
        SceneLoader.LoadIntoScene(json, "three.scene");
        Assert.Equal(["Awake a", "Awake b", "Awake c", "OnEnable a", "OnEnable b", "OnEnable c"], Journal.Entries);

        Journal.Entries.Clear();
        World.Step(3);

        string[] frame = ["Update a", "Update b", "Update c", "LateUpdate a", "LateUpdate b", "LateUpdate c"];
        // Three Starts, then six entries for each of three frames, 21 in all. Start does not
        // repeat, and b stays in the list because it records its Update before throwing and still
        // gets LateUpdate.
        Assert.Equal(["Start a", "Start b", "Start c", .. frame, .. frame, .. frame], Journal.Entries);
        // One error per stepped frame: the throw is logged each time and does not disable b.
        Assert.Equal(3, Errors.Count(e => e.Contains("boom b")));
    }

    [Fact]
    public void Start_runs_after_the_creator_has_set_fields()
    {
        var go = new GameObject("made");
        // On an active object Awake and OnEnable run within AddComponent, before the caller can
        // touch the result. Start waits for the next frame, so it already sees 42.
        var r = go.AddComponent<Recorder>();
        r.Value = 42;
        Assert.Equal(["Awake made", "OnEnable made"], Journal.Entries);

        World.Step();
        Assert.Equal(42, r.ValueSeenAtStart);
    }

    [Fact]
    public void Start_runs_after_fields_set_right_after_instantiation()
    {
        var template = GameObject.CreateTemplate("tpl");
        template.AddComponent<Recorder>().Value = 1;
        // Components on a template do not wake when added; only the instantiated copy enters the
        // lifecycle.
        Assert.Empty(Journal.Entries);

        GameObject copy = Object.Instantiate(template);
        copy.GetComponent<Recorder>()!.Value = 7;
        World.Step();

        Assert.Equal(7, copy.GetComponent<Recorder>()!.ValueSeenAtStart);
        Assert.Equal(1, template.GetComponent<Recorder>()!.Value);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_and_updates_the_next_frame()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        World.Step();
        // The child is created during this frame's Update phase, so it gets neither Start nor
        // Update until the next frame.
        Assert.DoesNotContain("Update child", Journal.Entries);
        Assert.DoesNotContain("Start child", Journal.Entries);
        World.Step();
        int start = Journal.Entries.IndexOf("Start child");
        // IndexOf gives -1 for a missing entry. The first test catches a missing Start; the second
        // also fails on a missing Update, since no index from 0 up is below -1.
        Assert.True(start >= 0 && start < Journal.Entries.IndexOf("Update child"));
        Assert.NotNull(spawner);
    }

    private sealed class Spawner : MonoBehaviour
    {
        private bool m_Done;
        protected internal override void Update()
        {
            // Without this guard a new child would be spawned in every frame.
            if (m_Done) return;
            m_Done = true;
            new GameObject("child").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void An_inactive_object_wakes_at_first_activation_with_all_awakes_before_any_enable()
    {
        var parent = new GameObject("p");
        // Deactivated before any component is added, so the AddComponent calls below wake nothing.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        var disabled = child.AddComponent<Recorder>();
        disabled.Label = "off";
        // A component disabled before activation still gets Awake with the others, but no
        // OnEnable, and later no OnDisable.
        disabled.enabled = false;
        Assert.Empty(Journal.Entries);

        parent.SetActive(true);
        Assert.Equal(["Awake p", "Awake c", "Awake off", "OnEnable p", "OnEnable c"], Journal.Entries);

        Journal.Entries.Clear();
        parent.SetActive(false);
        Assert.Equal(["OnDisable p", "OnDisable c"], Journal.Entries);
    }

    [Fact]
    public void Destroy_acts_at_the_end_of_the_frame_on_every_descendant_and_only_once()
    {
        var root = new GameObject("root");
        root.AddComponent<Recorder>();
        var child = new GameObject("kid");
        child.transform.SetParent(root.transform);
        child.AddComponent<Recorder>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = root;
        World.Step();

        // Destroy only marks the target: it is still alive within the killer's Update and gone
        // once the step has returned.
        Assert.True(killer.TargetAliveAfterDestroyCall);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Null(child.GetComponent<Recorder>().OrNull());
        Assert.Equal(1, Journal.Entries.Count(e => e == "OnDestroy root"));
        Assert.Equal(1, Journal.Entries.Count(e => e == "OnDestroy kid"));
        // Destroyed objects no longer take part in the frame or in lookups.
        Journal.Entries.Clear();
        World.Step();
        Assert.DoesNotContain(Journal.Entries, e => e.Contains("root") || e.Contains("kid"));
        Assert.Null(GameObject.Find("root"));
        Assert.Null(Object.FindObjectOfType<Recorder>());
    }

    private sealed class Killer : MonoBehaviour
    {
        public GameObject? Target;
        public bool TargetAliveAfterDestroyCall;
        private bool m_Done;
        protected internal override void Update()
        {
            if (m_Done || Target == null) return;
            m_Done = true;
            Destroy(Target);
            // The repeated call in the same frame must not lead to a second OnDestroy, which the
            // counts of 1 in the test check.
            Destroy(Target);
            TargetAliveAfterDestroyCall = Target.IsAlive() && Target.GetComponent<Recorder>() != null;
        }
    }

    [Fact]
    public void DestroyImmediate_calls_OnDestroy_before_returning()
    {
        var go = new GameObject("now");
        var r = go.AddComponent<Recorder>();
        // Destroys just the component, so its object stays alive, and no frame is needed for
        // OnDestroy to run.
        Object.DestroyImmediate(r);
        Assert.Contains("OnDestroy now", Journal.Entries);
        Assert.False(r.IsAlive());
        Assert.True(go.IsAlive());
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void Execution_order_runs_lower_orders_first()
    {
        // Added first on purpose: creation order alone would update it first, so the order of -100
        // has to be what puts the other ahead.
        new GameObject("late").AddComponent<Recorder>();
        new GameObject("early").AddComponent<Early>();
        World.Step();
        Assert.True(Journal.Entries.IndexOf("Update early") < Journal.Entries.IndexOf("Update late"));
    }

    [DefaultExecutionOrder(-100)]
    private sealed class Early : MonoBehaviour
    {
        protected internal override void Update() => Recorder.Journal?.Add("Update early");
    }

    [Fact]
    public void Pause_skips_frames_unless_running_in_background_and_notices_reach_behaviours()
    {
        var go = new GameObject("p");
        var n = go.AddComponent<Notices>();
        go.AddComponent<Recorder>();
        World.Step();
        ((HeadlessBackend)World.Backend).SimulatePause(true);
        Journal.Entries.Clear();
        World.Step();
        Assert.Empty(Journal.Entries);
        // The world is still paused here; this setting alone lets full frames run again.
        Application.runInBackground = true;
        World.Step();
        Assert.Contains("Update p", Journal.Entries);
        Application.runInBackground = false;
        ((HeadlessBackend)World.Backend).SimulatePause(false);
        World.SendApplicationQuit();
        // A repeated quit is not passed on, so the list holds a single "quit". Each pause change
        // is likewise reported once, however many frames run in between.
        World.SendApplicationQuit();
        Assert.Equal(["pause True", "pause False", "quit"], n.Seen);
    }

    private sealed class Notices : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnApplicationPause(bool pauseStatus) => Seen.Add("pause " + pauseStatus);
        protected internal override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame_and_what_it_posts_waits_one_more()
    {
        var ran = new List<string>();
        var t = new Thread(() => MainThread.Post(() =>
        {
            ran.Add("first " + MainThread.IsMainThread);
            MainThread.Post(() => ran.Add("second"));
        }));
        t.Start();
        // Joining first makes sure the work is queued before the frame that should run it.
        t.Join();
        World.Step();
        Assert.Equal(["first True"], ran);
        // Work posted during a drain is left for the next one, so a callback that keeps posting
        // itself cannot hold up a frame forever.
        World.Step();
        Assert.Equal(["first True", "second"], ran);
    }

    [Fact]
    public void Shutting_the_engine_down_destroys_what_is_left_in_the_scenes()
    {
        var go = new GameObject("Left");
        go.AddComponent<Recorder>();
        World.Step();

        World.Dispose();

        // No frame follows Dispose, so OnDestroy must have run inside it.
        Assert.False(go.IsAlive());
        Assert.Contains("OnDestroy Left", Journal.Entries);
    }
}
