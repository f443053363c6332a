using System.Globalization;
using NLua;
using Norva.Engine;
using Norva.Engine.BehaviorTrees;
using TaskStatus = Norva.Engine.BehaviorTrees.TaskStatus;


namespace Norva.Runtime;

/// <summary>What the four Lua task kinds share: waking a task binds it to a Lua task table made by the
/// bound class's factory, and each operation then goes to the table's function of that name, or to the
/// runtime's default when the table has none.</summary>
internal sealed class LuaBTBinding
{
    // Every kind forwards these.
    private static readonly (BTOperation Op, string Name)[] s_Common =
    [
        (BTOperation.Awake, "OnAwakeBT"), (BTOperation.Start, "OnStartBT"), (BTOperation.Update, "OnUpdateBT"),
        (BTOperation.Pause, "OnPauseBT"), (BTOperation.Reset, "OnResetBT"), (BTOperation.End, "OnEndBT"),
        (BTOperation.FixedUpdate, "OnFixedUpdateBT"), (BTOperation.LateUpdate, "OnLateUpdateBT"),
        (BTOperation.BehaviorComplete, "OnBehaviorCompleteBT"), (BTOperation.BehaviorRestart, "OnBehaviorRestartBT"),
        (BTOperation.GetPriority, "GetPriorityBT"), (BTOperation.GetUtility, "GetUtilityBT"),
        (BTOperation.AnimatorIK, "OnAnimatorIKBT"),
        (BTOperation.CollisionEnter, "OnCollisionEnterBT"), (BTOperation.CollisionEnter2D, "OnCollisionEnter2DBT"),
        (BTOperation.CollisionExit, "OnCollisionExitBT"), (BTOperation.CollisionExit2D, "OnCollisionExit2DBT"),
        (BTOperation.ConditionalAbort, "OnConditionalAbort0BT"), (BTOperation.ControllerColliderHit, "OnControllerColliderHitBT"),
        (BTOperation.DrawGizmos, "OnDrawGizmosBT"), (BTOperation.DrawNodeText, "OnDrawNodeTextBT"),
        (BTOperation.TriggerEnter, "OnTriggerEnterBT"), (BTOperation.TriggerEnter2D, "OnTriggerEnter2DBT"),
        (BTOperation.TriggerExit, "OnTriggerExitBT"), (BTOperation.TriggerExit2D, "OnTriggerExit2DBT"),
    ];

    // Composites and decorators add these.
    private static readonly (BTOperation Op, string Name)[] s_Parent =
    [
        (BTOperation.CanExecute, "CanExecuteBT"), (BTOperation.CanReevaluate, "CanReevaluateBT"),
        (BTOperation.CanRunParallelChildren, "CanRunParallelChildrenBT"), (BTOperation.CurrentChildIndex, "CurrentChildIndexBT"),
        (BTOperation.Decorate, "DecorateBT"), (BTOperation.MaxChildren, "MaxChildrenBT"),
        (BTOperation.ChildExecutedWithIndex, "OnChildExecuted2BT"), (BTOperation.ChildExecuted, "OnChildExecuted1BT"),
        (BTOperation.ChildStarted, "OnChildStarted0BT"), (BTOperation.ChildStartedWithIndex, "OnChildStarted1BT"),
        (BTOperation.OverrideStatusOf, "OverrideStatus1BT"), (BTOperation.OverrideStatus, "OverrideStatus0BT"),
    ];

    // Composites only: the decorator always runs its default for these.
    private static readonly (BTOperation Op, string Name)[] s_CompositeOnly =
    [
        (BTOperation.ConditionalAbortAt, "OnConditionalAbort1BT"),
        (BTOperation.ReevaluationStarted, "OnReevaluationStartedBT"), (BTOperation.ReevaluationEnded, "OnReevaluationEndedBT"),
    ];

    public static readonly (BTOperation Op, string Name)[] LeafRows = s_Common;
    public static readonly (BTOperation Op, string Name)[] DecoratorRows = [.. s_Common, .. s_Parent];
    public static readonly (BTOperation Op, string Name)[] CompositeRows = [.. s_Common, .. s_Parent, .. s_CompositeOnly];

    private readonly string m_Factory;
    private readonly (BTOperation Op, string Name)[] m_Rows;
    private readonly LuaFunction?[] m_Slots = new LuaFunction?[Enum.GetValues<BTOperation>().Length];

    public LuaBTBinding(string factory, (BTOperation Op, string Name)[] rows)
    {
        m_Factory = factory;
        m_Rows = rows;
    }

    /// <summary>The function bound to an operation, or null.</summary>
    public LuaFunction? Slot(BTOperation op) => m_Slots[(int)op];

    /// <summary>Binds the task to its Lua table (see the class remarks); returns the behaviour used.</summary>
    public LuaTable? Wake(BTTask task, ref LuaBehaviour? behaviour, string? name)
    {
        if (!behaviour.IsAlive())
            behaviour = task.gameObject != null ? task.gameObject.GetComponent<LuaBehaviour>() : null;
        if (behaviour == null)
            return null;
        LuaTable cls = behaviour.luaClass
            ?? throw new NorvaException(Txt.Format("{0} {1}: the Lua behaviour on {2} has no class to make its task", task.GetType().Name, name, behaviour.gameObject.name));
        if (cls[m_Factory] is not LuaFunction factory)
            throw new NorvaException(Txt.Format("{0} {1}: the Lua class has no factory {2}", task.GetType().Name, name, m_Factory));
        LuaComponent lua = Services.Lua ?? throw new NorvaException("Lua Env 无效。");
        using LuaTable args = lua.NewTable();
        args["luaBTName"] = name;
        args["csClass"] = task;
        object?[] results = LuaCalls.Call(factory, cls, args);
        if (results.Length == 0 || results[0] is not LuaTable table)
            return null;
        foreach ((BTOperation op, string fn) in m_Rows)
            m_Slots[(int)op] = table[fn] as LuaFunction;
        return table;
    }

    /// <summary>A task's interception: waking binds it, then every operation with a function goes to Lua.</summary>
    public bool Intercept(BTTask task, BTOperation op, object?[] args, ref LuaBehaviour? behaviour, string? name, ref LuaTable? table, out object? result)
    {
        if (op == BTOperation.Awake)
            table = Wake(task, ref behaviour, name);
        return TryCall(table, op, args, out result);
    }

    /// <summary>Reads a tree description's name and behaviour into a task's settings.</summary>
    public static string? Configure(BTTaskDescription description, ref LuaBehaviour? behaviour)
    {
        if (description.Target is LuaBehaviour target) behaviour = target;
        return description.Name;
    }

    /// <summary>Calls the operation's Lua function with the task table first; false when it has none.</summary>
    public bool TryCall(LuaTable? table, BTOperation op, object?[] args, out object? result)
    {
        result = null;
        LuaFunction? fn = m_Slots[(int)op];
        if (fn == null || table == null)
            return false;
        var callArgs = new object?[args.Length + 1];
        callArgs[0] = table;
        Array.Copy(args, 0, callArgs, 1, args.Length);
        object?[] results = LuaCalls.Call(fn, callArgs);
        result = Convert(op, results.Length > 0 ? results[0] : null);
        return true;
    }

    // Lua numbers arrive as long or double, enums as their integers or as the enum itself.
    private static object? Convert(BTOperation op, object? value) => op switch
    {
        BTOperation.Update or BTOperation.Decorate or BTOperation.OverrideStatusOf or BTOperation.OverrideStatus => ToStatus(value),
        BTOperation.CanExecute or BTOperation.CanReevaluate or BTOperation.CanRunParallelChildren or BTOperation.ReevaluationStarted
            => value is bool b ? b : value != null,
        BTOperation.GetPriority or BTOperation.GetUtility => ToNumber(value),
        BTOperation.CurrentChildIndex or BTOperation.MaxChildren => ToCount(value),
        BTOperation.DrawNodeText => value?.ToString() ?? string.Empty,
        _ => null,
    };

    private static float ToNumber(object? value) => value switch
    {
        null => 0f,
        long n => n,
        double d => (float)d,
        IConvertible c when value is not string and not bool => c.ToSingle(CultureInfo.InvariantCulture),
        _ => throw new NorvaException(Txt.Format("A Lua task returned {0}, which is not a number", value)),
    };

    private static int ToCount(object? value) => value switch
    {
        null => 0,
        long n when n is >= int.MinValue and <= int.MaxValue => (int)n,
        double d when d is >= int.MinValue and <= int.MaxValue && Math.Floor(d) == d => (int)d,
        int n => n,
        _ => throw new NorvaException(Txt.Format("A Lua task returned {0}, which is not a whole number", value)),
    };

    // Only the four statuses, by name or number: "99", 1e20, 2.5 or true are a script's mistake, said as one.
    private static TaskStatus ToStatus(object? value) => value switch
    {
        TaskStatus s => s,
        string text when !char.IsAsciiDigit(text.TrimStart('-', '+', ' ').FirstOrDefault()) && Enum.TryParse(text, out TaskStatus named) && Enum.IsDefined(named) => named,
        long n when n is >= 0 and <= (long)TaskStatus.Running => (TaskStatus)n,
        int n when n is >= 0 and <= (int)TaskStatus.Running => (TaskStatus)n,
        double d when d is >= 0 and <= (double)TaskStatus.Running && Math.Floor(d) == d => (TaskStatus)(int)d,
        _ => throw new NorvaException(Txt.Format("A Lua task returned {0}, which is not a task status", value ?? "nil")),
    };
}
