using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Norva.Runtime;

/// <summary>Reads and writes of host fields and properties without the bridge's garbage: the bridge makes a string of
/// the member's name, a type wrapper and a box for the value on every access. A reader or writer is made once per type
/// and member and kept by the scripts' lookup; a reader pushes numbers and booleans as the bridge would (integers as
/// integers) and objects through <see cref="LuaObjectPush"/>; a writer takes only values that need no conversion.</summary>
/// <remarks>Only a member the bridge would find alone under its name (one public instance field, or one public
/// property with a getter, or a setter, and no index) has one. One that fails, or a value it does not take, answers
/// false, and the lookup then asks the bridge, which converts, or raises the error, as it always did.</remarks>
internal static class LuaMemberAccessors
{
    // The environments by their main state, so a reader called from a coroutine finds its own. The caches are
    // locked: the start-up may build a Lua state on a worker while the main thread runs another's frames.
    private static readonly ConditionalWeakTable<KeraLua.Lua, NLua.Lua> s_Envs = new();
    private static readonly Dictionary<(string Type, string Member), KeraLua.LuaFunction?> s_Readers = new(), s_Writers = new();

    public static void Register(NLua.Lua env) => s_Envs.AddOrUpdate(env.State.MainThread, env);

    /// <summary>The reader of <paramref name="member"/> on objects of the type named <paramref name="typeName"/>
    /// (assembly-qualified), or none.</summary>
    public static KeraLua.LuaFunction? ReaderFor(string typeName, string member) => Cached(s_Readers, typeName, member, false);

    /// <summary>The writer of <paramref name="member"/> on objects of the type named <paramref name="typeName"/>, or none.</summary>
    public static KeraLua.LuaFunction? WriterFor(string typeName, string member) => Cached(s_Writers, typeName, member, true);

    private static KeraLua.LuaFunction? Cached(Dictionary<(string, string), KeraLua.LuaFunction?> cache, string typeName, string member, bool write)
    {
        lock (cache)
        {
            if (cache.TryGetValue((typeName, member), out KeraLua.LuaFunction? known))
                return known;
        }
        KeraLua.LuaFunction? made;
        try
        {
            made = Member(Type.GetType(typeName, false), member, write) is var (type, info, valueType)
                ? write ? MakeWriter(type, info, valueType) : MakeReader(type, info, valueType)
                : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { made = null; }
        lock (cache)
            cache[(typeName, member)] = made;
        return made;
    }

    // The one member the bridge would find under the name, and its value's type.
    private static (Type, MemberInfo, Type)? Member(Type? type, string name, bool write)
    {
        if (type == null || type.IsGenericTypeDefinition)
            return null;
        MemberInfo[] members = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance);
        if (members.Length != 1)
            return null;
        Type valueType;
        switch (members[0])
        {
            case FieldInfo field when !write || (!field.IsInitOnly && !field.IsLiteral):
                valueType = field.FieldType;
                break;
            case PropertyInfo property when (write ? property.GetSetMethod() : property.GetGetMethod()) != null && property.GetIndexParameters().Length == 0:
                valueType = property.PropertyType;
                break;
            default:
                return null;
        }
        if (valueType.IsByRef || valueType.IsPointer || valueType.IsByRefLike)
            return null;
        return (type, members[0], valueType);
    }

    private static KeraLua.LuaFunction? MakeWriter(Type type, MemberInfo member, Type valueType)
    {
        // A write into a boxed value changes the box the script holds; the bridge does that.
        if (type.IsValueType)
            return null;
        ParameterExpression obj = Expression.Parameter(typeof(object));
        Expression target = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
        Action<object, T> Setter<T>()
        {
            ParameterExpression value = Expression.Parameter(typeof(T));
            return Expression.Lambda<Action<object, T>>(Expression.Assign(target, Expression.Convert(value, valueType)), obj, value).Compile();
        }
        if (valueType == typeof(float) || valueType == typeof(double))
        {
            Action<object, double> set = Setter<double>();
            return Writer((state, o) =>
            {
                if (state.Type(2) != LuaType.Number) return false;
                set(o, state.ToNumber(2));
                return true;
            });
        }
        if (valueType == typeof(int) || valueType == typeof(long))
        {
            Action<object, long> set = Setter<long>();
            bool narrow = valueType == typeof(int);
            return Writer((state, o) =>
            {
                if (!state.IsInteger(2)) return false;
                long v = state.ToInteger(2);
                if (narrow && (v < int.MinValue || v > int.MaxValue)) return false;
                set(o, v);
                return true;
            });
        }
        if (valueType == typeof(bool))
        {
            Action<object, bool> set = Setter<bool>();
            return Writer((state, o) =>
            {
                if (state.Type(2) != LuaType.Boolean) return false;
                set(o, state.ToBoolean(2));
                return true;
            });
        }
        if (valueType.IsPrimitive || valueType.IsEnum || valueType == typeof(string) || valueType == typeof(decimal) || valueType == typeof(object)
            || typeof(Delegate).IsAssignableFrom(valueType) || typeof(Type).IsAssignableFrom(valueType) || valueType.IsInterface || valueType.IsAbstract
            || Nullable.GetUnderlyingType(valueType) != null)
            return null;
        Action<object, object> setObject = Setter<object>();
        return Writer((state, o) =>
        {
            // Only an object of exactly the member's type (or, for a class, one of its kind) needs no conversion.
            if (!TryObject(state, 2, out object? value) || !(valueType.IsValueType ? value.GetType() == valueType : valueType.IsInstanceOfType(value))
                || !LuaObjectPush.HasBridgeMetatable(state, 2, value))
                return false;
            setObject(o, value);
            return true;
        });
    }

    private static KeraLua.LuaFunction Writer(Func<KeraLua.Lua, object, bool> write)
        => Kept(pointer =>
        {
            KeraLua.Lua state = KeraLua.Lua.FromIntPtr(pointer);
            bool done;
            try { done = TryTarget(state, out _, out object? target) && write(state, target); }
            catch (Exception e) when (e is not OutOfMemoryException) { done = false; }
            state.PushBoolean(done);
            return 1;
        });

    private static KeraLua.LuaFunction? MakeReader(Type type, MemberInfo member, Type valueType)
    {
        ParameterExpression obj = Expression.Parameter(typeof(object));
        Expression read = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
        if (valueType == typeof(bool))
            return Reader(Expression.Lambda<Func<object, bool>>(read, obj).Compile(), static (s, v) => s.PushBoolean(v));
        if (valueType == typeof(float) || valueType == typeof(double))
            return Reader(Expression.Lambda<Func<object, double>>(Expression.Convert(read, typeof(double)), obj).Compile(), static (s, v) => s.PushNumber(v));
        if (valueType == typeof(int) || valueType == typeof(uint) || valueType == typeof(short) || valueType == typeof(ushort)
            || valueType == typeof(byte) || valueType == typeof(sbyte) || valueType == typeof(long))
            return Reader(Expression.Lambda<Func<object, long>>(Expression.Convert(read, typeof(long)), obj).Compile(), static (s, v) => s.PushInteger(v));
        if (valueType == typeof(string))
            return Reader(Expression.Lambda<Func<object, string?>>(read, obj).Compile(), static (s, v) =>
            {
                if (v == null) s.PushNil();
                else LuaObjectPush.PushString(s, v);
            });
        if (valueType.IsPrimitive || valueType == typeof(decimal))
            return null;
        Func<object, object?> boxed = Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), obj).Compile();
        KeraLua.LuaFunction reader = pointer =>
        {
            KeraLua.Lua state = KeraLua.Lua.FromIntPtr(pointer);
            // Objects are pushed on the environment's own stack; a coroutine's read goes to the bridge.
            if (!TryTarget(state, out NLua.Lua? env, out object? target) || state.Handle != env.State.Handle)
                return Failed(state);
            object? value;
            try { value = boxed(target); }
            catch (Exception e) when (e is not OutOfMemoryException) { return Failed(state); }
            state.PushBoolean(true);
            LuaObjectPush.Push(env, value);
            return 2;
        };
        return Kept(reader);
    }

    private static KeraLua.LuaFunction Reader<T>(Func<object, T> read, Action<KeraLua.Lua, T> push)
        => Kept(pointer =>
        {
            KeraLua.Lua state = KeraLua.Lua.FromIntPtr(pointer);
            if (!TryTarget(state, out _, out object? target))
                return Failed(state);
            T value;
            try { value = read(target); }
            catch (Exception e) when (e is not OutOfMemoryException) { return Failed(state); }
            state.PushBoolean(true);
            push(state, value);
            return 2;
        });

    // Held so the native side never calls a collected delegate.
    private static readonly List<KeraLua.LuaFunction> s_Kept = new();

    private static KeraLua.LuaFunction Kept(KeraLua.LuaFunction reader)
    {
        lock (s_Kept)
            s_Kept.Add(reader);
        return reader;
    }

    private static int Failed(KeraLua.Lua state)
    {
        state.PushBoolean(false);
        return 1;
    }

    // The object behind the userdata in slot 1.
    private static bool TryTarget(KeraLua.Lua state, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NLua.Lua? env,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? target)
    {
        target = null;
        return s_Envs.TryGetValue(state.MainThread, out env) && TryObject(state, 1, out target);
    }

    // The host object behind a userdata the bridge made.
    private static bool TryObject(KeraLua.Lua state, int slot, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        value = null;
        if (state.Type(slot) != LuaType.UserData || !s_Envs.TryGetValue(state.MainThread, out NLua.Lua? env))
            return false;
        IntPtr block = state.ToUserData(slot);
        return block != IntPtr.Zero && LuaObjectPush.TryGetObject(env, Marshal.ReadInt32(block), out value);
    }
}
