using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

public sealed partial class Gestures2D
{
    [SerializeField] private bool m_SelectSwitch;
    [SerializeField] private bool m_DragSwitch;
    [SerializeField] private bool m_SelectHoldMode;
    [SerializeField] private bool m_SelectReboundInSelectHoldMode;
    [SerializeField] private bool m_SelectReboundAfterDragEndInSelectHoldMode;
    [SerializeField] private float m_PressTimeOfSelectingObj;
    [SerializeField] private DimensionMode m_ColliderDetectMode = DimensionMode.Two;
    [SerializeField] private bool m_PosYSortSelectSwitch = true;
    [SerializeField] private bool m_RayDistanceSortSelectSwitch = true;
    [SerializeField] private bool m_SortingLayerOrderSortSelectSwitch = true;
    [SerializeField] private List<string>? m_SelectingTypes = new();
    [SerializeField] private bool m_FindSelectingTypesOnSelf;
    [SerializeField] private bool m_FindSelectingTypesOnParent;
    [SerializeField] private bool m_FindSelectingTypesOnChildren;

    private GameObject? m_SelectedObj;
    private string? m_SelectedObjType;
    private Gesture? m_SelectGesture;
    private bool m_ReboundToggle = true;
    private bool m_IsDragging;
    private Vector3 m_LastWorldPosition;

    private List<LuaTable?> m_TouchBeginCallbacks = null!, m_TouchDownCallbacks = null!, m_TouchEndCallbacks = null!;
    private List<LuaTable?> m_TouchesBeginCallbacks = null!, m_TouchesDownCallbacks = null!, m_TouchesEndCallbacks = null!;
    private List<LuaTable?> m_SwipeBeginCallbacks = null!, m_SwipeCallbacks = null!, m_SwipeEndCallbacks = null!, m_SwipeStableCallbacks = null!;
    private List<LuaTable?> m_PinchCallbacks = null!, m_PinchStableCallbacks = null!;
    private List<LuaTable?> m_SelectedObjCallbacks = null!, m_UpdateSelectedObjCallbacks = null!, m_UnselectedObjCallbacks = null!;
    private List<LuaTable?> m_SelectedObjDragBeginCallbacks = null!, m_SelectedObjDragCallbacks = null!, m_SelectedObjDragEndCallbacks = null!;

    private void CreateLists()
    {
        m_TouchBeginCallbacks = new(); m_TouchDownCallbacks = new(); m_TouchEndCallbacks = new();
        m_TouchesBeginCallbacks = new(); m_TouchesDownCallbacks = new(); m_TouchesEndCallbacks = new();
        m_SwipeBeginCallbacks = new(); m_SwipeCallbacks = new(); m_SwipeEndCallbacks = new(); m_SwipeStableCallbacks = new();
        m_PinchCallbacks = new(); m_PinchStableCallbacks = new();
        m_SelectedObjCallbacks = new(); m_UpdateSelectedObjCallbacks = new(); m_UnselectedObjCallbacks = new();
        m_SelectedObjDragBeginCallbacks = new(); m_SelectedObjDragCallbacks = new(); m_SelectedObjDragEndCallbacks = new();
    }

    public List<LuaTable?> TouchBeginCallbacks => m_TouchBeginCallbacks;
    public List<LuaTable?> TouchDownCallbacks => m_TouchDownCallbacks;
    public List<LuaTable?> TouchEndCallbacks => m_TouchEndCallbacks;
    public List<LuaTable?> TouchesBeginCallbacks => m_TouchesBeginCallbacks;
    public List<LuaTable?> TouchesDownCallbacks => m_TouchesDownCallbacks;
    public List<LuaTable?> TouchesEndCallbacks => m_TouchesEndCallbacks;
    public List<LuaTable?> SwipeBeginCallbacks => m_SwipeBeginCallbacks;
    public List<LuaTable?> SwipeCallbacks => m_SwipeCallbacks;
    public List<LuaTable?> SwipeEndCallbacks => m_SwipeEndCallbacks;
    public List<LuaTable?> SwipeStableCallbacks => m_SwipeStableCallbacks;
    public List<LuaTable?> PinchCallbacks => m_PinchCallbacks;
    public List<LuaTable?> PinchStableCallbacks => m_PinchStableCallbacks;
    public List<LuaTable?> SelectedObjCallbacks => m_SelectedObjCallbacks;
    public List<LuaTable?> UpdateSelectedObjCallbacks => m_UpdateSelectedObjCallbacks;
    public List<LuaTable?> UnselectedObjCallbacks => m_UnselectedObjCallbacks;
    public List<LuaTable?> SelectedObjDragBeginCallbacks => m_SelectedObjDragBeginCallbacks;
    public List<LuaTable?> SelectedObjDragCallbacks => m_SelectedObjDragCallbacks;
    public List<LuaTable?> SelectedObjDragEndCallbacks => m_SelectedObjDragEndCallbacks;

    public bool SelectSwitch { get => m_SelectSwitch; set => m_SelectSwitch = value; }
    public bool DragSwitch { get => m_DragSwitch; set => m_DragSwitch = value; }
    public bool SelectHoldMode { get => m_SelectHoldMode; set => m_SelectHoldMode = value; }
    public bool SelectReboundInSelectHoldMode { get => m_SelectReboundInSelectHoldMode; set => m_SelectReboundInSelectHoldMode = value; }
    public bool SelectReboundAfterDragEndInSelectHoldMode { get => m_SelectReboundAfterDragEndInSelectHoldMode; set => m_SelectReboundAfterDragEndInSelectHoldMode = value; }
    public float PressTimeOfSelectingObj { get => m_PressTimeOfSelectingObj; set => m_PressTimeOfSelectingObj = value; }
    public DimensionMode ColliderDetectMode { get => m_ColliderDetectMode; set => m_ColliderDetectMode = value; }
    public bool PosYSortSelectSwitch { get => m_PosYSortSelectSwitch; set => m_PosYSortSelectSwitch = value; }
    public bool RayDistanceSortSelectSwitch { get => m_RayDistanceSortSelectSwitch; set => m_RayDistanceSortSelectSwitch = value; }
    public bool SortingLayerOrderSortSelectSwitch { get => m_SortingLayerOrderSortSelectSwitch; set => m_SortingLayerOrderSortSelectSwitch = value; }
    public List<string>? SelectingTypes { get => m_SelectingTypes; set => m_SelectingTypes = value; }
    public bool FindSelectingTypesOnSelf { get => m_FindSelectingTypesOnSelf; set => m_FindSelectingTypesOnSelf = value; }
    public bool FindSelectingTypesOnParent { get => m_FindSelectingTypesOnParent; set => m_FindSelectingTypesOnParent = value; }
    public bool FindSelectingTypesOnChildren { get => m_FindSelectingTypesOnChildren; set => m_FindSelectingTypesOnChildren = value; }

    private bool IsSelected => m_SelectedObj.IsAlive() && !string.IsNullOrEmpty(m_SelectedObjType);

    private void ClearSelection()
    {
        m_SelectedObj = null;
        m_SelectedObjType = null;
        m_SelectGesture = null;
        m_ReboundToggle = true;
        m_IsDragging = false;
        m_LastWorldPosition = Vector3.Zero;
    }

    private void Select(Gesture g, string type, GameObject obj, Vector3 position)
    {
        m_SelectedObjType = type;
        m_SelectGesture = g;
        m_SelectedObj = obj;
        GestureCallbacks.Fire(m_SelectedObjCallbacks, m_LuaComponent, g, position, null, type, obj);
        m_LastWorldPosition = position;
    }

    private void FireUnselected(Gesture g, Vector3 position, string? type, GameObject? obj)
        => GestureCallbacks.Fire(m_UnselectedObjCallbacks, m_LuaComponent, g, position, null, type, obj);

    private void TrySelectObject(Camera camera, Gesture g)
    {
        if (!m_SelectSwitch || m_SafeTimeLeft > 0f || g.touchCount != 1 || g.type != GestureType.TouchStart
            || g.actionTime < m_PressTimeOfSelectingObj || !(m_SelectHoldMode || (g.pickedObject != null && !IsSelected)))
            return;
        List<GameObject> hits = OrderedHits(camera, g.position);
        if (SelectionRules.FindCandidate(hits, m_SelectingTypes, m_FindSelectingTypesOnSelf, m_FindSelectingTypesOnParent,
                m_FindSelectingTypesOnChildren) is not var (behaviour, type))
            return;
        GameObject obj = behaviour.gameObject;
        Vector3 position = WorldPoint(camera, g.position);
        if (!m_SelectHoldMode)
        {
            Select(g, type, obj, position);
            return;
        }
        if (IsSelected && m_SelectedObj == obj) return;
        if (IsSelected) FireUnselected(g, position, m_SelectedObjType, m_SelectedObj);
        Select(g, type, obj, position);
        m_ReboundToggle = true;
    }

    private readonly struct Hit(GameObject obj, float distance, int index)
    {
        public readonly GameObject Obj = obj;
        public readonly float Distance = distance;
        public readonly int Index = index;
    }

    /// <summary>The objects under a screen point in selection order: the last switched-on ordering decides, each
    /// earlier one breaks its ties, then the physics order; hits without a renderer come after those with one.</summary>
    internal List<GameObject> OrderedHits(Camera camera, Vector2 screen)
    {
        Ray ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        var hits = new List<Hit>();
        if (m_ColliderDetectMode == DimensionMode.Two)
        {
            RaycastHit2D[] found = Physics2D.GetRayIntersectionAll(ray);
            for (int i = 0; i < found.Length; i++) hits.Add(new Hit(found[i].collider!.gameObject, found[i].distance, i));
        }
        else if (m_ColliderDetectMode == DimensionMode.Three)
        {
            RaycastHit[] found = Physics.RaycastAll(ray);
            for (int i = 0; i < found.Length; i++) hits.Add(new Hit(found[i].collider!.gameObject, found[i].distance, i));
        }
        hits.Sort(CompareHits);
        return hits.ConvertAll(h => h.Obj);
    }

    private int CompareHits(Hit a, Hit b)
    {
        int c = 0;
        if (m_SortingLayerOrderSortSelectSwitch)
        {
            SpriteRenderer? ra = a.Obj.GetComponent<SpriteRenderer>(), rb = b.Obj.GetComponent<SpriteRenderer>();
            c = (rb != null).CompareTo(ra != null);
            if (c == 0 && ra != null && rb != null)
            {
                c = rb.sortingLayerID.CompareTo(ra.sortingLayerID);
                if (c == 0) c = rb.sortingOrder.CompareTo(ra.sortingOrder);
            }
        }
        if (c == 0 && m_RayDistanceSortSelectSwitch) c = a.Distance.CompareTo(b.Distance);
        if (c == 0 && m_PosYSortSelectSwitch) c = a.Obj.transform.position.Y.CompareTo(b.Obj.transform.position.Y);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private void OnTouchDown(Gesture g)
    {
        if (SceneCamera is not { } camera || g.touchCount != 1) return;
        GestureCallbacks.Fire(m_TouchDownCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
    }

    private void OnTouchDown2Fingers(Gesture g)
    {
        if (SceneCamera is not { } camera || g.touchCount != 2) return;
        GestureCallbacks.Fire(m_TouchesDownCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position));
    }

    private void OnTouchUp(Gesture g)
    {
        if (SceneCamera is not { } camera || g.touchCount != 1) return;
        Vector3 position = WorldPoint(camera, g.position);
        GestureCallbacks.Fire(m_TouchEndCallbacks, m_LuaComponent, g, position);
        if (!IsSelected) return;
        if (SelectionRules.ReleasesAtTouchEnd(m_SelectHoldMode, m_SelectReboundInSelectHoldMode,
                m_SelectReboundAfterDragEndInSelectHoldMode, ref m_ReboundToggle, ref m_IsDragging))
            Release(g, position);
    }

    private void Release(Gesture g, Vector3 position)
    {
        m_IsSwiping = false;
        string? type = m_SelectedObjType;
        GameObject? obj = m_SelectedObj;
        m_SelectedObj = null;
        m_SelectedObjType = null;
        m_SelectGesture = null;
        if (m_SelectHoldMode) m_ReboundToggle = true;
        m_IsDragging = false;
        FireUnselected(g, position, type, obj);
    }

    private void OnDragStart(Gesture g)
    {
        if (SceneCamera is not { } camera || !m_DragSwitch || g.touchCount != 1 || !IsSelected) return;
        Vector3 position = WorldPoint(camera, g.position);
        m_IsDragging = true;
        GestureCallbacks.Fire(m_SelectedObjDragBeginCallbacks, m_LuaComponent, g, position, Vector3.Zero, m_SelectedObjType, m_SelectedObj);
        m_LastWorldPosition = position;
    }

    private void OnDrag(Gesture g)
    {
        if (SceneCamera is not { } camera || !m_DragSwitch || g.touchCount != 1 || !IsSelected) return;
        Vector3 position = WorldPoint(camera, g.position);
        m_SelectGesture = g;
        GestureCallbacks.Fire(m_SelectedObjDragCallbacks, m_LuaComponent, g, position, position - m_LastWorldPosition, m_SelectedObjType, m_SelectedObj);
        m_LastWorldPosition = position;
    }

    private void OnDragEnd(Gesture g)
    {
        if (SceneCamera is not { } camera || !m_DragSwitch || !IsSelected) return;
        Vector3 position = WorldPoint(camera, g.position);
        if (m_IsDragging)
        {
            GestureCallbacks.Fire(m_SelectedObjDragEndCallbacks, m_LuaComponent, g, position, position - m_LastWorldPosition, m_SelectedObjType, m_SelectedObj);
            m_LastWorldPosition = Vector3.Zero;
        }
        if (m_SelectHoldMode || !IsSelected) return;
        string? type = m_SelectedObjType;
        GameObject? obj = m_SelectedObj;
        m_SelectedObj = null;
        m_SelectedObjType = null;
        m_SelectGesture = null;
        FireUnselected(g, position, type, obj);
    }

    private void FireUpdateSelected()
    {
        if (!IsSelected || m_SelectGesture is not { } g || SceneCamera is not { } camera) return;
        GestureCallbacks.Fire(m_UpdateSelectedObjCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position), null, m_SelectedObjType, m_SelectedObj);
    }
}
