/*
 * Tests the scene component's camera list, its teardown of scene objects, and the billboard
 * component that takes its camera from that list. Components are found through a static group, so
 * it is cleared before the component under test is created and again on disposal; otherwise one
 * test could find another's component. Effects that belong to a frame, such as destruction and
 * turning, are checked after a world step.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Runtime.Tests.Assets;

namespace Norva.Runtime.Tests.Scene;

public sealed class SceneComponentTests : IDisposable
{
    private readonly World m_World = World.CreateHeadless(0.1f);
    private readonly SceneComponent m_Scene;

    public SceneComponentTests()
    {
        NorvaComponentsGroup.Clear();
        m_Scene = new GameObject("Framework").AddComponent<SceneComponent>();
    }

    public void Dispose()
    {
        NorvaComponentsGroup.Clear();
        m_World.Dispose();
    }

    private static Camera NewCamera(string name) => new GameObject(name).AddComponent<Camera>();

    [Fact]
    public void Cameras_are_listed_once_and_addressed_by_index()
    {
        Camera a = NewCamera("A"), b = NewCamera("B");
        Assert.Equal(0, m_Scene.AddSceneCamera(a));
        Assert.Equal(1, m_Scene.AddSceneCamera(b));
        // Adding a listed camera again returns its existing index, and null gives -1 instead of an
        // exception.
        Assert.Equal(0, m_Scene.AddSceneCamera(a));
        Assert.Equal(-1, m_Scene.AddSceneCamera(null));
        Assert.Same(b, m_Scene.GetSceneCamera(1));
        Assert.Null(m_Scene.GetSceneCamera(2));
        Assert.False(m_Scene.RemoveSceneCameraByIndex(5));
        Assert.True(m_Scene.RemoveSceneCamera(a));
        // Removal closes the gap: b moves from index 1 to 0, so indices held by callers go stale
        // after a removal.
        Assert.Equal(0, m_Scene.GetSceneCameraIndex(b));

        m_Scene.SetSceneCameraEnable(false, 5);
        Assert.True(b.enabled);
        // An unknown index such as 5 is ignored, but -1 is a special value that reaches b although
        // no camera has that index.
        m_Scene.SetSceneCameraEnable(false, -1);
        Assert.False(b.enabled);
    }

    [Fact]
    public void Teardown_destroys_plain_children_leaves_bound_ones_and_keeps_the_own_root()
    {
        var root = new GameObject("SceneRoot");
        m_Scene.m_SceneRootGO = root;
        var plain = new GameObject("Plain");
        plain.transform.SetParent(root.transform);
        var bound = new GameObject("Bound");
        // A LuaBehaviour on the object is what spares it from the teardown.
        bound.AddComponent<LuaBehaviour>();
        bound.transform.SetParent(root.transform);

        m_Scene.DestroyAllSceneGOs();
        m_World.Step();
        Assert.False(plain.IsAlive());
        Assert.True(bound.IsAlive());
        Assert.True(root.IsAlive());

        var other = new GameObject("Other");
        new GameObject("Child").transform.SetParent(other.transform);
        // A root passed in is destroyed along with its children, whereas the component's own root
        // above survives for reuse.
        m_Scene.DestroyAllSceneGOs(other);
        m_World.Step();
        Assert.False(other.IsAlive());
    }

    [Fact]
    public void A_face_camera_without_scene_cameras_warns_and_does_nothing()
    {
        using var log = new Core.EngineLogCapture();
        var go = new GameObject("Billboard");
        Quaternion before = go.transform.rotation;
        go.AddComponent<FocusObjToCamera>();
        m_World.Step(2);
        Assert.Equal(before, go.transform.rotation);
        // The warning must name the object, so that the billboard at fault can be found in a
        // scene.
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Condition.Contains("Billboard", StringComparison.Ordinal));
    }

    [Fact]
    public void A_face_camera_takes_the_first_scene_camera_and_turns_with_it()
    {
        Camera cam = NewCamera("Main");
        // The quarter turn makes the camera's forward differ from a new object's, so the match
        // below proves that the billboard turned.
        cam.transform.rotation = Mathf.Euler(0f, 90f, 0f);
        m_Scene.AddSceneCamera(cam);
        var go = new GameObject("Billboard");
        var focus = go.AddComponent<FocusObjToCamera>();
        m_World.Step();
        Assert.Same(cam, focus.FaceCamera);
        // Forward vectors are compared with a small tolerance, as the rotation goes through
        // floating-point trigonometry.
        Assert.True(Vector3.Distance(cam.transform.forward, go.transform.forward) < 1e-4f);
    }
}
