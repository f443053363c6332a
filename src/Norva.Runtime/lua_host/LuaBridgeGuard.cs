/*
 * Wraps NLua's entry points so that a managed exception comes back to Lua as a value instead of
 * crossing native frames. Install runs a Lua chunk that puts the guarded functions into the
 * registry tables NLua uses, and into type metatables as they appear. Each guarded function,
 * CallFunction for callables and Guarded.Run for the rest, answers with a success flag first, and
 * the chunk raises the error when that flag is false. The static fields bind NLua's members by
 * name when the class is initialized, and ArgumentsMessage with its helpers only words the errors.
 */
using System.Diagnostics;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using KeraLua;
using NLua;
using NLua.Exceptions;

namespace Norva.Runtime;

/// <summary>A managed catch between the scripts and the bridge's entry points that run host code: calls of
/// host methods, callables and constructors, member reads and writes, operators, an object's text. The
/// bridge throws from inside its native callbacks, where an exception ends the process; here it becomes a
/// Lua error naming the member and the argument, raised from Lua. A call refused only by the bridge's
/// per-method memory of the last call's argument kinds (nil, then a function, for a callback) is matched
/// afresh, so both forms work.</summary>
internal static class LuaBridgeGuard
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Static fields are initialized in the order written, and the ones below use these first
    /// three, as the guarded delegates use the entry delegates. Moving a field above one it needs
    /// would make it read null.
    /// </summary>
    private static readonly System.Reflection.Assembly s_Bridge = typeof(NLua.Lua).Assembly;
    private static readonly Type s_Wrapper = BridgeType("NLua.Method.LuaMethodWrapper");
    /// <summary>
    /// FromArgumentMemory looks for this method in a stack trace to tell where a call failed.
    /// </summary>
    private static readonly MethodInfo s_FillArguments = Method(s_Wrapper, "FillMethodArguments");

    /// <summary>
    /// Finds the translator that belongs to a Lua state, by calling Find on the pool's Instance.
    /// </summary>
    private static readonly Func<KeraLua.Lua, ObjectTranslator> s_Translator = Compile<Func<KeraLua.Lua, ObjectTranslator>>(
        state => Expression.Call(Expression.Property(null, BridgeType("NLua.ObjectTranslatorPool"), "Instance"), "Find", null, state));
    private static readonly Func<ObjectTranslator, KeraLua.Lua, int, object?> s_RawObject = Reader("GetRawNetObject");
    private static readonly Func<ObjectTranslator, KeraLua.Lua, int, object?> s_Object = Reader("GetObject");

    // The wrapper's memory of its last call; cleared, the next call matches its arguments afresh.
    private static readonly Action<object> s_ForgetLastCall = Compile<Action<object>>(wrapper =>
        Expression.Assign(Expression.Property(Expression.Field(Expression.Convert(wrapper, s_Wrapper), "_lastCalledMethod"), "cachedMethod"),
            Expression.Constant(null, typeof(MethodBase))));
    /// <summary>
    /// The overloads a wrapper chooses from; it may be null or empty, and then Overloads falls back
    /// to s_Method.
    /// </summary>
    private static readonly Func<object, MethodInfo[]?> s_Overloads = WrapperField<MethodInfo[]?>("_members");
    private static readonly Func<object, MethodBase?> s_Method = WrapperField<MethodBase?>("_method");
    private static readonly Func<object, string?> s_MethodName = WrapperField<string?>("_methodName");
    private static readonly Func<object, bool> s_IsStatic = WrapperField<bool>("_isStatic");

    /// <summary>
    /// These four delegates call NLua's handlers directly and can throw, so scripts get only the
    /// guarded forms below.
    /// </summary>
    private static readonly Func<ObjectTranslator, KeraLua.Lua, int> s_ReadMember = Entry("GetMethodInternal");
    private static readonly Func<ObjectTranslator, KeraLua.Lua, int> s_ReadClassMember = Entry("GetClassMethodInternal");
    private static readonly Func<ObjectTranslator, KeraLua.Lua, int> s_WriteClassMember = Entry("SetClassFieldOrPropertyInternal");
    private static readonly Func<ObjectTranslator, KeraLua.Lua, int> s_Construct = Entry("CallConstructorInternal");

    // Held so the native side never calls a collected delegate.
    private static readonly KeraLua.LuaFunction s_CallFunction = CallFunction;
    /// <summary>
    /// In each text {0} becomes the owner's type and {1} the key, as in "reading
    /// Transform.position".
    /// </summary>
    private static readonly KeraLua.LuaFunction s_GuardedReadMember = new Guarded(s_ReadMember, "reading {0}{1}").Run;
    private static readonly KeraLua.LuaFunction s_GuardedReadClassMember = new Guarded(s_ReadClassMember, "reading {0}{1}").Run;
    private static readonly KeraLua.LuaFunction s_GuardedWriteClassMember = new Guarded(s_WriteClassMember, "setting {0}{1}").Run;
    private static readonly KeraLua.LuaFunction s_GuardedConstruct = new Guarded(s_Construct, "making a {0}").Run;

    // The functions the bridge puts in each type's own metatable, and their guarded forms.
    private static readonly (KeraLua.LuaFunction Original, KeraLua.LuaFunction Guarded)[] s_PerType =
    [
        PerType("NewIndexFunction", Entry("SetFieldOrPropertyInternal"), "setting {0}{1}"),
        PerType("CallDelegateFunction", Entry("CallDelegateInternal"), "calling a {0}"),
        PerType("ToStringFunction", Unary("ToStringLua"), "converting a {0} to text"),
        PerType("UnaryNegationFunction", Unary("UnaryNegationLua"), "negating a {0}"),
        PerType("AddFunction", Operator("op_Addition"), "adding to a {0}"),
        PerType("SubtractFunction", Operator("op_Subtraction"), "subtracting from a {0}"),
        PerType("MultiplyFunction", Operator("op_Multiply"), "multiplying a {0}"),
        PerType("DivisionFunction", Operator("op_Division"), "dividing a {0}"),
        PerType("ModulosFunction", Operator("op_Modulus"), "the remainder of a {0}"),
        PerType("EqualFunction", Operator("op_Equality"), "comparing a {0}"),
        PerType("LessThanFunction", Operator("op_LessThan"), "comparing a {0}"),
        PerType("LessThanOrEqualFunction", Operator("op_LessThanOrEqual"), "comparing a {0}"),
    ];

    // Every guarded entry answers (true, results...) or (false, error) and the error is raised here, in
    // Lua: the bridge raises from inside its callbacks, jumping over managed frames, and a managed
    // exception later in the same call from the host then ends the process. The object index keeps the
    // bridge's per-type cache of methods. The bridge makes a type's metatable when the first object of
    // that type reaches the scripts and fills it raw; the registry notes each new one and the guarded
    // functions are swapped in before the next Lua instruction runs.
    private const string InstallChunk = """
        local readMember, readClassMember, writeClassMember, construct, call, perType = ...
        local error, getmetatable, rawget, rawset, type = error, getmetatable, rawget, rawset, type
        local reg = debug.getregistry()
        assert(getmetatable(reg) == nil, 'the registry has a metatable')
        local fresh, count, swap = {}, 0, nil
        local function raise(ok, ...)
          if ok then return ... end
          error((...), 0)
        end
        local swaps = {}
        for original, guarded in pairs(perType) do
          swaps[original] = function(...) return raise(guarded(...)) end
        end
        local keys = { '__newindex', '__call', '__tostring', '__unm', '__add', '__sub', '__mul', '__div', '__mod', '__eq', '__lt', '__le' }
        swap = function()
          for i = 1, count do
            local meta = fresh[i]
            fresh[i] = nil
            for k = 1, #keys do
              local f = rawget(meta, keys[k])
              local g = f ~= nil and swaps[f]
              if g then rawset(meta, keys[k], g) end
            end
          end
          count = 0
        end
        -- The bridge fills a new metatable before any Lua runs again: a one-step hook swaps then,
        -- once it fires outside the function that noted the table, and gives back the hook it found
        -- (the instruction budget's). A hook set from outside Lua cannot be given back: then the next
        -- member read swaps.
        local sethook, gethook, getinfo = debug.sethook, debug.gethook, debug.getinfo
        local note, swapNow
        local savedHook, savedMask, savedCount
        swapNow = function()
          if getinfo(2, 'f').func == note then return end
          if savedHook then sethook(savedHook, savedMask, savedCount) else sethook() end
          savedHook = nil
          if count > 0 then swap() end
        end
        note = function(t, k, v)
          rawset(t, k, v)
          if type(v) ~= 'table' then return end
          count = count + 1
          fresh[count] = v
          local h, m, c = gethook()
          if h == swapNow or (h ~= nil and type(h) ~= 'function') then return end
          savedHook, savedMask, savedCount = h, m, c
          sethook(swapNow, '', 1)
        end
        setmetatable(reg, { __newindex = note })
        local none = {}
        reg.luaNet_indexfunction = function(obj, name)
          local cache = getmetatable(obj).cache
          local cached = cache[name]
          if cached ~= nil then
            if cached == none then return nil end
            return cached
          end
          local ok, value, isMethod = readMember(obj, name)
          -- Where no hook could be set, the tables are swapped here.
          if count > 0 then swap() end
          if not ok then error(value, 0) end
          if isMethod then
            if value == nil then cache[name] = none else cache[name] = value end
          end
          return value
        end
        local class = reg.luaNet_class
        class.__index = function(c, name) return raise(readClassMember(c, name)) end
        class.__newindex = function(c, name, value) return raise(writeClassMember(c, name, value)) end
        class.__call = function(c, ...) return raise(construct(c, ...)) end
        class.__tostring = swaps[class.__tostring] or class.__tostring
        reg.luaNet_function.__call = function(f, ...) return raise(call(f, ...)) end
        """;

    /// <summary>Puts the catch in place; must run before any host object reaches the environment.</summary>
    public static void Install(NLua.Lua env)
    {
        KeraLua.Lua state = env.State;
        // The height to return to in the finally block, so that neither the pushed values nor an
        // error message stay on the caller's stack.
        int top = state.GetTop();
        try
        {
            // The chunk name matters beyond debugging: Failed skips frames whose source is
            // "=bridge guard" when it looks for the script line, so the two strings must stay the
            // same.
            if (state.LoadString(InstallChunk, "=bridge guard") != LuaStatus.OK)
                throw new NorvaException(state.ToString(-1));
            // The push order must match the names the chunk unpacks from its arguments:
            // readMember, readClassMember, writeClassMember, construct, call and then the perType
            // table.
            state.PushCFunction(s_GuardedReadMember);
            state.PushCFunction(s_GuardedReadClassMember);
            state.PushCFunction(s_GuardedWriteClassMember);
            state.PushCFunction(s_GuardedConstruct);
            state.PushCFunction(s_CallFunction);
            // The bridge's per-type functions, each with its guarded form.
            state.NewTable();
            // Each original becomes a key and its guarded form the value. A C function pushed
            // without upvalues is compared by its pointer, so an original that the chunk later
            // finds in a metatable matches the key pushed here.
            foreach ((KeraLua.LuaFunction original, KeraLua.LuaFunction guarded) in s_PerType)
            {
                state.PushCFunction(original);
                state.PushCFunction(guarded);
                // With the key at -2 and the value at -1, the table is at -3; the call pops both.
                state.RawSet(-3);
            }
            // Six arguments, no results and no message handler; on failure the error is the one
            // value left on top.
            if (state.PCall(6, 0, 0) != LuaStatus.OK)
                throw new NorvaException(state.ToString(-1));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // The bridge's call of a callable it made (a host method, an event's Add): the callable at 1, then the
    // arguments.
    private static int CallFunction(IntPtr pointer)
    {
        // Answers with (true, results...) or (false, error). It tries the fast path, then the
        // bridge's own call, then that call once more if only the remembered argument kinds got in
        // the way. A refusal over arguments is reworded to name the one that does not fit.
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(pointer);
        ObjectTranslator translator;
        KeraLua.LuaFunction? function;
        try
        {
            translator = s_Translator(state);
            function = s_RawObject(translator, state, 1) as KeraLua.LuaFunction;
        }
        catch (Exception e)
        {
            // Each failure up to this point returns as a Lua result, because an exception may not
            // leave this callback.
            return Failed(state, Txt.Format("calling a host function: {0}", e.Message));
        }
        if (function == null)
            return Failed(state, "the value called is not a host function");
        // The bridge's function expects its arguments to start at index 1, as if Lua had called it
        // directly, so the callable is taken out from under them.
        state.Remove(1);
        int top = state.GetTop();
        int results = 0;
        // Run is reached only when the fast path declines, so a call that the fast path completed
        // is not made twice.
        Exception? error = RunFast(function.Target, state, translator, ref results) ? null : Run(function, pointer, ref results);
        object? wrapper = function.Target;
        // A retry needs the arguments still in place, hence the test that the stack has its old
        // height, and a failure in the argument filling, so that a method that already ran is not
        // run again.
        if (error != null && s_Wrapper.IsInstanceOfType(wrapper) && state.GetTop() == top && FromArgumentMemory(error))
        {
            s_ForgetLastCall(wrapper!);
            error = Run(function, pointer, ref results);
        }
        if (error != null)
            return Failed(state, Txt.Format("{0}: {1}", Name(function), error.Message));
        // The bridge reports some failures without throwing, by leaving an exception object on top
        // of the stack, so a normal return still has to be checked.
        if (state.Type(-1) == LuaType.UserData && s_Object(translator, state, -1) is LuaScriptException refused)
        {
            // Only refusals over arguments are reworded; other errors pass on as the bridge made
            // them.
            if (!s_Wrapper.IsInstanceOfType(wrapper) || !(NoOverloadFits(refused) || NotConvertible(refused)))
                return Refused(state);
            // The target is still below the arguments when the bridge took them as it did last time.
            int first = state.GetTop() == top + 1 && !s_IsStatic(wrapper!) ? 2 : 1;
            // Takes the refusal off so that GetTop counts arguments only. For obj:Move("x") the
            // stack is then the target and "x", first is 2 and the count is 2 - 2 + 1 = 1. If the
            // bridge removed the target, first is 1, the height is 1 and the count is again 1.
            state.Pop(1);
            return Failed(state, ArgumentsMessage(Name(function), Overloads(wrapper!), state, first, state.GetTop() - first + 1));
        }
        return Succeeded(state, results);
    }

    /// <summary>
    /// Recognized by the opening words of the bridge's message, so this depends on that English
    /// text.
    /// </summary>
    private static bool NoOverloadFits(LuaScriptException refused)
        => refused.Message.StartsWith("Invalid arguments to method", StringComparison.Ordinal);

    // Reflection refused an argument the bridge let through (an object of another class).
    private static bool NotConvertible(LuaScriptException refused)
        => refused.IsNetException && refused.InnerException is ArgumentException { TargetSite.DeclaringType: { } thrower } && thrower == typeof(Type).GetType();

    // A host method taking and giving plain values is called without the bridge's reflection; a failure of the fast
    // path itself (not of the method) leaves the call to the bridge.
    private static bool RunFast(object? wrapper, KeraLua.Lua state, ObjectTranslator translator, ref int results)
    {
        try
        {
            return LuaFastCalls.TryCall(wrapper, state, translator.Interpreter, out results);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // False means "not handled" to CallFunction, which then makes the call through the
            // bridge and reports whatever error that gives.
            return false;
        }
    }

    /// <summary>
    /// Returns the exception instead of letting it go, so that CallFunction can decide between a
    /// retry and an error. The result count changes only on success.
    /// </summary>
    private static Exception? Run(KeraLua.LuaFunction function, IntPtr pointer, ref int results)
    {
        try
        {
            results = function(pointer);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    // Only a refusal while the remembered argument kinds were applied, before the method ran, is retried.
    private static bool FromArgumentMemory(Exception error)
    {
        // The trace runs from the throw to the catch in Run, so the method is found even when the
        // exception came from deeper inside it.
        foreach (StackFrame frame in new StackTrace(error, false).GetFrames())
            if (frame.GetMethod() == s_FillArguments)
                return true;
        return false;
    }

    private static string Name(KeraLua.LuaFunction function)
    {
        // Gives "Type.Method" for a wrapped host method. A callable of another kind gives the name
        // of the delegate's own method, and a wrapper with neither a stored name nor an overload
        // gives "?".
        object? target = function.Target;
        if (!s_Wrapper.IsInstanceOfType(target))
            return function.Method.Name;
        MethodBase? first = Overloads(target!).FirstOrDefault();
        string name = s_MethodName(target!) ?? first?.Name ?? "?";
        return first?.ReflectedType is { } type ? type.Name + "." + name : name;
    }

    /// <summary>
    /// Takes the overload list when it has entries, else the single bound method, else an empty
    /// array, so callers need no null check.
    /// </summary>
    private static MethodBase[] Overloads(object wrapper)
        => s_Overloads(wrapper) is { Length: > 0 } overloads ? overloads : s_Method(wrapper) is { } method ? [method] : [];

    /// <summary>Why <paramref name="count"/> arguments from <paramref name="first"/> fit no overload: the
    /// first argument that fits none of the overloads taking that many, or the counts they take.</summary>
    internal static string ArgumentsMessage(string name, MethodBase[] overloads, KeraLua.Lua state, int first, int count)
    {
        var lists = new List<ParameterInfo[]>();
        // Parameters that are only out are dropped, because a script does not pass them: (string
        // key, out int value) counts as one argument.
        foreach (MethodBase overload in overloads)
            lists.Add(overload.GetParameters().Where(p => !p.IsOut || p.IsIn).ToArray());
        List<ParameterInfo[]> taking = lists.Where(l => Takes(l, count)).ToList();
        if (taking.Count == 0)
        {
            // Distinct merges overloads with equal counts, so the text may read "1 or 2 to 3".
            // With no overload known at all the list is empty and the text says "no".
            string counts = string.Join(" or ", lists.Select(Arity).Distinct());
            return Txt.Format("{0} takes {1} argument(s), not {2}", name, counts.Length == 0 ? "no" : counts, count);
        }
        // The argument where the best-fitting overloads stop fitting.
        int at = taking.Max(l => FirstMisfit(l, state, first, count));
        // Fits is only close to the bridge's rules, so it may find no misfit in a call the bridge
        // refused; the message then lists the kinds of the arguments given.
        if (at >= count)
            return Txt.Format("{0} takes no ({1})", name, string.Join(", ", Enumerable.Range(0, count).Select(i => Kind(state, first + i))));
        IEnumerable<string> wanted = taking.Where(l => FirstMisfit(l, state, first, count) == at).Select(l => Parameter(l, at)).Distinct();
        return Txt.Format("{0}: argument {1} is {2}; {3} expected", name, at + 1, Kind(state, first + at), string.Join(" or ", wanted));
    }

    private static bool Takes(ParameterInfo[] parameters, int count)
    {
        bool rest = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        // Optional parameters and a params array may be left out, so they do not count as
        // required. (int a, int b = 0) takes 1 or 2 arguments, and with a params array at the end
        // it takes 1 or more.
        int required = parameters.Count(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute)));
        return count >= required && (rest || count <= parameters.Length);
    }

    private static string Arity(ParameterInfo[] parameters)
    {
        // Words the same counts that Takes tests, so the two must agree: (int a, int b = 0) gives
        // "1 to 2", and a trailing params array gives "1 or more".
        int required = parameters.Count(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute)));
        if (parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute)))
            return required + " or more";
        return required == parameters.Length ? required.ToString(System.Globalization.CultureInfo.InvariantCulture) : required + " to " + parameters.Length;
    }

    private static int FirstMisfit(ParameterInfo[] parameters, KeraLua.Lua state, int first, int count)
    {
        // Returns count when all the arguments fit, which ArgumentsMessage reads as no misfit
        // found. An empty parameter list gets here only with a count of 0, since Takes filters
        // first, so ParameterType is not asked about it.
        for (int i = 0; i < count; i++)
            if (!Fits(state, first + i, ParameterType(parameters, i)))
                return i;
        return count;
    }

    private static Type ParameterType(ParameterInfo[] parameters, int at)
    {
        // From the params array onwards, each argument is measured against the element type: for
        // (int a, params string[] rest), index 0 gives Int32 and indexes 1, 2 and up give String.
        if (at < parameters.Length - 1 || !parameters[^1].IsDefined(typeof(ParamArrayAttribute)))
            return Plain(parameters[Math.Min(at, parameters.Length - 1)].ParameterType);
        return parameters[^1].ParameterType.GetElementType()!;
    }

    private static string Parameter(ParameterInfo[] parameters, int at)
    {
        // An index past the end belongs to the params array, so the name of the last parameter is
        // used.
        ParameterInfo p = parameters[Math.Min(at, parameters.Length - 1)];
        return Txt.Format("{0} ({1})", TypeName(ParameterType(parameters, at)), p.Name);
    }

    /// <summary>
    /// A by-ref parameter is judged by the type it refers to, since the script passes a plain
    /// value.
    /// </summary>
    private static Type Plain(Type type) => type.IsByRef ? type.GetElementType()! : type;

    // Close to the bridge's own rules; used only to say which argument is wrong.
    private static bool Fits(KeraLua.Lua state, int index, Type parameter)
    {
        // Tested first because an object parameter takes any Lua value, nil included.
        if (parameter == typeof(object))
            return true;
        // For a nullable value type, type now differs from parameter, and the nil case below uses
        // that difference to accept nil for int? but not for int.
        Type type = Nullable.GetUnderlyingType(parameter) ?? parameter;
        // The && binds tighter than the ||, so this reads as a primitive other than bool and char,
        // or decimal. A Lua string such as "12" also fits a numeric parameter, because IsNumber
        // accepts text that converts.
        bool numeric = type.IsPrimitive && type != typeof(bool) && type != typeof(char) || type == typeof(decimal);
        return state.Type(index) switch
        {
            LuaType.Nil or LuaType.None => !parameter.IsValueType || type != parameter,
            LuaType.Boolean => type == typeof(bool),
            LuaType.Number => numeric,
            LuaType.String => type == typeof(string) || type == typeof(char) || (numeric && state.IsNumber(index)),
            LuaType.Table => type == typeof(LuaTable) || type.IsArray,
            LuaType.Function => type == typeof(NLua.LuaFunction) || typeof(Delegate).IsAssignableFrom(type),
            LuaType.UserData => HostType(state, index) is { } host && (type.IsAssignableFrom(host) || (host == typeof(ProxyType) && type == typeof(Type))),
            _ => false,
        };
    }

    private static Type? HostType(KeraLua.Lua state, int index)
    {
        try
        {
            // Null when the bridge knows no object for the value. A failure in the lookup also
            // becomes null, because this runs while an error is being worded and must not replace
            // it with another.
            return s_RawObject(s_Translator(state), state, index)?.GetType();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static string Kind(KeraLua.Lua state, int index) => state.Type(index) switch
    {
        LuaType.Nil or LuaType.None => "nil",
        LuaType.Boolean => "a boolean",
        LuaType.Number => "a number",
        LuaType.String => "a string",
        LuaType.Table => "a table",
        LuaType.Function => "a function",
        LuaType.UserData => HostType(state, index) is { } host ? (host == typeof(ProxyType) ? "a class" : "a " + TypeName(host)) : "a userdata",
        LuaType t => "a " + t.ToString().ToLowerInvariant(),
    };

    private static string TypeName(Type type)
    {
        // Gives names a script author can read: int? becomes "Int32?" and Dictionary`2 becomes
        // "Dictionary<String, Int32>", with type arguments handled by recursion.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return TypeName(inner) + "?";
        if (!type.IsGenericType)
            return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    // One of the bridge's entry points taking (object or class, key[, value]) or (class, arguments...).
    private sealed class Guarded(Func<ObjectTranslator, KeraLua.Lua, int> inner, string what)
    {
        /// <summary>
        /// The callback given to Lua for the member, constructor and operator entries. It runs the
        /// bridge's handler and turns either kind of failure, thrown or left on the stack, into
        /// (false, error).
        /// </summary>
        public int Run(IntPtr pointer)
        {
            KeraLua.Lua state = KeraLua.Lua.FromIntPtr(pointer);
            ObjectTranslator translator;
            int results;
            try
            {
                translator = s_Translator(state);
                results = inner(translator, state);
            }
            catch (Exception e)
            {
                // The owner and key are read from stack positions 1 and 2 only after a failure, so
                // a successful call does not pay for the text. Texts without {1} leave the key
                // out.
                return Failed(state, Txt.Format("{0}: {1}", Txt.Format(what, Owner(state), Key(state)), e.Message));
            }
            // As in CallFunction, a normal return may still have left an exception object on top.
            if (state.Type(-1) == LuaType.UserData && s_Object(translator, state, -1) is LuaScriptException)
                return Refused(state);
            return Succeeded(state, results);
        }
    }

    /// <summary>
    /// For a class, names the type it stands for instead of ProxyType; "?" is used when position 1
    /// holds no host object.
    /// </summary>
    private static string Owner(KeraLua.Lua state) => HostType(state, 1) is { } host
        ? host == typeof(ProxyType) && s_RawObject(s_Translator(state), state, 1) is ProxyType proxy ? TypeName(proxy.UnderlyingSystemType) : TypeName(host)
        : "?";

    /// <summary>
    /// Shows the key as a script would write it: ".name" for a string, "[3]" for a number. Other
    /// values show only their kind, such as "[a table]".
    /// </summary>
    private static string Key(KeraLua.Lua state) => state.Type(2) switch
    {
        LuaType.String => "." + state.ToString(2),
        LuaType.Number => "[" + state.ToNumber(2).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]",
        _ => "[" + Kind(state, 2) + "]",
    };

    private static int Succeeded(KeraLua.Lua state, int results)
    {
        // Puts the flag under the results: with 2 results the stack v1, v2, true becomes true, v1,
        // v2 and 3 is returned. With none, the insert changes nothing and only the flag is
        // returned.
        state.PushBoolean(true);
        state.Insert(-(results + 1));
        return results + 1;
    }

    // The bridge's own refusal, an error object on top.
    private static int Refused(KeraLua.Lua state)
    {
        // Swaps the two top values, so the flag comes first and the error object second, the order
        // in which the chunk's raise reads them.
        state.PushBoolean(false);
        state.Insert(-2);
        return 2;
    }

    // The message gets the position of the script line that made the call, past the host's own chunks.
    private static int Failed(KeraLua.Lua state, string message)
    {
        var where = new StringBuilder();
        var frame = new LuaDebug();
        // Starts at level 1 because level 0 is this C function. The search ends at the first
        // script line or after level 15, and in the latter case the message goes out without a
        // position.
        for (int level = 1; level < 16 && state.GetStack(level, ref frame) == 1; level++)
        {
            // C functions have no current line and are skipped by that test; the listed sources
            // are skipped by name. The chunk raises with level 0, which adds no position, so the
            // one found here is the only one.
            if (!state.GetInfo("Sl", ref frame) || frame.CurrentLine <= 0 || frame.Source is null or "=guard" or "=bridge guard" or "=sandbox" or "=budget")
                continue;
            where.Append(frame.ShortSource).Append(':').Append(frame.CurrentLine).Append(": ");
            break;
        }
        state.PushBoolean(false);
        state.PushString(where.Append(message).ToString());
        return 2;
    }

    /// <summary>
    /// This and the other lookups run from the static initializers, so a missing name surfaces at
    /// the first use of the class, wrapped in a TypeInitializationException, and not in the middle
    /// of a script call.
    /// </summary>
    private static Type BridgeType(string name)
        => s_Bridge.GetType(name, false) ?? throw Unsupported(name);

    private static MethodInfo Method(Type type, string name)
        => type.GetMethod(name, Members) ?? throw Unsupported(type.Name + "." + name);

    private static NotSupportedException Unsupported(string what)
        => new(Txt.Format("This NLua version has no {0}, which LuaBridgeGuard relies on.", what));

    private static T Compile<T>(Func<ParameterExpression, Expression> body) where T : Delegate
    {
        // The delegate's first type argument is taken as its only parameter, so this works for
        // one-parameter delegates such as Func<object, T> or Action<object>.
        Type parameter = typeof(T).GetGenericArguments()[0];
        ParameterExpression p = Expression.Parameter(parameter);
        // Compiled expressions can reach non-public members and cost less per call than
        // reflection.
        return Expression.Lambda<T>(body(p), p).Compile();
    }

    private static Func<ObjectTranslator, KeraLua.Lua, int, object?> Reader(string name)
    {
        // The parameter types are given so that the lookup picks this exact overload; searching by
        // name alone throws when a name is overloaded.
        MethodInfo method = typeof(ObjectTranslator).GetMethod(name, Members, [typeof(KeraLua.Lua), typeof(int)]) ?? throw Unsupported("ObjectTranslator." + name);
        // The method is an instance method bound without a target, so the translator becomes the
        // delegate's first argument.
        return method.CreateDelegate<Func<ObjectTranslator, KeraLua.Lua, int, object?>>();
    }

    private static Func<object, T> WrapperField<T>(string name)
    {
        FieldInfo field = s_Wrapper.GetField(name, Members) ?? throw Unsupported("LuaMethodWrapper." + name);
        return Compile<Func<object, T>>(wrapper => Expression.Convert(Expression.Field(Expression.Convert(wrapper, s_Wrapper), field), typeof(T)));
    }

    private static Func<ObjectTranslator, KeraLua.Lua, int> Entry(string name)
    {
        var inner = Method(typeof(MetaFunctions), name).CreateDelegate<Func<MetaFunctions, KeraLua.Lua, int>>();
        // The MetaFunctions object belongs to a translator, so it is fetched on each call instead
        // of being fixed here; one delegate then serves every Lua environment.
        return (translator, state) => inner(translator.MetaFunctionsInstance, state);
    }

    private static Func<ObjectTranslator, KeraLua.Lua, int> Operator(string name)
    {
        var match = Method(typeof(MetaFunctions), "MatchOperator").CreateDelegate<Func<KeraLua.Lua, string, ObjectTranslator, int>>();
        // All the operators share MatchOperator and differ only in the method name captured here.
        return (translator, state) => match(state, name, translator);
    }

    private static Func<ObjectTranslator, KeraLua.Lua, int> Unary(string name)
    {
        // Selected by signature for the overload that takes the state and translator, which gives
        // it the shape Guarded needs once the arguments are turned round.
        var inner = typeof(MetaFunctions).GetMethod(name, Members, [typeof(KeraLua.Lua), typeof(ObjectTranslator)])?.CreateDelegate<Func<KeraLua.Lua, ObjectTranslator, int>>()
            ?? throw Unsupported("MetaFunctions." + name);
        return (translator, state) => inner(state, translator);
    }

    private static (KeraLua.LuaFunction, KeraLua.LuaFunction) PerType(string field, Func<ObjectTranslator, KeraLua.Lua, int> inner, string what)
    {
        // Must be the very delegate stored in the bridge's static field: another delegate for the
        // same method has a different native pointer, and the chunk would not recognize it in a
        // metatable.
        var original = typeof(MetaFunctions).GetField(field, Members)?.GetValue(null) as KeraLua.LuaFunction ?? throw Unsupported("MetaFunctions." + field);
        return (original, new Guarded(inner, what).Run);
    }
}
