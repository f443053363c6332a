namespace Norva.Engine.BehaviorTrees;

/// <summary>Runs its children in order; fails at the first that fails.</summary>
public sealed class BTSequence : BTComposite { }
