using System.Security.Cryptography;
using System.Text;
using Norva.Engine;
using Norva.Runtime.Tests.Core;
using Object = Norva.Engine.Object;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>Bundles in memory: folders with assets, a manifest order, persistent copies with their bytes.</summary>
internal sealed class FakeScriptSource : ILuaScriptSource
{
    public readonly List<string> Bundles = new();
    public readonly Dictionary<(string Folder, string Asset), Object> Assets = new();
    public readonly Dictionary<string, byte[]> PersistentFiles = new();
    public readonly List<string> Lookups = new();
    public readonly List<Object> Released = new();
    public readonly Dictionary<(string Folder, string Asset), string> ProjectFiles = new();
    public bool StrictCheckDuringLoad = true;

    public IEnumerable<string> BundleNames => Bundles;
    public bool StrictCheck { get; set; } = true;

    // Folders are matched the way the asset system matches them: by bundle name.
    private static string Key(string folder) => LuaScriptPaths.GetABFormatPath(folder);

    public void AddScript(string folder, string module, string source) => Add(folder, module + ".lua", new TextAsset(module + ".lua", source));

    /// <summary>Chunk digests by folder and asset, as the pack tool records them.</summary>
    public readonly Dictionary<(string Folder, string Asset), string> Digests = new();

    /// <summary>A stored chunk with the digest of <paramref name="recorded"/> (default: its own bytes).</summary>
    public void AddBytes(string folder, string assetName, byte[] bytes, byte[]? recorded = null)
    {
        Add(folder, assetName, new TextAsset(assetName, bytes));
        Digests[(Key(folder), assetName)] = LuaChunkCompiler.Digest(recorded ?? bytes);
    }

    public void Add(string folder, string assetName, Object asset)
    {
        Assets[(Key(folder), assetName)] = asset;
        if (!Bundles.Contains(Key(folder)))
            Bundles.Add(Key(folder));
    }

    public void AddPersistent(string folder, byte[] fileBytes) => PersistentFiles[Key(folder)] = fileBytes;

    public Object? LoadAssetSync(Definitions.AssetType type, string abPath, string assetName)
    {
        StrictCheckDuringLoad = StrictCheck;
        Lookups.Add(abPath + "|" + assetName);
        return Assets.GetValueOrDefault((Key(abPath), assetName));
    }

    public void UnloadAsset(Object asset, bool rightNow) => Released.Add(asset);

    public bool IsABExistInPersistentDataPath(string abPath) => PersistentFiles.ContainsKey(Key(abPath));

    public string? GetPersistentABMD5(string abPath)
        => PersistentFiles.TryGetValue(Key(abPath), out byte[]? bytes) ? Convert.ToHexString(MD5.HashData(bytes)) : null;

    public string? GetChunkDigest(string abPath, string assetName) => Digests.GetValueOrDefault((Key(abPath), assetName));

    public string? GetAssetAbsoluteFullPath(Definitions.AssetType type, string abPath, string assetName)
        => ProjectFiles.GetValueOrDefault((Key(abPath), assetName));
}

/// <summary>Calls the per-frame step of its behaviours, as the UI manager does.</summary>
internal sealed class ProcDriver : MonoBehaviour
{
    public readonly List<LuaBehaviour> Targets = new();
    protected override void Update() { foreach (LuaBehaviour t in Targets) t.Proc(); }
}

/// <summary>A headless world with the services the Lua host talks to, started and ready.</summary>
internal sealed class LuaFixture : IDisposable
{
    public readonly World World;
    public readonly EngineLogCapture Log = new();
    public readonly GameObject Services;
    public readonly LauncherComponent Launcher;
    public readonly HotfixComponent Hotfix;
    public readonly SDKComponent? SDK;
    public readonly LuaComponent Lua;
    public readonly FakeScriptSource Source = new();

    public LuaFixture(bool editor = false, bool luac = false, bool withSdk = true, float delta = 1f / 60f, ITouchSource? touches = null)
    {
        NorvaComponentsGroup.Clear();
        LuaComponent.s_LastLuaTickTime = 0f;
        World = touches == null ? World.CreateHeadless(delta) : World.CreateHeadless(touches, delta);
        Services = new GameObject("Services");
        Launcher = Services.AddComponent<LauncherComponent>();
        Launcher.EditorResourceMode = editor;
        Launcher.LuacMode = luac;
        Launcher.DevelopMode = false;
        Services.AddComponent<AssetComponent>();
        Hotfix = Services.AddComponent<HotfixComponent>();
        Services.AddComponent<UIComponent>();
        if (withSdk)
        {
            SDK = Services.AddComponent<SDKComponent>();
            SDK.m_AFHelper = Services.AddComponent<AFHelper>();
            SDK.m_FBHelper = Services.AddComponent<FBHelper>();
            SDK.m_MAXHelper = Services.AddComponent<MAXHelper>();
        }
        Lua = Services.AddComponent<LuaComponent>();
        Lua.ScriptSource = Source;
        World.Step();
    }

    public const string Game = LuaScriptPaths.GameLuaScripts;
    public const string Framework = LuaScriptPaths.FrameworkLuaScripts;

    /// <summary>Editor-style roots (no bundles) with an entry module.</summary>
    public void StartScripts(string initializer, string root = Game)
    {
        Source.AddScript(root, "Initializer", initializer);
        Lua.InitLuaConfigs();
        Lua.InitLuaEnv();
    }

    /// <summary>An entry module defining every callback global except <paramref name="skip"/>; each
    /// call is recorded in the global table "calls" as "name:arg1,arg2".</summary>
    public static string AllCallbacks(params string[] skip)
    {
        var lua = new StringBuilder("calls = {}\nlocal function rec(n, ...) local a = {} for i = 1, select('#', ...) do a[i] = tostring((select(i, ...))) end calls[#calls + 1] = n .. ':' .. table.concat(a, ',') end\n");
        foreach (string name in LuaComponent.CallbackGlobalNames)
        {
            if (Array.IndexOf(skip, name) >= 0) continue;
            lua.Append(name).Append(" = function(...) rec('").Append(name).Append("', ...) end\n");
        }
        return lua.ToString();
    }

    public string[] Calls()
    {
        var table = (NLua.LuaTable)Lua.Env!["calls"];
        return table.Values.Cast<object>().Select(v => (string)v).ToArray();
    }

    public void Dispose()
    {
        // Objects still alive are destroyed with the world, and their destroy functions need the environment.
        World.Dispose();
        Lua.Env?.Dispose();
        Log.Dispose();
        NorvaComponentsGroup.Clear();
    }
}
