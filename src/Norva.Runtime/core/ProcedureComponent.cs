/*
 * Turns a configured list of type names into running start-up procedures and answers questions
 * about the current one. Start resolves and creates each named type, builds the state machine over
 * them and starts the entry procedure; Update then drives it, and a failed check leaves the
 * machine null, so nothing runs. Positions in the names array index the six per-procedure
 * transition arrays and pair machine states with Lua class names. Procedures read their transition
 * settings from here as they enter and prepare to leave, and ProcedureState.ChangeState adds a
 * line to the record list.
 */
using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The start-up procedures: builds the machine over the named procedure types, enters the
/// entry procedure and advances the current one every frame.</summary>
public sealed class ProcedureComponent : NorvaComponent
{
    /// <summary>
    /// Order matters: position i here selects entry i of the six transition arrays below, and
    /// InitLuaBindings pairs state i with name i. Reordering the names means reordering those
    /// arrays too.
    /// </summary>
    [SerializeField] private string[] m_ProcedureTypeNames = [];
    [SerializeField] private bool[] m_ProcedureTransitionEnterFlags = [];
    [SerializeField] private float[] m_ProcedureTransitionEnterDurations = [];
    [SerializeField] private bool[] m_ProcedureTransitionEnterBlockRaycasts = [];
    [SerializeField] private bool[] m_ProcedureTransitionExitFlags = [];
    [SerializeField] private float[] m_ProcedureTransitionExitDurations = [];
    [SerializeField] private bool[] m_ProcedureTransitionExitBlockRaycasts = [];
    /// <summary>
    /// These six hold a single value each and are returned as they stand, whichever procedure is
    /// current.
    /// </summary>
    [SerializeField] private bool m_ProcedureTransitionEnterFlagFromProcedureHotfix = false;
    [SerializeField] private float m_ProcedureTransitionEnterDurationFromProcedureHotfix = 0f;
    [SerializeField] private bool m_ProcedureTransitionEnterBlockRaycastFromProcedureHotfix = false;
    [SerializeField] private bool m_ProcedureTransitionExitFlagFromProcedureHotfix = false;
    [SerializeField] private float m_ProcedureTransitionExitDurationFromProcedureHotfix = 0f;
    [SerializeField] private bool m_ProcedureTransitionExitBlockRaycastFromProcedureHotfix = false;
    /// <summary>
    /// Must equal an entry of m_ProcedureTypeNames character for character, since Start compares
    /// the strings; a short name does not match a namespace-qualified entry.
    /// </summary>
    [SerializeField] private string m_EntryProcedureTypeName = string.Empty;
    [SerializeField] private string m_UITransitionABPath = string.Empty;
    [SerializeField] private string m_UITransitionAssetName = string.Empty;
    [SerializeField] private string m_UISplashABPath = string.Empty;
    [SerializeField] private string m_UISplashAssetName = string.Empty;
    [SerializeField] private int m_SplashProcedureDuration = 5;
    [SerializeField] private bool m_UseUIPreload = false;
    [SerializeField] private string m_UIPreloadABPath = string.Empty;
    [SerializeField] private string m_UIPreloadAssetName = string.Empty;

    /// <summary>The procedures that get a Lua class, by short name.</summary>
    public static IReadOnlyList<string> LuaScriptWhiteNameList { get; } = ["ProcedurePreload", "ProcedurePlaying"];

    private ProcedureStateMachine? m_ProcedureStateMachine;
    private ProcedureState? m_EntryProcedure;
    private List<string> m_RuntimeProcedureRecordInfos = new();
    private bool m_ShortSettingsReported;

    /// <summary>
    /// Guards the four members below, which cannot answer without a machine: before Start has built
    /// it, or after a refused start, they throw with the given text. Code that may run that early
    /// can test ProcedureStateMachine for null instead.
    /// </summary>
    private ProcedureStateMachine Machine(string message) => m_ProcedureStateMachine ?? throw new NorvaException(message);

    public ProcedureState? CurrentProcedure => (ProcedureState?)Machine("必须先初始化 procedure 状态机。").CurrentState;

    public float CurrentProcedureTime => Machine("必须先初始化 procedure 状态机。").CurrentStateTime;

    public bool HasProcedure(Type? type) => Machine("必须先初始化 ProcedureStateMachine。").HasState(type);

    public ProcedureState? GetProcedure(Type? type) => (ProcedureState?)Machine("必须先初始化 ProcedureStateMachine。").GetState(type);

    /// <summary>The machine; null until the start built it.</summary>
    public ProcedureStateMachine? ProcedureStateMachine => m_ProcedureStateMachine;

    /// <summary>
    /// These six do not throw without a machine; Current then gives false or 0. ProcedureState
    /// negates the two flags, so a false one asks for the overlay with forceOver set to true.
    /// </summary>
    public bool CurrentProcedureTransitionEnterFlag => Current(m_ProcedureTransitionEnterFlags);
    public float CurrentProcedureTransitionEnterDuration => Current(m_ProcedureTransitionEnterDurations);
    public bool CurrentProcedureTransitionEnterBlockRaycast => Current(m_ProcedureTransitionEnterBlockRaycasts);
    public bool CurrentProcedureTransitionExitFlag => Current(m_ProcedureTransitionExitFlags);
    public float CurrentProcedureTransitionExitDuration => Current(m_ProcedureTransitionExitDurations);
    public bool CurrentProcedureTransitionExitBlockRaycast => Current(m_ProcedureTransitionExitBlockRaycasts);

    public bool CurrentProcedureTransitionEnterFlagFromProcedureHotfix => m_ProcedureTransitionEnterFlagFromProcedureHotfix;
    public float CurrentProcedureTransitionEnterDurationFromProcedureHotfix => m_ProcedureTransitionEnterDurationFromProcedureHotfix;
    public bool CurrentProcedureTransitionEnterBlockRaycastFromProcedureHotfix => m_ProcedureTransitionEnterBlockRaycastFromProcedureHotfix;
    public bool CurrentProcedureTransitionExitFlagFromProcedureHotfix => m_ProcedureTransitionExitFlagFromProcedureHotfix;
    public float CurrentProcedureTransitionExitDurationFromProcedureHotfix => m_ProcedureTransitionExitDurationFromProcedureHotfix;
    public bool CurrentProcedureTransitionExitBlockRaycastFromProcedureHotfix => m_ProcedureTransitionExitBlockRaycastFromProcedureHotfix;

    public string UITransitionABPath => m_UITransitionABPath;
    public string UITransitionAssetName => m_UITransitionAssetName;
    public string UISplashABPath => m_UISplashABPath;
    public string UISplashAssetName => m_UISplashAssetName;
    public int SplashProcedureDuration => m_SplashProcedureDuration;
    public bool UseUIPreload => m_UseUIPreload;
    public string UIPreloadABPath => m_UIPreloadABPath;
    public string UIPreloadAssetName => m_UIPreloadAssetName;

    /// <summary>
    /// Hands out the live list, not a copy. Start replaces the list, so a reference taken before
    /// then no longer receives new lines. The procedure still running has no line yet, as its line
    /// is added when it changes to another.
    /// </summary>
    public List<string> RuntimeProcedureRecordInfos => m_RuntimeProcedureRecordInfos;

    protected override void Start()
    {
        // The entry procedure's scripts read Root.* as it enters; the root may not have started yet.
        if (Root.Procedure != this)
            Root.FetchServices();
        m_RuntimeProcedureRecordInfos = new List<string>();
        // A scene that names no procedures runs none.
        if (m_ProcedureTypeNames.Length == 0)
            return;
        var procedures = new List<ProcedureState>(m_ProcedureTypeNames.Length);
        foreach (string name in m_ProcedureTypeNames)
        {
            // An empty name skips the lookup and ends in the same error as an unknown one. One bad
            // name stops the whole start, which keeps states and names aligned by position.
            Type? type = string.IsNullOrEmpty(name) ? null : Assembly.GetType(name);
            if (type == null)
            {
                Log.Error("Procedure type '{0}' cannot be found; the procedures do not start.", name ?? string.Empty);
                return;
            }
            // These three tests make the cast and the creation below possible.
            // GetConstructor(Type.EmptyTypes) finds public constructors only, so a procedure with
            // a private parameterless one is refused here.
            if (!typeof(ProcedureState).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            {
                Log.Error("'{0}' is not a procedure that can be created; the procedures do not start.", name);
                return;
            }
            var procedure = (ProcedureState)Activator.CreateInstance(type)!;
            procedures.Add(procedure);
            if (name == m_EntryProcedureTypeName)
                m_EntryProcedure = procedure;
        }
        if (m_EntryProcedure == null)
        {
            Log.Error("The entry procedure '{0}' is not among the procedures; the procedures do not start.", m_EntryProcedureTypeName);
            return;
        }
        try
        {
            // If the constructor throws, the assignment never happens: the field stays null,
            // Update does nothing and the guarded members keep throwing.
            m_ProcedureStateMachine = new ProcedureStateMachine(this, procedures.ToArray());
        }
        catch (NorvaException e)
        {
            Log.Error("The procedures do not start: {0}", e.Message);
            return;
        }
        // Comes after the field is assigned because an entering procedure reads its transition
        // settings through Current, which needs the machine in that field.
        m_ProcedureStateMachine.Start(m_EntryProcedure.GetType());
    }

    protected override void Update() => m_ProcedureStateMachine?.Update();

    /// <summary>The element of a per-procedure setting for the current procedure; false or 0 when the
    /// current procedure is not named or the setting has no element for it.</summary>
    private T Current<T>(T[] values)
    {
        Type? current = m_ProcedureStateMachine?.CurrentState?.GetType();
        if (current == null)
            return default!;
        // Finds the position of the current procedure by comparing resolved types, and the first
        // match decides. With names A, B, C, durations 0.5 and 1, and C current, i reaches 2,
        // which is past the end of the durations, so the result is 0 with a warning.
        for (int i = 0; i < m_ProcedureTypeNames.Length; i++)
        {
            string name = m_ProcedureTypeNames[i];
            if (string.IsNullOrEmpty(name) || Assembly.GetType(name) != current)
                continue;
            if (i < values.Length)
                return values[i];
            if (!m_ShortSettingsReported)
            {
                // One flag serves all six arrays, so only the first short one met is reported;
                // without it the warning could repeat on each read.
                m_ShortSettingsReported = true;
                Log.Warning("A transition setting has fewer entries than there are procedures; the missing ones read as false or 0.");
            }
            return default!;
        }
        return default!;
    }

    /// <summary>Adds one line for a procedure that was left: its name and its time in seconds.</summary>
    public void RecordRuntimeProcedureInfos(string? procedureTypeName, float time)
    {
        if (!Application.isPlaying)
            return;
        // The invariant culture fixes the separators: the name "A" with 1234.5 seconds gives "A",
        // a tab and "（1,234.50秒）".
        m_RuntimeProcedureRecordInfos.Add(string.Format(CultureInfo.InvariantCulture, "{0}\t（{1:N2}秒）", procedureTypeName, time));
    }

    /// <summary>Gives each Lua-driven procedure its Lua object, pairing states with names by position.</summary>
    public void InitLuaBindings()
    {
        if (m_ProcedureStateMachine == null)
            return;
        // Pairing by position holds only while GetAllStates returns the states in the order Start
        // passed them in, one for each name.
        State<ProcedureComponent>[] states = m_ProcedureStateMachine.GetAllStates();
        for (int i = 0; i < states.Length && i < m_ProcedureTypeNames.Length; i++)
        {
            string name = m_ProcedureTypeNames[i];
            // Takes what follows the last dot: in "Norva.Runtime.ProcedurePlaying" that dot is at
            // index 13, so the slice starts at 14 and gives "ProcedurePlaying". Without a dot
            // LastIndexOf returns -1, the slice starts at 0 and the whole name is kept.
            string shortName = name[(name.LastIndexOf('.') + 1)..];
            // The cast holds because Start admits only types derived from ProcedureState.
            if (LuaScriptWhiteNameList.Contains(shortName))
                ((ProcedureState)states[i]).InitLuaBindings(shortName);
        }
    }
}
