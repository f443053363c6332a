/*
 * Models one node of the scene tree as a name, an active flag and a component list whose first
 * entry is the transform. Parent links live in the transforms, and only the root's owner scene
 * counts, so activity and scene membership are found by climbing to the root. Normal changes,
 * through SetActive and AddComponent, report to the world's Lifecycle, which runs Awake, OnEnable
 * and OnDisable. The silent variants change the same state without callbacks; Instantiator builds
 * a whole copy with them, places it, then wakes it in one batch. Lookups scan the component lists
 * live, with no cache, and skip destroyed components.
 */
using System.Reflection;

namespace Norva.Engine;

/// <summary>A named object of the scene tree, holding a transform and components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Slot 0 is the transform, which ReplaceTransform overwrites by index. The others follow in
    /// the order added, which decides which match a lookup returns first and lets
    /// Instantiator.MatchingComponent pair an original with its copy by index.
    /// </summary>
    private readonly List<Component> m_Components = new(4);
    private Transform m_Transform;
    private bool m_ActiveSelf = true;
    private int m_Layer;

    /// <summary>A new, active object at the root of the active scene.</summary>
    public GameObject(string name = "New Game Object") : this(name, World.Current.Scenes.ActiveScene) { }

    /// <summary>
    /// The object is already in the active scene when the loop runs, so each type can get its Awake
    /// and OnEnable before the next one is added. An early component's Awake therefore can't find a
    /// later one.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (Type type in components)
            AddComponent(type);
    }

    /// <summary>
    /// A null scene skips AddRoot and leaves OwnerScene null. That keeps activeInHierarchy false,
    /// and so Lifecycle.ComponentAdded returns before any Awake.
    /// </summary>
    private GameObject(string name, Scene? scene, bool rectTransform = false)
    {
        this.name = name;
        m_Transform = rectTransform ? (Transform)CreateRectTransform() : new Transform();
        m_Transform.Attach(this);
        m_Components.Add(m_Transform);
        if (scene != null)
            scene.AddRoot(this);
    }

    /// <summary>Creates an object that belongs to no scene: a template. It never receives lifecycle calls.</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform = false) => new(name, null, rectTransform);

    /// <summary>Creates an object with a rect transform at the root of the active scene.</summary>
    public static GameObject CreateWithRectTransform(string name) => new(name, World.Current.Scenes.ActiveScene, true);

    /// <summary>Factory for the UI toolkit's rect transform.</summary>
    internal static Func<Transform>? RectTransformFactory { get; set; } = () => new UI.RectTransform();

    /// <summary>
    /// Throws both when no factory is set and when the factory returns null.
    /// </summary>
    private static Transform CreateRectTransform()
        => RectTransformFactory?.Invoke() ?? throw new InvalidOperationException("No rect transform type is registered.");

    public Transform transform => m_Transform;

    public int layer
    {
        get => m_Layer;
        set
        {
            // The range matches the 32 slots of LayerMask, whose masks use 1 << layer. C# takes an
            // int shift count modulo 32, so a layer of 32 would give the same bit as layer 0.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            m_Layer = value;
        }
    }

    public string tag { get; set; } = "Untagged";

    /// <summary>The scene of the object's root; null for templates.</summary>
    public Scene? scene => m_Transform.root.gameObject.OwnerScene;

    /// <summary>
    /// Read on the root of a tree only; scene and activeInHierarchy climb there first.
    /// </summary>
    internal Scene? OwnerScene { get; set; }

    public bool activeSelf => m_ActiveSelf;

    /// <summary>Active itself, every parent active, and part of a scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // Climbs on each call, so the cost grows with depth. The first switched-off object
            // ends it with false; if none is off, the root answers by whether it has a scene.
            for (Transform? t = m_Transform; t != null; t = t.parent)
            {
                GameObject go = t.gameObject;
                if (!go.m_ActiveSelf) return false;
                if (t.parent == null) return go.OwnerScene != null;
            }
            return false;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || m_ActiveSelf == value)
            return;
        // The effective state is taken before and after the flag changes, because the flip may not
        // show. Under a switched-off parent both are false, so only the flag is stored and no
        // callback runs. The flag is set before Lifecycle is told, since activation checks
        // activeInHierarchy again for each behaviour.
        bool wasActive = activeInHierarchy;
        m_ActiveSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive)
            World.Current.Lifecycle.HierarchyActivationChanged(this, isActive);
    }

    /// <summary>
    /// Sends no notice even if the effective state flips. Instantiator uses it on copies that have
    /// no scene yet and leaves the callbacks to Wake.
    /// </summary>
    internal void SetActiveSilently(bool value) => m_ActiveSelf = value;

    /// <summary>
    /// This is the live list, and adding to it during a foreach makes the enumeration throw.
    /// Lifecycle gathers the behaviours into a list of its own before calling them, so an Awake may
    /// add components.
    /// </summary>
    internal List<Component> ComponentList => m_Components;

    /// <summary>
    /// The old transform is the source of CopyFrom, so it is marked destroyed and let go only after
    /// the copy. Callers must read transform again afterwards, as the earlier instance is no longer
    /// in use.
    /// </summary>
    internal void ReplaceTransform(Transform replacement)
    {
        replacement.Attach(this);
        replacement.CopyFrom(m_Transform);
        m_Components[0] = replacement;
        m_Transform.MarkDestroyed();
        m_Transform = replacement;
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>Adds a component; null when the type refuses a second instance on one object.</summary>
    public Component? AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (IsDestroyed)
            throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        // An object has exactly one transform, so a transform type swaps the current one instead
        // of being appended. Asking for Transform on an object with a RectTransform returns null,
        // because the present one already qualifies; asking for RectTransform on a plain one
        // replaces it.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(m_Transform)) return null;
            ReplaceTransform((Transform)Activator.CreateInstance(type, nonPublic: true)!);
            return m_Transform;
        }
        // GetComponent matches derived types too, so an instance of a subclass also blocks the
        // add, while a destroyed one does not.
        if (type.GetCustomAttribute<DisallowMultipleComponentAttribute>(true) != null && GetComponent(type) != null)
            return null;
        // A non-public constructor will do, but it must take no parameters.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // Attached and listed before Lifecycle hears of it: ComponentAdded reads its gameObject,
        // and its Awake may look up components here. On an active object Awake has run by the time
        // this returns, as has OnEnable if it is enabled; Start waits for RunStarts.
        component.Attach(this);
        m_Components.Add(component);
        World.Current.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component without any lifecycle call (scene and template loading).</summary>
    internal Component AddComponentSilently(Type type)
    {
        // Unlike AddComponent, this returns the present transform when it already fits, and it
        // does not check for disallowed duplicates.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (!type.IsInstanceOfType(m_Transform))
                ReplaceTransform((Transform)Activator.CreateInstance(type, nonPublic: true)!);
            return m_Transform;
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        m_Components.Add(component);
        return component;
    }

    /// <summary>
    /// Drops the list entry only; no OnDisable or OnDestroy runs from here.
    /// </summary>
    internal void RemoveComponentEntry(Component component) => m_Components.Remove(component);

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        // T need only be a reference type, so an interface such as ITextElement works as well as a
        // component class.
        foreach (Component c in m_Components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    /// <summary>The first component that is of the type or derives from it.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        return null;
    }

    /// <summary>The first component whose type's short or full name is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (Component c in m_Components)
        {
            Type t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName))
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Whatever the caller's list held is lost, which lets one list be reused between calls.
        results.Clear();
        foreach (Component c in m_Components)
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
    }

    public Component[] GetComponents() => m_Components.Where(c => !c.IsDestroyed).ToArray();

    /// <summary>Depth-first pre-order from this object; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An active object under a switched-off parent yields null here. Templates have no scene
        // and so are never active in the hierarchy; IsTemplateWalk lets them through on their own
        // flag.
        if (!includeInactive && !activeInHierarchy && !IsTemplateWalk())
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private bool IsTemplateWalk() => scene == null && activeSelf;

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        // The own flag is enough, since the walk comes from above and has already stopped at any
        // switched-off parent below the start.
        if (!includeInactive && !go.activeSelf)
            return null;
        T? own = go.GetComponent<T>();
        if (own != null)
            return own;
        // A child's whole subtree is searched before its next sibling. With children A and B,
        // where A has a child A1, a match on A1 wins over one on B.
        foreach (Transform child in go.transform.ChildList)
        {
            T? found = FindInChildren<T>(child.gameObject, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Cleared before the activity check, so an inactive start gives an empty list and not
        // stale results.
        results.Clear();
        if (!includeInactive && !activeInHierarchy && !IsTemplateWalk())
            return;
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go.activeSelf)
            return;
        foreach (Component c in go.m_Components)
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        foreach (Transform child in go.transform.ChildList)
            CollectInChildren(child.gameObject, includeInactive, results);
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = m_Transform; t != null; t = t.parent)
        {
            GameObject go = t.gameObject;
            // Skips this object but keeps climbing: from a switched-off child of an active parent,
            // the parent's component can still be found.
            if (!includeInactive && !go.activeInHierarchy && !go.IsTemplateWalk())
                continue;
            T? found = go.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (Transform? t = m_Transform; t != null; t = t.parent)
        {
            GameObject go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy && !go.IsTemplateWalk())
                continue;
            foreach (Component c in go.m_Components)
                if (c is T x && !c.IsDestroyed)
                    results.Add(x);
        }
        return results.ToArray();
    }

    /// <summary>Finds an active object by name, or by a path of names separated by '/'.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        foreach (Scene s in World.Current.Scenes.LoadedScenes)
        {
            foreach (GameObject root in s.GetRootGameObjects())
            {
                if (!root.activeInHierarchy) continue;
                if (nameOrPath.Contains('/'))
                {
                    string first = nameOrPath.Split('/')[0];
                    if (root.name == first)
                    {
                        // For "A/B/C" the first name is "A", and the text from index 2, "B/C", is
                        // looked up below that root. A path must therefore start at a root, while
                        // a plain name matches at any depth.
                        Transform? t = root.transform.Find(nameOrPath[(first.Length + 1)..]);
                        // The root being active says nothing of the objects below it, so the
                        // target is checked itself. If it is inactive, the search goes on to later
                        // roots, which may have the same name.
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
                    continue;
                }
                GameObject? hit = FindByName(root, nameOrPath);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        // Find has already checked the root, so the own flag suffices; a switched-off object hides
        // its whole subtree from the search.
        if (!go.activeSelf) return null;
        if (go.name == name) return go;
        foreach (Transform child in go.transform.ChildList)
        {
            GameObject? hit = FindByName(child.gameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }
}
