namespace Norva.Engine;

/// <summary>Copies object trees: objects, transforms, components and their settings.</summary>
internal static class Instantiator
{
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (!original.IsAlive()) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var remap = new Dictionary<Object, Object>();
        var pairs = new List<(Component from, Component to)>();
        GameObject root = CopyTree(original, remap, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            SerializedFields.Copy(from, to, remap);
            if (from is Behaviour b)
                ((Behaviour)to).SetEnabledSilently(b.enabled);
            CopyHook(from, to, remap);
        }

        // Placed under the parent with the template's local values (or its world values when asked).
        if (parent != null)
        {
            if (worldPositionStays)
            {
                var pos = original.transform.position;
                var rot = original.transform.rotation;
                parent.AppendChildSilently(root.transform);
                root.transform.position = pos;
                root.transform.rotation = rot;
            }
            else
            {
                parent.AppendChildSilently(root.transform);
            }
        }
        else
        {
            World.Current.Scenes.ActiveScene.AddRoot(root);
        }
        Wake(root);
        return root;
    }

    /// <summary>Wakes a freshly placed tree: deepest objects first, the root last.</summary>
    public static void Wake(GameObject root)
    {
        // Placed silently: the UI applies positions and layout at its next use.
        World.Current.UI.MarkDirty();
        if (!root.activeInHierarchy) return;
        var objects = new List<(GameObject go, int depth)>();
        CollectActive(root, 0, objects);
        var behaviours = new List<Behaviour>();
        // Deepest first, in the order found within a depth; a plain loop, as the sorting query over these tuples is
        // compiled at run time when the first prefab opens.
        int deepest = 0;
        foreach ((_, int depth) in objects)
            deepest = Math.Max(deepest, depth);
        for (int level = deepest; level >= 0; level--)
            foreach ((GameObject go, int depth) in objects)
                if (depth == level)
                    foreach (Component c in go.ComponentList)
                        if (c is Behaviour b) behaviours.Add(b);
        World.Current.Lifecycle.ActivateBatch(behaviours);
    }

    private static void CollectActive(GameObject go, int depth, List<(GameObject, int)> into)
    {
        if (!go.activeSelf) return;
        into.Add((go, depth));
        foreach (Transform child in go.transform.ChildList)
            CollectActive(child.gameObject, depth + 1, into);
    }

    private static GameObject CopyTree(GameObject source, Dictionary<Object, Object> remap, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateTemplate(source.name, source.transform.GetType() != typeof(Transform));
        copy.layer = source.layer;
        copy.tag = source.tag;
        copy.SetActiveSilently(source.activeSelf);
        remap[source] = copy;
        if (copy.transform.GetType() != source.transform.GetType())
            copy.AddComponentSilently(source.transform.GetType());
        copy.transform.CopyLocalValues(source.transform);
        remap[source.transform] = copy.transform;
        pairs.Add((source.transform, copy.transform));
        foreach (Component c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            Component added = copy.AddComponentSilently(c.GetType());
            remap[c] = added;
            pairs.Add((c, added));
        }
        foreach (Transform child in source.transform.ChildList)
        {
            if (child.IsDestroyed) continue;
            GameObject childCopy = CopyTree(child.gameObject, remap, pairs);
            copy.transform.AppendChildSilently(childCopy.transform);
        }
        return copy;
    }

    private static void CopyHook(Component from, Component to, IReadOnlyDictionary<Object, Object> remap)
    {
        if (to is ICopyHook hook) hook.OnCopied(from, remap);
    }

    /// <summary>The copy's component that stands where <paramref name="original"/> stood.</summary>
    public static Component MatchingComponent(Component original, GameObject copy)
    {
        // The component's own object is the copied root, with its components in the same order.
        return copy.ComponentList[original.gameObject.ComponentList.IndexOf(original)];
    }
}

/// <summary>Components with state beyond their settings finish their copy here.</summary>
public interface ICopyHook
{
    void OnCopied(Component source, IReadOnlyDictionary<Object, Object> remap);
}
