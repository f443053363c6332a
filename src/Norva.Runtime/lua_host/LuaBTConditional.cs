/*
 * Hands the operations that reach a conditional task to a Lua table through LuaBTBinding.
 * Configure has to supply the Lua name, unless the serialized field or the property already did,
 * before Intercept passes it on.
 */
using NLua;
using Norva.Engine;
using Norva.Engine.BehaviorTrees;

namespace Norva.Runtime;

/// <summary>A conditional task whose test is a Lua task table's.</summary>
public sealed class LuaBTConditional : BTConditional
{
    [SerializeField] private LuaBehaviour? m_LuaBehaviour;
    [SerializeField] private string? m_LuaBTConditionalName;
    private LuaTable? m_LuaTask;
    private readonly LuaBTBinding m_Binding = new("CreateBTConditional", LuaBTBinding.LeafRows);

    public LuaBehaviour? LuaBehaviour { get => m_LuaBehaviour; set => m_LuaBehaviour = value; }
    public string? LuaBTConditionalName { get => m_LuaBTConditionalName; set => m_LuaBTConditionalName = value; }
    public LuaTable? LuaTask => m_LuaTask;

    public override void Configure(BTTaskDescription description)
    {
        base.Configure(description);
        // The behaviour goes in by ref because the call can replace it, while the name is returned
        // and overwrites the serialized one.
        m_LuaBTConditionalName = LuaBTBinding.Configure(description, ref m_LuaBehaviour);
    }

    protected override bool Intercept(BTOperation operation, object?[] args, out object? result)
        => m_Binding.Intercept(this, operation, args, ref m_LuaBehaviour, m_LuaBTConditionalName, ref m_LuaTask, out result);
}
