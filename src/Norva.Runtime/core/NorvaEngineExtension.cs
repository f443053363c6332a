/*
 * Extends engine objects with helpers that mostly stand alone, plus a component that copies a
 * camera's rotation. The animator helpers work in two steps: AddAnimatorParameterIfExists fills a
 * set with the parameters the animator has, and the UpdateAnimator forms that take a set consult
 * it before writing. The screen casts first turn screen points into 2D points through RayOrigin or
 * World, then query the physics. LookAt2D and FocusObjToCamera share LookRotation to turn a
 * direction into a rotation. SetLayerRecursively uses a static list as scratch space.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Small helpers on engine objects: animator parameters, components, transforms, routes, layers, particle orders, casts from screen points, skeleton pictures.</summary>
public static partial class NorvaEngineExtension
{
    /// <summary>
    /// Scratch list reused between calls of SetLayerRecursively to avoid a new allocation; it is
    /// empty between completed calls. Being static and unlocked, it must not be used from two
    /// threads at once.
    /// </summary>
    private static readonly List<Transform> s_Transforms = new();

    /// <summary>
    /// AddComponent runs only when the lookup gives null, so repeated calls return the component
    /// already there.
    /// </summary>
    public static Component GetOrAddComponent(this GameObject go, Type type) => go.GetComponent(type) ?? go.AddComponent(type)!;
    public static Component GetOrAddComponent(this Component c, Type type) => c.gameObject.GetOrAddComponent(type);
    public static T GetOrAddComponent<T>(this Component c) where T : Component => c.gameObject.GetOrAddComponent<T>();

    /// <summary>On the object or below (inactive too), else on it or above (active only), else a new one.</summary>
    public static T GetComponentAroundOrAdd<T>(this GameObject go) where T : Component
        => go.GetComponentInChildren<T>(true) ?? go.GetComponentInParent<T>() ?? go.AddComponent<T>();

    public static Component? GetComponentNoAlloc(this GameObject go, Type type) => go.GetComponent(type);
    /// <summary>
    /// T is limited to reference types, not to Component, so an interface can be asked for too.
    /// </summary>
    public static T? GetComponentNoAlloc<T>(this GameObject go) where T : class => go.GetComponent<T>();

    /// <summary>True when the object lives in a named, loaded scene rather than in a template.</summary>
    public static bool InScene(this GameObject go) => !string.IsNullOrEmpty(go.scene?.name);

    /// <summary>
    /// Sets the layer on the object and its whole subtree. The transforms are gathered before the
    /// first layer is written; a nested call during the loop would clear the list being enumerated
    /// and make the loop throw.
    /// </summary>
    public static void SetLayerRecursively(this GameObject go, int layer)
    {
        // Drops anything left behind by an earlier call that threw before its own final clear.
        s_Transforms.Clear();
        Collect(go.transform, s_Transforms);
        foreach (Transform t in s_Transforms) t.gameObject.layer = layer;
        // Without this the static list would keep references to the transforms after the call,
        // even once their objects are destroyed.
        s_Transforms.Clear();
    }

    /// <summary>
    /// Adds the parent before its children, depth first, without testing whether an object is
    /// active. The recursion goes as deep as the hierarchy.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>
    /// The position helpers work in world space and the LocalPosition ones relative to the parent.
    /// Vector3 is a struct, so p is a copy that has to be assigned back.
    /// </summary>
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
    /// <summary>
    /// Adds to the scale rather than multiplying it: a scale of 2 with d = 0.5 becomes 2.5.
    /// </summary>
    public static void AddLocalScaleX(this Transform t, float d) { Vector3 s = t.localScale; s.X += d; t.localScale = s; }
    public static void AddLocalScaleY(this Transform t, float d) { Vector3 s = t.localScale; s.Y += d; t.localScale = s; }
    public static void AddLocalScaleZ(this Transform t, float d) { Vector3 s = t.localScale; s.Z += d; t.localScale = s; }

    /// <summary>The names from the root down to the transform, joined by <paramref name="splitter"/>.</summary>
    public static string GetRoute(this Transform t, string splitter)
    {
        string route = t.name;
        // Walks upwards and puts each ancestor in front: for c under b under a with "/", the route
        // grows from "c" to "b/c" to "a/b/c". A root gives its bare name with no splitter.
        for (Transform? p = t.parent; p != null; p = p.parent)
            route = p.name + splitter + route;
        return route;
    }

    /// <summary>The number of ancestors; 0 for a root.</summary>
    public static int GetRouteNum(this Transform t)
    {
        int n = 0;
        // For the route a/b/c, called on c, this counts b and a and gives 2.
        for (Transform? p = t.parent; p != null; p = p.parent) n++;
        return n;
    }

    // Animator parameters. Hash forms read performSanityCheck; name forms take it for the same call shape.

    public static bool HasParameterOfType(this Animator animator, string? name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (AnimatorControllerParameter p in animator.parameters)
            if (p.type == type && p.name == name) return true;
        return false;
    }

    /// <summary>
    /// Run this once per parameter before the hash updates. The set holds bare hashes without their
    /// type, so the caller must pair each hash with the update method of the type it was registered
    /// for.
    /// </summary>
    public static void AddAnimatorParameterIfExists(Animator animator, string? parameterName, out int parameter, AnimatorControllerParameterType type, HashSet<int> parameterList)
    {
        if (string.IsNullOrEmpty(parameterName))
        {
            // Marks a missing name. It is not added to the set, so a checked update given -1
            // returns false unless the caller put that value there.
            parameter = -1;
            return;
        }
        // The hash is handed out even when the animator has no such parameter; only membership in
        // the set tells the two cases apart.
        parameter = Animator.StringToHash(parameterName);
        if (animator.HasParameterOfType(parameterName, type)) parameterList.Add(parameter);
    }

    public static void AddAnimatorParameterIfExists(Animator animator, string? parameterName, AnimatorControllerParameterType type, HashSet<string> parameterList)
    {
        // The null-forgiving mark holds because HasParameterOfType returns false for a null or
        // empty name.
        if (animator.HasParameterOfType(parameterName, type)) parameterList.Add(parameterName!);
    }

    /// <summary>
    /// The forms without a set write straight to the animator, with no test that the parameter
    /// exists.
    /// </summary>
    public static void UpdateAnimatorBool(Animator animator, string parameterName, bool value) => animator.SetBool(parameterName, value);
    public static void UpdateAnimatorInteger(Animator animator, string parameterName, int value) => animator.SetInteger(parameterName, value);
    public static void UpdateAnimatorFloat(Animator animator, string parameterName, float value, bool performSanityCheck = true) => animator.SetFloat(parameterName, value);

    /// <summary>
    /// Returns true when the value was handed to the animator and false when the check stopped it.
    /// Passing performSanityCheck as false skips the set altogether, so the set is then not read.
    /// </summary>
    public static bool UpdateAnimatorBool(Animator animator, int parameter, bool value, HashSet<int> parameterList, bool performSanityCheck = true)
    {
        if (performSanityCheck && !parameterList.Contains(parameter)) return false;
        animator.SetBool(parameter, value);
        return true;
    }

    public static bool UpdateAnimatorTrigger(Animator animator, int parameter, HashSet<int> parameterList, bool performSanityCheck = true)
    {
        if (performSanityCheck && !parameterList.Contains(parameter)) return false;
        animator.SetTrigger(parameter);
        return true;
    }

    public static bool UpdateAnimatorFloat(Animator animator, int parameter, float value, HashSet<int> parameterList, bool performSanityCheck = true)
    {
        if (performSanityCheck && !parameterList.Contains(parameter)) return false;
        animator.SetFloat(parameter, value);
        return true;
    }

    public static bool UpdateAnimatorInteger(Animator animator, int parameter, int value, HashSet<int> parameterList, bool performSanityCheck = true)
    {
        if (performSanityCheck && !parameterList.Contains(parameter)) return false;
        animator.SetInteger(parameter, value);
        return true;
    }

    /// <summary>
    /// The name forms test the set on each call and return nothing, so a skipped write is silent.
    /// </summary>
    public static void UpdateAnimatorBool(Animator animator, string parameterName, bool value, HashSet<string> parameterList, bool performSanityCheck = true)
    {
        if (parameterList.Contains(parameterName)) animator.SetBool(parameterName, value);
    }

    public static void UpdateAnimatorTrigger(Animator animator, string parameterName, HashSet<string> parameterList, bool performSanityCheck = true)
    {
        if (parameterList.Contains(parameterName)) animator.SetTrigger(parameterName);
    }

    public static void UpdateAnimatorFloat(Animator animator, string parameterName, float value, HashSet<string> parameterList, bool performSanityCheck = true)
    {
        if (parameterList.Contains(parameterName)) animator.SetFloat(parameterName, value);
    }

    public static void UpdateAnimatorInteger(Animator animator, string parameterName, int value, HashSet<string> parameterList, bool performSanityCheck = true)
    {
        if (parameterList.Contains(parameterName)) animator.SetInteger(parameterName, value);
    }

    /// <summary>
    /// Needs no prepared set: it looks through the animator's parameters on each call and writes
    /// only when name and type both match.
    /// </summary>
    public static void UpdateAnimatorBoolIfExists(Animator animator, string parameterName, bool value, bool performSanityCheck = true)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorControllerParameterType.Bool)) animator.SetBool(parameterName, value);
    }

    public static void UpdateAnimatorTriggerIfExists(Animator animator, string parameterName, bool performSanityCheck = true)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorControllerParameterType.Trigger)) animator.SetTrigger(parameterName);
    }

    public static void UpdateAnimatorFloatIfExists(Animator animator, string parameterName, float value, bool performSanityCheck = true)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorControllerParameterType.Float)) animator.SetFloat(parameterName, value);
    }

    public static void UpdateAnimatorIntegerIfExists(Animator animator, string parameterName, int value, bool performSanityCheck = true)
    {
        if (animator.HasParameterOfType(parameterName, AnimatorControllerParameterType.Int)) animator.SetInteger(parameterName, value);
    }

    /// <summary>Packs the particle draw orders into consecutive values from <paramref name="sortOrder"/>, keeping their layering.</summary>
    public static void SetParticleSortOrder(this GameObject? go, int sortOrder, bool isSortParticle)
    {
        if (!go.IsAlive()) return;
        ParticleSystemRenderer[] renderers = go.GetComponentsInChildren<ParticleSystemRenderer>();
        if (!isSortParticle)
        {
            // Without sorting, the renderers share one value and their layering relative to each
            // other is given up.
            foreach (ParticleSystemRenderer r in renderers) r.sortingOrder = sortOrder;
            return;
        }
        int v = sortOrder;
        int previous = 0;
        // A flag, not 0, marks "no previous": a leading run of order 0 is a layer of its own.
        bool first = true;
        // Sorted by the old orders, so equal ones are adjacent and one comparison with the
        // previous value finds each new layer. With sortOrder 10, old orders 0, 0, 3, 7 become 10,
        // 10, 11, 12: gaps close and ties stay ties.
        foreach (ParticleSystemRenderer r in renderers.OrderBy(r => r.sortingOrder).ToArray())
        {
            // Read before the overwrite below; previous must hold old orders, since comparing with
            // the new values would split or merge layers.
            int o = r.sortingOrder;
            if (first)
            {
                first = false;
                previous = o;
            }
            else if (o != previous)
            {
                previous = o;
                v++;
            }
            r.sortingOrder = v;
        }
    }

    /// <summary>Turns the transform to face a point of the ground plane, up being the world's up.</summary>
    public static void LookAt2D(this Transform t, Vector2 lookAtPoint2D)
    {
        Vector3 p = t.position;
        // The point's Y is a world Z. The height difference is left out, so the transform turns
        // about the vertical axis and does not tilt.
        var direction = new Vector3(lookAtPoint2D.X - p.X, 0f, lookAtPoint2D.Y - p.Z);
        float d = direction.Length();
        if (d == 0f) return;
        // An offset of (3, 0, 4) has d = 5 and becomes (0.6, 0, 0.8). A length of 0.00001 or less,
        // or NaN, becomes the zero vector and the next line leaves the rotation as it was, because
        // LookRotation can't normalize a zero direction.
        direction = d > 0.00001f ? direction / d : Vector3.Zero;
        if (direction == Vector3.Zero) return;
        t.rotation = FocusObjToCamera.LookRotation(direction, Vector3.UnitY);
    }

    // Casts from screen points. p and q are the origins of the camera's rays through the points; a and b their world points.

    private static Vector2 RayOrigin(Camera camera, Vector2 screen)
    {
        Vector3 o = camera.ScreenPointToRay(new Vector3(screen, 0f)).origin;
        return new Vector2(o.X, o.Y);
    }

    private static Vector3 World(Camera camera, Vector2 screen) => camera.ScreenToWorldPoint(new Vector3(screen, 0f));

    /// <summary>
    /// The cast has zero direction, so it tests the point under the screen position rather than a
    /// line.
    /// </summary>
    public static Transform? GetRaycastHit2DRaycastTransform(Vector2 origin, Camera camera)
        => Physics2D.Raycast(RayOrigin(camera, origin), Vector2.Zero).transform;

    public static Transform[] GetRaycastHit2DRaycastAllTransform(Vector2 origin, Camera camera)
        => Physics2D.RaycastAll(RayOrigin(camera, origin), Vector2.Zero).Select(h => h.transform!).ToArray();

    /// <summary>
    /// Despite its name, direction is a second screen point: the line runs from one point to the
    /// other.
    /// </summary>
    public static Transform? GetRaycastHit2DLineRaycastTransform(Vector2 origin, Vector2 direction, Camera camera)
        => Physics2D.Linecast(RayOrigin(camera, origin), RayOrigin(camera, direction)).transform;

    /// <summary>
    /// The ends come from World at depth 0, where the single-hit form above uses ray origins. No
    /// hits give an empty array.
    /// </summary>
    public static Transform[] GetRaycastHit2DLineCastAllTransform(Vector2 origin, Vector2 direction, Camera camera)
    {
        Vector3 a = World(camera, origin), b = World(camera, direction);
        return Physics2D.LinecastAll(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)).Select(h => h.transform!).ToArray();
    }

    /// <summary>
    /// Runs the full cast and takes the first entry in the order the physics call returned; with no
    /// hits, the transform is read from a default RaycastHit2D.
    /// </summary>
    public static Transform? GetRaycastHit2DCircleCastTransform(Vector2 origin, float radius, Vector2 direction, Camera camera)
        => CircleCastAll(origin, radius, direction, camera).FirstOrDefault().transform;

    public static Transform[] GetRaycastHit2DCircleCastAllTransform(Vector2 origin, float radius, Vector2 direction, Camera camera)
        => CircleCastAll(origin, radius, direction, camera).Select(h => h.transform!).ToArray();

    private static RaycastHit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, Camera camera)
    {
        Vector3 a = World(camera, origin), b = World(camera, direction);
        // Here too direction is a screen point, the end of the sweep. For a = (1, 2) and b = (4,
        // 6) at equal depth, the circle moves along (3, 4) for a distance of 5.
        return Physics2D.CircleCastAll(new Vector2(a.X, a.Y), radius, new Vector2(b.X - a.X, b.Y - a.Y), Vector3.Distance(a, b));
    }

    /// <summary>
    /// origin is a screen point as well; its Z is passed on to the camera unchanged.
    /// </summary>
    public static Transform? GetRaycastHit3DTransform(Vector3 origin, Camera camera)
        => Physics.Raycast(camera.ScreenPointToRay(origin), out RaycastHit hit) ? hit.transform : null;

    /// <summary>Shows <paramref name="sprite"/> in place of one slot picture of a skin, then re-poses the skeleton.</summary>
    public static void ChangeSlotSkinSprite(this SkeletonAnimation animation, string slotName, string findSpriteName, Sprite sprite, string skinLayerName)
    {
        if (animation is SkeletonGraphic graphic) graphic.allowMultipleCanvasRenderers = true;
        SkeletonData data = animation.GetSkeletonData();
        SkeletonSkin skin = data.FindSkin(skinLayerName);
        string slot = data.FindSlot(slotName);
        // Looked up before the skin is touched, so a missing picture throws while the skin's
        // attachments are still unchanged.
        SkeletonAttachment source = skin.GetAttachment(slot, findSpriteName)
            ?? throw new KeyNotFoundException($"Skin '{skinLayerName}' has no picture '{findSpriteName}' in slot '{slotName}'.");
        // The copy is stored under the slot's name as both slot and picture name, not under
        // findSpriteName. It goes into the skin that FindSkin returned; no separate skin is built.
        skin.SetAttachment(slot, slot, source.CopyWithSprite(sprite));
        // Keep this order: the skin must be in place before the slots return to their setup pose,
        // so that they take their pictures from it, and Apply then poses the skeleton with them.
        animation.skeleton.SetSkin(skin);
        animation.skeleton.SetSlotsToSetupPose();
        animation.skeleton.Apply();
    }

    /// <summary>
    /// Maps onto the ground plane as LookAt2D does: (3, 4) becomes (3, 0, 4).
    /// </summary>
    public static Vector3 ToVector3(this Vector2 v) => new(v.X, 0f, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float y) => new(v.X, y, v.Y);
}

/// <summary>Keeps its object facing the same way as a camera (the first scene camera when none is set).</summary>
public sealed class FocusObjToCamera : MonoBehaviour
{
    /// <summary>
    /// A camera assigned before Start is kept. One assigned later also works, because LateUpdate
    /// reads the field each frame.
    /// </summary>
    public Camera? FaceCamera;

    protected override void Start()
    {
        if (FaceCamera.IsAlive()) return;
        SceneComponent? scene = Services.Scene;
        // Looked up once, in Start; if nothing is found, the warning is logged a single time and
        // LateUpdate leaves the rotation alone.
        FaceCamera = scene.IsAlive() ? scene.GetSceneCamera(0) : null;
        if (!FaceCamera.IsAlive())
            Log.Warning("FocusObjToCamera on '{0}': there is no scene camera to face.", gameObject.name);
    }

    /// <summary>
    /// Runs after the frame's Update calls, so camera movement made there is already included. If
    /// the camera is destroyed, the object keeps its last rotation.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!FaceCamera.IsAlive()) return;
        Transform cam = FaceCamera.transform;
        // Copies the camera's own direction instead of aiming at its position, so the object stays
        // parallel to the view wherever it stands.
        transform.rotation = LookRotation(cam.forward, cam.up);
    }

    /// <summary>
    /// Gives the rotation that takes +Z to forward, with up as the upward hint; forward (0, 0, 1)
    /// with up (0, 1, 0) gives the identity. forward must not be zero or parallel to up, or the
    /// result is NaN.
    /// </summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // CreateLookAt points its Z axis from the target back to the eye, so the target is the
        // negated forward to make that axis equal forward.
        Matrix4x4 m = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.Normalize(forward), up);
        // The look-at matrix maps world to view, and the inverse gives the object's own rotation.
        // With the eye at the origin it is a pure rotation, so for valid input the inverse exists
        // and the returned flag is not needed.
        Matrix4x4.Invert(m, out Matrix4x4 inv);
        return Quaternion.CreateFromRotationMatrix(inv);
    }
}

/// <summary>An animator state behaviour whose callbacks do nothing; animator controllers of the game's assets refer to it.</summary>
public sealed class AnimationStateBehaviour : StateMachineBehaviour
{
}
