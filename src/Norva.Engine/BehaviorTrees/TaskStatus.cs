namespace Norva.Engine.BehaviorTrees;

/// <summary>What a behaviour-tree task reports after an update.</summary>
public enum TaskStatus { Inactive, Failure, Success, Running }
