/*
 * Tests the camera actor's timed moves, turns and zooms, and the gesture locks it holds while an
 * uninterruptible one runs. The lock count is static and shared by all actors: touch is off while
 * it is above zero and comes back when the last lock is returned. Each test starts animations,
 * steps the world in 0.1 s frames past their end and checks the camera, the callbacks and the
 * count.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime.Tests.Scene;

[Collection("EngineLog")]
public sealed class SceneCameraActorTests : IDisposable
{
    private readonly GestureFixture m_F = new(0.1f);
    private readonly SceneCameraActor m_Actor;

    public SceneCameraActorTests()
    {
        m_Actor = m_F.Camera.gameObject.AddComponent<SceneCameraActor>();
        m_F.Step();
    }

    public void Dispose()
    {
        m_F.Dispose();
        // A lock left behind would leak into the next test through the static count, so each test
        // must end at zero once the fixture is gone.
        Assert.Equal(0, SceneCameraActor.GestureLockCount);
    }

    private bool TouchOn => m_F.Detector.enable;

    [Fact]
    public void An_uninterruptible_move_switches_touch_off_and_its_end_restores_it_with_one_callback()
    {
        int calls = 0;
        m_Actor.MoveTo(0.3f, new Vector3(4, 0, -10), false, () => calls++);
        Assert.False(TouchOn);
        m_F.Step(2);
        Assert.False(TouchOn);
        // Two steps make 0.2 s of the 0.3 s move, so touch is still off; two more pass the end.
        m_F.Step(2);
        Assert.True(TouchOn);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(4, 0, -10), m_F.Camera.transform.position);

        // Touch is already off before this move. Its end must restore that state, not simply
        // switch touch on.
        m_F.Detector.enable = false;
        m_Actor.MoveTo(0.1f, Vector3.Zero, false, null);
        m_F.Step(3);
        Assert.False(TouchOn);
    }

    [Fact]
    public void An_uninterruptible_move_replaced_by_an_interruptible_one_gives_its_lock_back_at_once()
    {
        m_Actor.MoveTo(1f, new Vector3(4, 0, -10), false, null);
        m_Actor.MoveTo(1f, new Vector3(-4, 0, -10), true, null);
        // No step has run since the second call, so the lock is returned by the replacement itself
        // and not on a later frame.
        Assert.True(TouchOn);
        Assert.Equal(0, SceneCameraActor.GestureLockCount);
    }

    [Fact]
    public void A_combined_animation_takes_locks_for_move_and_zoom_only_and_a_second_drops_the_first_callback()
    {
        var done = new List<string>();
        m_Actor.PlayAnimationToTarget(0.5f, new Vector3(1, 1, -10), Mathf.Euler(0, 0, 90), 3f, false, () => done.Add("first"));
        // The turn runs along with the move and zoom but takes no lock, hence two and not three.
        Assert.Equal(2, SceneCameraActor.GestureLockCount);
        m_Actor.PlayAnimationToTarget(0.2f, new Vector3(2, 2, -10), Mathf.Euler(0, 0, 45), 2f, false, () => done.Add("second"));
        // The first animation's two locks go back as the second takes its own; without that the
        // count would be four.
        Assert.Equal(2, SceneCameraActor.GestureLockCount);
        // Eight steps also outlast the first animation's 0.5 s, so its callback would have shown
        // up had it survived.
        m_F.Step(8);
        Assert.Equal(["second"], done);
        Assert.Equal(0, SceneCameraActor.GestureLockCount);
        Assert.True(TouchOn);
        Assert.Equal(2f, m_F.Camera.orthographicSize, 4);
        Assert.Equal(45f, Mathf.ToEuler(m_F.Camera.transform.rotation).Z, 2);
    }

    [Fact]
    public void Init_sets_both_sizes_and_a_zoom_of_an_orthographic_camera_leaves_its_field_of_view()
    {
        m_F.Camera.orthographic = false;
        m_Actor.Init(new Vector3(1, 2, -10), Quaternion.Identity, 5f);
        Assert.Equal((5f, 5f), (m_F.Camera.orthographicSize, m_F.Camera.fieldOfView));
        m_F.Camera.orthographic = true;
        m_Actor.ScaleTo(0.1f, 8f, true, null);
        m_F.Step(2);
        // Init wrote 5 to both values; the zoom changes only the size that the current projection
        // uses.
        Assert.Equal((8f, 5f), (m_F.Camera.orthographicSize, m_F.Camera.fieldOfView));
    }

    [Fact]
    public void Locks_of_several_cameras_are_one_count_an_actor_kills_only_its_own_and_a_destroyed_actor_returns_its_locks()
    {
        var other = new GameObject("Other").AddComponent<Camera>();
        var second = other.gameObject.AddComponent<SceneCameraActor>();
        m_F.Step();
        int firstDone = 0;
        m_Actor.MoveTo(0.3f, new Vector3(3, 0, -10), false, () => firstDone++);
        second.MoveTo(5f, new Vector3(-3, 0, -10), false, null);
        Assert.Equal(2, SceneCameraActor.GestureLockCount);
        // The second actor's new move replaces only its own.
        second.MoveTo(5f, new Vector3(-6, 0, -10), false, null);
        m_F.Step(4);
        Assert.Equal(1, firstDone);
        // After 0.4 s the 0.3 s move is over, and the remaining lock belongs to the other actor's
        // 5 s move, so touch stays off.
        Assert.Equal(1, SceneCameraActor.GestureLockCount);
        Assert.False(TouchOn);
        Norva.Engine.Object.Destroy(other.gameObject);
        // Destruction takes effect during the step, and the locks are checked only after it.
        m_F.Step();
        Assert.Equal(0, SceneCameraActor.GestureLockCount);
        Assert.True(TouchOn);
    }

    [Fact]
    public void The_scene_component_adds_the_actor_and_a_zero_target_and_a_size_of_minus_one_keep_the_start()
    {
        var fresh = new GameObject("Fresh").AddComponent<Camera>();
        int index = m_F.Scene.AddSceneCamera(fresh);
        // A target of Vector3.Zero means "no move", so this call cannot animate a camera to the
        // world origin. The turn has no such marker and still runs to 30 degrees.
        m_F.Scene.InitSceneCameraWithAnimation(index, new Vector3(1, 2, -10), Quaternion.Identity, 4f, Vector3.Zero, Mathf.Euler(0, 0, 30), -1f, 0.2f, true, null);
        Assert.NotNull(fresh.GetComponent<SceneCameraActor>());
        m_F.Step(4);
        Assert.Equal(new Vector3(1, 2, -10), fresh.transform.position);
        Assert.Equal(4f, fresh.orthographicSize);
        Assert.Equal(30f, Mathf.ToEuler(fresh.transform.rotation).Z, 2);
        // No camera has index 9; the test passes if the call returns without throwing.
        m_F.Scene.InitSceneCamera(9, Vector3.One, Quaternion.Identity, 1f);
    }
}
