namespace Norva.Engine.BehaviorTrees;

/// <summary>The operations of a task, as <see cref="BTTask.Call"/> names them. Those from
/// <see cref="CanExecute"/> on exist on parent tasks only.</summary>
public enum BTOperation
{
    Awake, Start, Update, Pause, Reset, End, FixedUpdate, LateUpdate, BehaviorComplete, BehaviorRestart,
    GetPriority, GetUtility, AnimatorIK, CollisionEnter, CollisionEnter2D, CollisionExit, CollisionExit2D,
    ConditionalAbort, ControllerColliderHit, DrawGizmos, DrawNodeText,
    TriggerEnter, TriggerEnter2D, TriggerExit, TriggerExit2D,
    CanExecute, CanReevaluate, CanRunParallelChildren, CurrentChildIndex, Decorate, MaxChildren,
    ChildExecutedWithIndex, ChildExecuted, ChildStarted, ChildStartedWithIndex, ConditionalAbortAt,
    OverrideStatusOf, OverrideStatus, ReevaluationStarted, ReevaluationEnded,
}
