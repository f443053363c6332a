/*
 * Builds a small but working game around the UI manager: template files, a headless world, two
 * canvases, the framework object with its services, and Lua. The chained calls Template, Panel,
 * File and Script only store sources; Start packs the files, wakes the services and runs the Lua
 * entry module, so the sources have to be in place before it. After Start a test advances the
 * engine with Step and reads what happened through LuaLog, Calls and Logged. Several registries
 * are static and outlive a bed, so Start clears them before building and Dispose clears some of
 * them again.
 */
using System.Numerics;
using NLua;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Assets;
using Norva.Runtime.Tests.LuaHost;

namespace Norva.Runtime.Tests.UI;

/// <summary>Packed templates, a headless engine, the two UI canvases and the services the UI manager talks to, Lua included.</summary>
public sealed class UITestBed : IDisposable
{
    public const string Folder = "Assets/Game/UI";

    private readonly AssetTestBed m_Files = new();
    private readonly FakeScriptSource m_Scripts = new();

    /// <summary>
    /// This property and the ones below hold null until Start fills them, although their types say
    /// otherwise.
    /// </summary>
    public World World { get; private set; } = null!;
    public UIComponent UI { get; private set; } = null!;
    public UIManager Manager => UI.UIManager!;
    public LuaComponent Lua { get; private set; } = null!;
    public LocalizationComponent Localization { get; private set; } = null!;
    public AssetComponent Asset { get; private set; } = null!;
    public EventComponent Event { get; private set; } = null!;
    public Canvas ScreenCanvas { get; private set; } = null!;
    public Canvas SceneCanvas { get; private set; } = null!;

    /// <summary>Writes a template file of the bundle folder.</summary>
    public UITestBed Template(string name, string json)
    {
        // The file lands in the folder that Info uses as its bundle path, so a template and a
        // descriptor with the same name find each other.
        m_Files.File(Folder + "/" + name + ".prefab", json);
        return this;
    }

    public UITestBed File(string relative, byte[] bytes)
    {
        m_Files.File(relative, bytes);
        return this;
    }

    /// <summary>A template whose root is a full-screen panel of <paramref name="size"/>, optionally bound to a Lua class of the same name.</summary>
    public UITestBed Panel(string name, bool lua = false, bool useProc = true, string components = "", string children = "", float size = 0)
    {
        // A positive size gives a fixed square. Size 0 gives anchors from (0, 0) to (1, 1) with no
        // extra size, which stretches the panel over its parent.
        string rect = size > 0
            ? $$"""{ "type": "Norva.Engine.UI.RectTransform", "fields": { "m_SizeDelta": [{{size}}, {{size}}] } }"""
            : """{ "type": "Norva.Engine.UI.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } }""";
        string binding = lua ? "," + LuaBinding(name, useProc) : "";
        // The components text follows the previous element directly, so it has to begin with its
        // own comma when it is not empty. The children text fills an array of its own and must
        // not.
        return Template(name, $$"""{ "objects": [ { "name": "{{name}}", "rectTransform": true, "components": [ {{rect}}{{binding}}{{components}} ], "children": [ {{children}} ] } ] }""");
    }

    /// <summary>
    /// The flag is written out by hand because C# formats a bool as "True", which is not valid
    /// JSON.
    /// </summary>
    public static string LuaBinding(string className, bool useProc = true, string kind = "UI")
        => $$"""{ "type": "Norva.Runtime.LuaBehaviour", "fields": { "m_LuaScriptNamesNone": [ "{{className}}" ], "m_UseProc": {{(useProc ? "true" : "false")}}, "m_PrefabType": "{{kind}}" } }""";

    /// <summary>Starts the engine and the services; <paramref name="scripts"/> is the entry module run before the first frame.</summary>
    /// <param name="shipped">Read the sample game's own bundles (packed by the build) and run its own entry module.</param>
    /// <param name="configure">Adds or sets up more services on the framework object before it wakes.</param>
    public UITestBed Start(string scripts = "", bool autoFontAdapt = false, int destroyPerFrame = 1, bool checkOrientation = false, bool shipped = false,
        Action<GameObject>? configure = null)
    {
        if (shipped)
        {
            Application.Configure(new ApplicationSettings
            {
                PersistentDataPath = m_Files.PersistentDir,
                StreamingAssetsPath = System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
                DataPath = m_Files.SourceAssets,
            });
        }
        else
        {
            // A test without templates would leave no UI folder to pack, so a placeholder panel
            // creates it.
            if (!Directory.Exists(System.IO.Path.Combine(m_Files.SourceAssets, "Game", "UI")))
                Panel("Placeholder");
            m_Files.Pack();
        }
        // Static state left by an earlier bed in the same process would otherwise leak into this
        // one, so it goes before the new world exists.
        NorvaComponentsGroup.Clear();
        ScriptCallbacks.Clear();
        LocalizationLinks.Reset();
        World = World.CreateHeadless(0.1f);
        ScreenCanvas = MakeCanvas("ScreenUICanvas");
        SceneCanvas = MakeCanvas("SceneUICanvas");

        var go = new GameObject("Framework");
        // Kept inactive while components are added, so they wake together at SetActive(true)
        // below, with their peers present and their fields already set.
        go.SetActive(false);
        go.AddComponent<Root>();
        var launcher = go.AddComponent<LauncherComponent>();
        launcher.EditorResourceMode = false;
        Asset = go.AddComponent<AssetComponent>();
        go.AddComponent<ConfigComponent>();
        go.AddComponent<PersistComponent>();
        Localization = go.AddComponent<LocalizationComponent>();
        // Written by field name, as the game's own scenes would supply it, and before the
        // component wakes.
        Set(Localization, "m_AutoFontAdapt", autoFontAdapt);
        go.AddComponent<HotfixComponent>();
        var sdk = go.AddComponent<SDKComponent>();
        sdk.m_AFHelper = go.AddComponent<AFHelper>();
        sdk.m_FBHelper = go.AddComponent<FBHelper>();
        sdk.m_MAXHelper = go.AddComponent<MAXHelper>();
        Lua = go.AddComponent<LuaComponent>();
        Lua.ScriptSource = m_Scripts;
        Event = go.AddComponent<EventComponent>();
        UI = go.AddComponent<UIComponent>();
        Set(UI, "m_ScreenUICanvas", ScreenCanvas);
        Set(UI, "m_SceneUICanvas", SceneCanvas);
        Set(UI, "m_ScreenDesignedResolution", new Vector2(1080, 1920));
        Set(UI, "m_DestroyMaxNumPerFrame", destroyPerFrame);
        Set(UI, "m_CheckOrientationState", checkOrientation);
        // The last chance to add or change services before they wake.
        configure?.Invoke(go);
        go.SetActive(true);
        launcher.DevelopMode = true;
        Asset.LoadManifest();
        // The services find their peers when they start.
        World.Step();

        if (shipped)
        {
            // The module name is the file name without its double extension: "Initializer.lua.txt"
            // becomes "Initializer".
            foreach (string file in Directory.GetFiles(FontSwapTests.RepositoryFile("content/Assets/Game/LuaScripts"), "*.lua.txt"))
                m_Scripts.AddScript(LuaScriptPaths.GameLuaScripts, System.IO.Path.GetFileName(file)[..^".lua.txt".Length], System.IO.File.ReadAllText(file));
        }
        else
        {
            // The order of the joined texts matters. BaseScripts creates the classes table and the
            // class factory, and the test's scripts come last because they add entries to that
            // table; placed earlier they would index nil.
            m_Scripts.AddScript(LuaScriptPaths.GameLuaScripts, "Initializer", LuaFixture.AllCallbacks("__CREATE_LUA_CLASS_FROM_CS") + BaseScripts + scripts);
        }
        // The entry module is registered by now and the services have started, both of which Lua
        // needs. The step that follows runs one frame with Lua in place before the test gets the
        // bed.
        Lua.InitLuaConfigs();
        Lua.InitLuaEnv();
        Lua.InitLuaBindings();
        World.Step();
        return this;
    }

    /// <summary>A Lua module the entry module may require.</summary>
    public UITestBed Script(string module, string source)
    {
        m_Scripts.AddScript(LuaScriptPaths.GameLuaScripts, module, source);
        return this;
    }

    // Classes log their steps in "log"; "classes[name]" may add functions to a class when it is made.
    private const string BaseScripts = """

        log = {}
        classes = {}
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          local cls = { name = name, env = env }
          env.Proc = function() log[#log + 1] = name .. ':Proc' if cls.OnProc then cls:OnProc() end end
          cls.Close = function(self) log[#log + 1] = name .. ':Close' Root.UI:CloseUIByGO(self.env.cs.gameObject, true) end
          if classes[name] then classes[name](cls, env) end
          return cls
        end

        """;

    /// <summary>
    /// Copies the Lua table into an array, so entries logged later need a new call. An entry that
    /// is not a string fails the cast.
    /// </summary>
    public string[] LuaLog() => ((LuaTable)Lua.Env!["log"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    /// <summary>
    /// Reads the global table "calls", which BaseScripts does not create: it has to come from the
    /// callbacks text placed before it or from the entry module itself.
    /// </summary>
    public string[] Calls() => ((LuaTable)Lua.Env!["calls"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    /// <summary>
    /// Evaluates a Lua expression and takes its first result; anything but a table fails the cast.
    /// </summary>
    public LuaTable Table(string lua) => (LuaTable)Lua.Env!.DoString("return " + lua)[0];

    /// <summary>
    /// Returns a new descriptor on every call. A test that relies on marks set by the manager, such
    /// as IsAppend, has to keep the instance it passed in.
    /// </summary>
    public static UIInfo Info(string asset, UIType type = UIType.Screen, bool modal = false, int zOrder = 0, int priority = -1, bool escape = false)
        => new() { UIType = type, ABPath = Folder, AssetName = asset, IsModal = modal, ZOrder = zOrder, Priority = priority, CloseOnEscapeKeyUp = escape };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step();
    }

    public string[] Logged(LogType type) => m_Files.Logged(type);

    private static Canvas MakeCanvas(string name)
    {
        GameObject go = GameObject.CreateWithRectTransform(name);
        Canvas canvas = go.AddComponent<Canvas>();
        CanvasScaler scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<CanvasGroup>();
        return canvas;
    }

    /// <summary>
    /// Finds the field by name, private ones included. A renamed field gives null here and throws,
    /// so a wrong name shows up at once.
    /// </summary>
    public static void Set(object target, string field, object? value)
        => SerializedFields.Find(target.GetType(), field)!.SetValue(target, value);

    /// <summary>
    /// The world goes first, so its objects are torn down while the Lua environment still exists.
    /// The null checks allow for a test that failed before or during Start.
    /// </summary>
    public void Dispose()
    {
        World?.Dispose();
        Lua?.Env?.Dispose();
        LocalizationLinks.Reset();
        ScriptCallbacks.Clear();
        m_Files.Dispose();
    }
}
