using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using KeraLua;
using NLua.Exceptions;
using LuaFunction = NLua.LuaFunction;

namespace Norva.Runtime;

/// <summary>Every call from here into the scripts: protected, with the script's stack in the error, and
/// the Lua stack left exactly as it was found (the bridge's own traceback calls leave a slot behind).</summary>
public static class LuaCalls
{
    // Held so the native side never calls a collected delegate.
    private static readonly KeraLua.LuaFunction s_MessageHandler = MessageHandler;

    // Text errors get the script's stack; errors carrying a host exception pass through unchanged.
    private static int MessageHandler(IntPtr statePointer)
    {
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(statePointer);
        if (state.Type(1) == LuaType.String)
            state.Traceback(state, state.ToString(1), 1);
        else
            state.PushCopy(1);
        return 1;
    }

    // A function belongs to the environment that made it (scripts may make a new one), and the bridge
    // keeps that owner to itself.
    private static readonly Func<NLua.LuaBase, NLua.Lua?> s_Owner = OwnerReader();

    private static Func<NLua.LuaBase, NLua.Lua?> OwnerReader()
    {
        FieldInfo? field = typeof(NLua.LuaBase).GetField("_lua", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field == null || field.FieldType != typeof(NLua.Lua))
            throw new NotSupportedException("This NLua version does not keep a handle's environment where LuaCalls reads it.");
        ParameterExpression handle = Expression.Parameter(typeof(NLua.LuaBase));
        return Expression.Lambda<Func<NLua.LuaBase, NLua.Lua?>>(Expression.Field(handle, field), handle).Compile();
    }

    /// <summary>Calls <paramref name="function"/> with <paramref name="args"/> (enums as their integer
    /// values) and gives back its results; a script error raises <see cref="LuaScriptException"/>.</summary>
    public static object?[] Call(LuaFunction function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        args ??= [];
        NLua.Lua env = Open(function, args.Length, out KeraLua.Lua state, out int top);
        try
        {
            PushCall(env, state, function);
            foreach (object? arg in args)
                env.Push(ToLua(arg));
            return Finish(env, Run(state, args.Length, -1, top + 1), top);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls <paramref name="function"/> with one argument and drops its results, making no arrays:
    /// the form for hooks called every frame.</summary>
    public static void CallForEffect(LuaFunction function, object? arg)
    {
        ArgumentNullException.ThrowIfNull(function);
        NLua.Lua env = Open(function, 1, out KeraLua.Lua state, out int top);
        try
        {
            PushCall(env, state, function);
            env.Push(ToLua(arg));
            LuaStatus status = Run(state, 1, 0, top + 1);
            if (status != LuaStatus.OK) Finish(env, status, top);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>An argument pushed straight onto the Lua stack; a struct, so a call makes no garbage for it.</summary>
    internal interface IArgument
    {
        void Push(NLua.Lua env);
    }

    /// <summary>Calls <paramref name="function"/> with what <paramref name="arguments"/> pushes (<paramref name="count"/>
    /// values) and drops its results, making no arrays and no boxes.</summary>
    internal static void CallForEffect<T>(LuaFunction function, int count, ref T arguments) where T : struct, IArgument
    {
        ArgumentNullException.ThrowIfNull(function);
        NLua.Lua env = Open(function, count, out KeraLua.Lua state, out int top);
        try
        {
            PushCall(env, state, function);
            arguments.Push(env);
            LuaStatus status = Run(state, count, 0, top + 1);
            if (status != LuaStatus.OK) Finish(env, status, top);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls the function in <paramref name="table"/>'s field <paramref name="field"/> with one argument and
    /// drops its results; nothing when the field holds no function. No handle is made for the function.</summary>
    internal static void CallFieldForEffect<T>(NLua.LuaTable table, string field, ref T argument) where T : struct, IArgument
    {
        ArgumentNullException.ThrowIfNull(table);
        NLua.Lua env = s_Owner(table) is { State: not null } owner ? owner : throw new LuaScriptException("The table's Lua environment is closed", string.Empty);
        KeraLua.Lua state = env.State;
        int top = state.GetTop();
        // The handler, the table, the function, the argument and what the argument needs to build itself.
        if (!state.CheckStack(6))
            throw new LuaScriptException("Lua stack overflow", string.Empty);
        try
        {
            state.PushCFunction(s_MessageHandler);
            env.Push(table);
            if (state.GetField(-1, field) != LuaType.Function)
                return;
            state.Remove(-2);
            argument.Push(env);
            LuaStatus status = state.PCall(1, 0, top + 1);
            if (status != LuaStatus.OK) Finish(env, status, top);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // The function's own environment, with room on its stack for the handler, the function and the arguments.
    private static NLua.Lua Open(LuaFunction function, int args, out KeraLua.Lua state, out int top)
    {
        NLua.Lua env = s_Owner(function) is { State: not null } owner ? owner : throw new LuaScriptException("The function's Lua environment is closed", string.Empty);
        state = env.State;
        top = state.GetTop();
        if (!state.CheckStack(args + 3))
            throw new LuaScriptException("Lua stack overflow", string.Empty);
        return env;
    }

    private static void PushCall(NLua.Lua env, KeraLua.Lua state, LuaFunction function)
    {
        state.PushCFunction(s_MessageHandler);
        env.Push(function);
    }

    /// <summary>The same, doing nothing when <paramref name="function"/> is null.</summary>
    public static object?[] CallIfAny(LuaFunction? function, params object?[] args) => function == null ? [] : Call(function, args);

    /// <summary>Runs source text (never bytecode) as a chunk of that name.</summary>
    public static object?[] DoString(NLua.Lua env, string source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(env);
        KeraLua.Lua state = env.State;
        int top = state.GetTop();
        if (!state.CheckStack(3))
            throw new LuaScriptException("Lua stack overflow", string.Empty);
        try
        {
            state.PushCFunction(s_MessageHandler);
            if (state.LoadBuffer(new UTF8Encoding(false).GetBytes(source ?? string.Empty), chunkName, "t") != LuaStatus.OK)
                return Finish(env, LuaStatus.ErrSyntax, top);
            return Finish(env, Run(state, 0, -1, top + 1), top);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // Every call into the scripts counts against the instruction budget of the outermost one.
    private static LuaStatus Run(KeraLua.Lua state, int args, int results, int handler)
    {
        LuaLimits.Enter();
        try { return state.PCall(args, results, handler); }
        finally { LuaLimits.Exit(state); }
    }

    // The handler sits at top + 1; results or the error lie above it.
    private static object?[] Finish(NLua.Lua env, LuaStatus status, int top)
    {
        KeraLua.Lua state = env.State;
        if (status != LuaStatus.OK)
        {
            object? error = env.Pop();
            // The bridge's wrapper of a host exception says only that there was one; the message says what.
            if (error is LuaScriptException { IsNetException: true, InnerException: { } inner } wrapped)
                throw new LuaScriptException(wrapped.Source + inner.Message, wrapped.Source);
            if (error is LuaScriptException scriptError)
                throw scriptError;
            if (error is Exception hostError)
                throw new LuaScriptException(hostError, string.Empty);
            throw new LuaScriptException(error?.ToString() ?? "Unknown Lua error", string.Empty);
        }
        int count = state.GetTop() - (top + 1);
        if (count <= 0)
            return [];
        var results = new object?[count];
        for (int i = count - 1; i >= 0; i--)
            results[i] = env.Pop();
        return results;
    }

    /// <summary>Enums reach the scripts as their integer values, so `keyCode == 27` holds.</summary>
    public static object? ToLua(object? value) => value is Enum e
        ? Type.GetTypeCode(e.GetType()) == TypeCode.UInt64 ? (long)Convert.ToUInt64(e, CultureInfo.InvariantCulture) : Convert.ToInt64(e, CultureInfo.InvariantCulture)
        : value;

    /// <summary>A callback of <paramref name="delegateType"/> that calls <paramref name="function"/>
    /// through <see cref="Call"/> and converts its first result to the callback's result type.</summary>
    public static Delegate MakeDelegate(Type delegateType, LuaFunction function)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new NorvaException(Txt.Format("{0} is not a callback type", delegateType.Name));
        var target = new Target(function, invoke.ReturnType);
        // Up to seven plain arguments: one of the target's own methods, made for the types, takes the call and
        // nothing is compiled at run time.
        if (Shape(invoke) is { } method)
            return Delegate.CreateDelegate(delegateType, target, method);
        ParameterExpression[] parameters = Array.ConvertAll(invoke.GetParameters(), p => Expression.Parameter(p.ParameterType, p.Name));
        Expression args = Expression.NewArrayInit(typeof(object), Array.ConvertAll(parameters, p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(Expression.Constant(target), typeof(Target).GetMethod(nameof(Target.Invoke))!, args);
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }

    private static readonly MethodInfo[] s_Actions = Shapes("Act"), s_Functions = Shapes("Fun");

    private static MethodInfo[] Shapes(string prefix)
        => Enumerable.Range(0, 8).Select(n => typeof(Target).GetMethod(prefix + n.ToString(CultureInfo.InvariantCulture))!).ToArray();

    private static MethodInfo? Shape(MethodInfo invoke)
    {
        ParameterInfo[] parameters = invoke.GetParameters();
        Type result = invoke.ReturnType;
        if (parameters.Length >= s_Actions.Length || Array.Exists(parameters, p => !Plain(p.ParameterType)) || (result != typeof(void) && !Plain(result)))
            return null;
        Type[] types = Array.ConvertAll(parameters, p => p.ParameterType);
        if (result == typeof(void))
            return types.Length == 0 ? s_Actions[0] : s_Actions[types.Length].MakeGenericMethod(types);
        return s_Functions[types.Length].MakeGenericMethod([.. types, result]);
    }

    // What a generic method can take as a type argument.
    private static bool Plain(Type type) => !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && type != typeof(void);

    private sealed class Target(LuaFunction function, Type resultType)
    {
        public void Act0() => Invoke([]);
        public void Act1<T1>(T1 a) => Invoke([a]);
        public void Act2<T1, T2>(T1 a, T2 b) => Invoke([a, b]);
        public void Act3<T1, T2, T3>(T1 a, T2 b, T3 c) => Invoke([a, b, c]);
        public void Act4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Invoke([a, b, c, d]);
        public void Act5<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e) => Invoke([a, b, c, d, e]);
        public void Act6<T1, T2, T3, T4, T5, T6>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => Invoke([a, b, c, d, e, f]);
        public void Act7<T1, T2, T3, T4, T5, T6, T7>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f, T7 g) => Invoke([a, b, c, d, e, f, g]);
        public R Fun0<R>() => (R)Invoke([])!;
        public R Fun1<T1, R>(T1 a) => (R)Invoke([a])!;
        public R Fun2<T1, T2, R>(T1 a, T2 b) => (R)Invoke([a, b])!;
        public R Fun3<T1, T2, T3, R>(T1 a, T2 b, T3 c) => (R)Invoke([a, b, c])!;
        public R Fun4<T1, T2, T3, T4, R>(T1 a, T2 b, T3 c, T4 d) => (R)Invoke([a, b, c, d])!;
        public R Fun5<T1, T2, T3, T4, T5, R>(T1 a, T2 b, T3 c, T4 d, T5 e) => (R)Invoke([a, b, c, d, e])!;
        public R Fun6<T1, T2, T3, T4, T5, T6, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f) => (R)Invoke([a, b, c, d, e, f])!;
        public R Fun7<T1, T2, T3, T4, T5, T6, T7, R>(T1 a, T2 b, T3 c, T4 d, T5 e, T6 f, T7 g) => (R)Invoke([a, b, c, d, e, f, g])!;

        public object? Invoke(object?[] args)
        {
            object?[] results = Call(function, args);
            if (resultType == typeof(void))
                return null;
            object? result = results.Length > 0 ? results[0] : null;
            if (result == null)
                return resultType.IsValueType ? Activator.CreateInstance(resultType) : null;
            if (resultType.IsInstanceOfType(result))
                return result;
            if (resultType == typeof(string) && result is IConvertible)
                return Convert.ToString(result, CultureInfo.InvariantCulture);
            throw new LuaScriptException(Txt.Format("the script returned a {0} where a {1} is expected", result.GetType().Name, resultType.Name), string.Empty);
        }
    }
}
