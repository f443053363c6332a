using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Gestures on the screen UI seen by one UI camera: touches resting on and lifting from UI elements, and a
/// long press that selects a UI object bound to a Lua script, which the finger then drags; all reported to Lua lists.</summary>
/// <remarks>A drag begins on the first frame a single touch moves while something is selected; the lift ends it
/// (the detector reports the lift of any touch that was ever over the UI, even one lifted off it).</remarks>
public sealed class GesturesUI : SelectingGestures
{
    private const float StillSquared = 1e-10f;

    [SerializeField] private int m_UICameraIndex;
    [SerializeField] private bool m_UISwitch;

    private Camera? m_UICamera;
    private DragPhase m_DragPhase;
    private readonly (GestureType Type, Action<Gesture> Handler)[] m_Subscriptions;

    private readonly List<LuaTable?> m_UITouchCoverCallbacks = new(), m_UITouchEndCallbacks = new();

    public GesturesUI()
    {
        m_Subscriptions = [(GestureType.UIElementTouchCover, OnUIElementTouchCover), (GestureType.UIElementTouchUp, OnUIElementTouchEnd)];
    }

    public List<LuaTable?> UITouchCoverCallbacks => m_UITouchCoverCallbacks;
    public List<LuaTable?> UITouchEndCallbacks => m_UITouchEndCallbacks;

    /// <summary>Accepted only for an index of <c>Services.UI</c>'s screen UI cameras.</summary>
    public int UICameraIndex
    {
        get => m_UICameraIndex;
        set
        {
            UIComponent? ui = Services.UI;
            if (ui == null || value < 0 || value >= ui.ScreenUICameras.Count) return;
            m_UICameraIndex = value;
            m_UICamera = ui.ScreenUICameras[value];
        }
    }

    /// <summary>The UI camera; a destroyed one counts as none.</summary>
    public Camera? UICamera => m_UICamera.OrNull();

    public bool UISwitch { get => m_UISwitch; set => m_UISwitch = value; }

    protected override void OnEnable()
    {
        m_DragPhase = DragPhase.None;
        ClearSelection();
        // A resting touch is reported every frame: its record is borrowed, and copied where it is kept or handed on.
        Listen(m_Subscriptions, borrowing: GestureType.UIElementTouchCover);
    }

    protected override void OnDisable() => StopListening(m_Subscriptions);

    private Vector3 WorldPoint(Camera camera, Vector2 screen) => camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, camera.nearClipPlane));

    private void Fire(List<LuaTable?> list, Gesture g, Vector3 position, Vector3? delta = null, bool selection = true)
        => GestureCallbacks.Fire(list, m_LuaComponent, g, position, delta, selection ? m_SelectedObjType : null, selection ? m_SelectedObj : null);

    /// <summary>A touch rests on a UI element (the detector calls it every such frame; scripts may call it too).
    /// The detector lends its record: the lists and the selection get the record it keeps for it.</summary>
    public void OnUIElementTouchCover(Gesture gesture)
    {
        if (gesture == null || UICamera is not { } camera || !m_UISwitch || gesture.touchCount != 1) return;
        if (m_UITouchCoverCallbacks.Count > 0)
            Fire(m_UITouchCoverCallbacks, Kept(gesture), WorldPoint(camera, gesture.position), null, false);
        TrySelectObject(camera, gesture);
    }

    private Gesture Kept(Gesture gesture) => m_Detector.OrNull()?.Keep(gesture) ?? gesture;

    private void TrySelectObject(Camera camera, Gesture g)
    {
        if (!SelectSwitch || g.touchCount != 1 || g.type != GestureType.UIElementTouchCover || g.actionTime < PressTimeOfSelectingObj
            || !(SelectHoldMode || (g.pickedUIElement != null && !IsSelected)))
            return;
        if (FindCandidate(HitsFrontFirst(camera, g.position)) is not var (behaviour, type))
            return;
        GameObject obj = behaviour.gameObject;
        Vector3 position = WorldPoint(camera, g.position);
        if (SelectHoldMode && IsSelected && m_SelectedObj == obj)
        {
            if (!m_IsDragging) m_DragPhase = DragPhase.None;
            return;
        }
        // The selection keeps the gesture and the lists may: the detector's kept record for the lent one.
        g = Kept(g);
        if (SelectHoldMode && IsSelected)
        {
            Fire(m_UnselectedObjCallbacks, g, position);
            m_LastWorldPosition = Vector3.Zero;
        }
        m_SelectedObjType = type;
        m_SelectGesture = g;
        m_SelectedObj = obj;
        Fire(m_SelectedObjCallbacks, g, position);
        m_DragPhase = DragPhase.None;
        m_LastWorldPosition = position;
        if (SelectHoldMode) m_ReboundToggle = true;
    }

    // Its own method: the sort's closure would otherwise be made on every call, the early returns' too.
    private GameObject[] HitsFrontFirst(Camera camera, Vector2 screen)
    {
        Ray ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        var hits = new List<GameObject>();
        foreach (RaycastHit2D hit in Physics2D.GetRayIntersectionAll(ray))
            if (hit.transform != null) hits.Add(hit.collider!.gameObject);
        Transform? own = transform.root;
        // A stable sort: equal objects keep the physics order.
        return hits.Select((h, i) => (h, i)).OrderBy(p => p, Comparer<(GameObject h, int i)>.Create((a, b) =>
        {
            int c = CompareByHierarchyFront(a.h.transform, b.h.transform, own);
            return c != 0 ? c : a.i.CompareTo(b.i);
        })).Select(p => p.h).ToArray();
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
        if (current == null || current.touchCount != 1 || !DragSwitch || !IsSelected) return;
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
        if (!IsSelected || !ReleasesAtTouchEnd()) return;
        Fire(m_UnselectedObjCallbacks, gesture, position);
        TakeSelection();
        m_LastWorldPosition = Vector3.Zero;
        if (SelectHoldMode) m_ReboundToggle = true;
        m_IsDragging = false;
    }
}
