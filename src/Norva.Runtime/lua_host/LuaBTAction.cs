using NLua;
using Norva.Engine;
using Norva.Engine.BehaviorTrees;

namespace Norva.Runtime;

/// <summary>An action task whose work is a Lua task table's.</summary>
public sealed class LuaBTAction : BTAction
{
    [SerializeField] private LuaBehaviour? m_LuaBehaviour;
    [SerializeField] private string? m_LuaBTActionName;
    private LuaTable? m_LuaTask;
    private readonly LuaBTBinding m_Binding = new("CreateBTAction", LuaBTBinding.LeafRows);

    public LuaBehaviour? LuaBehaviour { get => m_LuaBehaviour; set => m_LuaBehaviour = value; }
    public string? LuaBTActionName { get => m_LuaBTActionName; set => m_LuaBTActionName = value; }
    public LuaTable? LuaTask => m_LuaTask;

    public override void Configure(BTTaskDescription description)
    {
        base.Configure(description);
        m_LuaBTActionName = LuaBTBinding.Configure(description, ref m_LuaBehaviour);
    }

    protected override bool Intercept(BTOperation operation, object?[] args, out object? result)
        => m_Binding.Intercept(this, operation, args, ref m_LuaBehaviour, m_LuaBTActionName, ref m_LuaTask, out result);
}
