using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Small helpers on engine objects: components, transforms, routes, layers.</summary>
public static class NorvaEngineExtension
{
    private static readonly List<Transform> s_Transforms = new();

    public static Component GetOrAddComponent(this GameObject go, Type type) => go.GetComponent(type) ?? go.AddComponent(type)!;
    public static Component GetOrAddComponent(this Component c, Type type) => c.gameObject.GetOrAddComponent(type);
    public static T GetOrAddComponent<T>(this Component c) where T : Component => c.gameObject.GetOrAddComponent<T>();

    /// <summary>On the object or below (inactive too), else on it or above (active only), else a new one.</summary>
    public static T GetComponentAroundOrAdd<T>(this GameObject go) where T : Component
        => go.GetComponentInChildren<T>(true) ?? go.GetComponentInParent<T>() ?? go.AddComponent<T>();

    public static Component? GetComponentNoAlloc(this GameObject go, Type type) => go.GetComponent(type);
    public static T? GetComponentNoAlloc<T>(this GameObject go) where T : class => go.GetComponent<T>();

    /// <summary>True when the object lives in a named, loaded scene rather than in a template.</summary>
    public static bool InScene(this GameObject go) => !string.IsNullOrEmpty(go.scene?.name);

    public static void SetLayerRecursively(this GameObject go, int layer)
    {
        s_Transforms.Clear();
        Collect(go.transform, s_Transforms);
        foreach (Transform t in s_Transforms) t.gameObject.layer = layer;
        s_Transforms.Clear();
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    public static void SetPositionX(this Transform t, float v) { Vector3 p = t.position; p.X = v; t.position = p; }
    public static void SetPositionY(this Transform t, float v) { Vector3 p = t.position; p.Y = v; t.position = p; }
    public static void SetPositionZ(this Transform t, float v) { Vector3 p = t.position; p.Z = v; t.position = p; }
    public static void AddPositionX(this Transform t, float d) { Vector3 p = t.position; p.X += d; t.position = p; }
    public static void AddPositionY(this Transform t, float d) { Vector3 p = t.position; p.Y += d; t.position = p; }
    public static void AddPositionZ(this Transform t, float d) { Vector3 p = t.position; p.Z += d; t.position = p; }
    public static void SetLocalPositionX(this Transform t, float v) { Vector3 p = t.localPosition; p.X = v; t.localPosition = p; }
    public static void SetLocalPositionY(this Transform t, float v) { Vector3 p = t.localPosition; p.Y = v; t.localPosition = p; }
    public static void SetLocalPositionZ(this Transform t, float v) { Vector3 p = t.localPosition; p.Z = v; t.localPosition = p; }
    public static void AddLocalPositionX(this Transform t, float d) { Vector3 p = t.localPosition; p.X += d; t.localPosition = p; }
    public static void AddLocalPositionY(this Transform t, float d) { Vector3 p = t.localPosition; p.Y += d; t.localPosition = p; }
    public static void AddLocalPositionZ(this Transform t, float d) { Vector3 p = t.localPosition; p.Z += d; t.localPosition = p; }
    public static void SetLocalScaleX(this Transform t, float v) { Vector3 s = t.localScale; s.X = v; t.localScale = s; }
    public static void SetLocalScaleY(this Transform t, float v) { Vector3 s = t.localScale; s.Y = v; t.localScale = s; }
    public static void SetLocalScaleZ(this Transform t, float v) { Vector3 s = t.localScale; s.Z = v; t.localScale = s; }
    public static void AddLocalScaleX(this Transform t, float d) { Vector3 s = t.localScale; s.X += d; t.localScale = s; }
    public static void AddLocalScaleY(this Transform t, float d) { Vector3 s = t.localScale; s.Y += d; t.localScale = s; }
    public static void AddLocalScaleZ(this Transform t, float d) { Vector3 s = t.localScale; s.Z += d; t.localScale = s; }

    /// <summary>The names from the root down to the transform, joined by <paramref name="splitter"/>.</summary>
    public static string GetRoute(this Transform t, string splitter)
    {
        string route = t.name;
        for (Transform? p = t.parent; p != null; p = p.parent)
            route = p.name + splitter + route;
        return route;
    }

    /// <summary>The number of ancestors; 0 for a root.</summary>
    public static int GetRouteNum(this Transform t)
    {
        int n = 0;
        for (Transform? p = t.parent; p != null; p = p.parent) n++;
        return n;
    }

    public static Vector3 ToVector3(this Vector2 v) => new(v.X, 0f, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float y) => new(v.X, y, v.Y);
}

/// <summary>Keeps its object facing the same way as a camera (the first scene camera when none is set).</summary>
public sealed class FocusObjToCamera : MonoBehaviour
{
    public Camera? FaceCamera;

    protected override void Start()
    {
        if (FaceCamera.IsAlive()) return;
        SceneComponent? scene = Root.Scene.OrNull() ?? NorvaComponentsGroup.GetComponent<SceneComponent>();
        FaceCamera = scene.IsAlive() ? scene.GetSceneCamera(0) : null;
        if (!FaceCamera.IsAlive())
            Log.Warning("FocusObjToCamera on '{0}': there is no scene camera to face.", gameObject.name);
    }

    protected override void LateUpdate()
    {
        if (!FaceCamera.IsAlive()) return;
        Transform cam = FaceCamera.transform;
        transform.rotation = LookRotation(cam.forward, cam.up);
    }

    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Matrix4x4 m = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.Normalize(forward), up);
        Matrix4x4.Invert(m, out Matrix4x4 inv);
        return Quaternion.CreateFromRotationMatrix(inv);
    }
}
