namespace Norva.Engine.BehaviorTrees;

/// <summary>A parent of any number of children, run in order until one fails.</summary>
public abstract class BTComposite : BTParentTask { }
