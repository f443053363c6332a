/*
 * Follows a LuaBehaviour from binding to destruction, with the Lua side writing each lifecycle
 * call into the global "log". Make adds a behaviour and fills in its script names, but a test
 * binds it by calling AwakeAppended, which creates the class and environment, applies injections
 * and runs Awake. Start then comes with a world step, Proc and Close on request, and OnDestroy
 * when the object really goes. Other tests cover injections, failed bindings with a retry, child
 * lookup and the forwarders that pass contacts to Lua.
 */
using NLua;
using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class LuaBehaviourTests : IDisposable
{
    // Classes record their lifecycle in "log"; each environment is kept in "envs" by script name.
    private const string Scripts = """
        log = {}
        envs = {}
        failAwake = {}
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          local cls = { name = name }
          envs[name] = env
          env.Awake = function()
            if failAwake[name] then failAwake[name] = nil error('awake failed') end
            log[#log + 1] = name .. ':Awake'
          end
          env.Start = function() log[#log + 1] = name .. ':Start' end
          env.Proc = function()
            if name == 'Broken' then error('proc broke') end
            log[#log + 1] = name .. ':Proc'
          end
          env.OnDestroy = function() log[#log + 1] = name .. ':OnDestroy' end
          if name ~= 'NoClose' then cls.Close = function(self) log[#log + 1] = self.name .. ':Close' end end
          return cls
        end
        """;

    private readonly LuaFixture m_F;

    public LuaBehaviourTests()
    {
        m_F = new LuaFixture();
        // Scripts follows the AllCallbacks text, so the class factory defined here is the one the
        // bindings find.
        m_F.StartScripts(LuaFixture.AllCallbacks("__CREATE_LUA_CLASS_FROM_CS") + Scripts);
        m_F.Lua.InitLuaBindings();
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Entries are expected in index order, since most tests compare the exact sequence of calls.
    /// </summary>
    private string[] Log() => ((LuaTable)m_F.Lua.Env!["log"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    /// <summary>
    /// The factory stores an environment under its script name, so this works only after that
    /// script has been bound.
    /// </summary>
    private LuaTable Env(string name) => (LuaTable)((LuaTable)m_F.Lua.Env!["envs"])[name];

    /// <summary>
    /// Writes serialized fields by name, standing in for what a loaded scene would fill in. It has
    /// to happen before AwakeAppended, which reads them.
    /// </summary>
    private static void Set(object target, string field, object? value)
        => SerializedFields.Find(target.GetType(), field)!.SetValue(target, value);

    /// <summary>
    /// The position of a name matters: the first is the main script, and without it nothing is
    /// bound. The behaviour is left unbound so that tests can set more fields first.
    /// </summary>
    private static LuaBehaviour Make(GameObject go, params string[] names)
    {
        var lb = go.AddComponent<LuaBehaviour>();
        Set(lb, "m_LuaScriptNamesNone", names.ToList());
        return lb;
    }

    [Fact]
    public void Lifecycle_frame_by_frame_awake_at_once_start_at_the_first_end_of_frame_then_proc_then_destroy()
    {
        var go = new GameObject("Panel");
        LuaBehaviour lb = Make(go, "Panel");
        m_F.World.Step(); // the engine's start finds it unbound and waits

        lb.AwakeAppended();
        Assert.Equal(["Panel:Awake"], Log());
        // Awake has run but Start has not, so this Proc is dropped and the log stays at one entry.
        lb.Proc();
        Assert.Equal(["Panel:Awake"], Log());

        m_F.World.Step();
        Assert.Equal(["Panel:Awake", "Panel:Start"], Log());

        lb.Proc();
        // A second AwakeAppended on a bound behaviour does nothing; otherwise "Panel:Awake" would
        // appear twice.
        lb.AwakeAppended();
        Assert.Equal(["Panel:Awake", "Panel:Start", "Panel:Proc"], Log());

        // Destruction is deferred: the log still has three entries after this call, and OnDestroy
        // arrives with the next step.
        Object.Destroy(go);
        Assert.Equal(3, Log().Length);
        m_F.World.Step();
        Assert.Equal("Panel:OnDestroy", Log()[^1]);
        Assert.Null(lb.OwnLuaEnvs);

        // After destruction the environments are gone and all three calls are ignored, so the
        // count stays at 4: Awake, Start, Proc and OnDestroy.
        lb.Proc();
        lb.CallLuaClose();
        lb.AwakeAppended();
        Assert.Equal(4, Log().Length);
    }

    [Fact]
    public void A_behaviour_bound_before_the_engine_start_starts_in_that_start()
    {
        LuaBehaviour lb = Make(new GameObject("Panel"), "Panel");
        // Binding comes before the first step here, so one step is enough for Start, unlike a
        // behaviour that the engine's start finds unbound.
        lb.AwakeAppended();
        m_F.World.Step();
        Assert.True(lb.Started);
        Assert.Equal(["Panel:Awake", "Panel:Start"], Log());
    }

    [Fact]
    public void Injections_reach_the_environment()
    {
        var root = new GameObject("Root");
        var title = new GameObject("Title");
        var a = new GameObject("A");
        var c = new GameObject("C");
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        // "Child" sits between two siblings, at index 1 under a parent that will be inactive. If
        // binding it moved it and did not put it back exactly, the parent or index checks below
        // would fail.
        new GameObject("Before").transform.SetParent(hidden.transform, false);
        var childGo = new GameObject("Child");
        childGo.transform.SetParent(hidden.transform, false);
        new GameObject("After").transform.SetParent(hidden.transform, false);
        LuaBehaviour child = Make(childGo, "Child", "Extra");
        hidden.SetActive(false);

        LuaBehaviour lb = Make(root, "Panel");
        // InfoEx picks what is injected: "---" gives the game object itself, "Transform" that
        // component, and for a LuaBehaviour it names the script whose class is wanted. Plain
        // values arrive as text in Variant and are parsed by type.
        Set(lb, "m_Injections", new List<LuaInjection>
        {
            new() { InjectionTypeName = InjectionType.GameObject, Name = "title", Obj = title, InfoEx = "---" },
            new() { InjectionTypeName = InjectionType.GameObject, Name = "titleTransform", Obj = title, InfoEx = "Transform" },
            new() { InjectionTypeName = InjectionType.GameObject, Name = "items", IsArray = true, ElementsObjs = [a, null, c], ElementsInfoExs = ["", "", ""] },
            new() { InjectionTypeName = InjectionType.Float, Name = "speed", Variant = "2.5" },
            new() { InjectionTypeName = InjectionType.Int32, Name = "count", Variant = "7" },
            new() { InjectionTypeName = InjectionType.Boolean, Name = "flag", Variant = "TRUE" },
            new() { InjectionTypeName = InjectionType.String, Name = "label", Variant = "hi" },
            new() { InjectionTypeName = InjectionType.Int32, Name = "sizes", IsArray = true, ElementsObjs = [null, null], ElementsVariants = ["1", "2"] },
            new() { InjectionTypeName = InjectionType.Transform, Name = "tf", Obj = root.transform },
            new() { InjectionTypeName = InjectionType.LuaBehaviour, Name = "child", Obj = child, InfoEx = "Child" },
            new() { InjectionTypeName = InjectionType.LuaBehaviour, Name = "notThere", Obj = child, InfoEx = "Missing" },
            // A known script at a position with no class slot injects nothing.
            new() { InjectionTypeName = InjectionType.LuaBehaviour, Name = "extra", Obj = child, InfoEx = "Extra" },
        });

        lb.AwakeAppended();

        LuaTable env = Env("Panel");
        Assert.Same(title, env["title"]);
        Assert.Same(title.transform, env["titleTransform"]);
        var items = (LuaTable)env["items"];
        // A null element keeps its place instead of closing the gap: [a, null, c] fills keys 1 and
        // 3. Scripts therefore cannot count on the length operator for such a table.
        Assert.Equal([1L, 3L], items.Keys.Cast<object>().Select(Convert.ToInt64).Order());
        Assert.Same(c, items[3L]);
        Assert.Equal(2.5, Convert.ToDouble(env["speed"]));
        Assert.Equal(7, Convert.ToInt32(env["count"]));
        Assert.Equal(true, env["flag"]);
        Assert.Equal("hi", env["label"]);
        // For plain values the elements come from ElementsVariants, although ElementsObjs holds
        // only nulls. C# index 1 ("2") is Lua index 2.
        Assert.Equal(2, Convert.ToInt32(((LuaTable)env["sizes"])[2L]));
        Assert.Same(root.transform, env["tf"]);
        // No injection asks for "cs"; binding itself puts the behaviour there.
        Assert.Same(lb, env["cs"]);
        Assert.Null(env["notThere"]);
        Assert.Null(env["extra"]);
        // The child got bound with its class, and went back to its own place.
        Assert.True(child.Awakened);
        Assert.Equal(child.ValidLuaClass, env["child"]);
        Assert.Same(hidden.transform, childGo.transform.parent);
        Assert.Equal(1, childGo.transform.GetSiblingIndex());
        // Injecting the child binds it first, so its Awake precedes the Awake of the panel that
        // refers to it.
        Assert.Equal(["Child:Awake", "Panel:Awake"], Log());
    }

    /// <summary>
    /// Each text fails to parse as its type: "fast" is no number, "1.5" is not whole and "yes" is
    /// no boolean. The image case fails while Obj is a transform.
    /// </summary>
    [Theory]
    [InlineData(InjectionType.Float, "fast")]
    [InlineData(InjectionType.Int32, "1.5")]
    [InlineData(InjectionType.Boolean, "yes")]
    [InlineData(InjectionType.UI_Image, null)]
    public void A_bad_injection_ends_the_binding_and_a_retry_starts_clean(InjectionType type, string? variant)
    {
        var go = new GameObject("Panel");
        LuaBehaviour lb = Make(go, "Panel");
        var injection = new LuaInjection { InjectionTypeName = type, Name = "x", Variant = variant ?? string.Empty, Obj = go.transform };
        Set(lb, "m_Injections", new List<LuaInjection> { injection });

        // Injections are applied before Awake, so the failure leaves no log entry, and the
        // half-made environment is dropped.
        Assert.Throws<NorvaException>(lb.AwakeAppended);
        Assert.False(lb.Awakened);
        Assert.Null(lb.OwnLuaEnvs);

        // As a string any text is valid, so the same behaviour can now bind. The single Awake in
        // the log belongs to this second attempt.
        injection.InjectionTypeName = InjectionType.String;
        lb.AwakeAppended();
        Assert.True(lb.Awakened);
        Assert.Equal(["Panel:Awake"], Log());
    }

    [Fact]
    public void A_failing_awake_leaves_the_behaviour_unbound_until_a_retry()
    {
        // The script clears this flag before it raises the error, so only the first Awake fails
        // and the retry passes.
        m_F.Lua.Env!.DoString("failAwake['Panel'] = true");
        LuaBehaviour lb = Make(new GameObject("Panel"), "Panel");

        var e = Assert.Throws<NLua.Exceptions.LuaScriptException>(lb.AwakeAppended);
        Assert.Contains("awake failed", e.Message);
        Assert.False(lb.Awakened);
        Assert.Null(lb.OwnLuaClasses);

        lb.AwakeAppended();
        Assert.True(lb.Awakened);
    }

    [Fact]
    public void A_script_error_in_proc_is_logged_with_its_lua_stack_and_the_frame_goes_on()
    {
        LuaBehaviour broken = Make(new GameObject("B"), "Broken");
        LuaBehaviour fine = Make(new GameObject("F"), "Fine");
        broken.AwakeAppended();
        fine.AwakeAppended();
        // Each behaviour has its own driver on its own object, so the test shows that an error
        // under one driver does not keep the other from running.
        var first = new GameObject("D1").AddComponent<ProcDriver>();
        first.Targets.Add(broken);
        var second = new GameObject("D2").AddComponent<ProcDriver>();
        second.Targets.Add(fine);

        // Both behaviours were bound before the engine's start, so Start falls in the first step
        // and both steps reach Proc: two entries for "Fine" and two logged exceptions for
        // "Broken".
        m_F.World.Step();
        m_F.World.Step();

        Assert.Equal(2, Log().Count(l => l == "Fine:Proc"));
        var errors = m_F.Log.Entries.Where(e => e.Type == LogType.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("proc broke", errors[0].Condition);
        Assert.Contains("Initializer.lua", errors[0].Condition);
        Assert.Contains("stack traceback", errors[0].Condition);
    }

    [Fact]
    public void Mvvm_binds_only_the_view_class()
    {
        var go = new GameObject("Panel");
        var lb = go.AddComponent<LuaBehaviour>();
        Set(lb, "m_PatternType", PatternType.MVVM);
        // Names go by position, view first and view model second. Only the view gets a class, so
        // ValidLuaClass is the view's, while luaClass stays null under this pattern.
        Set(lb, "m_LuaScriptNamesMVVM", new List<string> { "View", "ViewModel" });
        Set(lb, "m_LuaScriptCommonNameMVVM", "Shop");

        lb.AwakeAppended();

        Assert.NotNull(lb.luaClassView);
        Assert.Equal(lb.luaClassView, lb.ValidLuaClass);
        Assert.Null(lb.luaClassViewModel);
        Assert.Null(lb.luaClass);
        Assert.Equal("Shop", lb.LuaScriptCommonName);
        Assert.Equal(["View:Awake"], Log());
    }

    [Theory]
    [InlineData("Panel", true)]
    [InlineData("NoClose", false)]
    public void Close_is_asked_of_the_class_only_when_it_has_one(string script, bool closes)
    {
        LuaBehaviour lb = Make(new GameObject("P"), script);
        // Nothing is bound yet, so this call must pass without an error. The second one finds the
        // class, and calls Close only if the class defines it.
        lb.CallLuaClose();
        lb.AwakeAppended();
        lb.CallLuaClose();
        Assert.Equal(closes, Log().Contains(script + ":Close"));
    }

    [Fact]
    public void Without_a_first_script_name_nothing_is_bound()
    {
        LuaBehaviour lb = Make(new GameObject("P"), "");
        lb.AwakeAppended();
        m_F.World.Step(3);
        Assert.False(lb.Awakened);
        Assert.False(lb.Started);
        Assert.Empty(Log());
    }

    [Fact]
    public void Direct_children_skip_behaviours_nested_under_another_one()
    {
        var root = new GameObject("Root");
        LuaBehaviour top = Make(root, "Root");
        // Builds Root > Plain > A > Nested, with the inactive Off, which carries B, directly under
        // Root.
        GameObject Child(string name, GameObject parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            return go;
        }
        GameObject plain = Child("Plain", root);
        LuaBehaviour a = Make(Child("A", plain), "A");
        LuaBehaviour nested = Make(Child("Nested", a.gameObject), "Nested");
        GameObject off = Child("Off", root);
        off.SetActive(false);
        LuaBehaviour b = Make(off, "B");

        // The search goes through plain and inactive objects but stops at each behaviour it meets,
        // so Nested belongs to A alone. B at depth one comes before A at depth two, although Plain
        // is the earlier sibling.
        Assert.Equal([b, a], top.GetAllDirectChildren());
        Assert.Equal([nested], a.GetAllDirectChildren());
    }

    [Fact]
    public void Only_forwarders_whose_flag_is_on_pass_contact_notices_to_the_environment()
    {
        m_F.Lua.Env!.DoString("OnTriggerEnter2D = function(other) log[#log + 1] = 'enter:' .. other.gameObject.name end");
        var go = new GameObject("Body");
        var trigger = go.AddComponent<Trigger2DLifeCyclesBehaviour>();
        var collision = go.AddComponent<Collider2DLifeCyclesBehaviour>();
        LuaBehaviour lb = Make(go, "Body");
        Set(lb, "m_UseTrigger2DLifeCycles", true);
        Set(lb, "m_Trigger2DLifeCyclesBehaviour", trigger);
        Set(lb, "m_Collider2DLifeCyclesBehaviour", collision);
        // This function exists and its forwarder is assigned, so a missing 'collision' entry can
        // only come from the flag that was left off.
        m_F.Lua.Env.DoString("OnCollisionEnter2D = function() log[#log + 1] = 'collision' end");
        var other = new GameObject("Other").AddComponent<BoxCollider2D>();

        // Sent before binding, this contact goes nowhere; "enter:Other" in the log is from the
        // second Enter. Stay and Exit have no Lua function and are skipped quietly.
        Contacts.Send(go, ContactPhase.Enter, other);
        lb.AwakeAppended();
        Contacts.Send(go, ContactPhase.Enter, other);
        Contacts.Send(go, ContactPhase.Stay, other);
        Contacts.Send(go, ContactPhase.Exit, other);
        Contacts.Send(go, ContactPhase.Enter, new Collision2D(other, null));

        Assert.Equal(["Body:Awake", "enter:Other"], Log());
    }

    [Theory]
    [InlineData("Collision", "2D")]
    [InlineData("Collision", "3D")]
    [InlineData("Trigger", "2D")]
    [InlineData("Trigger", "3D")]
    public void Each_forwarder_calls_its_own_three_functions(string kind, string dimension)
    {
        foreach (string phase in new[] { "Enter", "Stay", "Exit" })
            m_F.Lua.Env!.DoString($"On{kind}{phase}{dimension} = function() log[#log + 1] = '{phase}' end");
        var go = new GameObject("Body");
        ContactLifeCyclesBehaviour forwarder = (kind, dimension) switch
        {
            ("Collision", "2D") => go.AddComponent<Collider2DLifeCyclesBehaviour>(),
            ("Collision", _) => go.AddComponent<Collider3DLifeCyclesBehaviour>(),
            (_, "2D") => go.AddComponent<Trigger2DLifeCyclesBehaviour>(),
            _ => go.AddComponent<Trigger3DLifeCyclesBehaviour>(),
        };
        // The forwarder is bound straight to the global table, so no LuaBehaviour is needed. The
        // table handle is disposed right after, which means that the later calls must work without
        // it.
        using (var env = (NLua.LuaTable)m_F.Lua.Env!.DoString("return _G")[0]) forwarder.LuaBinding(env);
        var box2D = new GameObject("Other2D").AddComponent<BoxCollider2D>();
        var box3D = new GameObject("Other3D").AddComponent<BoxCollider>();

        // The expected order rests on GetValues listing the phases by rising value: Enter, Stay,
        // Exit.
        foreach (ContactPhase phase in Enum.GetValues<ContactPhase>())
        {
            // Collision forwarders take a collision object wrapped around the other collider,
            // while trigger forwarders take the collider itself. The argument's type therefore has
            // to match the forwarder under test.
            if (kind == "Collision" && dimension == "2D") Contacts.Send(go, phase, new Collision2D(box2D, null));
            else if (kind == "Collision") Contacts.Send(go, phase, new Collision(box3D));
            else if (dimension == "2D") Contacts.Send(go, phase, box2D);
            else Contacts.Send(go, phase, box3D);
        }

        Assert.Equal(["Enter", "Stay", "Exit"], Log());
    }
}
