namespace Norva.Engine.BehaviorTrees;

/// <summary>A task of a behaviour tree. Every operation has a default; the tree runner reaches them
/// through <see cref="Call"/>, so a task can answer any of them elsewhere (<see cref="Intercept"/>).</summary>
public abstract class BTTask
{
    /// <summary>Performs <paramref name="operation"/> with its arguments in the listed order: the
    /// intercepted answer when there is one, else the task's own.</summary>
    public object? Call(BTOperation operation, params object?[] args)
        => Intercept(operation, args, out object? result) ? result : Default(operation, args);

    /// <summary>Answers an operation in place of the task's own (scripted tasks); false runs the task's own.
    /// A result must have the operation's type (status, bool, float, int, text, or null for none).</summary>
    protected virtual bool Intercept(BTOperation operation, object?[] args, out object? result)
    {
        result = null;
        return false;
    }

    /// <summary>The task's own form of an operation: the virtual method of that name.</summary>
    protected virtual object? Default(BTOperation operation, object?[] args)
    {
        switch (operation)
        {
            case BTOperation.Awake: OnAwake(); return null;
            case BTOperation.Start: OnStart(); return null;
            case BTOperation.Update: return OnUpdate();
            case BTOperation.Pause: OnPause((bool)args[0]!); return null;
            case BTOperation.Reset: OnReset(); return null;
            case BTOperation.End: OnEnd(); return null;
            case BTOperation.FixedUpdate: OnFixedUpdate(); return null;
            case BTOperation.LateUpdate: OnLateUpdate(); return null;
            case BTOperation.BehaviorComplete: OnBehaviorComplete(); return null;
            case BTOperation.BehaviorRestart: OnBehaviorRestart(); return null;
            case BTOperation.GetPriority: return GetPriority();
            case BTOperation.GetUtility: return GetUtility();
            case BTOperation.AnimatorIK: OnAnimatorIK(); return null;
            case BTOperation.CollisionEnter: OnCollisionEnter((Collision)args[0]!); return null;
            case BTOperation.CollisionEnter2D: OnCollisionEnter2D((Collision2D)args[0]!); return null;
            case BTOperation.CollisionExit: OnCollisionExit((Collision)args[0]!); return null;
            case BTOperation.CollisionExit2D: OnCollisionExit2D((Collision2D)args[0]!); return null;
            case BTOperation.ConditionalAbort: OnConditionalAbort(); return null;
            case BTOperation.ControllerColliderHit: OnControllerColliderHit((ControllerColliderHit)args[0]!); return null;
            case BTOperation.DrawGizmos: OnDrawGizmos(); return null;
            case BTOperation.DrawNodeText: return OnDrawNodeText();
            case BTOperation.TriggerEnter: OnTriggerEnter((Collider)args[0]!); return null;
            case BTOperation.TriggerEnter2D: OnTriggerEnter2D((Collider2D)args[0]!); return null;
            case BTOperation.TriggerExit: OnTriggerExit((Collider)args[0]!); return null;
            case BTOperation.TriggerExit2D: OnTriggerExit2D((Collider2D)args[0]!); return null;
            default: throw new InvalidOperationException($"A {GetType().Name} has no operation {operation}.");
        }
    }

    /// <summary>The tree this task belongs to; set when the tree is built.</summary>
    public BehaviorTree? Owner { get; internal set; }

    /// <summary>The scene object of the tree.</summary>
    public GameObject? gameObject => Owner.IsAlive() ? Owner!.gameObject : null;

    /// <summary>The task's name in its tree description.</summary>
    public string FriendlyName { get; set; } = string.Empty;

    /// <summary>Whether the task has started and not ended.</summary>
    public bool IsRunning { get; internal set; }

    /// <summary>The status of the task's last end, <see cref="TaskStatus.Inactive"/> before.</summary>
    public TaskStatus LastStatus { get; internal set; }

    /// <summary>Reads the settings of a tree description (templates); tasks with settings of their own override it.</summary>
    public virtual void Configure(BTTaskDescription description) => FriendlyName = description.Name ?? string.Empty;

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual TaskStatus OnUpdate() => TaskStatus.Success;
    public virtual void OnPause(bool paused) { }
    public virtual void OnReset() { }
    public virtual void OnEnd() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnBehaviorComplete() { }
    public virtual void OnBehaviorRestart() { }
    public virtual float GetPriority() => 0f;
    public virtual float GetUtility() => 0f;
    public virtual void OnAnimatorIK() { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnCollisionExit2D(Collision2D collision) { }
    public virtual void OnConditionalAbort() { }
    public virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
    public virtual void OnDrawGizmos() { }
    public virtual string OnDrawNodeText() => string.Empty;
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
}
