/*
 * Hands the operations that reach a composite task to a Lua table through LuaBTBinding. Configure
 * runs the base setup first and then takes the behaviour and the Lua name from the description,
 * and Intercept gives both to the binding.
 */
using NLua;
using Norva.Engine;
using Norva.Engine.BehaviorTrees;

namespace Norva.Runtime;

/// <summary>A composite task whose choices are a Lua task table's.</summary>
public sealed class LuaBTComposite : BTComposite
{
    [SerializeField] private LuaBehaviour? m_LuaBehaviour;
    [SerializeField] private string? m_LuaBTCompositeName;
    /// <summary>
    /// Passed by ref to the binding, which can fill it in; nothing in this class assigns it.
    /// </summary>
    private LuaTable? m_LuaTask;
    private readonly LuaBTBinding m_Binding = new("CreateBTComposite", LuaBTBinding.CompositeRows);

    public LuaBehaviour? LuaBehaviour { get => m_LuaBehaviour; set => m_LuaBehaviour = value; }
    public string? LuaBTCompositeName { get => m_LuaBTCompositeName; set => m_LuaBTCompositeName = value; }
    public LuaTable? LuaTask => m_LuaTask;

    public override void Configure(BTTaskDescription description)
    {
        base.Configure(description);
        m_LuaBTCompositeName = LuaBTBinding.Configure(description, ref m_LuaBehaviour);
    }

    protected override bool Intercept(BTOperation operation, object?[] args, out object? result)
        => m_Binding.Intercept(this, operation, args, ref m_LuaBehaviour, m_LuaBTCompositeName, ref m_LuaTask, out result);
}
