/*
 * Links nodes both ways, by child list and parent reference. The constructor and SetParent end in
 * Relink, which walks the subtree below, so a branch can be built from the leaves up or moved
 * whole. Both AddChild forms go through SetParent, while removal and clearing touch only the child
 * list.
 */
namespace Norva.Runtime;

/// <summary>One entry of a tree: its name, depth, index descriptor ("1", "1_2", ...), parent and children.</summary>
public class TreeData
{
    public TreeData? Parent;
    public List<TreeData> ChildNodes;
    public string IndexDesc;
    public int Layer;
    public string? Name;

    public TreeData(string indexDesc, string? name, List<TreeData>? childNodes, int layer)
    {
        IndexDesc = indexDesc;
        Name = name;
        // The given list is kept, not copied, so the caller shares it.
        ChildNodes = childNodes ?? new List<TreeData>();
        Layer = layer;
        Relink();
    }

    public void SetParent(TreeData parent)
    {
        Parent?.ChildNodes.Remove(this);
        Parent = parent;
        // Set before Relink, which derives deeper layers from it: under a layer 2 parent this
        // becomes 3, its children 4.
        Layer = parent.Layer + 1;
        parent.ChildNodes.Add(this);
        Relink();
    }

    public void AddChild(TreeData child) => child.SetParent(this);

    public void AddChild(List<TreeData> children)
    {
        // Iterates a copy because SetParent may shrink the list passed in, such as another node's
        // ChildNodes.
        foreach (TreeData child in children.ToArray()) child.SetParent(this);
    }

    /// <summary>Removes that very record (not an equal one); the child keeps its parent.</summary>
    public void RemoveChild(TreeData child)
    {
        int at = ChildNodes.FindIndex(c => ReferenceEquals(c, child));
        if (at >= 0) ChildNodes.RemoveAt(at);
    }

    public void RemoveChild(List<TreeData> children)
    {
        foreach (TreeData child in children.ToArray()) RemoveChild(child);
    }

    /// <summary>
    /// Replaces the list, so a holder of the old one keeps its entries.
    /// </summary>
    public void ClearChildren() => ChildNodes = new List<TreeData>();

    /// <summary>Every child below points at its parent and sits one layer deeper.</summary>
    private void Relink()
    {
        foreach (TreeData child in ChildNodes)
        {
            child.Parent = this;
            child.Layer = Layer + 1;
            child.Relink();
        }
    }

    public override bool Equals(object? obj) => obj is TreeData other && string.Equals(Name, other.Name, StringComparison.Ordinal) && Layer == other.Layer;

    public override int GetHashCode()
    {
        unchecked
        {
            int hash = Parent?.GetHashCode() ?? 0;
            hash = (hash * 397) ^ (ChildNodes?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ Layer;
            hash *= 397;
            if (Name != null) hash ^= Name.GetHashCode(StringComparison.Ordinal);
            return hash;
        }
    }
}
