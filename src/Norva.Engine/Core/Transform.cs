/*
 * Keeps an object's local position, rotation and scale, and derives its world placement from the
 * chain of parents. Setters write local values and mark the cached matrices of the whole subtree
 * dirty; the matrices are rebuilt only when read, parents first. World-space setters convert
 * through the parent and then go through the local ones. SetParent is the full way to move an
 * object in the tree, with checks and notices, while CopyFrom, CopyLocalValues and
 * AppendChildSilently write fields directly and call no hooks.
 */
using System.Collections;
using System.Numerics;

namespace Norva.Engine;

/// <summary>Position, rotation and scale of an object, and its place in the tree.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    // World matrices are kept until this transform or one above it changes. A dirty transform has only
    // dirty ones below it, so marking can stop at the first that already is.
    private Matrix4x4 m_LocalToWorld, m_WorldToLocal;
    private bool m_WorldDirty = true, m_InverseDirty = true;

    /// <summary>
    /// The live list, not a copy: a caller that changes the tree while walking it must copy it
    /// first, as World does when it collects a subtree.
    /// </summary>
    internal List<Transform> ChildList => m_Children;

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>Number of parents above this transform (a root is 0).</summary>
    public int Depth
    {
        get
        {
            int depth = 0;
            for (Transform? t = m_Parent; t != null; t = t.m_Parent) depth++;
            return depth;
        }
    }

    /// <summary>A descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Each step takes the first child with a matching name and does not go back: with two
        // children named "Arm", "Arm/Hand" is searched only in the first. Inactive children count
        // too.
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            foreach (Transform child in current.m_Children)
            {
                if (child.gameObject.name == part) { next = child; break; }
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself, since the walk starts at this one.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this object under <paramref name="newParent"/> (null: scene root) as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // A cycle would make every walk up the parents, such as root or the matrix rebuild, run
        // without end.
        if (newParent == this || (newParent != null && newParent.IsChildOf(this)))
            throw new InvalidOperationException("An object cannot become a child of itself or of its own descendant.");
        if (newParent != null && newParent.IsDestroyed)
            throw new InvalidOperationException("Cannot parent to a destroyed object.");
        GameObject go = gameObject;
        // With the parent unchanged, only the sibling order changes. A root that is in no scene
        // yet goes on instead, so that it gets added to one.
        if (newParent == m_Parent && (newParent != null || go.OwnerScene != null))
        {
            SetAsLastSibling();
            return;
        }
        // World values and activity are read before Detach, because they depend on the old parent.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = go.activeInHierarchy;
        Scene? oldScene = go.scene;

        Detach();
        if (newParent != null)
        {
            m_Parent = newParent;
            newParent.m_Children.Add(this);
        }
        else
        {
            (oldScene ?? World.Current.Scenes.ActiveScene).AddRoot(go);
        }
        // Needed even though setters follow: they run only if the world position stays, and the
        // position setter marks nothing when the local value comes out unchanged.
        MarkWorldDirty();

        if (worldPositionStays)
        {
            // These setters convert through m_Parent, so the new parent must already be in place.
            position = worldPos;
            rotation = worldRot;
            Vector3 parentScale = m_Parent?.lossyScale ?? Vector3.One;
            // A world scale of 2 under a parent of scale 4 becomes 0.5 locally, which multiplies
            // back to 2.
            localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        OnParentChanged();
        World.Current.UI.MarkDirty();
        // An object's activity depends on its ancestors, so a move can switch it on or off;
        // behaviours are told only when it did.
        bool isActive = go.activeInHierarchy;
        if (wasActive != isActive)
            World.Current.Lifecycle.HierarchyActivationChanged(go, isActive);
    }

    /// <summary>
    /// A parent scale of 0 cannot be divided out, so the world value is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Takes this transform out of its parent or scene root list.</summary>
    internal void Detach()
    {
        // Leaves the cached matrices as they are; SetParent marks them dirty once the new place is
        // known.
        if (m_Parent != null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent = null;
        }
        else
        {
            gameObject.OwnerScene?.RemoveRoot(gameObject);
        }
    }

    /// <summary>Hook for derived transforms (layout) when the parent changes.</summary>
    protected virtual void OnParentChanged() { }

    private IList SiblingList
    {
        get
        {
            if (m_Parent != null) return m_Parent.m_Children;
            // The list holds Transforms for a child but GameObjects for a root, so callers must
            // look up the matching kind. A root in no scene gets a throwaway list of itself, and
            // reordering it has no effect.
            return (IList?)gameObject.OwnerScene?.RootList ?? new List<GameObject> { gameObject };
        }
    }

    public int GetSiblingIndex() => m_Parent != null ? m_Parent.m_Children.IndexOf(this) : gameObject.OwnerScene?.RootList.IndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        IList list = SiblingList;
        object item = m_Parent != null ? this : gameObject;
        int current = list.IndexOf(item);
        if (current < 0) return;
        list.RemoveAt(current);
        // The index counts positions after removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping lets SetAsLastSibling pass int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), item);
        // Draw order follows sibling order.
        if (World.HasCurrent) World.Current.UI.MarkDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set
        {
            if (value != m_LocalPosition) { m_LocalPosition = value; MarkWorldDirty(); }
            // Called even when the value is unchanged, so derived transforms see every assignment.
            OnLocalPositionChanged();
        }
    }

    /// <summary>This transform and everything below it move with the next read.</summary>
    internal void MarkWorldDirty()
    {
        // Moving a large subtree many times between reads therefore costs one walk, not one per
        // move.
        if (m_WorldDirty) return;
        m_WorldDirty = m_InverseDirty = true;
        foreach (Transform child in m_Children)
            child.MarkWorldDirty();
    }

    /// <summary>Hook for rect transforms, which keep their anchored position in step.</summary>
    protected virtual void OnLocalPositionChanged() { }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        // Normalised so that repeated rotations do not let rounding stretch the quaternion and,
        // with it, the matrix.
        set { m_LocalRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set { if (value != m_LocalScale) { m_LocalScale = value; MarkWorldDirty(); } }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(m_LocalRotation);
        set => localRotation = Mathf.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_WorldDirty)
            {
                // Vectors multiply from the left, so scale applies first, then rotation, then
                // translation: with scale 2 and position (5, 0, 0), the point (1, 0, 0) becomes
                // (7, 0, 0).
                Matrix4x4 local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
                // Reading the parent's matrix rebuilds any dirty ones above it first, so this
                // transform is not left clean under a dirty parent.
                m_LocalToWorld = m_Parent == null ? local : local * m_Parent.localToWorldMatrix;
                m_WorldDirty = false;
                m_InverseDirty = true;
            }
            return m_LocalToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Comes before the test because a rebuild here also flags the inverse as out of date.
            Matrix4x4 m = localToWorldMatrix;
            if (m_InverseDirty)
            {
                // A scale of 0 on an axis here or above leaves no inverse; identity then passes
                // points through unchanged.
                m_WorldToLocal = Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
                m_InverseDirty = false;
            }
            return m_WorldToLocal;
        }
    }

    public Vector3 position
    {
        // Needs only the parent's matrix, so reading a position does not rebuild this transform's
        // own.
        get => m_Parent == null ? m_LocalPosition : Vector3.Transform(m_LocalPosition, m_Parent.localToWorldMatrix);
        // With a parent at (10, 0, 0) and scale 2, setting world (14, 0, 0) stores local (2, 0,
        // 0).
        set => localPosition = m_Parent == null ? value : Vector3.Transform(value, m_Parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right-hand rotation applies first, so the local turn comes before the parent's.
        // Unlike the matrices this is not cached: each read walks up to the root.
        get => m_Parent == null ? m_LocalRotation : Quaternion.Normalize(m_Parent.rotation * m_LocalRotation);
        set => localRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so under a rotated chain with uneven scales it
    /// only approximates what the matrix does.
    /// </summary>
    public Vector3 lossyScale => m_Parent == null ? m_LocalScale : m_LocalScale * m_Parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Must come before the matrix is read, since placing may change the local position it is
        // built from.
        EnsurePlaced();
        return Vector3.Transform(local, localToWorldMatrix);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsurePlaced();
        return Vector3.Transform(world, worldToLocalMatrix);
    }

    /// <summary>Brings the local position up to date before it is read through a matrix (rect transforms placed silently).</summary>
    internal virtual void EnsurePlaced() { }

    /// <summary>
    /// The delta is in world axes, whatever the rotation of this object or its parent.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// Multiplying on the right turns the object about its own axes rather than its parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = m_LocalRotation * Mathf.Euler(eulerDegrees);

    internal virtual void CopyFrom(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        m_WorldDirty = false;
        MarkWorldDirty();
        m_Parent = other.m_Parent;
        if (m_Parent != null)
        {
            // Takes over the other transform's slot, so the sibling order stays the same.
            int i = m_Parent.m_Children.IndexOf(other);
            if (i >= 0) m_Parent.m_Children[i] = this;
        }
        m_Children.AddRange(other.m_Children);
        foreach (Transform child in m_Children)
            child.m_Parent = this;
        // The other transform gives up its links, so it no longer shares children with this one.
        other.m_Children.Clear();
        other.m_Parent = null;
    }

    /// <summary>Copies the local values of another transform (instantiation).</summary>
    internal virtual void CopyLocalValues(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        // Cleared first because MarkWorldDirty returns at once on a dirty transform; this way the
        // walk always reaches the children.
        m_WorldDirty = false;
        MarkWorldDirty();
    }

    internal void AppendChildSilently(Transform child)
    {
        // Does not take the child out of an earlier parent or root list, check for cycles or send
        // notices, so the caller must pass one that is in no list. Local values are kept, so its
        // world placement follows the new parent.
        child.m_Parent = this;
        m_Children.Add(child);
        child.m_WorldDirty = false;
        child.MarkWorldDirty();
    }

    /// <summary>
    /// Walks a copy, so a loop over the children may reparent or reorder them.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)m_Children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
