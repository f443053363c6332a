using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Gestures on the screen UI seen by one UI camera: touches resting on and lifting from UI elements, and a
/// long press that selects a UI object bound to a Lua script, which the finger then drags; all reported to Lua lists.</summary>
/// <remarks>A drag begins on the first frame a single touch moves while something is selected; the lift ends it
/// (the detector reports the lift of any touch that was ever over the UI, even one lifted off it).</remarks>
public sealed class GesturesUI : MonoBehaviour
{
    private const float StillSquared = 1e-10f;

    [SerializeField] private int m_UICameraIndex;
    [SerializeField] private bool m_EnableSwitch;
    [SerializeField] private bool m_UISwitch;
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

    private Camera? m_UICamera;
    private LuaComponent? m_LuaComponent;
    private GestureDetector? m_Detector;
    private GameObject? m_SelectedObj;
    private string? m_SelectedObjType;
    private Gesture? m_SelectGesture;
    private bool m_ReboundToggle = true;
    private bool m_IsDragging;
    private Vector3 m_LastWorldPosition;
    private DragPhase m_DragPhase;
    private readonly Action<Gesture> m_OnCover, m_OnEnd;

    private readonly List<LuaTable?> m_UITouchCoverCallbacks = new(), m_UITouchEndCallbacks = new();
    private readonly List<LuaTable?> m_SelectedObjCallbacks = new(), m_UpdateSelectedObjCallbacks = new(), m_UnselectedObjCallbacks = new();
    private readonly List<LuaTable?> m_SelectedObjDragBeginCallbacks = new(), m_SelectedObjDragCallbacks = new(), m_SelectedObjDragEndCallbacks = new();

    public GesturesUI()
    {
        m_OnCover = OnUIElementTouchCover;
        m_OnEnd = OnUIElementTouchEnd;
    }

    public List<LuaTable?> UITouchCoverCallbacks => m_UITouchCoverCallbacks;
    public List<LuaTable?> UITouchEndCallbacks => m_UITouchEndCallbacks;
    public List<LuaTable?> SelectedObjCallbacks => m_SelectedObjCallbacks;
    public List<LuaTable?> UpdateSelectedObjCallbacks => m_UpdateSelectedObjCallbacks;
    public List<LuaTable?> UnselectedObjCallbacks => m_UnselectedObjCallbacks;
    public List<LuaTable?> SelectedObjDragBeginCallbacks => m_SelectedObjDragBeginCallbacks;
    public List<LuaTable?> SelectedObjDragCallbacks => m_SelectedObjDragCallbacks;
    public List<LuaTable?> SelectedObjDragEndCallbacks => m_SelectedObjDragEndCallbacks;

    /// <summary>Accepted only for an index of <c>Root.UI</c>'s screen UI cameras.</summary>
    public int UICameraIndex
    {
        get => m_UICameraIndex;
        set
        {
            UIComponent? ui = Root.UI.OrNull() ?? NorvaComponentsGroup.GetComponent<UIComponent>().OrNull();
            if (ui == null || value < 0 || value >= ui.ScreenUICameras.Count) return;
            m_UICameraIndex = value;
            m_UICamera = ui.ScreenUICameras[value];
        }
    }

    /// <summary>The UI camera; a destroyed one counts as none.</summary>
    public Camera? UICamera => m_UICamera.OrNull();

    public bool EnableSwitch
    {
        get => m_EnableSwitch;
        set
        {
            m_EnableSwitch = value;
            enabled = value;
        }
    }

    public bool UISwitch { get => m_UISwitch; set => m_UISwitch = value; }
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

    private bool IsSelected => m_SelectedObj.IsAlive() && !string.IsNullOrEmpty(m_SelectedObjType);

    protected override void Start() => m_LuaComponent = NorvaComponentsGroup.GetComponent<LuaComponent>();

    protected override void OnEnable()
    {
        m_DragPhase = DragPhase.None;
        m_ReboundToggle = true;
        m_IsDragging = false;
        m_SelectedObj = null;
        m_SelectedObjType = null;
        m_SelectGesture = null;
        m_LastWorldPosition = Vector3.Zero;
        m_Detector = GetComponent<GestureDetector>().OrNull();
        if (m_Detector == null) return;
        m_Detector.Unsubscribe(GestureType.UIElementTouchCover, m_OnCover);
        m_Detector.Unsubscribe(GestureType.UIElementTouchUp, m_OnEnd);
        m_Detector.Subscribe(GestureType.UIElementTouchCover, m_OnCover);
        m_Detector.Subscribe(GestureType.UIElementTouchUp, m_OnEnd);
    }

    protected override void OnDisable()
    {
        if (!m_Detector.IsAlive()) return;
        m_Detector.Unsubscribe(GestureType.UIElementTouchCover, m_OnCover);
        m_Detector.Unsubscribe(GestureType.UIElementTouchUp, m_OnEnd);
    }

    private Vector3 WorldPoint(Camera camera, Vector2 screen) => camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, camera.nearClipPlane));

    private void Fire(List<LuaTable?> list, Gesture g, Vector3 position, Vector3? delta = null, bool selection = true)
        => GestureCallbacks.Fire(list, m_LuaComponent, g, position, delta, selection ? m_SelectedObjType : null, selection ? m_SelectedObj : null);

    /// <summary>A touch rests on a UI element (the detector calls it every such frame; scripts may call it too).</summary>
    public void OnUIElementTouchCover(Gesture gesture)
    {
        if (gesture == null || UICamera is not { } camera || !m_UISwitch || gesture.touchCount != 1) return;
        Fire(m_UITouchCoverCallbacks, gesture, WorldPoint(camera, gesture.position), null, false);
        TrySelectObject(camera, gesture);
    }

    private void TrySelectObject(Camera camera, Gesture g)
    {
        if (!m_SelectSwitch || g.touchCount != 1 || g.type != GestureType.UIElementTouchCover || g.actionTime < m_PressTimeOfSelectingObj
            || !(m_SelectHoldMode || (g.pickedUIElement != null && !IsSelected)))
            return;
        Ray ray = camera.ScreenPointToRay(new Vector3(g.position, 0f));
        var hits = new List<GameObject>();
        foreach (RaycastHit2D hit in Physics2D.GetRayIntersectionAll(ray))
            if (hit.transform != null) hits.Add(hit.collider!.gameObject);
        Transform? own = transform.root;
        // A stable sort: equal objects keep the physics order.
        GameObject[] ordered = hits.Select((h, i) => (h, i)).OrderBy(p => p, Comparer<(GameObject h, int i)>.Create((a, b) =>
        {
            int c = CompareByHierarchyFront(a.h.transform, b.h.transform, own);
            return c != 0 ? c : a.i.CompareTo(b.i);
        })).Select(p => p.h).ToArray();
        if (SelectionRules.FindCandidate(ordered, m_SelectingTypes, m_FindSelectingTypesOnSelf, m_FindSelectingTypesOnParent,
                m_FindSelectingTypesOnChildren) is not var (behaviour, type))
            return;
        GameObject obj = behaviour.gameObject;
        Vector3 position = WorldPoint(camera, g.position);
        if (m_SelectHoldMode && IsSelected)
        {
            if (m_SelectedObj == obj)
            {
                if (!m_IsDragging) m_DragPhase = DragPhase.None;
                return;
            }
            Fire(m_UnselectedObjCallbacks, g, position);
            m_LastWorldPosition = Vector3.Zero;
        }
        m_SelectedObjType = type;
        m_SelectGesture = g;
        m_SelectedObj = obj;
        Fire(m_SelectedObjCallbacks, g, position);
        m_DragPhase = DragPhase.None;
        m_LastWorldPosition = position;
        if (m_SelectHoldMode) m_ReboundToggle = true;
    }

    /// <summary>Front-most first: an object before its ancestors; otherwise the branch with the higher sibling index
    /// below the lowest common ancestor; objects whose common ancestor is <paramref name="own"/> count as equal.</summary>
    internal static int CompareByHierarchyFront(Transform a, Transform b, Transform? own)
    {
        if (a == b) return 0;
        List<Transform> pa = Chain(a), pb = Chain(b);
        int i = 0;
        while (i < pa.Count && i < pb.Count && pa[i] == pb[i]) i++;
        if (i == pa.Count) return 1;
        if (i == pb.Count) return -1;
        if (i > 0 && pa[i - 1] == own) return 0;
        return pb[i].GetSiblingIndex().CompareTo(pa[i].GetSiblingIndex());
    }

    // Root first.
    private static List<Transform> Chain(Transform t)
    {
        var chain = new List<Transform>();
        for (Transform? p = t; p != null; p = p.parent) chain.Add(p);
        chain.Reverse();
        return chain;
    }

    protected override void Update()
    {
        if (UICamera is not { } camera || !IsSelected) return;
        Fire(m_UpdateSelectedObjCallbacks, m_SelectGesture!, WorldPoint(camera, m_SelectGesture!.position));
        Gesture? current = m_Detector.OrNull()?.current;
        if (current == null || current.touchCount != 1 || !m_DragSwitch || !IsSelected) return;
        Vector3 position = WorldPoint(camera, current.position);
        if (current.deltaPosition.LengthSquared() < StillSquared) return;
        switch (m_DragPhase)
        {
            case DragPhase.Begin or DragPhase.OnGoing:
                m_SelectGesture = current;
                Fire(m_SelectedObjDragCallbacks, current, position, position - m_LastWorldPosition);
                m_DragPhase = DragPhase.OnGoing;
                break;
            case DragPhase.None when !m_IsDragging:
                m_IsDragging = true;
                Fire(m_SelectedObjDragBeginCallbacks, m_SelectGesture!, position, Vector3.Zero);
                m_DragPhase = DragPhase.Begin;
                break;
            default:
                return;
        }
        m_LastWorldPosition = position;
    }

    /// <summary>A touch that was over the UI lifted (the detector calls it; scripts may call it too).</summary>
    public void OnUIElementTouchEnd(Gesture gesture)
    {
        if (gesture == null || UICamera is not { } camera || !m_UISwitch) return;
        Vector3 position = WorldPoint(camera, gesture.position);
        if (gesture.touchCount == 1) Fire(m_UITouchEndCallbacks, gesture, position, null, false);
        if (!IsSelected) return;
        if (m_IsDragging)
        {
            Fire(m_SelectedObjDragEndCallbacks, gesture, position, position - m_LastWorldPosition);
            m_DragPhase = DragPhase.End;
            m_LastWorldPosition = position;
        }
        if (!IsSelected || !SelectionRules.ReleasesAtTouchEnd(m_SelectHoldMode, m_SelectReboundInSelectHoldMode,
                m_SelectReboundAfterDragEndInSelectHoldMode, ref m_ReboundToggle, ref m_IsDragging))
            return;
        Fire(m_UnselectedObjCallbacks, gesture, position);
        m_SelectedObj = null;
        m_SelectedObjType = null;
        m_SelectGesture = null;
        m_LastWorldPosition = Vector3.Zero;
        if (m_SelectHoldMode) m_ReboundToggle = true;
        m_IsDragging = false;
    }
}
