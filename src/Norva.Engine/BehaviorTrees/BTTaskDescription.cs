namespace Norva.Engine.BehaviorTrees;

/// <summary>A task as a template describes it: the task kind (a name registered with
/// <see cref="BehaviorTree.RegisterTaskKind"/>), its name setting, an optional component for tasks that
/// need one, and its children.</summary>
[Serializable]
public sealed class BTTaskDescription
{
    public string? Kind;
    public string? Name;
    public Component? Target;
    public List<BTTaskDescription> Children = new();
}
