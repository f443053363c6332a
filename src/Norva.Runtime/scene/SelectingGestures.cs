using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>What the scene and UI gesture behaviours share: their switch, the selection settings, the selection
/// state, the Lua environment the argument tables come from and the detector they listen to.</summary>
public abstract class SelectingGestures : MonoBehaviour
{
    [SerializeField] private bool m_EnableSwitch;
    [SerializeField] private bool m_SelectSwitch;
    [SerializeField] private bool m_DragSwitch;
    [SerializeField] private bool m_SelectHoldMode;
    [SerializeField] private bool m_SelectReboundInSelectHoldMode;
    [SerializeField] private bool m_SelectReboundAfterDragEndInSelectHoldMode;
    [SerializeField] private float m_PressTimeOfSelectingObj;
    [SerializeField] private List<string>? m_SelectingTypes = new();
    [SerializeField] private bool m_FindSelectingTypesOnSelf;
    [SerializeField] private bool m_FindSelectingTypesOnParent;
    [SerializeField] private bool m_FindSelectingTypesOnChildren;

    private protected LuaComponent? m_LuaComponent;
    private protected GestureDetector? m_Detector;
    private protected GameObject? m_SelectedObj;
    private protected string? m_SelectedObjType;
    private protected Gesture? m_SelectGesture;
    private protected bool m_ReboundToggle = true;
    private protected bool m_IsDragging;
    private protected Vector3 m_LastWorldPosition;

    private protected readonly List<LuaTable?> m_SelectedObjCallbacks = new(), m_UpdateSelectedObjCallbacks = new(), m_UnselectedObjCallbacks = new();
    private protected readonly List<LuaTable?> m_SelectedObjDragBeginCallbacks = new(), m_SelectedObjDragCallbacks = new(), m_SelectedObjDragEndCallbacks = new();

    private protected SelectingGestures() { }

    public List<LuaTable?> SelectedObjCallbacks => m_SelectedObjCallbacks;
    public List<LuaTable?> UpdateSelectedObjCallbacks => m_UpdateSelectedObjCallbacks;
    public List<LuaTable?> UnselectedObjCallbacks => m_UnselectedObjCallbacks;
    public List<LuaTable?> SelectedObjDragBeginCallbacks => m_SelectedObjDragBeginCallbacks;
    public List<LuaTable?> SelectedObjDragCallbacks => m_SelectedObjDragCallbacks;
    public List<LuaTable?> SelectedObjDragEndCallbacks => m_SelectedObjDragEndCallbacks;

    /// <summary>Stores the switch and enables or disables the behaviour.</summary>
    public bool EnableSwitch
    {
        get => m_EnableSwitch;
        set
        {
            m_EnableSwitch = value;
            enabled = value;
        }
    }

    public bool SelectSwitch { get => m_SelectSwitch; set => m_SelectSwitch = value; }
    public bool DragSwitch { get => m_DragSwitch; set => m_DragSwitch = value; }
    public bool SelectHoldMode { get => m_SelectHoldMode; set => m_SelectHoldMode = value; }
    public bool SelectReboundInSelectHoldMode { get => m_SelectReboundInSelectHoldMode; set => m_SelectReboundInSelectHoldMode = value; }
    public bool SelectReboundAfterDragEndInSelectHoldMode { get => m_SelectReboundAfterDragEndInSelectHoldMode; set => m_SelectReboundAfterDragEndInSelectHoldMode = value; }
    public float PressTimeOfSelectingObj { get => m_PressTimeOfSelectingObj; set => m_PressTimeOfSelectingObj = value; }
    public List<string>? SelectingTypes { get => m_SelectingTypes; set => m_SelectingTypes = value; }
    public bool FindSelectingTypesOnSelf { get => m_FindSelectingTypesOnSelf; set => m_FindSelectingTypesOnSelf = value; }
    public bool FindSelectingTypesOnParent { get => m_FindSelectingTypesOnParent; set => m_FindSelectingTypesOnParent = value; }
    public bool FindSelectingTypesOnChildren { get => m_FindSelectingTypesOnChildren; set => m_FindSelectingTypesOnChildren = value; }

    private protected bool IsSelected => m_SelectedObj.IsAlive() && !string.IsNullOrEmpty(m_SelectedObjType);

    protected override void Start() => m_LuaComponent = Services.Lua;

    /// <summary>No selection and a fresh toggle, as on every enable; no list fires.</summary>
    private protected void ClearSelection()
    {
        m_SelectedObj = null;
        m_SelectedObjType = null;
        m_SelectGesture = null;
        m_ReboundToggle = true;
        m_IsDragging = false;
        m_LastWorldPosition = Vector3.Zero;
    }

    /// <summary>The first hit with a selecting script, searched as the settings say.</summary>
    private protected (LuaBehaviour Behaviour, string Type)? FindCandidate(IReadOnlyList<GameObject> hits)
        => SelectionRules.FindCandidate(hits, m_SelectingTypes, m_FindSelectingTypesOnSelf, m_FindSelectingTypesOnParent, m_FindSelectingTypesOnChildren);

    /// <summary>Whether the selection goes at a touch end (the toggle and drag flag updated as the rules say).</summary>
    private protected bool ReleasesAtTouchEnd()
        => SelectionRules.ReleasesAtTouchEnd(m_SelectHoldMode, m_SelectReboundInSelectHoldMode, m_SelectReboundAfterDragEndInSelectHoldMode,
            ref m_ReboundToggle, ref m_IsDragging);

    /// <summary>Takes the selection away (object, script name and gesture) and gives back what it was.</summary>
    private protected (string? Type, GameObject? Obj) TakeSelection()
    {
        (string? type, GameObject? obj) = (m_SelectedObjType, m_SelectedObj);
        m_SelectedObj = null;
        m_SelectedObjType = null;
        m_SelectGesture = null;
        return (type, obj);
    }

    /// <summary>(Re)subscribes the handlers to the detector on this object; the one for <paramref name="borrowing"/>
    /// borrows its records (it keeps and hands on only copies).</summary>
    private protected void Listen((GestureType Type, Action<Gesture> Handler)[] handlers, GestureType? borrowing = null)
    {
        m_Detector = GetComponent<GestureDetector>().OrNull();
        if (m_Detector == null) return;
        foreach (var (type, handler) in handlers)
        {
            m_Detector.Unsubscribe(type, handler);
            if (type == borrowing) m_Detector.SubscribeBorrowing(type, handler);
            else m_Detector.Subscribe(type, handler);
        }
    }

    private protected void StopListening((GestureType Type, Action<Gesture> Handler)[] handlers)
    {
        if (!m_Detector.IsAlive()) return;
        foreach (var (type, handler) in handlers)
            m_Detector.Unsubscribe(type, handler);
    }
}
