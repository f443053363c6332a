/*
 * Keeps a list of children and a cursor over them (next index, last child's status) that
 * BehaviorTree drives through Call. Start rewinds the cursor; then the runner loops, asking
 * CanExecute and CurrentChildIndex, running that child and reporting its result with
 * ChildExecuted, which advances the cursor. A child still Running is not reported, so the cursor
 * stays and the next tick resumes it. Once CanExecute is false, Decorate and then OverrideStatusOf
 * turn the last status into the parent's own.
 */
namespace Norva.Engine.BehaviorTrees;

/// <summary>A task with children. By default the children run one after another, in order, while
/// none fails (the runner asks <see cref="CanExecute"/> and <see cref="CurrentChildIndex"/> before each).</summary>
public abstract class BTParentTask : BTTask
{
    private readonly List<BTTask> m_Children = new();
    private int m_Index;
    private TaskStatus m_Last = TaskStatus.Inactive;

    public IReadOnlyList<BTTask> Children => m_Children;

    public void AddChild(BTTask child)
    {
        ArgumentNullException.ThrowIfNull(child);
        // Asked through Call so that an intercepted limit counts too; a BTDecorator answers 1, so
        // adding a second child throws.
        int max = (int)Call(BTOperation.MaxChildren)!;
        if (m_Children.Count >= max)
            throw new InvalidOperationException($"{GetType().Name} {FriendlyName} takes at most {max} children.");
        m_Children.Add(child);
    }

    /// <summary>The status of the child that ran last in this run.</summary>
    protected TaskStatus LastChildStatus => m_Last;

    /// <summary>
    /// An override that skips this base call keeps the previous run's cursor, so CanExecute may be
    /// false before any child has run.
    /// </summary>
    public override void OnStart() { m_Index = 0; m_Last = TaskStatus.Inactive; }
    public virtual bool CanExecute() => m_Index < m_Children.Count && m_Last != TaskStatus.Failure;
    public virtual bool CanReevaluate() => false;
    public virtual bool CanRunParallelChildren() => false;
    public virtual int CurrentChildIndex() => m_Index;
    public virtual TaskStatus Decorate(TaskStatus status) => status;
    public virtual int MaxChildren() => int.MaxValue;
    public virtual void OnChildExecuted(int childIndex, TaskStatus childStatus) { }
    /// <summary>
    /// With three children, a failure of the second sets the index to 2 and the status to Failure,
    /// so CanExecute stops before the third.
    /// </summary>
    public virtual void OnChildExecuted(TaskStatus childStatus) { m_Index++; m_Last = childStatus; }
    public virtual void OnChildStarted() { }
    public virtual void OnChildStarted(int childIndex) { }
    /// <summary>
    /// The status must be cleared along with the index, since a remembered Failure would keep
    /// CanExecute false.
    /// </summary>
    public virtual void OnConditionalAbort(int childIndex) { m_Index = childIndex; m_Last = TaskStatus.Inactive; }
    public virtual TaskStatus OverrideStatus(TaskStatus status) => status;
    public virtual TaskStatus OverrideStatus() => TaskStatus.Running;
    public virtual bool OnReevaluationStarted() => false;
    public virtual void OnReevaluationEnded(TaskStatus status) { }

    /// <summary>
    /// Arguments are unboxed by position, so callers must pass the exact types in this order.
    /// </summary>
    protected override object? Default(BTOperation operation, object?[] args)
    {
        switch (operation)
        {
            case BTOperation.CanExecute: return CanExecute();
            case BTOperation.CanReevaluate: return CanReevaluate();
            case BTOperation.CanRunParallelChildren: return CanRunParallelChildren();
            case BTOperation.CurrentChildIndex: return CurrentChildIndex();
            case BTOperation.Decorate: return Decorate((TaskStatus)args[0]!);
            case BTOperation.MaxChildren: return MaxChildren();
            case BTOperation.ChildExecutedWithIndex: OnChildExecuted((int)args[0]!, (TaskStatus)args[1]!); return null;
            case BTOperation.ChildExecuted: OnChildExecuted((TaskStatus)args[0]!); return null;
            case BTOperation.ChildStarted: OnChildStarted(); return null;
            case BTOperation.ChildStartedWithIndex: OnChildStarted((int)args[0]!); return null;
            case BTOperation.ConditionalAbortAt: OnConditionalAbort((int)args[0]!); return null;
            case BTOperation.OverrideStatusOf: return OverrideStatus((TaskStatus)args[0]!);
            case BTOperation.OverrideStatus: return OverrideStatus();
            case BTOperation.ReevaluationStarted: return OnReevaluationStarted();
            case BTOperation.ReevaluationEnded: OnReevaluationEnded((TaskStatus)args[0]!); return null;
            default: return base.Default(operation, args);
        }
    }
}
