namespace Norva.Engine.BehaviorTrees;

/// <summary>A leaf that does something; succeeds unless it says otherwise.</summary>
public abstract class BTAction : BTTask { }
