/*
 * Hands the operations that reach a decorator task to a Lua table through LuaBTBinding, using the
 * behaviour and Lua name that Configure or the serialized fields supply.
 */
using NLua;
using Norva.Engine;
using Norva.Engine.BehaviorTrees;

namespace Norva.Runtime;

/// <summary>A decorator task whose changes are a Lua task table's.</summary>
public sealed class LuaBTDecorator : BTDecorator
{
    [SerializeField] private LuaBehaviour? m_LuaBehaviour;
    [SerializeField] private string? m_LuaBTDecoratorName;
    private LuaTable? m_LuaTask;
    private readonly LuaBTBinding m_Binding = new("CreateBTDecorator", LuaBTBinding.DecoratorRows);

    public LuaBehaviour? LuaBehaviour { get => m_LuaBehaviour; set => m_LuaBehaviour = value; }
    public string? LuaBTDecoratorName { get => m_LuaBTDecoratorName; set => m_LuaBTDecoratorName = value; }
    public LuaTable? LuaTask => m_LuaTask;

    public override void Configure(BTTaskDescription description)
    {
        base.Configure(description);
        m_LuaBTDecoratorName = LuaBTBinding.Configure(description, ref m_LuaBehaviour);
    }

    /// <summary>
    /// The behaviour and the task table go by ref so that the binding can set them here; the name
    /// goes by value, so only Configure and the property setter change it.
    /// </summary>
    protected override bool Intercept(BTOperation operation, object?[] args, out object? result)
        => m_Binding.Intercept(this, operation, args, ref m_LuaBehaviour, m_LuaBTDecoratorName, ref m_LuaTask, out result);
}
