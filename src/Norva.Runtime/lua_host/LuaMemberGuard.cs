using System.Reflection;
using KeraLua;

namespace Norva.Runtime;

/// <summary>Stands between the scripts and the bridge's member lookup. Members kept from the scripts
/// read as nil, reflection is closed, and a generic method whose type the bridge cannot infer raises a
/// Lua error instead of an exception the process cannot survive.</summary>
public static class LuaMemberGuard
{
    /// <summary>Members the scripts never see (key copies, internal helpers, reflection entry points).</summary>
    public static readonly IReadOnlyList<(Type Type, string[] Names)> Hidden =
    [
        (typeof(object), ["GetType"]),
        // The environment object would run any file (bytecode too), dispose the state under the running script
        // or load the bridge's own type importer.
        (typeof(LuaComponent), ["GetGlobalValue", "s_LuacEncrytionKey", "Env"]),
        (typeof(ConfigComponent), ["s_ConfigEncrytionKey", "OverrideString"]),
        (typeof(Converter), ["ToHex"]),
        // Scripts reach the network through Root.Network (http and https only) and files only inside the data
        // folder; these take file:// addresses and any path.
        (typeof(Norva.Engine.WebRequest), ["Get", "Post", "DownloadToFile", "PrepareClient"]),
        (typeof(Zip), ["CompressToZipFile", "UnCompressZipFile", "UnCompressZipBytes"]),
        // Helpers that take any path; scripts read and write files through io inside the data folder.
        (typeof(Norva.Engine.AtomicFile), ["Write", "WriteAllBytes", "WriteAllText", "Copy", "RemoveLeftover"]),
        (typeof(Norva.Engine.LooseAssets), ["Load"]),
        (typeof(MD5Handler), ["FileMD5"]),
        (typeof(FileOperation), ["SafeReadAllBytes"]),
        (typeof(LuaBundleDigest), ["OfFile"]),
        (typeof(WebFileTask), ["ReadFileTask"]),
        // Bundles come through the asset service from the bundle folders; the limits are the program's.
        (typeof(Norva.Engine.AssetBundle), ["LoadFromFile", "LoadFromFileAsync", "MaxEntryBytes", "MaxTotalBytes"]),
        // The program's settings: a script would move the data folder (where saves, downloads and installs go).
        (typeof(Norva.Engine.Application), ["Configure"]),
        // A script's handler would be handed records that change under what it keeps.
        (typeof(Norva.Engine.GestureDetector), ["SubscribeBorrowing"]),
        // The sign-in plugin's entry points take an account from outside; scripts only request.
        (typeof(GoogleSignInHelper), ["GoogleSignInSuccessCallback", "GoogleSignInErrorCallback", "GoogleSignOutCallback", "GetSignInAccountCallback"]),
        (typeof(NorvaEngineExtension),
        [
            "SetLeft", "SetRight", "SetTop", "SetBottom",
            "SetAnchoredPositionX3D", "SetAnchoredPositionY3D", "SetAnchoredPositionZ3D",
            "AddAnchoredPositionX3D", "AddAnchoredPositionY3D", "AddAnchoredPositionZ3D",
            "SetAnchoredPositionX", "SetAnchoredPositionY", "AddAnchoredPositionX", "AddAnchoredPositionY",
            "ForceRebuildLayoutImmediate", "GetComponentAroundOrAdd",
        ]),
    ];

    private const string AllHidden = "*";

    // The object index is a Lua function the bridge reads from the registry whenever it makes a type's
    // metatable, so replacing it first covers every object; class proxies share one metatable.
    private const string InstallChunk = """
        local describe, check, reader, writer = ...
        local reg = debug.getregistry()
        local objectIndex, classMeta = reg.luaNet_indexfunction, reg.luaNet_class
        local classIndex = classMeta.__index
        local error, select, tostring, getmetatable, type, rawget, rawset = error, select, tostring, getmetatable, type, rawget, rawset
        local getinfo = debug.getinfo
        local rules = setmetatable({}, { __mode = 'k' })
        -- Per metatable, for names without a rule: name -> a reader of that field or property, or false (one the
        -- bridge reads); and name -> a method the bridge has cached on the metatable, handed out without asking it.
        local readers = setmetatable({}, { __mode = 'k' })
        local methods = setmetatable({}, { __mode = 'k' })
        local function read(obj, name, own, typeName)
          local f = own[name]
          if f == nil then
            f = reader(typeName, name) or false
            own[name] = f
          end
          if f then
            local ok, value = f(obj)
            if ok then return true, value end
          end
          return false
        end
        -- The bridge's own read, keeping a method it cached.
        local function bridgeRead(obj, name, meta)
          local value = objectIndex(obj, name)
          local cache = rawget(meta, 'cache')
          if value ~= nil and type(cache) == 'table' and rawget(cache, name) == value then
            methods[meta][name] = value
          end
          return value
        end
        -- A type's writes go through the writers first; the bridge's own write takes what they leave.
        local function guardWrites(meta, typeName)
          local bridgeWrite = rawget(meta, '__newindex')
          -- The bridge's raw write not yet swapped for its guarded one (no hook could be set): left to that swap.
          if type(bridgeWrite) ~= 'function' or getinfo(bridgeWrite, 'S').what == 'C' then return end
          local own = {}
          rawset(meta, '__newindex', function(obj, name, value)
            local f = own[name]
            if f == nil then
              f = type(name) == 'string' and writer(typeName, name) or false
              own[name] = f
            end
            if f and f(obj, value) then return end
            return bridgeWrite(obj, name, value)
          end)
        end
        local function lookup(index, obj, name, key, typeName, static)
          local rule = rules[key]
          if rule == nil then
            if not static then
              guardWrites(key, typeName)
              readers[key], methods[key] = {}, {}
            end
            -- A class proxy's name is only made on the first lookup; tostring allocates a string per call.
            rule = describe(typeName or tostring(obj), static)
            rules[key] = rule
          end
          if rule['*'] then return nil end
          local r = rule[name]
          if r == nil then
            if static then return index(obj, name) end
            if type(name) == 'string' then
              local ok, value = read(obj, name, readers[key], typeName)
              if ok then return value end
            end
            return bridgeRead(obj, name, key)
          end
          if r == false then return nil end
          if type(r) == 'number' then
            local member, id, skip = index(obj, name), r, static and 0 or 1
            r = function(...)
              local kinds = {}
              for i = 1 + skip, select('#', ...) do
                local a = select(i, ...)
                local meta = type(a) == 'userdata' and getmetatable(a)
                if meta then kinds[i - skip] = meta.__name end
              end
              local message = check(id, kinds, select(1 + skip, ...))
              if message then error(message, 2) end
              return member(...)
            end
            rule[name] = r
          end
          return r
        end
        -- The common case first, in one call: a name without a rule that is a method already seen or has a reader.
        reg.luaNet_indexfunction = function(obj, name)
          local meta = getmetatable(obj)
          local own = methods[meta]
          if own ~= nil then
            local m = own[name]
            if m ~= nil then return m end
            local f = readers[meta][name]
            if f then
              local ok, value = f(obj)
              if ok then return value end
            end
          end
          return lookup(objectIndex, obj, name, meta, meta.__name, false)
        end
        classMeta.__index = function(obj, name)
          return lookup(classIndex, obj, name, obj, nil, true)
        end
        -- What scripts may not read they may not set either (a key, a limit of the program's).
        local classWrite = classMeta.__newindex
        classMeta.__newindex = function(obj, name, value)
          local rule = rules[obj]
          if rule == nil then
            rule = describe(tostring(obj), true)
            rules[obj] = rule
          end
          if rule['*'] or rule[name] == false then
            error("'" .. tostring(name) .. "' cannot be set from scripts", 2)
          end
          return classWrite(obj, name, value)
        end
        """;

    private sealed record Guarded(string Name, MethodInfo[] Methods);

    // Per environment would be tidier, but one process has one environment and the rules are per type.
    private static readonly List<Guarded> s_Guarded = new();
    private static readonly Dictionary<(string, bool), (string[] Hidden, Dictionary<string, int> Guarded, bool All)> s_Rules = new();
    private static readonly KeraLua.LuaFunction s_Describe = Describe;
    private static readonly KeraLua.LuaFunction s_Check = Check;
    private static readonly KeraLua.LuaFunction s_Reader = Reader, s_Writer = Writer;

    /// <summary>Installs the guard; must run before any host object reaches the environment.</summary>
    public static void Install(NLua.Lua env)
    {
        LuaMemberAccessors.Register(env);
        // First: the guard below keeps the class index it finds, and the bridge guard needs the bridge's own object index.
        LuaBridgeGuard.Install(env);
        KeraLua.Lua state = env.State;
        int top = state.GetTop();
        try
        {
            if (state.LoadString(InstallChunk, "=guard") != LuaStatus.OK)
                throw new NorvaException(state.ToString(-1));
            state.PushCFunction(s_Describe);
            state.PushCFunction(s_Check);
            state.PushCFunction(s_Reader);
            state.PushCFunction(s_Writer);
            if (state.PCall(4, 0, 0) != LuaStatus.OK)
                throw new NorvaException(state.ToString(-1));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    // reader(typeName, name) -> a function reading that member (returning true and the value, or false), or nil.
    private static int Reader(IntPtr statePointer)
    {
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(statePointer);
        if (state.ToString(1) is { } typeName && state.ToString(2) is { } name && LuaMemberAccessors.ReaderFor(typeName, name) is { } reader)
            state.PushCFunction(reader);
        else
            state.PushNil();
        return 1;
    }

    // writer(typeName, name) -> a function writing that member (returning whether it did), or nil.
    private static int Writer(IntPtr statePointer)
    {
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(statePointer);
        if (state.ToString(1) is { } typeName && state.ToString(2) is { } name && LuaMemberAccessors.WriterFor(typeName, name) is { } writer)
            state.PushCFunction(writer);
        else
            state.PushNil();
        return 1;
    }

    // describe(typeName, static) -> { name = false | guard id, ['*'] = true }
    private static int Describe(IntPtr statePointer)
    {
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(statePointer);
        string typeName = state.ToString(1) ?? string.Empty;
        bool isStatic = state.ToBoolean(2);
        (string[] hidden, Dictionary<string, int> guarded, bool all) rules;
        try { rules = RulesFor(typeName, isStatic); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A type we cannot resolve gets no extra rules; the bridge's own lookup still applies.
            rules = ([], new Dictionary<string, int>(), false);
        }
        state.NewTable();
        if (rules.all)
        {
            state.PushBoolean(true);
            state.SetField(-2, AllHidden);
        }
        foreach (string name in rules.hidden)
        {
            state.PushBoolean(false);
            state.SetField(-2, name);
        }
        foreach ((string name, int id) in rules.guarded)
        {
            state.PushInteger(id);
            state.SetField(-2, name);
        }
        return 1;
    }

    private static (string[], Dictionary<string, int>, bool) RulesFor(string typeName, bool isStatic)
    {
        lock (s_Rules)
        {
            if (s_Rules.TryGetValue((typeName, isStatic), out var cached))
                return cached;
            Type? type = isStatic ? ProxyType(typeName) : Type.GetType(typeName, false);
            var result = type == null ? ([], new Dictionary<string, int>(), false) : Build(type, isStatic);
            s_Rules[(typeName, isStatic)] = result;
            return result;
        }
    }

    // A class proxy prints as "ProxyType(Full.Name): hash".
    private static Type? ProxyType(string text)
    {
        int open = text.IndexOf('('), close = text.LastIndexOf(')');
        if (open < 0 || close <= open)
            return null;
        string fullName = text[(open + 1)..close];
        foreach (System.Reflection.Assembly assembly in new[] { typeof(LuaMemberGuard).Assembly, typeof(Norva.Engine.Object).Assembly, typeof(object).Assembly })
            if (assembly.GetType(fullName, false) is { } found)
                return found;
        return Type.GetType(fullName, false);
    }

    private static (string[], Dictionary<string, int>, bool) Build(Type type, bool isStatic)
    {
        if (IsReflection(type))
            return ([], new Dictionary<string, int>(), true);
        var hidden = new List<string>();
        foreach ((Type owner, string[] names) in Hidden)
        {
            if (owner.IsAssignableFrom(type))
                hidden.AddRange(names);
            else if (!isStatic && owner.IsAbstract && owner.IsSealed)
                hidden.AddRange(names.Where(name => ExtendsType(owner, name, type)));
        }
        var guarded = new Dictionary<string, int>(StringComparer.Ordinal);
        BindingFlags flags = BindingFlags.Public | BindingFlags.FlattenHierarchy | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        foreach (IGrouping<string, MethodInfo> group in type.GetMethods(flags).GroupBy(m => m.Name))
        {
            if (hidden.Contains(group.Key) || !group.Any(m => m.IsGenericMethodDefinition))
                continue;
            s_Guarded.Add(new Guarded(group.Key, group.Where(m => m.IsGenericMethodDefinition).ToArray()));
            guarded[group.Key] = s_Guarded.Count;
        }
        return (hidden.ToArray(), guarded, false);
    }

    // The bridge's own types (the environment, its raw state, its tables and functions) are closed to scripts
    // like reflection: any member of them would reach past the sandbox.
    // The bridge also offers a static class's extension methods on the instances they extend.
    private static bool ExtendsType(Type owner, string name, Type type)
        => owner.GetMethods(BindingFlags.Public | BindingFlags.Static).Any(m => m.Name == name
            && m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)
            && m.GetParameters() is [{ } first, ..] && (first.ParameterType.IsAssignableFrom(type) || first.ParameterType.ContainsGenericParameters))
            && type.GetMember(name, BindingFlags.Public | BindingFlags.Instance).Length == 0;

    private static bool IsReflection(Type type)
        => (type.Assembly == typeof(NLua.Lua).Assembly && !typeof(Exception).IsAssignableFrom(type)) || type.Assembly == typeof(KeraLua.Lua).Assembly
            || typeof(MemberInfo).IsAssignableFrom(type) || typeof(System.Reflection.Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type)
            || (type.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) ?? false);

    // check(id, kinds, args...) -> nil, or a message when the bridge would pick a generic overload it
    // cannot make: a type argument it cannot infer, or one that breaks a constraint. The bridge tries a
    // generic overload even when a plain one fits, so every generic overload is tested.
    private static int Check(IntPtr statePointer)
    {
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(statePointer);
        int id = (int)state.ToInteger(1);
        Guarded guarded;
        lock (s_Rules)
            guarded = s_Guarded[id - 1];
        const int first = 3;
        int count = Math.Max(0, state.GetTop() - first + 1);
        var args = new Type?[count];
        var kinds = new LuaType[count];
        for (int i = 0; i < count; i++)
        {
            kinds[i] = state.Type(first + i);
            args[i] = kinds[i] switch
            {
                LuaType.Boolean => typeof(bool),
                LuaType.Number => state.IsInteger(first + i) ? typeof(long) : typeof(double),
                LuaType.String => typeof(string),
                LuaType.Table => typeof(NLua.LuaTable),
                LuaType.Function => typeof(NLua.LuaFunction),
                LuaType.UserData => UserDataType(state, i + 1),
                _ => null,
            };
        }
        foreach (MethodInfo method in guarded.Methods)
        {
            if (Accepts(method, kinds, args) && !CanMake(method, args))
            {
                state.PushString(Txt.Format("{0}: the type argument cannot be taken from these arguments; pass the type (or its name) instead", guarded.Name));
                return 1;
            }
        }
        state.PushNil();
        return 1;
    }

    private static readonly Dictionary<string, Type?> s_UserDataTypes = new(StringComparer.Ordinal);

    // kinds[i] holds the metatable name of a host object: its assembly-qualified type name.
    private static Type? UserDataType(KeraLua.Lua state, int index)
    {
        state.GetInteger(2, index);
        string? name = state.ToString(-1);
        state.Pop(1);
        if (string.IsNullOrEmpty(name))
            return null;
        lock (s_UserDataTypes)
        {
            if (!s_UserDataTypes.TryGetValue(name, out Type? type))
                s_UserDataTypes[name] = type = name == "luaNet_class" ? typeof(NLua.ProxyType) : Type.GetType(name, false);
            return type;
        }
    }

    private static bool Accepts(MethodInfo method, LuaType[] kinds, Type?[] args)
    {
        ParameterInfo[] parameters = method.GetParameters();
        int required = parameters.Count(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute)));
        bool hasParams = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
        if (kinds.Length < required || (!hasParams && kinds.Length > parameters.Length))
            return false;
        for (int i = 0; i < kinds.Length && i < parameters.Length; i++)
            if (!Fits(kinds[i], args[i], parameters[i].ParameterType))
                return false;
        return true;
    }

    private static bool Fits(LuaType lua, Type? arg, Type parameter)
    {
        if (parameter.ContainsGenericParameters || parameter == typeof(object))
            return true;
        Type type = Nullable.GetUnderlyingType(parameter) ?? parameter;
        return lua switch
        {
            LuaType.Nil or LuaType.None => !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null,
            LuaType.Boolean => type == typeof(bool),
            LuaType.Number => type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type == typeof(string),
            LuaType.String => type == typeof(string) || type == typeof(char) || type.IsPrimitive || type.IsEnum,
            LuaType.UserData => arg == null || type.IsAssignableFrom(arg) || (arg == typeof(NLua.ProxyType) && type == typeof(Type)),
            _ => !type.IsPrimitive,
        };
    }

    // The bridge infers each type argument from an argument passed for a parameter of exactly that type.
    private static bool CanMake(MethodInfo method, Type?[] args)
    {
        Type[] generic = method.GetGenericArguments();
        ParameterInfo[] parameters = method.GetParameters();
        var types = new Type[generic.Length];
        for (int g = 0; g < generic.Length; g++)
        {
            int at = Array.FindIndex(parameters, p => p.ParameterType == generic[g]);
            if (at < 0 || at >= args.Length || args[at] is not { } inferred)
                return false;
            types[g] = inferred;
        }
        try
        {
            method.MakeGenericMethod(types);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
