using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Norva.Runtime;

/// <summary>Calls of host methods without the bridge's reflective path, which makes an argument array, a box per
/// number and a reflection call every time. A compiled caller is made once per method the bridge found alone under
/// its name, when it takes only numbers, booleans, strings and host objects and gives back one of those or nothing,
/// from its 64th call on (earlier calls go to the bridge).</summary>
/// <remarks>A call is taken here only when every argument is already of its parameter's kind (a number for a number,
/// an integer in range for an integer, a host object of the parameter's type with the bridge's metatable); anything
/// else, including nil, a number given as text or a count that differs, goes to the bridge, which converts or refuses as it
/// always did. The method's exception reaches the script as the bridge hands it over, its innermost cause.</remarks>
internal static class LuaFastCalls
{
    private delegate void Caller(KeraLua.Lua state, NLua.Lua env, object? target, int first, object?[] objects);

    private enum Kind : byte { Float, Double, Int, Long, Bool, String, Object, Struct }

    private sealed class Plan(Caller call, Kind[] kinds, Type[] types, Type? target, bool pushesObject)
    {
        public readonly Caller Call = call;
        public readonly Kind[] Kinds = kinds;
        public readonly Type[] Types = types;
        /// <summary>The declaring type of an instance method; none for a static one.</summary>
        public readonly Type? Target = target;
        public readonly bool PushesObject = pushesObject;
    }

    private static readonly Type s_Wrapper = typeof(NLua.Lua).Assembly.GetType("NLua.Method.LuaMethodWrapper", false)
        ?? throw new NotSupportedException("This NLua version has no LuaMethodWrapper, which LuaFastCalls relies on.");
    private static readonly Func<object, MethodBase?> s_Method = Field<MethodBase?>("_method");
    private static readonly Func<object, MethodInfo[]?> s_Overloads = Field<MethodInfo[]?>("_members");
    private static readonly Func<object, bool> s_IsStatic = Field<bool>("_isStatic");
    private static readonly Func<object, object?> s_BoundTarget = Field<object?>("_target");
    private static readonly Func<object, Exception, int> s_SetPendingException = PendingException();

    // Per method wrapper (the bridge keeps one per type and name): its calls so far, then its plan (none where the
    // bridge's path is kept). A caller is made only for a method called often: making one costs about half a
    // millisecond, which a start-up calling many methods once or twice would pay for nothing.
    private sealed class Entry
    {
        public int Calls;
        public bool Made;
        public Plan? Plan;
    }

    internal const int CallsBeforeCaller = 64;
    // The entries of an environment's wrappers die with it; the environment asked last on this thread is kept at hand.
    private static readonly ConditionalWeakTable<NLua.Lua, Dictionary<object, Entry>> s_Entries = new();
    [ThreadStatic] private static NLua.Lua? t_LastEnv;
    [ThreadStatic] private static Dictionary<object, Entry>? t_LastEntries;

    private static Entry EntryOf(NLua.Lua env, object wrapper)
    {
        Dictionary<object, Entry>? entries = t_LastEntries;
        if (!ReferenceEquals(env, t_LastEnv) || entries == null)
        {
            entries = s_Entries.GetValue(env, static _ => new Dictionary<object, Entry>(ReferenceEqualityComparer.Instance));
            t_LastEnv = env;
            t_LastEntries = entries;
        }
        if (!entries.TryGetValue(wrapper, out Entry? entry))
            entries[wrapper] = entry = new Entry();
        return entry;
    }

    // Environments that call through the bridge only: the one a comparison test holds beside a fast one.
    private static readonly ConditionalWeakTable<NLua.Lua, object> s_BridgeOnly = new();
    private static volatile bool s_AnyBridgeOnly;

    /// <summary>Leaves every call of <paramref name="env"/> to the bridge.</summary>
    internal static void CallThroughBridgeOnly(NLua.Lua env)
    {
        s_BridgeOnly.AddOrUpdate(env, env);
        s_AnyBridgeOnly = true;
    }

    // The host objects of the call being made, read once while the arguments are checked.
    [ThreadStatic] private static object?[]? t_Objects;

    /// <summary>Runs the call of <paramref name="wrapper"/> (the bridge's method wrapper) with the arguments on
    /// <paramref name="state"/>'s stack, when it can be taken here; false leaves the stack untouched for the bridge.</summary>
    public static bool TryCall(object? wrapper, KeraLua.Lua state, NLua.Lua env, out int results)
    {
        results = 0;
        if (wrapper == null || !s_Wrapper.IsInstanceOfType(wrapper) || env.UseTraceback || (s_AnyBridgeOnly && s_BridgeOnly.TryGetValue(env, out _)))
            return false;
        Entry entry = EntryOf(env, wrapper);
        if (!entry.Made)
        {
            if (++entry.Calls < CallsBeforeCaller)
                return false;
            entry.Plan = Make(wrapper);
            entry.Made = true;
        }
        if (entry.Plan is not { } plan)
            return false;
        int first = plan.Target == null ? 1 : 2;
        int count = plan.Kinds.Length;
        if (state.GetTop() != first - 1 + count)
            return false;
        // Objects are pushed on the environment's own stack; a coroutine's call goes to the bridge.
        if (plan.PushesObject && state.Handle != env.State.Handle)
            return false;
        object?[] objects = t_Objects ??= new object?[8];
        if (objects.Length < count)
            objects = t_Objects = new object?[count];
        try
        {
            object? target = null;
            if (plan.Target != null && (!LuaObjectPush.TryGetHostObject(env, state, 1, out target) || !plan.Target.IsInstanceOfType(target)))
                return false;
            for (int i = 0; i < count; i++)
                if (!Fits(state, env, first + i, plan.Kinds[i], plan.Types[i], objects, i))
                    return false;
            // A host function is called with room for 20 values on the stack; one is pushed.
            try
            {
                plan.Call(state, env, target, first, objects);
            }
            catch (Exception e)
            {
                results = s_SetPendingException(wrapper, e.GetBaseException());
                return true;
            }
            results = 1;
            return true;
        }
        finally
        {
            Array.Clear(objects, 0, count);
        }
    }

    private static bool Fits(KeraLua.Lua state, NLua.Lua env, int slot, Kind kind, Type type, object?[] objects, int at)
    {
        switch (kind)
        {
            case Kind.Float or Kind.Double:
                return state.Type(slot) == LuaType.Number;
            case Kind.Int:
                return state.IsInteger(slot) && state.ToInteger(slot) is >= int.MinValue and <= int.MaxValue;
            case Kind.Long:
                return state.IsInteger(slot);
            case Kind.Bool:
                return state.Type(slot) == LuaType.Boolean;
            case Kind.String:
                return state.Type(slot) == LuaType.String;
            default:
                if (!LuaObjectPush.TryGetHostObject(env, state, slot, out object? value) || !(kind == Kind.Struct ? value.GetType() == type : type.IsInstanceOfType(value)))
                    return false;
                objects[at] = value;
                return true;
        }
    }

    private static Plan? Make(object wrapper)
    {
        try
        {
            if (s_Method(wrapper) != null || s_BoundTarget(wrapper) != null || s_Overloads(wrapper) is not [MethodInfo method])
                return null;
            if (method.IsGenericMethodDefinition || method.ContainsGenericParameters || method.IsStatic != s_IsStatic(wrapper)
                || method.DeclaringType is not { } owner || owner.IsValueType || owner.ContainsGenericParameters)
                return null;
            ParameterInfo[] parameters = method.GetParameters();
            var kinds = new Kind[parameters.Length];
            var types = new Type[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                ParameterInfo p = parameters[i];
                if (p.IsOut || p.IsOptional || p.ParameterType.IsByRef || p.IsDefined(typeof(ParamArrayAttribute)) || KindOf(p.ParameterType) is not { } kind)
                    return null;
                kinds[i] = kind;
                types[i] = p.ParameterType;
            }
            if (!Returnable(method.ReturnType, out bool pushesObject))
                return null;
            return new Plan(Compile(method, kinds, types), kinds, types, method.IsStatic ? null : owner, pushesObject);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static Kind? KindOf(Type type)
    {
        if (type == typeof(float)) return Kind.Float;
        if (type == typeof(double)) return Kind.Double;
        if (type == typeof(int)) return Kind.Int;
        if (type == typeof(long)) return Kind.Long;
        if (type == typeof(bool)) return Kind.Bool;
        if (type == typeof(string)) return Kind.String;
        // What the bridge converts on the way (numbers into enums, tables, functions into delegates, text into
        // characters, a class for a type, nil into a nullable) stays with it.
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsByRefLike || type == typeof(object) || type == typeof(decimal)
            || type == typeof(ValueType) || type == typeof(Enum) || typeof(Delegate).IsAssignableFrom(type) || typeof(Type).IsAssignableFrom(type)
            || typeof(NLua.LuaBase).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) != null || type.ContainsGenericParameters
            || type.IsInterface || type.IsArray)
            return null;
        return type.IsValueType ? Kind.Struct : Kind.Object;
    }

    // What the bridge gives back as it is: nothing (nil), a number, a boolean, a string or a host object.
    private static bool Returnable(Type type, out bool pushesObject)
    {
        pushesObject = false;
        if (type == typeof(void) || type == typeof(bool) || type == typeof(float) || type == typeof(double) || type == typeof(string)
            || type == typeof(int) || type == typeof(uint) || type == typeof(short) || type == typeof(ushort) || type == typeof(byte)
            || type == typeof(sbyte) || type == typeof(long))
            return true;
        if (KindOf(type) == null)
            return false;
        pushesObject = true;
        return true;
    }

    private static Caller Compile(MethodInfo method, Kind[] kinds, Type[] types)
    {
        ParameterExpression state = Expression.Parameter(typeof(KeraLua.Lua), "state");
        ParameterExpression env = Expression.Parameter(typeof(NLua.Lua), "env");
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression first = Expression.Parameter(typeof(int), "first");
        ParameterExpression objects = Expression.Parameter(typeof(object?[]), "objects");
        var args = new Expression[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            Expression slot = Expression.Add(first, Expression.Constant(i));
            args[i] = kinds[i] switch
            {
                Kind.Float => Expression.Convert(Expression.Call(state, nameof(KeraLua.Lua.ToNumber), null, slot), typeof(float)),
                Kind.Double => Expression.Call(state, nameof(KeraLua.Lua.ToNumber), null, slot),
                Kind.Int => Expression.Convert(Expression.Call(state, nameof(KeraLua.Lua.ToInteger), null, slot), typeof(int)),
                Kind.Long => Expression.Call(state, nameof(KeraLua.Lua.ToInteger), null, slot),
                Kind.Bool => Expression.Call(state, nameof(KeraLua.Lua.ToBoolean), null, slot),
                Kind.String => Expression.Call(typeof(LuaFastCalls).GetMethod(nameof(ReadString), BindingFlags.NonPublic | BindingFlags.Static)!, state, slot),
                _ => Expression.Convert(Expression.ArrayIndex(objects, Expression.Constant(i)), types[i]),
            };
        }
        Expression call = Expression.Call(method.IsStatic ? null : Expression.Convert(target, method.DeclaringType!), method, args);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Call(state, nameof(KeraLua.Lua.PushNil), null))
            : Expression.Call(Pusher(method.ReturnType), state, env, Widen(call, method.ReturnType));
        return Expression.Lambda<Caller>(body, state, env, target, first, objects).Compile();
    }

    private static Expression Widen(Expression value, Type type)
    {
        if (type == typeof(float)) return Expression.Convert(value, typeof(double));
        if (type == typeof(bool) || type == typeof(double) || type == typeof(string) || type == typeof(long)) return value;
        if (type.IsPrimitive) return Expression.Convert(value, typeof(long));
        return Expression.Convert(value, typeof(object));
    }

    private static MethodInfo Pusher(Type type)
    {
        string name = type == typeof(bool) ? nameof(PushBoolean)
            : type == typeof(float) || type == typeof(double) ? nameof(PushNumber)
            : type == typeof(string) ? nameof(PushString)
            : type.IsPrimitive ? nameof(PushInteger)
            : nameof(PushObject);
        return typeof(LuaFastCalls).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
    }

    private static string ReadString(KeraLua.Lua state, int slot) => state.ToString(slot, false);

    private static void PushBoolean(KeraLua.Lua state, NLua.Lua env, bool value) => state.PushBoolean(value);

    private static void PushNumber(KeraLua.Lua state, NLua.Lua env, double value) => state.PushNumber(value);

    private static void PushInteger(KeraLua.Lua state, NLua.Lua env, long value) => state.PushInteger(value);

    private static void PushString(KeraLua.Lua state, NLua.Lua env, string? value)
    {
        if (value == null) state.PushNil();
        else LuaObjectPush.PushString(state, value);
    }

    private static void PushObject(KeraLua.Lua state, NLua.Lua env, object? value) => LuaObjectPush.Push(env, value);

    private static Func<object, T> Field<T>(string name)
    {
        FieldInfo field = s_Wrapper.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new NotSupportedException("This NLua version has no LuaMethodWrapper." + name + ", which LuaFastCalls relies on.");
        ParameterExpression wrapper = Expression.Parameter(typeof(object));
        return Expression.Lambda<Func<object, T>>(Expression.Convert(Expression.Field(Expression.Convert(wrapper, s_Wrapper), field), typeof(T)), wrapper).Compile();
    }

    // The wrapper's own hand-over of a method's exception to the script.
    private static Func<object, Exception, int> PendingException()
    {
        MethodInfo method = s_Wrapper.GetMethod("SetPendingException", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Exception)])
            ?? throw new NotSupportedException("This NLua version has no LuaMethodWrapper.SetPendingException, which LuaFastCalls relies on.");
        ParameterExpression wrapper = Expression.Parameter(typeof(object));
        ParameterExpression error = Expression.Parameter(typeof(Exception));
        return Expression.Lambda<Func<object, Exception, int>>(Expression.Call(Expression.Convert(wrapper, s_Wrapper), method, error), wrapper, error).Compile();
    }
}
