/*
 * Loads packed templates whose Lua behaviours bind to script classes, and checks the binding
 * order, script failures, scene teardown and lookups by script name. The constructor writes four
 * templates as JSON, packs them, adds the remaining components to the test bed's service object
 * and starts Lua from an in-memory script source. Loading a template then runs each class's Awake,
 * which appends the object's name to the Lua global "order". The script source must be set before
 * the InitLua calls, and those must finish before a template is loaded.
 */
using NLua;
using Norva.Engine;
using Norva.Runtime.Tests.Assets;
using Object = Norva.Engine.Object;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>Templates from packed bundles whose Lua behaviours bind to script classes; scene teardown
/// and the lookups by script name on such instances.</summary>
[Collection("EngineLog")]
public sealed class TemplateBindingTests : IDisposable
{
    private const string Folder = "Assets/Game/Prefabs";

    // Each class records its awake in "order"; "Panel" closes by destroying its object, "BadClose" fails.
    private const string Scripts = """
        order = {}
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          local cls = { env = env }
          env.Awake = function()
            if name == 'Broken' then error('awake failed on purpose') end
            order[#order + 1] = env.cs.gameObject.name
          end
          function cls:Close()
            if name == 'BadClose' then error('close failed on purpose') end
            Object.Destroy(self.env.cs.gameObject)
          end
          return cls
        end
        """;

    private readonly AssetTestBed m_Bed = new();
    private readonly LuaComponent m_Lua;

    /// <summary>
    /// Returns a component entry with a leading comma, because Obj always writes a WakeProbe first
    /// and appends this text to it. Lua("D1", "Shared") gives one behaviour listing both script
    /// names.
    /// </summary>
    private static string Lua(params string[] names)
        => $$""", { "type": "{{typeof(LuaBehaviour).FullName}}", "fields": { "m_LuaScriptNamesNone": [ {{string.Join(", ", names.Select(n => $"\"{n}\""))}} ] } }""";

    /// <summary>
    /// The components text must be empty or start with a comma, while children is a bare list of
    /// objects that the caller joins with commas.
    /// </summary>
    private static string Obj(string name, string components, string children = "", bool active = true)
        => $$"""{ "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "components": [ { "type": "{{typeof(WakeProbe).FullName}}" }{{components}} ], "children": [ {{children}} ] }""";

    private static string Template(string rootName, string components, string children = "")
        => $$"""{ "objects": [ {{Obj(rootName, components, children)}} ] }""";

    public TemplateBindingTests()
    {
        // Lua behaviours at depths 1, 2 and 3 below the root; the deepest sits on an inactive object.
        string children = Obj("D1", Lua("D1", "Shared")) + "," + Obj("Mid", "", Obj("D2", Lua("D2", "Shared"), Obj("D3", Lua("D3"), active: false)));
        // Only Ui has a hierarchy: D1 and Mid sit below the root, D2 below Mid and D3 below D2.
        // Mid has no Lua behaviour, which the lookup tests rely on.
        m_Bed.File(Folder + "/Ui.prefab", Template("Ui", Lua("Ui"), children))
            .File(Folder + "/Broken.prefab", Template("Broken", Lua("Broken")))
            .File(Folder + "/Panel.prefab", Template("Panel", Lua("Panel")))
            .File(Folder + "/BadClose.prefab", Template("BadClose", Lua("BadClose")))
            .Pack();
        m_Bed.Start();
        GameObject services = m_Bed.Asset.gameObject;
        services.AddComponent<HotfixComponent>();
        services.AddComponent<UIComponent>();
        services.AddComponent<SDKComponent>();
        m_Lua = services.AddComponent<LuaComponent>();
        var source = new FakeScriptSource();
        // Scripts follows the AllCallbacks text, so its assignment of __CREATE_LUA_CLASS_FROM_CS
        // is the one in force when templates bind.
        source.AddScript(LuaScriptPaths.GameLuaScripts, "Initializer", LuaFixture.AllCallbacks("__CREATE_LUA_CLASS_FROM_CS") + Scripts);
        m_Lua.ScriptSource = source;
        m_Bed.Step();
        m_Lua.InitLuaConfigs();
        m_Lua.InitLuaEnv();
        m_Lua.InitLuaBindings();
    }

    public void Dispose()
    {
        m_Bed.Dispose();
        m_Lua.Env?.Dispose();
    }

    private string[] Order() => ((LuaTable)m_Lua.Env!["order"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    private GameObject Load(string name, Transform parent, object? luaParams = null) => m_Bed.Prefabs.LoadSync(Folder, name, parent, luaParams)!;

    /// <summary>
    /// Inactive objects are included so that D3 can be found. Single throws when the name is
    /// missing or occurs twice, so a mistake in a template shows up here.
    /// </summary>
    private static GameObject Find(GameObject root, string name) => root.GetComponentsInChildren<Transform>(true).Single(t => t.name == name).gameObject;

    [Fact]
    public void Behaviours_bind_deepest_first_with_the_root_last_holding_its_parameters()
    {
        LuaTable luaParams = m_Lua.NewTable();

        GameObject ui = Load("Ui", new GameObject("Canvas").transform, luaParams);

        // D3 lies three levels down, D2 two, D1 one, and the root comes last, so a parent's Awake
        // finds the behaviours below it already bound. D3 is bound although its object is
        // inactive.
        Assert.Equal(["D3", "D2", "D1", "Ui"], Order());
        var root = ui.GetComponent<LuaBehaviour>()!;
        Assert.Same(root, ui.GetComponent<PrefabInstanceGOBehaviour>()!.LuaBehaviour);
        Assert.Same(luaParams, root.LuaParams);
        Assert.True(Find(ui, "D3").GetComponent<LuaBehaviour>()!.Awakened);
    }

    [Fact]
    public void A_script_error_while_binding_is_logged_and_the_instance_still_gives_its_template_back()
    {
        GameObject broken = Load("Broken", new GameObject("Canvas").transform);

        // The failure may be logged as an exception or as an error, so both kinds are searched.
        Assert.Contains(m_Bed.Logged(LogType.Exception).Concat(m_Bed.Logged(LogType.Error)), t => t.Contains("awake failed on purpose"));
        Assert.False(broken.GetComponent<LuaBehaviour>()!.Awakened);
        // The failed instance still holds its template, so destroying it must remove the entry
        // from LoadedList. The key there is the path without the .prefab ending.
        Object.Destroy(broken);
        m_Bed.Step();
        Assert.False(m_Bed.Prefabs.LoadedList.ContainsKey(Folder + "/Broken"));
    }

    [Fact]
    public void Scene_teardown_asks_bound_children_to_close_even_after_one_close_fails()
    {
        var root = new GameObject("SceneRoot");
        var scene = m_Bed.Asset.gameObject.AddComponent<SceneComponent>();
        scene.m_SceneRootGO = root;
        // BadClose is added before Panel and Plain, so its failing Close has siblings after it
        // that must still be handled.
        GameObject bad = Load("BadClose", root.transform);
        GameObject panel = Load("Panel", root.transform);
        var plain = new GameObject("Plain");
        plain.transform.SetParent(root.transform);

        scene.DestroyAllSceneGOs();
        m_Bed.Step();

        // Panel goes because its own Close destroys it, and Plain goes although it has no script.
        // BadClose stays alive because its Close raises before reaching Object.Destroy, and the
        // scene root is kept for further use.
        Assert.False(panel.IsAlive());
        Assert.False(plain.IsAlive());
        Assert.True(bad.IsAlive());
        Assert.True(root.IsAlive());
        Assert.Contains(m_Bed.Logged(LogType.Exception).Concat(m_Bed.Logged(LogType.Error)), t => t.Contains("close failed on purpose"));
    }

    [Fact]
    public void Lookups_by_script_name_test_only_the_first_behaviour_found_and_skip_inactive_objects()
    {
        GameObject ui = Load("Ui", new GameObject("Canvas").transform);
        LuaBehaviour rootLua = ui.GetComponent<LuaBehaviour>()!;
        LuaBehaviour d1 = Find(ui, "D1").GetComponent<LuaBehaviour>()!, d2 = Find(ui, "D2").GetComponent<LuaBehaviour>()!;
        GameObject mid = Find(ui, "Mid");

        Assert.Same(rootLua, ui.GetLua("Ui"));
        // GetLua looks at the object itself, so the name of a child's script finds nothing.
        Assert.Null(ui.GetLua("D1"));
        Assert.Same(rootLua, ui.GetLuaInChildren("Ui"));
        // The search starts at the root, whose own behaviour is found first. It is not named D1,
        // so the result is null although a child would match.
        Assert.Null(ui.GetLuaInChildren("D1"));
        // Mid has no behaviour of its own, so the first one found upwards is the root's. D2 finds
        // itself first, and the next lookup therefore gives null.
        Assert.Same(rootLua, mid.GetLuaInParent("Ui"));
        Assert.Null(d2.GetLuaInParent("Ui"));
        // The plural form collects every match instead of stopping at the first behaviour, but D3
        // is still left out because its object is inactive.
        Assert.Equal([d1, d2], ui.GetLuasInChildren("Shared"));
        Assert.Empty(ui.GetLuasInChildren("D3"));
        Assert.Same(d2, mid.transform.GetLuaInChildren("D2"));
    }

    [Fact]
    public void Only_the_first_behaviour_on_an_object_is_tested()
    {
        // No template or script class is involved: the lookup reads the names listed on the
        // behaviours, and the second behaviour is never considered.
        var go = new GameObject("Two");
        go.AddComponent<LuaBehaviour>().LuaScriptNames.Add("First");
        go.AddComponent<LuaBehaviour>().LuaScriptNames.Add("Second");

        Assert.NotNull(go.GetLua("First"));
        Assert.Null(go.GetLua("Second"));
    }

    [Fact]
    public void Scripts_call_the_lookups_as_methods_of_scene_objects()
    {
        GameObject ui = Load("Ui", new GameObject("Canvas").transform);
        m_Lua.Env!["ui"] = ui;
        m_Lua.Env["rootLua"] = ui.GetComponent<LuaBehaviour>();

        // A lookup that returns null in C# arrives as nil, so scripts can test it directly. The
        // plural form arrives as a C# array, hence Length in the next check.
        Assert.Equal(true, m_Lua.Env.DoString("return ui:GetLua('Ui') == rootLua and ui:GetLua('D1') == nil")[0]);
        Assert.Equal(2L, Convert.ToInt64(m_Lua.Env.DoString("return ui:GetLuasInChildren('Shared').Length")[0]));
    }
}
