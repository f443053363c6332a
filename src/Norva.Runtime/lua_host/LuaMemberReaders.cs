using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Norva.Runtime;

/// <summary>Reads of host fields and properties without the bridge's garbage: the bridge makes a string of the member's
/// name, a type wrapper and a box for the value on every read. A reader is made once per type and member and kept by the
/// scripts' lookup; it pushes numbers and booleans as the bridge would (integers as integers) and objects through
/// <see cref="LuaObjectPush"/>.</summary>
/// <remarks>Only a member the bridge would find alone under its name (one public instance field, or one public
/// property with a getter and no index) has a reader. A reader that fails answers false, and the lookup then asks the
/// bridge, which raises the error as it always did.</remarks>
internal static class LuaMemberReaders
{
    // Main thread only; the environments by their main state, so a reader called from a coroutine finds its own.
    private static readonly ConditionalWeakTable<KeraLua.Lua, NLua.Lua> s_Envs = new();
    private static readonly Dictionary<(string Type, string Member), KeraLua.LuaFunction?> s_Readers = new();

    public static void Register(NLua.Lua env) => s_Envs.AddOrUpdate(env.State.MainThread, env);

    /// <summary>The reader of <paramref name="member"/> on objects of the type named <paramref name="typeName"/>
    /// (assembly-qualified), or none.</summary>
    public static KeraLua.LuaFunction? For(string typeName, string member)
    {
        if (s_Readers.TryGetValue((typeName, member), out KeraLua.LuaFunction? reader))
            return reader;
        try { reader = Make(Type.GetType(typeName, false), member); }
        catch (Exception e) when (e is not OutOfMemoryException) { reader = null; }
        s_Readers[(typeName, member)] = reader;
        return reader;
    }

    private static KeraLua.LuaFunction? Make(Type? type, string name)
    {
        if (type == null || type.IsGenericTypeDefinition)
            return null;
        MemberInfo[] members = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance);
        if (members.Length != 1)
            return null;
        Type valueType;
        switch (members[0])
        {
            case FieldInfo field:
                valueType = field.FieldType;
                break;
            case PropertyInfo property when property.GetGetMethod() != null && property.GetIndexParameters().Length == 0:
                valueType = property.PropertyType;
                break;
            default:
                return null;
        }
        if (valueType.IsByRef || valueType.IsPointer || valueType.IsByRefLike)
            return null;
        ParameterExpression obj = Expression.Parameter(typeof(object));
        Expression read = Expression.MakeMemberAccess(Expression.Convert(obj, type), members[0]);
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
        if (!s_Envs.TryGetValue(state.MainThread, out env) || state.Type(1) != LuaType.UserData)
            return false;
        IntPtr block = state.ToUserData(1);
        return block != IntPtr.Zero && LuaObjectPush.TryGetObject(env, Marshal.ReadInt32(block), out target);
    }
}
