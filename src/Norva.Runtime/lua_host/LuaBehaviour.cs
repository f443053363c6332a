/*
 * Gives a scene object a Lua side and runs its lifecycle. AwakeAppended builds the environment,
 * fills in the injected values, has the Lua side create the class and then picks the lifecycle
 * functions out of the environment; another behaviour that injects this one can call it too. The
 * coroutine begun by Start waits for that before it calls the Lua start functions, and Proc does
 * nothing until those have returned. The handles live in the PatternSlots of the current pattern
 * type, and OnDestroy or a failed binding disposes them.
 */
using System.Collections;
using System.Globalization;
using NLua;
using Norva.Engine;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

public enum PatternType { None = 0, MVVM = 1 }
public enum NonePatternType { Default = 0, TotalNum = 1 }
/// <summary>
/// View and ViewModel are also indexes into the Classes array, and TotalNum is its length: 2 here,
/// 1 for NonePatternType. A member added before TotalNum makes AwakeAppended allocate a longer
/// array.
/// </summary>
public enum MVVMPatternType { View = 0, ViewModel = 1, TotalNum = 2 }
public enum PrefabType : byte { UI = 0, Entity = 1 }

/// <summary>Binds one scene object to a Lua class: a private environment with the injected values,
/// the class the scripts create in it, and the class's lifecycle functions.</summary>
public class LuaBehaviour : MonoBehaviour
{
    [SerializeField] private string m_LuaScriptCommonNameMVVM = string.Empty;
    [SerializeField] private List<string> m_LuaScriptNamesMVVM = new();
    [SerializeField] private List<string> m_LuaScriptNamesNone = new();
    [SerializeField] private List<string> m_LuaSuperScriptNamesMVVM = new();
    [SerializeField] private List<string> m_LuaSuperScriptNamesNone = new();
    [SerializeField] private List<LuaBindValue> m_BindValues = new();
    /// <summary>
    /// Null once OnDestroy has run; BuildLuaEnv takes null as nothing to inject.
    /// </summary>
    [SerializeField] private List<LuaInjection>? m_Injections = new();
    [SerializeField] private PatternType m_PatternType = PatternType.None;
    [SerializeField] private PrefabType m_PrefabType = PrefabType.UI;
    [SerializeField] private bool m_UseProc = false;
    [SerializeField] private bool m_MaskLayer = false;
    [SerializeField] private bool m_BottomCloseLayer = false;
    [SerializeField] private bool m_OpenAnimation = false;
    [SerializeField] private bool m_CloseAnimation = false;
    [SerializeField] private bool m_UseCollider2DLifeCycles = false;
    [SerializeField] private bool m_UseCollider3DLifeCycles = false;
    [SerializeField] private bool m_UseTrigger2DLifeCycles = false;
    [SerializeField] private bool m_UseTrigger3DLifeCycles = false;
    [SerializeField] private Collider2DLifeCyclesBehaviour? m_Collider2DLifeCyclesBehaviour = null;
    [SerializeField] private Collider3DLifeCyclesBehaviour? m_Collider3DLifeCyclesBehaviour = null;
    [SerializeField] private Trigger2DLifeCyclesBehaviour? m_Trigger2DLifeCyclesBehaviour = null;
    [SerializeField] private Trigger3DLifeCyclesBehaviour? m_Trigger3DLifeCyclesBehaviour = null;
    [SerializeField] private bool m_ShowRaycastTargetsGizmos = false;
    [SerializeField] private string m_Author = string.Empty;
    [SerializeField] private string m_Description = string.Empty;

    /// <summary>The six arrays one pattern works with.</summary>
    private sealed class PatternSlots
    {
        /// <summary>
        /// Null until AwakeAppended allocates them and again after Clear, so readers go through
        /// Slot, CallAll or DisposeAll, which accept null.
        /// </summary>
        public LuaTable?[]? Envs, Classes;
        public LuaFunction?[]? Awakes, Starts, Procs, OnDestroys;

        public void Clear()
        {
            Envs = Classes = null;
            Awakes = Starts = Procs = OnDestroys = null;
        }
    }

    private readonly PatternSlots m_None = new();
    private readonly PatternSlots m_MVVM = new();

    private UIComponent? m_UIComponent;
    private LuaComponent? m_LuaComponent;
    private bool m_Awakened;
    private bool m_Started;
    private bool m_Destroyed;

    /// <summary>
    /// Chosen afresh on each use from the pattern type, so the public array properties below read
    /// and write whichever set is current.
    /// </summary>
    private PatternSlots Slots => m_PatternType == PatternType.MVVM ? m_MVVM : m_None;

    public string LuaScriptCommonName => m_PatternType == PatternType.MVVM ? m_LuaScriptCommonNameMVVM : string.Empty;
    public List<string> LuaScriptNames => m_PatternType == PatternType.MVVM ? m_LuaScriptNamesMVVM : m_LuaScriptNamesNone;
    public List<string> LuaSuperScriptNames => m_PatternType == PatternType.MVVM ? m_LuaSuperScriptNamesMVVM : m_LuaSuperScriptNamesNone;
    public List<LuaBindValue> BindValues => m_BindValues;
    public List<LuaInjection>? Injections => m_Injections;
    public PrefabType PrefabType => m_PrefabType;
    /// <summary>
    /// Only stored and exposed here; Proc does not test it.
    /// </summary>
    public bool UseProc { get => m_UseProc; set => m_UseProc = value; }
    public bool MaskLayer => m_MaskLayer;
    public bool BottomCloseLayer => m_BottomCloseLayer;
    public bool OpenAnimation { get => m_OpenAnimation; set => m_OpenAnimation = value; }
    public bool CloseAnimation { get => m_CloseAnimation; set => m_CloseAnimation = value; }
    public bool UseCollider2DLifeCycles => m_UseCollider2DLifeCycles;
    public bool UseCollider3DLifeCycles => m_UseCollider3DLifeCycles;
    public bool UseTrigger2DLifeCycles => m_UseTrigger2DLifeCycles;
    public bool UseTrigger3DLifeCycles => m_UseTrigger3DLifeCycles;
    /// <summary>
    /// AwakeAppended reaches the forwarders through these properties with a null-conditional call,
    /// so one that comes back null is skipped even when its use flag is set.
    /// </summary>
    public Collider2DLifeCyclesBehaviour? Collider2DLifeCyclesBehaviour => m_Collider2DLifeCyclesBehaviour.OrNull();
    public Collider3DLifeCyclesBehaviour? Collider3DLifeCyclesBehaviour => m_Collider3DLifeCyclesBehaviour.OrNull();
    public Trigger2DLifeCyclesBehaviour? Trigger2DLifeCyclesBehaviour => m_Trigger2DLifeCyclesBehaviour.OrNull();
    public Trigger3DLifeCyclesBehaviour? Trigger3DLifeCyclesBehaviour => m_Trigger3DLifeCyclesBehaviour.OrNull();
    public bool ShowRaycastTargetsGizmos => m_ShowRaycastTargetsGizmos;

    public LuaTable?[]? OwnLuaEnvs { get => Slots.Envs; set => Slots.Envs = value; }
    public LuaTable?[]? OwnLuaClasses { get => Slots.Classes; set => Slots.Classes = value; }
    public LuaFunction?[]? LuaAwakes { get => Slots.Awakes; set => Slots.Awakes = value; }
    public LuaFunction?[]? LuaStarts { get => Slots.Starts; set => Slots.Starts = value; }
    public LuaFunction?[]? LuaProcs { get => Slots.Procs; set => Slots.Procs = value; }
    public LuaFunction?[]? LuaOnDestroys { get => Slots.OnDestroys; set => Slots.OnDestroys = value; }

    /// <summary>Parameters from whoever created the object; only stored here.</summary>
    public LuaTable? LuaParams { get; set; }

    public bool Awakened => m_Awakened;
    public bool Started => m_Started;

    public LuaTable? lua => Slot(Slots.Envs, 0);
    /// <summary>
    /// Null under the other pattern; ValidLuaClass gives the first class whichever pattern is set.
    /// </summary>
    public LuaTable? luaClass => m_PatternType == PatternType.None ? Slot(Slots.Classes, 0) : null;
    public LuaTable? luaClassView => m_PatternType == PatternType.MVVM ? Slot(Slots.Classes, 0) : null;
    public LuaTable? luaClassViewModel => m_PatternType == PatternType.MVVM ? Slot(Slots.Classes, 1) : null;
    public LuaTable? ValidLuaClass => Slot(Slots.Classes, 0);

    /// <summary>
    /// Turns an unallocated array or an index past its end into null. A negative index is not
    /// covered, so callers must rule it out.
    /// </summary>
    private static T? Slot<T>(T?[]? array, int index) where T : class => array != null && index < array.Length ? array[index] : null;

    protected override void Awake()
    {
        if (!Application.isEditor)
            m_ShowRaycastTargetsGizmos = false;
    }

    protected override void Start() => StartCoroutine(LuaStartRoutine());

    private IEnumerator LuaStartRoutine()
    {
        // The engine's Start can come before AwakeAppended, so this polls once per frame. If
        // binding is already done, the start functions run without a wait; if the object is
        // destroyed first, they never run.
        while (!m_Awakened)
        {
            if (m_Destroyed)
                yield break;
            yield return new WaitForEndOfFrame();
        }
        CallAll(Slots.Starts);
        // Set only after the start functions return, because Proc takes this flag as leave to run.
        m_Started = true;
    }

    /// <summary>Binds the behaviour once: environment, injections, class, lifecycle functions,
    /// forwarders, then the awake functions.</summary>
    public void AwakeAppended()
    {
        // Makes repeated calls harmless, which injection relies on: several behaviours may inject
        // the same target, and each calls this method on it.
        if (m_Awakened || m_Destroyed)
            return;
        m_UIComponent = Services.UI;
        m_LuaComponent = Services.Lua;
        // No flag is set on this path, so a later call can still bind once both services exist.
        if (m_UIComponent == null || m_LuaComponent == null)
            return;
        PatternSlots slots = Slots;
        // Classes gets one element per class of the pattern, 2 for MVVM and 1 otherwise, while the
        // other arrays get one. Only Classes[0] is filled below; a ViewModel has to be put in
        // Classes[1] through OwnLuaClasses.
        int classCount = m_PatternType == PatternType.MVVM ? (int)MVVMPatternType.TotalNum : (int)NonePatternType.TotalNum;
        slots.Envs = new LuaTable?[1];
        slots.Classes = new LuaTable?[classCount];
        slots.Awakes = new LuaFunction?[1];
        slots.Starts = new LuaFunction?[1];
        slots.Procs = new LuaFunction?[1];
        slots.OnDestroys = new LuaFunction?[1];
        List<string> names = LuaScriptNames;
        if (names == null || names.Count == 0)
            throw new NorvaException(Txt.Format("LuaBehaviour {0}: LuaScriptNames 无效。", name));
        // An empty first name ends the call without binding and without setting m_Awakened, so the
        // start routine goes on waiting and Proc stays idle.
        if (string.IsNullOrEmpty(names[0]))
            return;
        try
        {
            LuaComponent luaComponent = m_LuaComponent;
            LuaTable env = BuildLuaEnv(luaComponent);
            LuaCreateLuaClassFromCSEventDelegate create = luaComponent.LuaCreateLuaClassFromCSEventDelegate
                ?? throw new NorvaException("__CREATE_LUA_CLASS_FROM_CS 无效。");
            // Creation comes before the lookups below because the scripts define the lifecycle
            // functions in env. A function that is missing, or a value of another type, becomes
            // null and CallAll skips it.
            slots.Classes[0] = create(env, names[0]);
            slots.Awakes[0] = env["Awake"] as LuaFunction;
            slots.Starts[0] = env["Start"] as LuaFunction;
            slots.Procs[0] = env["Proc"] as LuaFunction;
            slots.OnDestroys[0] = env["OnDestroy"] as LuaFunction;
            // The forwarders are bound before the awake functions run, so script code in Awake
            // finds them already connected to env.
            if (m_UseCollider2DLifeCycles) Collider2DLifeCyclesBehaviour?.LuaBinding(env);
            if (m_UseCollider3DLifeCycles) Collider3DLifeCyclesBehaviour?.LuaBinding(env);
            if (m_UseTrigger2DLifeCycles) Trigger2DLifeCyclesBehaviour?.LuaBinding(env);
            if (m_UseTrigger3DLifeCycles) Trigger3DLifeCyclesBehaviour?.LuaBinding(env);
            CallAll(slots.Awakes);
        }
        catch
        {
            // Leave nothing half made behind, so a later call binds from scratch.
            ReleaseSlots(slots);
            throw;
        }
        // Reached only when nothing above threw, so the awake functions themselves still see
        // Awakened as false.
        m_Awakened = true;
    }

    private LuaTable BuildLuaEnv(LuaComponent luaComponent)
    {
        LuaTable env = luaComponent.NewEnvTable();
        // Stored before any injection is processed, so that if one throws, the catch in
        // AwakeAppended finds the environment in the slot and disposes it.
        Slots.Envs![0] = env;
        // The environment refers to itself under "lua" and to this component under "cs". Both are
        // set before the injections, so an injection with either name replaces the entry.
        env["lua"] = env;
        env["cs"] = this;
        if (m_Injections == null)
            return env;
        foreach (LuaInjection injection in m_Injections)
        {
            // Elements of an array injection go into a table of their own, which is stored in env
            // under the injection's name once it is full; a single value goes straight into env.
            LuaTable target = injection.IsArray ? luaComponent.NewTable() : env;
            try
            {
                if (injection.IsArray)
                {
                    // Runs to the longer of the two lists, with ElementAt filling the gaps with
                    // null, and shifts to Lua's indexes from 1. With 2 objects and 3 variants, i
                    // goes 0 to 2, the keys are 1 to 3, and the third element has no object.
                    for (int i = 0; i < injection.ElementsObjs.Count || i < injection.ElementsVariants.Count; i++)
                        Inject(target, i + 1, injection.InjectionTypeName, ElementAt(injection.ElementsObjs, i), ElementAt(injection.ElementsVariants, i), ElementAt(injection.ElementsInfoExs, i));
                    env[injection.Name] = target;
                }
                else
                    Inject(target, injection.Name, injection.InjectionTypeName, injection.Obj, injection.Variant, injection.InfoEx);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // Wraps only the parse failures, to name the behaviour and the injection; the
                // NorvaException thrown by Inject passes through unchanged.
                throw new NorvaException(Txt.Format("LuaBehaviour {0}: injection {1} does not parse", name, injection.Name), e);
            }
        }
        return env;
    }

    private static T? ElementAt<T>(List<T>? list, int index) => list != null && index < list.Count ? list[index] : default;

    private void Inject(LuaTable target, object key, InjectionType type, Object? obj, string? variant, string? infoEx)
    {
        switch (type)
        {
            case InjectionType.GameObject:
                // A missing or destroyed object leaves the key unset instead of failing. In an
                // array injection this leaves a hole at that index, and later elements keep their
                // own.
                if (!obj.IsAlive())
                    return;
                // The serialized reference may be the object itself or one of its components; both
                // lead to the game object.
                GameObject go = obj as GameObject ?? (obj as Component)?.gameObject
                    ?? throw new NorvaException(Txt.Format("Injection {0} is not a scene object", key));
                // infoEx names the component to inject; empty or "---" means the game object
                // itself.
                target[key] = string.IsNullOrEmpty(infoEx) || infoEx == "---" ? go : go.GetComponent(infoEx);
                return;
            case InjectionType.LuaBehaviour:
                if (!obj.IsAlive())
                    return;
                if (obj is not LuaBehaviour behaviour)
                    throw new NorvaException(Txt.Format("Injection {0} is not a LuaBehaviour", key));
                LuaTable? bound = BindInjectedBehaviour(behaviour, infoEx);
                if (bound != null)
                    target[key] = bound;
                return;
            case InjectionType.Float:
                // A null variant is parsed as an empty string, so it fails with the
                // FormatException that BuildLuaEnv catches. The value is rounded to float before
                // it is widened, so "0.1" reaches Lua as about 0.10000000149.
                target[key] = (double)float.Parse(variant ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture);
                return;
            case InjectionType.Int32:
                // Text outside the int range, such as "3000000000", raises the OverflowException
                // that BuildLuaEnv reports along with format errors.
                target[key] = int.Parse(variant ?? string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture);
                return;
            case InjectionType.String:
                target[key] = variant;
                return;
            case InjectionType.Boolean:
                target[key] = bool.Parse(variant ?? string.Empty);
                return;
            default:
                if (!obj.IsAlive())
                    return;
                // The remaining types inject the object as it is, so its kind is checked here,
                // where the error can still name the key and both types.
                if (!LuaInjection.IsOfKind(obj, type))
                    throw new NorvaException(Txt.Format("Injection {0}: {1} is not a {2}", key, obj.GetType().Name, type));
                target[key] = obj;
                return;
        }
    }

    // Makes sure the target has woken (it may sit under an inactive parent), binds it, and gives
    // back its class for the script named by infoEx.
    private LuaTable? BindInjectedBehaviour(LuaBehaviour target, string? infoEx)
    {
        // The position of the script name is also the index of its class in Classes, so an unknown
        // name ends here, before the target is moved or bound.
        int index = target.LuaScriptNames.IndexOf(infoEx ?? string.Empty);
        if (index < 0)
            return null;
        Transform? parent = target.transform.parent;
        int sibling = target.transform.GetSiblingIndex();
        Transform? holder = Services.Asset?.transform;
        // Moving is needed only when the parent is inactive in the hierarchy, since activating a
        // child there would not wake it, and possible only when the asset service gives a holder.
        bool moved = parent != null && !parent.gameObject.activeInHierarchy && holder != null;
        if (moved)
            target.transform.SetParent(holder, false);
        try
        {
            // Switched on to wake it, then off again so that it keeps its own inactive state. A
            // target that is active itself but sits under an inactive parent is woken by the move
            // alone.
            if (!target.gameObject.activeSelf)
            {
                target.gameObject.SetActive(true);
                target.gameObject.SetActive(false);
            }
            target.AwakeAppended();
        }
        finally
        {
            if (moved)
            {
                // Runs even when waking or binding throws. Both SetParent calls pass false to keep
                // the local transform, and the sibling index is restored because the object would
                // otherwise not return to its place in the order.
                target.transform.SetParent(parent, false);
                target.transform.SetSiblingIndex(sibling);
            }
        }
        // Null when the target did not bind, or when the index lies past its classes or at one
        // that nothing has filled.
        return Slot(target.Slots.Classes, index);
    }

    /// <summary>The per-frame step, once the start functions have run.</summary>
    public void Proc()
    {
        // The start routine sets m_Started last, so this one test also covers binding.
        if (!m_Started || m_Destroyed)
            return;
        CallAll(Slots.Procs);
    }

    /// <summary>Asks the class to close itself when it has a "Close" function.</summary>
    public void CallLuaClose()
    {
        if (m_Destroyed)
            return;
        LuaTable? luaClassTable = ValidLuaClass;
        if (luaClassTable?["Close"] is LuaFunction close)
        {
            // Reading the table makes a new function handle each time, so it is disposed after the
            // call. The class table is passed as the self argument, whereas CallAll passes none.
            using (close)
                LuaCalls.Call(close, luaClassTable);
        }
    }

    /// <summary>The Lua behaviours below this one with no other Lua behaviour in between, shallowest first.</summary>
    public List<LuaBehaviour> GetAllDirectChildren()
    {
        var all = new List<LuaBehaviour>(GetComponentsInChildren<LuaBehaviour>(true));
        all.Remove(this);
        // Sorted by depth before the filter, which keeps the order. List.Sort is not stable, so
        // behaviours of equal depth come in no fixed order.
        all.Sort(CompareByRouteNum);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            // Climbs from the parent up to this object and drops the entry at the first Lua
            // behaviour on the way. With this > A > B, A's parent is this object, so A stays,
            // while B meets A and goes. The outer loop runs backwards so that RemoveAt does not
            // shift entries still to be checked.
            for (Transform? t = all[i].transform.parent; t != null && t != transform; t = t.parent)
            {
                if (t.GetComponent<LuaBehaviour>().IsAlive())
                {
                    all.RemoveAt(i);
                    break;
                }
            }
        }
        return all;
    }

    public static int CompareByRouteNum(LuaBehaviour a, LuaBehaviour b) => a.transform.Depth.CompareTo(b.transform.Depth);

    protected override void OnDestroy()
    {
        if (m_Destroyed)
            return;
        // Set before the scripts run, so that AwakeAppended, Proc and CallLuaClose do nothing if
        // the destroy functions lead back to them.
        m_Destroyed = true;
        PatternSlots slots = Slots;
        try
        {
            CallAll(slots.OnDestroys);
        }
        finally
        {
            // The handles must outlive the destroy functions called above, and are released even
            // when one of those throws. For a behaviour that was never bound, the arrays are null
            // and both steps do nothing.
            ReleaseSlots(slots);
            m_Injections = null;
        }
    }

    private static void ReleaseSlots(PatternSlots slots)
    {
        DisposeAll(slots.Envs);
        DisposeAll(slots.Classes);
        DisposeAll(slots.Awakes);
        DisposeAll(slots.Starts);
        DisposeAll(slots.Procs);
        DisposeAll(slots.OnDestroys);
        // Dropping the arrays keeps the public properties from handing out disposed handles.
        slots.Clear();
    }

    /// <summary>
    /// Takes LuaTable and LuaFunction arrays alike through array covariance, which holds because it
    /// only reads them.
    /// </summary>
    private static void DisposeAll(LuaBase?[]? handles)
    {
        if (handles == null)
            return;
        foreach (LuaBase? handle in handles)
            handle?.Dispose();
    }

    private static void CallAll(LuaFunction?[]? functions)
    {
        if (functions == null)
            return;
        foreach (LuaFunction? function in functions)
            if (function != null)
                LuaCalls.Call(function);
    }
}
