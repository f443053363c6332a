/*
 * Tracks which root objects belong to which scene and which scene is active. SceneSet creates
 * "Main" on construction and replaces the active scene when it is unloaded, so there is an active
 * scene from the start. Searches go scene by scene through the root lists, and the roots lead to
 * their children.
 */
namespace Norva.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = new();

    internal Scene(string name, int handle)
    {
        this.name = name;
        this.handle = handle;
    }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; } = true;
    /// <summary>
    /// Counts destroyed roots still in the list, so it can exceed the length of GetRootGameObjects.
    /// </summary>
    public int rootCount => m_Roots.Count;

    internal List<GameObject> RootList => m_Roots;

    public GameObject[] GetRootGameObjects() => m_Roots.Where(g => !g.IsDestroyed).ToArray();

    /// <summary>
    /// Does not take the object out of a scene that already lists it. To move a root, call
    /// RemoveRoot on the old scene first; called afterwards, it would clear the new owner.
    /// </summary>
    internal void AddRoot(GameObject go)
    {
        go.OwnerScene = this;
        m_Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        m_Roots.Remove(go);
        go.OwnerScene = null;
    }

    public override string ToString() => name;
}

/// <summary>The loaded scenes and the active one, where new objects go.</summary>
public sealed class SceneSet
{
    private readonly List<Scene> m_Scenes = new();
    private int m_NextHandle = 1;

    internal SceneSet()
    {
        ActiveScene = CreateScene("Main");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>
    /// This is the live list, so creating or unloading a scene inside a foreach over it makes the
    /// loop throw.
    /// </summary>
    public IReadOnlyList<Scene> LoadedScenes => m_Scenes;

    /// <summary>
    /// Adds the scene without making it active. Handles count up from 1 and are not given back on
    /// unload.
    /// </summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, m_NextHandle++);
        m_Scenes.Add(scene);
        return scene;
    }

    public Scene? GetSceneByName(string name) => m_Scenes.FirstOrDefault(s => s.name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!m_Scenes.Contains(scene)) throw new ArgumentException("The scene is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Destroys every object of the scene at once and forgets it.</summary>
    public void UnloadScene(Scene scene)
    {
        // Walks a snapshot, so roots may leave the scene's list as they are destroyed.
        foreach (GameObject root in scene.GetRootGameObjects())
            Object.DestroyImmediate(root);
        scene.isLoaded = false;
        m_Scenes.Remove(scene);
        // Runs after the removal, so the scene being unloaded cannot be picked again. Unloading
        // the last one creates a new, empty "Main".
        if (ActiveScene == scene)
            ActiveScene = m_Scenes.Count > 0 ? m_Scenes[0] : CreateScene("Main");
    }

    /// <summary>Components of type <typeparamref name="T"/>, scenes in load order, objects in pre-order.</summary>
    internal IEnumerable<T> FindAll<T>(bool includeInactive) where T : class
    {
        // Filled completely before returning, so callers may change the scenes while looping over
        // the result.
        var results = new List<T>();
        foreach (Scene scene in m_Scenes)
            foreach (GameObject root in scene.RootList.ToArray())
                if (!root.IsDestroyed)
                {
                    var found = new List<T>();
                    root.GetComponentsInChildren(includeInactive, found);
                    results.AddRange(found);
                }
        return results;
    }
}
