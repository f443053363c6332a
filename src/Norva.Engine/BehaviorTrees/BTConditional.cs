namespace Norva.Engine.BehaviorTrees;

/// <summary>A leaf that tests something; succeeds unless it says otherwise.</summary>
public abstract class BTConditional : BTTask { }
