namespace Norva.Engine.BehaviorTrees;

/// <summary>Runs a tree of tasks on its object: the tasks wake once, then the tree ticks once per Update
/// from the root down, resuming the running branch; fixed and late updates, pauses and contact notices
/// reach the tasks that are running. The tree is built from <see cref="m_Tree"/> (templates) or set from code.</summary>
public sealed class BehaviorTree : MonoBehaviour, ICollision2DReceiver, ICollision3DReceiver, ITrigger2DReceiver, ITrigger3DReceiver
{
    // A parent whose child index does not move on would loop for ever inside one tick.
    private const int MaxStepsPerTick = 10_000;

    private static readonly Dictionary<string, Func<BTTask>> s_Kinds = new(StringComparer.Ordinal)
    {
        ["Sequence"] = () => new BTSequence(),
    };

    [SerializeField] private BTTaskDescription? m_Tree;
    [SerializeField] private bool m_RestartWhenComplete;

    private BTTask? m_Root;
    private readonly List<BTTask> m_All = new();
    private bool m_Awake;
    private int m_Steps;

    /// <summary>The status of the last finished run; Running while a run is under way.</summary>
    public TaskStatus Status { get; private set; } = TaskStatus.Inactive;

    public bool RestartWhenComplete { get => m_RestartWhenComplete; set => m_RestartWhenComplete = value; }

    public BTTask? Root => m_Root;

    /// <summary>The description the tree is built from at wake-up, when no root was set from code.</summary>
    public BTTaskDescription? Description { get => m_Tree; set => m_Tree = value; }

    /// <summary>Lets templates name a task kind. Kinds are process-wide; a name given again replaces its factory.</summary>
    public static void RegisterTaskKind(string kind, Func<BTTask> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_Kinds) s_Kinds[kind] = factory;
    }

    /// <summary>Sets the tree from code; its tasks wake at the next tick.</summary>
    public void SetRoot(BTTask root)
    {
        ArgumentNullException.ThrowIfNull(root);
        m_Root = root;
        m_All.Clear();
        Collect(root);
        m_Awake = false;
        Status = TaskStatus.Inactive;
    }

    private void Collect(BTTask task)
    {
        task.Owner = this;
        m_All.Add(task);
        if (task is BTParentTask parent)
            foreach (BTTask child in parent.Children)
                Collect(child);
    }

    protected override void Awake()
    {
        if (m_Root == null && m_Tree != null)
            SetRoot(Build(m_Tree, "tree", 0));
    }

    private const int MaxDepth = 100;

    private static BTTask Build(BTTaskDescription description, string path, int depth)
    {
        // A description may hold itself (it is a plain object graph); without a bound that is a stack overflow.
        if (depth > MaxDepth)
            throw new InvalidOperationException($"{path}: the tree is deeper than {MaxDepth} levels (does a description contain itself?).");
        Func<BTTask>? factory;
        lock (s_Kinds)
            s_Kinds.TryGetValue(description.Kind ?? string.Empty, out factory);
        if (factory == null)
            throw new InvalidOperationException($"{path}: no task kind '{description.Kind}'.");
        BTTask task = factory();
        task.Configure(description);
        if (description.Children.Count > 0)
        {
            if (task is not BTParentTask parent)
                throw new InvalidOperationException($"{path}: a {description.Kind} takes no children.");
            for (int i = 0; i < description.Children.Count; i++)
                parent.AddChild(Build(description.Children[i] ?? throw new InvalidOperationException($"{path}.{i}: an empty child."), $"{path}.{i}", depth + 1));
        }
        return task;
    }

    /// <summary>Runs one tick; Update calls it.</summary>
    public TaskStatus Tick()
    {
        if (m_Root == null) return TaskStatus.Inactive;
        if (!m_Awake)
        {
            m_Awake = true;
            foreach (BTTask task in m_All) task.Call(BTOperation.Awake);
        }
        if (Status != TaskStatus.Running && Status != TaskStatus.Inactive)
        {
            if (!m_RestartWhenComplete) return Status;
            foreach (BTTask task in m_All) task.Call(BTOperation.BehaviorRestart);
        }
        m_Steps = 0;
        Status = Execute(m_Root);
        if (Status != TaskStatus.Running)
            foreach (BTTask task in m_All) task.Call(BTOperation.BehaviorComplete);
        return Status;
    }

    private TaskStatus Execute(BTTask task)
    {
        if (!task.IsRunning)
        {
            task.IsRunning = true;
            task.Call(BTOperation.Start);
        }
        TaskStatus status = task is BTParentTask parent ? RunChildren(parent) : (TaskStatus)task.Call(BTOperation.Update)!;
        if (status != TaskStatus.Running)
        {
            task.IsRunning = false;
            task.LastStatus = status;
            task.Call(BTOperation.End);
        }
        return status;
    }

    private TaskStatus RunChildren(BTParentTask parent)
    {
        TaskStatus last = TaskStatus.Inactive;
        while ((bool)parent.Call(BTOperation.CanExecute)!)
        {
            int index = (int)parent.Call(BTOperation.CurrentChildIndex)!;
            if (index < 0 || index >= parent.Children.Count || ++m_Steps > MaxStepsPerTick)
                break;
            BTTask child = parent.Children[index];
            if (!child.IsRunning)
            {
                parent.Call(BTOperation.ChildStarted);
                parent.Call(BTOperation.ChildStartedWithIndex, index);
            }
            TaskStatus status = Execute(child);
            if (status == TaskStatus.Running)
                return TaskStatus.Running;
            parent.Call(BTOperation.ChildExecuted, status);
            parent.Call(BTOperation.ChildExecutedWithIndex, index, status);
            last = status;
        }
        object? decorated = parent.Call(BTOperation.Decorate, last == TaskStatus.Inactive ? TaskStatus.Success : last);
        return (TaskStatus)parent.Call(BTOperation.OverrideStatusOf, decorated)!;
    }

    protected internal override void Update() => Tick();
    protected internal override void FixedUpdate() => Running(BTOperation.FixedUpdate, null);
    protected internal override void LateUpdate() => Running(BTOperation.LateUpdate, null);
    protected internal override void OnApplicationPause(bool pauseStatus) => Pause(pauseStatus);

    /// <summary>Pauses or resumes every task of the tree.</summary>
    public void Pause(bool paused)
    {
        foreach (BTTask task in m_All) task.Call(BTOperation.Pause, paused);
    }

    /// <summary>Ends the run at once: every running task ends and is reset.</summary>
    public void ResetTree()
    {
        foreach (BTTask task in m_All)
        {
            if (task.IsRunning) { task.IsRunning = false; task.Call(BTOperation.End); }
            task.Call(BTOperation.Reset);
        }
        Status = TaskStatus.Inactive;
    }

    // Only tasks under way hear per-frame and contact notices; each call is guarded.
    private void Running(BTOperation operation, object? arg)
    {
        foreach (BTTask task in m_All)
        {
            if (!task.IsRunning) continue;
            try { if (arg == null) task.Call(operation); else task.Call(operation, arg); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void SendControllerColliderHit(ControllerColliderHit hit) => Running(BTOperation.ControllerColliderHit, hit);
    public void OnCollisionEnter2D(Collision2D collision) => Running(BTOperation.CollisionEnter2D, collision);
    public void OnCollisionStay2D(Collision2D collision) { }
    public void OnCollisionExit2D(Collision2D collision) => Running(BTOperation.CollisionExit2D, collision);
    public void OnCollisionEnter(Collision collision) => Running(BTOperation.CollisionEnter, collision);
    public void OnCollisionStay(Collision collision) { }
    public void OnCollisionExit(Collision collision) => Running(BTOperation.CollisionExit, collision);
    public void OnTriggerEnter2D(Collider2D other) => Running(BTOperation.TriggerEnter2D, other);
    public void OnTriggerStay2D(Collider2D other) { }
    public void OnTriggerExit2D(Collider2D other) => Running(BTOperation.TriggerExit2D, other);
    public void OnTriggerEnter(Collider other) => Running(BTOperation.TriggerEnter, other);
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) => Running(BTOperation.TriggerExit, other);
}
