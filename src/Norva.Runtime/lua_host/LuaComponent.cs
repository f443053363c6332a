using System.Globalization;
using System.Reflection;
using System.Text;
using NLua;
using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>The one Lua environment: where scripts come from, the entry module, the framework-to-script
/// callbacks and the bridge's housekeeping.</summary>
public sealed partial class LuaComponent : NorvaComponent
{
    public const float LuaTickInterval = 1.0f;

    /// <summary>Engine time of the last housekeeping tick.</summary>
    public static float s_LastLuaTickTime { get; internal set; }

    // Null after a malformed key setting: compiled chunks are then refused, never read with another key.
    private static byte[]? s_Key = LuaChunkCompiler.ParseKey(LuaChunkCompiler.DefaultKeyHex);

    /// <summary>A copy of the key of compiled chunks (empty when the setting is malformed); kept from scripts.</summary>
    public static byte[] s_LuacEncrytionKey => (byte[]?)s_Key?.Clone() ?? [];

    /// <summary>Key of compiled chunks as hex; must match the one the pack tool used.</summary>
    [SerializeField] private string m_LuacEncryptionKey = LuaChunkCompiler.DefaultKeyHex;
    [SerializeField] private bool m_LuaRuntimeProfilerMode = false;
    /// <summary>Lua instructions one call from the framework into the scripts may run (about a second's worth).</summary>
    [SerializeField] private long m_InstructionBudget = 200_000_000;
    /// <summary>Megabytes the Lua state may hold.</summary>
    [SerializeField] private int m_MemoryCapMB = 512;

    private LauncherComponent? m_LauncherComponent;
    private AssetComponent? m_AssetComponent;
    private HotfixComponent? m_HotfixComponent;
    private List<string> m_LuaScriptRoots = new();
    private Dictionary<string, TextAsset> m_LoadedLuaScriptsDic = new();

    // Held so the native side never calls a collected delegate.
    private KeraLua.LuaFunction? m_Searcher;

    public bool LuaRuntimeProfilerMode => m_LuaRuntimeProfilerMode;
    public long InstructionBudget { get => m_InstructionBudget; set => m_InstructionBudget = value; }
    public int MemoryCapMB { get => m_MemoryCapMB; set => m_MemoryCapMB = value; }
    public Lua? Env { get; private set; }
    public IReadOnlyDictionary<string, TextAsset> LoadedLuaScriptsDic => m_LoadedLuaScriptsDic;
    public IReadOnlyList<string> LuaScriptRoots => m_LuaScriptRoots;

    /// <summary>Where modules are read from; set at start to the editor's loose files or the asset
    /// component's bundles unless something was set before.</summary>
    public ILuaScriptSource? ScriptSource { get; set; }

    /// <summary>Housekeeping ticks so far.</summary>
    internal int TickCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        m_LoadedLuaScriptsDic = new Dictionary<string, TextAsset>();
        m_LuaScriptRoots = new List<string>();
        ApplyKey(m_LuacEncryptionKey);
        foreach ((string kind, Func<Norva.Engine.BehaviorTrees.BTTask> make) in TypeTable.TaskKinds)
            Norva.Engine.BehaviorTrees.BehaviorTree.RegisterTaskKind(kind, make);
    }

    internal static void ApplyKey(string hex)
    {
        s_Key = null;
        s_Key = LuaChunkCompiler.ParseKey(hex);
    }

    protected override void Start()
    {
        m_LauncherComponent = Services.Launcher;
        if (m_LauncherComponent == null) return;
        m_AssetComponent = Services.Asset;
        if (m_AssetComponent == null) return;
        m_HotfixComponent = Services.Hotfix;
        if (m_HotfixComponent == null) return;
        ScriptSource ??= m_LauncherComponent.EditorResourceMode
            ? new EditorLuaScriptSource(AssetLoadManager.ProjectRoot, m_AssetComponent)
            : new AssetLuaScriptSource(m_AssetComponent);
    }

    protected override void OnDestroy()
    {
        ScriptCallbacks.Clear();
        LuaFileWatcher.Stop();
        m_PreparedEnv?.Dispose();
        m_PreparedEnv = null;
    }

    protected override void Update()
    {
        LuaLimits.NewFrame();
        if (Env == null)
            return;
        LuaFileWatcher.Drain();
        if (Time.time - s_LastLuaTickTime > LuaTickInterval)
        {
            Tick();
            s_LastLuaTickTime = Time.time;
        }
    }

    // The references of wrappers that were finalized are released (the bridge's own reads do it too, but a read
    // makes a wrapper of its own each second); the collector step frees what those held.
    private void Tick()
    {
        NLua.Lua env = Env!;
        if (!LuaObjectPush.ReleaseFinalized(env))
            using (env.GetTable("_G")) { }
        env.State.GarbageCollector(KeraLua.LuaGC.Step, 0);
        TickCount++;
    }

    public void InitLuaConfigs()
    {
        LauncherComponent launcher = RequireLauncher();
        ILuaScriptSource source = RequireSource();
        bool luac = launcher.LuacMode;
        if (launcher.EditorResourceMode)
        {
            m_LuaScriptRoots.Add(LuaScriptPaths.Game(luac));
            m_LuaScriptRoots.Add(LuaScriptPaths.Framework(luac));
            return;
        }
        string gamePrefix = LuaScriptPaths.GetABFormatPath(LuaScriptPaths.Game(luac)).Replace(".bundle", string.Empty);
        string frameworkPrefix = LuaScriptPaths.GetABFormatPath(LuaScriptPaths.Framework(luac)).Replace(".bundle", string.Empty);
        var game = new List<string>();
        var framework = new List<string>();
        foreach (string bundle in source.BundleNames)
        {
            List<string>? list = bundle.Contains(gamePrefix, StringComparison.Ordinal) ? game
                : bundle.Contains(frameworkPrefix, StringComparison.Ordinal) ? framework : null;
            if (list == null)
                continue;
            try
            {
                list.Add(LuaScriptPaths.GetABRestoredPath(bundle));
            }
            catch (ArgumentException)
            {
                // The manifest can be downloaded; a malformed name costs only its own root.
                Log.Error("Script bundle name {0} has an empty part; it is not searched", bundle);
            }
        }
        m_LuaScriptRoots.AddRange(game);
        m_LuaScriptRoots.AddRange(framework);
    }

    private Lua? m_PreparedEnv;

    /// <summary>Builds the script engine's state (guard, limits, file roots, sandbox, exports) ahead of the
    /// scripts, which an update may still change: the start-up does this while the version check is out.
    /// <see cref="InitLuaEnv"/> takes it; without it, it builds one itself.</summary>
    public void PrepareLuaState()
    {
        if (m_PreparedEnv != null || Env != null)
            return;
        m_PreparedEnv = NewState(RequireLauncher());
    }

    public void InitLuaEnv()
    {
        LauncherComponent launcher = RequireLauncher();
        RequireSource();
        Lua env = m_PreparedEnv ?? NewState(launcher);
        m_PreparedEnv = null;
        Env = env;
        m_NewEnvTable = null;
        InstallLoader(env);
        if (launcher.LuaHotReloadMode)
        {
            LuaCalls.DoString(env, "require 'hot_reload'", "chunk");
            LuaFileWatcher.CreateLuaFileWatcher(env);
        }
        LuaCalls.DoString(env, "require 'Initializer'", "chunk");
    }

    private Lua NewState(LauncherComponent launcher)
    {
        // The warm-up's state writes the bridge's caches too; ours starts once it is done.
        LuaWarmup.Wait();
        // No bridge tracebacks: they leave a stack slot behind per call; LuaCalls adds the stack itself.
        var env = new Lua();
        // Scripts are UTF-8; the bridge's default would turn every other character into '?'.
        env.State.Encoding = Encoding.UTF8;
        LuaMemberGuard.Install(env);
        LuaActionDelegate.Register(env);
        LuaLimits.Install(env, m_InstructionBudget, m_MemoryCapMB * 1024L * 1024L);
        LuaFileAccess.SetRoots(launcher.EditorResourceMode
            ? [Application.persistentDataPath, Application.dataPath, Application.streamingAssetsPath]
            : [Application.persistentDataPath]);
        RunWithFunction(env, SandboxChunk, "=sandbox", s_CheckPath);
        LuaExports.Install(env);
        return env;
    }

    // Modules come only through preloads and our loader (no search paths: they load bytecode and native
    // libraries); no shell, process exit or bytecode from scripts (the bridge does not check bytecode, and bad
    // bytecode brings the process down); files only through the checked paths of LuaFileAccess. The trimmed
    // libraries replace the originals in package.loaded too, so require('debug') gives the trimmed one.
    private const string SandboxChunk = """
        local check = ...
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        package.path, package.cpath = '', ''
        package.loadlib, package.searchpath = nil, nil
        loadfile, dofile = nil, nil
        local load, error, type = load, error, type
        _G.load = function(chunk, name, mode, ...) return load(chunk, name, 't', ...) end
        local function inside(path)
          if type(path) ~= 'string' then error('a file name is needed', 3) end
          local full, why = check(path)
          if not full then error(why, 3) end
          return full
        end
        local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
        local function handle(f, io_fn) if type(f) == 'string' then return io_fn(inside(f)) end return io_fn(f) end
        local safe_io = {
          open = function(path, mode) return open(inside(path), mode) end,
          lines = function(path, ...) if path == nil then return lines() end return lines(inside(path), ...) end,
          input = function(f) return handle(f, input) end,
          output = function(f) return handle(f, output) end,
          read = io.read, write = io.write, close = io.close, type = io.type,
          stdin = io.stdin, stdout = io.stdout, stderr = io.stderr,
        }
        local safe_os = {
          clock = os.clock, date = os.date, difftime = os.difftime, time = os.time,
          remove = function(path) return remove(inside(path)) end,
          rename = function(from, to) return rename(inside(from), inside(to)) end,
        }
        -- A host exception reaches a script as the bridge's wrapper, whose text says only that there was one:
        -- a caught error is the place and the exception's own message.
        local pcall, xpcall, select, tostring = pcall, xpcall, select, tostring
        local function describe(e)
          if type(e) ~= 'userdata' then return e end
          local ok, text = pcall(function()
            local inner = e.InnerException
            if inner == nil or e.IsNetException ~= true then return nil end
            return (e.Source or '') .. inner.Message
          end)
          if ok and text ~= nil then return text end
          return e
        end
        local function caught(ok, ...)
          if ok then return ok, ... end
          return false, describe((...))
        end
        _G.pcall = function(f, ...) return caught(pcall(f, ...)) end
        _G.xpcall = function(f, handler, ...)
          return xpcall(f, function(e) return handler(describe(e)) end, ...)
        end
        local safe_debug = { traceback = debug.traceback }
        io, os, debug = safe_io, safe_os, safe_debug
        package.loaded.io, package.loaded.os, package.loaded.debug = safe_io, safe_os, safe_debug
        """;

    private static readonly KeraLua.LuaFunction s_CheckPath = LuaFileAccess.Check;

    private static void RunWithFunction(Lua env, string chunk, string name, KeraLua.LuaFunction function)
    {
        KeraLua.Lua state = env.State;
        if (state.LoadString(chunk, name) != KeraLua.LuaStatus.OK)
            throw new NorvaException(state.ToString(-1));
        state.PushCFunction(function);
        if (state.PCall(1, 0, 0) != KeraLua.LuaStatus.OK)
        {
            string message = state.ToString(-1);
            state.Pop(1);
            throw new NorvaException(message);
        }
    }

    // The searcher never raises from C#: it reports failures to a Lua wrapper, which raises them.
    private void InstallLoader(Lua env)
    {
        m_Searcher = SearchModule;
        const string install = "local search = ...\n"
            + "table.insert(package.searchers, 2, function(name)\n"
            + "  local ok, a, b = search(name)\n"
            + "  if not ok then error(a, 2) end\n"
            + "  return a, b\n"
            + "end)";
        RunWithFunction(env, install, "=loader", m_Searcher);
    }

    private int SearchModule(IntPtr statePointer)
    {
        KeraLua.Lua state = KeraLua.Lua.FromIntPtr(statePointer);
        string name = state.ToString(1) ?? string.Empty;
        try
        {
            string fileName = name;
            byte[]? bytes = Serve(ref fileName, out bool compiled);
            if (bytes == null)
            {
                state.PushBoolean(true);
                state.PushString(Txt.Format("\n\tno script asset for '{0}' in the script roots", name));
                return 2;
            }
            // Bytecode only when it passed the digest check; anything else must be source text.
            if (state.LoadBuffer(bytes, "@" + fileName, compiled ? "b" : "t") != KeraLua.LuaStatus.OK)
            {
                string error = state.ToString(-1);
                state.Pop(1);
                state.PushBoolean(false);
                state.PushString(error);
                return 2;
            }
            state.PushBoolean(true);
            state.Insert(-2);
            state.PushString(fileName);
            return 3;
        }
        catch (Exception e)
        {
            state.PushBoolean(false);
            state.PushString(Txt.Format("loading '{0}': {1}", name, e.Message));
            return 2;
        }
    }

    /// <summary>Serves one module: rewrites <paramref name="fileName"/> to the asset name it looked for
    /// and gives its bytes (unscrambled), or null when no root has it.</summary>
    public byte[]? CustomLuaLoader(ref string fileName) => Serve(ref fileName, out _);

    private byte[]? Serve(ref string fileName, out bool compiled)
    {
        compiled = false;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal))
            return null;
        LauncherComponent launcher = RequireLauncher();
        ILuaScriptSource source = RequireSource();
        bool luac = launcher.LuacMode;
        Definitions.AssetType type = luac ? Definitions.AssetType.LuacAsset : Definitions.AssetType.LuaAsset;
        fileName = Txt.Format("{0}.lua", fileName);
        source.StrictCheck = false;
        try
        {
            if (m_LoadedLuaScriptsDic.Remove(fileName, out TextAsset? previous))
                source.UnloadAsset(previous, true);
            TextAsset? found = null;
            string? foundRoot = null;
            foreach (string root in m_LuaScriptRoots)
            {
                if (!CanABLoad(root) || !IsTrustedRoot(root))
                    continue;
                Object? asset = source.LoadAssetSync(type, root, fileName);
                if (!asset.IsAlive())
                    continue;
                if (asset is not TextAsset text)
                {
                    source.UnloadAsset(asset, true);
                    throw new NorvaException(Txt.Format("Lua script {0} in {1} is not a text asset", fileName, root));
                }
                found = text;
                foundRoot = root;
                break;
            }
            byte[]? result = found?.bytes;
            string? reloaded = launcher.LuaHotReloadMode ? HotReloadPath(source, type, fileName) : null;
            if (reloaded != null)
                result = FileOperation.SafeReadAllBytes(reloaded);
            else if (result != null && luac)
            {
                try
                {
                    result = Unscramble(source, foundRoot!, fileName, result);
                    compiled = true;
                }
                catch
                {
                    source.UnloadAsset(found!, true);
                    throw;
                }
            }
            if (found != null)
                m_LoadedLuaScriptsDic[fileName] = found;
            return result;
        }
        finally
        {
            source.StrictCheck = true;
        }
    }

    private string? HotReloadPath(ILuaScriptSource source, Definitions.AssetType type, string fileName)
    {
        foreach (string root in m_LuaScriptRoots)
        {
            string? path = source.GetAssetAbsoluteFullPath(type, root, fileName);
            if (!string.IsNullOrEmpty(path))
                return path;
        }
        return null;
    }

    // The bridge does not check bytecode and a damaged chunk can bring the process down, so a chunk
    // runs only when its stored bytes match the digest the pack tool recorded.
    private static byte[] Unscramble(ILuaScriptSource source, string root, string fileName, byte[] stored)
    {
        if (!LuaChunkCompiler.Matches(stored, source.GetChunkDigest(root, fileName)))
            throw new NorvaException(Txt.Format("Compiled script {0} in {1} does not match its recorded digest; it is not run", fileName, root));
        byte[] key = s_Key ?? throw new NorvaException("Luac key 无效。");
        byte[] chunk = LuaChunkCompiler.Scramble(stored, key);
        if (!LuaChunkCompiler.IsBytecode(chunk))
            throw new NorvaException(Txt.Format("The luac key does not match compiled script {0} in {1}", fileName, root));
        return chunk;
    }

    /// <summary>Whether the bundle of a script folder may be read now.</summary>
    public bool CanABLoad(string abPath)
    {
        LauncherComponent launcher = RequireLauncher();
        HotfixComponent hotfix = RequireHotfix();
        if (launcher.EditorResourceMode || !hotfix.m_OpenVersionCheck)
            return true;
        string bundle = LuaScriptPaths.GetABFormatPath(abPath);
        HotfixVersion.AssetBundleInfo info = FindLocalRecord(hotfix, bundle)
            ?? throw new NorvaException(Txt.Format("The local version does not list the script bundle {0}", bundle));
        List<string>? shipped = hotfix.LocalVersion?.GroupNamesInStreaming;
        if (shipped != null && info.GroupName != null && shipped.Contains(info.GroupName))
            return true;
        return RequireSource().IsABExistInPersistentDataPath(abPath);
    }

    // Downloaded scripts run only when the bundle file is the one the local version file names.
    private bool IsTrustedRoot(string abPath)
    {
        if (RequireLauncher().EditorResourceMode)
            return true;
        ILuaScriptSource source = RequireSource();
        if (!source.IsABExistInPersistentDataPath(abPath))
            return true;
        string bundle = LuaScriptPaths.GetABFormatPath(abPath);
        string? expected = FindLocalRecord(RequireHotfix(), bundle)?.MD5;
        string? actual = source.GetPersistentABMD5(abPath);
        if (!string.IsNullOrEmpty(expected) && actual != null && string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase))
            return true;
        Log.Error("Script bundle {0} refused: its file does not match the local version record", bundle);
        return false;
    }

    private static HotfixVersion.AssetBundleInfo? FindLocalRecord(HotfixComponent hotfix, string bundle)
        => hotfix.LocalVersion?.ABInfos != null && hotfix.LocalVersion.ABInfos.TryGetValue(bundle, out HotfixVersion.AssetBundleInfo? info) ? info : null;

    public void UnloadAllLuaScripts() => UnloadAllLuaScripts(false);

    public void UnloadAllLuaScripts(bool rightNow)
    {
        ILuaScriptSource source = RequireSource();
        foreach (TextAsset asset in m_LoadedLuaScriptsDic.Values)
            source.UnloadAsset(asset, rightNow);
        m_LoadedLuaScriptsDic.Clear();
    }

    /// <summary>The global <paramref name="name"/> as <typeparamref name="T"/> (a function as a typed
    /// callback); nil or a value of another kind gives the empty value.</summary>
    public T? GetGlobalValue<T>(string name)
    {
        Lua env = Env ?? throw new NorvaException("Lua Env 无效。");
        object? value = env[name];
        if (value == null)
            return default;
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            if (value is not LuaFunction function)
                return default;
            return (T)(object)LuaCalls.MakeDelegate(typeof(T), function);
        }
        if (value is T typed)
            return typed;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
        {
            try { return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return default; }
        }
        return default;
    }

    private LuaFunction? m_NewEnvTable;

    /// <summary>A new table that reads missing names from the globals and keeps its own writes.</summary>
    public LuaTable NewEnvTable()
    {
        Lua env = Env ?? throw new NorvaException("Lua Env 无效。");
        m_NewEnvTable ??= env.LoadString("return setmetatable({}, { __index = _G })", "=env");
        return (LuaTable)LuaCalls.Call(m_NewEnvTable)[0]!;
    }

    /// <summary>A new, empty table of the environment.</summary>
    public LuaTable NewTable()
    {
        Lua env = Env ?? throw new NorvaException("Lua Env 无效。");
        env.State.NewTable();
        return (LuaTable)env.Pop();
    }

    /// <summary>A flat table of text values: entries with an empty key or no value are left out.</summary>
    public LuaTable NewTextTable(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        LuaTable table = NewTable();
        foreach (KeyValuePair<string, object?> pair in entries)
        {
            if (string.IsNullOrEmpty(pair.Key) || pair.Value == null)
                continue;
            table[pair.Key] = Convert.ToString(pair.Value, CultureInfo.InvariantCulture);
        }
        return table;
    }

    private LauncherComponent RequireLauncher() => m_LauncherComponent ?? throw new NorvaException("LauncherComponent 无效。");
    private HotfixComponent RequireHotfix() => m_HotfixComponent ?? throw new NorvaException("HotfixComponent 无效。");

    private ILuaScriptSource RequireSource()
    {
        if (m_AssetComponent == null)
            throw new NorvaException("AssetComponent 无效。");
        return ScriptSource ?? throw new NorvaException("Lua script source 无效。");
    }
}
