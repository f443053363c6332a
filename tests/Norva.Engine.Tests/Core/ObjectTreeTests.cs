/*
 * Covers the transform tree and what is built on it: world positions, child order, component
 * searches and the copying of whole object trees. The copy tests fill a template, instantiate it
 * and compare both sides, because a copy must neither share mutable data with its template nor
 * point back into it. Recorder components serve as things to find, as targets of references, and
 * as witnesses of the wake order.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Engine.Tests.Core;

public sealed class ObjectTreeTests : EngineTest
{
    [Fact]
    public void World_position_follows_parents_and_reparenting_keeps_world_values_when_asked()
    {
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // The child's local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2,
        // 0), then moved by the parent's position to (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.transform.position);

        // Passing true keeps the world placement, so the parent's scale and rotation have to move
        // into the child's local values.
        child.transform.SetParent(null, true);
        AssertClose(new Vector3(10, 2, 0), child.transform.position);
        AssertClose(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Equal(90f, child.transform.localEulerAngles.Z, 3);
    }

    /// <summary>
    /// Rotation goes through floating-point trigonometry, so positions are compared by distance and
    /// not for equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_appends_as_last_child_and_sibling_index_moves_children()
    {
        var p = new GameObject("p").transform;
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        a.SetParent(p); b.SetParent(p); c.SetParent(p);
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], p.Select(t => t.name));
        // Setting the parent it already has still moves the child to the end: c goes from index 0
        // to 2.
        c.SetParent(p);
        Assert.Equal(2, c.GetSiblingIndex());
        // Putting p under its own child would close a loop in the tree, so it is refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
    }

    [Fact]
    public void Component_searches_are_depth_first_pre_order_and_skip_inactive_unless_asked()
    {
        var root = new GameObject("root");
        var first = new GameObject("first");
        var deep = new GameObject("deep");
        var second = new GameObject("second");
        first.transform.SetParent(root.transform);
        deep.transform.SetParent(first.transform);
        second.transform.SetParent(root.transform);
        deep.AddComponent<Recorder>().Label = "deep";
        second.AddComponent<Recorder>().Label = "second";

        // "deep" wins although "second" is nearer the root, as the whole first branch is searched
        // before its sibling.
        Assert.Equal("deep", root.GetComponentInChildren<Recorder>()!.Label);
        first.SetActive(false);
        Assert.Equal("second", root.GetComponentInChildren<Recorder>()!.Label);
        Assert.Equal(["deep", "second"], root.GetComponentsInChildren<Recorder>(true).Select(r => r.Label));
        // Deactivating "first" makes "deep" inactive too, so even the component on the starting
        // object is skipped.
        Assert.Null(deep.GetComponentInParent<Recorder>());
        Assert.Equal("deep", deep.GetComponentInParent<Recorder>(includeInactive: true)!.Label);
        Assert.Same(deep.GetComponent<Recorder>(), deep.GetComponent("Recorder"));
        // Lookup by type accepts a base class; lookup by name takes the short or the full type
        // name.
        Assert.Same(deep.GetComponent<Recorder>(), deep.GetComponent(typeof(MonoBehaviour)));
        Assert.Same(deep.GetComponent<Recorder>(), deep.GetComponent("Norva.Engine.Tests.Recorder"));
    }

    [Fact]
    public void Instantiate_copies_settings_remaps_inner_references_and_wakes_deepest_first()
    {
        var template = GameObject.CreateTemplate("panel");
        var childT = GameObject.CreateTemplate("inner");
        template.transform.AppendChildSilently(childT.transform);
        var outside = new GameObject("outside");
        var holder = template.AddComponent<Holder>();
        holder.Other = outside;
        holder.Peer = childT.AddComponent<Recorder>();
        holder.Numbers.Add(3);
        holder.Secret = "kept";
        holder.NotCopied = 9;
        template.AddComponent<Recorder>();
        var parent = new GameObject("parent");

        GameObject copy = Object.Instantiate(template, parent.transform);
        Holder copied = copy.GetComponent<Holder>()!;

        Assert.Equal("panel", copy.name);
        Assert.Same(parent.transform, copy.transform.parent);
        // References out of the copied tree keep their target, while those into it are redirected
        // to the matching object in the copy.
        Assert.Same(outside, copied.Other);
        Assert.Same(copy.transform.GetChild(0).GetComponent<Recorder>(), copied.Peer);
        // The list is a new one with equal content, so adding to the copy's list leaves the
        // template alone.
        Assert.NotSame(holder.Numbers, copied.Numbers);
        Assert.Equal([3], copied.Numbers);
        Assert.Equal("kept", copied.Secret);
        Assert.Equal(0, copied.NotCopied);
        // The child wakes before its parent here, whereas activating an inactive tree wakes the
        // parent first.
        Assert.Equal(["Awake inner", "Awake panel", "OnEnable inner", "OnEnable panel"], Journal.Entries);
    }

    /// <summary>
    /// Holds one plain value that a copy should take, next to kinds of members that should start
    /// afresh in it: an untyped object, a dictionary, a set, a delegate and a private cached
    /// reference.
    /// </summary>
    private sealed class RuntimeState : MonoBehaviour
    {
        public int Count;
        public object? UserData;
        public Dictionary<string, int> Seen = new();
        public HashSet<int> Marks = new();
        public Action<string>? OnChosen;
        public Norva.Engine.UI.Button.ButtonClickedEvent Clicked = new();
        private Transform? m_CachedPart;
        public Transform? CachedPart { get => m_CachedPart; set => m_CachedPart = value; }
    }

    [Fact]
    public void A_copy_takes_only_what_a_template_holds_not_runtime_state_listeners_or_cached_parts()
    {
        var template = GameObject.CreateTemplate("row");
        var state = template.AddComponent<RuntimeState>();
        state.Count = 4;
        state.UserData = "payload";
        state.Seen["a"] = 1;
        state.Marks.Add(2);
        state.OnChosen = _ => { };
        state.CachedPart = template.transform;
        int runtimeCalls = 0;
        state.Clicked.AddListener(() => runtimeCalls++);
        var target = template.AddComponent<Holder>();
        // Unlike the listener added above, a persistent call is carried over. Its target lies
        // inside the template, so the copy's call must act on the copy's own Holder.
        state.Clicked.AddPersistentCall(new PersistentCall { target = target, methodName = "set_Secret", argument = "bound" });

        RuntimeState copy = Object.Instantiate(template).GetComponent<RuntimeState>()!;

        Assert.Equal(4, copy.Count);
        Assert.Null(copy.UserData);
        Assert.Empty(copy.Seen);
        Assert.NotSame(state.Seen, copy.Seen);
        Assert.Empty(copy.Marks);
        Assert.Null(copy.OnChosen);
        Assert.Null(copy.CachedPart);
        copy.Clicked.Invoke();
        Assert.Equal(0, runtimeCalls);
        Assert.Equal("bound", copy.GetComponent<Holder>()!.Secret);
        // Still empty, which shows that the invocation did not reach back into the template.
        Assert.Equal("", target.Secret);
    }
}
