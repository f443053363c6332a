namespace Norva.Engine.BehaviorTrees;

/// <summary>A parent of one child whose status it may change (<see cref="BTParentTask.Decorate"/>).</summary>
public abstract class BTDecorator : BTParentTask
{
    public override int MaxChildren() => 1;
}
