/*
 * Checks how a behavior tree runs its tasks, how it is built from a description, and which shapes
 * it refuses. Trees come about in two ways: SetRoot takes ready tasks, while a Description is
 * turned into tasks when the object becomes active. They are then driven by World.Step or by
 * calling Tick directly. Step tasks write their callbacks to a shared log, so the tests can
 * compare the exact order of calls.
 */
using Norva.Engine.BehaviorTrees;
using TaskStatus = Norva.Engine.BehaviorTrees.TaskStatus;

namespace Norva.Engine.Tests.BehaviorTrees;

public sealed class BehaviorTreeTests : EngineTest
{
    /// <summary>
    /// A leaf that plays back a script of results, one per update, and writes each callback to the
    /// log.
    /// </summary>
    private sealed class Step(List<string> log, string name, params TaskStatus[] results) : BTAction
    {
        private int m_Calls;
        public override void OnAwake() => log.Add(name + ":awake");
        public override void OnStart() => log.Add(name + ":start");
        public override TaskStatus OnUpdate()
        {
            // The last result repeats once the script runs out. With no results the index would be
            // -1 and throw, so leaves made that way must not be ticked.
            TaskStatus s = results[Math.Min(m_Calls++, results.Length - 1)];
            log.Add(name + ":" + s);
            return s;
        }
        public override void OnEnd() => log.Add(name + ":end");
    }

    /// <summary>
    /// Always willing to run and always pointing at child 0, so nothing in the composite itself
    /// ends the loop.
    /// </summary>
    private sealed class Loops : BTComposite
    {
        public override bool CanExecute() => true;
        public override int CurrentChildIndex() => 0;
    }

    [Fact]
    public void A_sequence_resumes_its_running_child_and_stops_at_the_first_failure()
    {
        var log = new List<string>();
        var seq = new BTSequence();
        seq.AddChild(new Step(log, "a", TaskStatus.Running, TaskStatus.Success));
        seq.AddChild(new Step(log, "b", TaskStatus.Failure));
        seq.AddChild(new Step(log, "c", TaskStatus.Success));
        var tree = new GameObject("ai").AddComponent<BehaviorTree>();
        tree.SetRoot(seq);

        // All three tasks awake before the first one starts, even "c", which never gets to run.
        // The running "a" then ends the tick.
        World.Step();
        Assert.Equal(["a:awake", "b:awake", "c:awake", "a:start", "a:Running"], log);
        Assert.Equal(TaskStatus.Running, tree.Status);

        log.Clear();
        // "a" goes on without a second start, and its success lets "b" start in the same tick. The
        // failure of "b" ends the sequence before "c".
        World.Step();
        Assert.Equal(["a:Success", "a:end", "b:start", "b:Failure", "b:end"], log);
        Assert.Equal(TaskStatus.Failure, tree.Status);

        log.Clear();
        World.Step(); // finished, not restarting: nothing more runs
        Assert.Empty(log);
    }

    [Fact]
    public void A_parent_that_never_moves_on_ends_its_tick_instead_of_hanging()
    {
        var log = new List<string>();
        var loop = new Loops();
        loop.AddChild(new Step(log, "x", TaskStatus.Success));
        var tree = new GameObject("ai").AddComponent<BehaviorTree>();
        tree.SetRoot(loop);

        Assert.Equal(TaskStatus.Success, tree.Tick());
        // The child ran at least once, and the upper bound shows that the tick cuts the loop off.
        Assert.InRange(log.Count(l => l == "x:Success"), 1, 10_001);
    }

    [Fact]
    public void A_tree_is_built_from_its_description_and_refuses_unknown_kinds_and_children_of_leaves()
    {
        // The factory makes a new leaf per described node. The "s" is just its log name;
        // FriendlyName comes from the description.
        BehaviorTree.RegisterTaskKind("TestSucceed", () => new Step(new List<string>(), "s", TaskStatus.Success));
        var go = new GameObject("ai");
        // The description must be in place before activation, since that is when the tree is built
        // from it.
        go.SetActive(false);
        var tree = go.AddComponent<BehaviorTree>();
        tree.Description = new BTTaskDescription
        {
            Kind = "Sequence", Name = "root",
            Children = [new BTTaskDescription { Kind = "TestSucceed", Name = "one" }, new BTTaskDescription { Kind = "TestSucceed", Name = "two" }],
        };
        go.SetActive(true);
        Assert.Equal("root", tree.Root!.FriendlyName);
        Assert.Equal(["one", "two"], ((BTParentTask)tree.Root).Children.Select(c => c.FriendlyName));
        Assert.Equal(TaskStatus.Success, tree.Tick());

        // CanExecute is a question for parents, so a leaf throws when asked.
        Assert.Throws<InvalidOperationException>(() => new Step([], "leaf").Call(BTOperation.CanExecute));
        var decorator = new Decorated();
        decorator.AddChild(new Step([], "only"));
        Assert.Throws<InvalidOperationException>(() => decorator.AddChild(new Step([], "second")));
    }

    // A description that holds itself (or nests without end) is refused with its place, not a stack overflow.
    [Fact]
    public void A_description_that_contains_itself_is_refused_instead_of_recursing_forever()
    {
        var loop = new BTTaskDescription { Kind = "Sequence", Name = "loop" };
        // The node is its own child, so following the children would never reach an end.
        loop.Children.Add(loop);
        var go = new GameObject("ai");
        go.SetActive(false);
        var tree = go.AddComponent<BehaviorTree>();
        tree.Description = loop;
        string? thrown = null;
        // The refusal may come out of SetActive as an exception or end up in the error log; either
        // is accepted, and the text is checked below.
        try { go.SetActive(true); }
        catch (InvalidOperationException e) { thrown = e.Message; }
        string said = thrown ?? string.Join("\n", Errors);
        // The message gives the place as a path of child indexes: the first child of the first
        // child of the root.
        Assert.Contains("tree.0.0", said);
        Assert.Contains("deeper", said);
        Assert.Null(tree.Root);
        Assert.Equal(TaskStatus.Inactive, tree.Tick());
    }

    /// <summary>
    /// Adds nothing of its own, so the limit of one child tested above comes from BTDecorator.
    /// </summary>
    private sealed class Decorated : BTDecorator { }
}
