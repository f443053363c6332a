/*
 * Turns one-finger touches into the selection, dragging and release of scene objects, and reports
 * each stage to lists of Lua callbacks. A starting touch reaches TrySelectObject, which sorts the
 * objects under the finger, lets FindCandidate choose among them and passes the choice to Select.
 * The drag handlers then report its movement, and OnTouchUp or OnDragEnd lets it go. These steps
 * share the selected object, its type, its gesture and the last world position, from which the
 * next drag delta is measured. In hold mode the end of a drag keeps the selection, and another
 * object can take it over directly.
 */
using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

public sealed partial class Gestures2D
{
    /// <summary>
    /// Chooses the physics world that OrderedHits queries; a value other than Two or Three yields
    /// an empty list.
    /// </summary>
    [SerializeField] private DimensionMode m_ColliderDetectMode = DimensionMode.Two;
    [SerializeField] private bool m_PosYSortSelectSwitch = true;
    [SerializeField] private bool m_RayDistanceSortSelectSwitch = true;
    [SerializeField] private bool m_SortingLayerOrderSortSelectSwitch = true;

    /// <summary>
    /// The properties below hand out these very lists, so a caller that adds or removes an entry
    /// changes what later events fire.
    /// </summary>
    private readonly List<LuaTable?> m_TouchBeginCallbacks = new(), m_TouchDownCallbacks = new(), m_TouchEndCallbacks = new();
    private readonly List<LuaTable?> m_TouchesBeginCallbacks = new(), m_TouchesDownCallbacks = new(), m_TouchesEndCallbacks = new();
    private readonly List<LuaTable?> m_SwipeBeginCallbacks = new(), m_SwipeCallbacks = new(), m_SwipeEndCallbacks = new(), m_SwipeStableCallbacks = new();
    private readonly List<LuaTable?> m_PinchCallbacks = new(), m_PinchStableCallbacks = new();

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

    public DimensionMode ColliderDetectMode { get => m_ColliderDetectMode; set => m_ColliderDetectMode = value; }
    public bool PosYSortSelectSwitch { get => m_PosYSortSelectSwitch; set => m_PosYSortSelectSwitch = value; }
    public bool RayDistanceSortSelectSwitch { get => m_RayDistanceSortSelectSwitch; set => m_RayDistanceSortSelectSwitch = value; }
    public bool SortingLayerOrderSortSelectSwitch { get => m_SortingLayerOrderSortSelectSwitch; set => m_SortingLayerOrderSortSelectSwitch = value; }

    /// <summary>
    /// The fields are set before the callbacks fire, so code they run already finds the new
    /// selection in place. The position stored last is the starting point for drag deltas.
    /// </summary>
    private void Select(Gesture g, string type, GameObject obj, Vector3 position)
    {
        m_SelectedObjType = type;
        m_SelectGesture = g;
        m_SelectedObj = obj;
        GestureCallbacks.Fire(m_SelectedObjCallbacks, m_LuaComponent, g, position, null, type, obj);
        m_LastWorldPosition = position;
    }

    /// <summary>
    /// Type and object are parameters because the callers report an object that has already left
    /// the selection fields or is about to be replaced in them.
    /// </summary>
    private void FireUnselected(Gesture g, Vector3 position, string? type, GameObject? obj)
        => GestureCallbacks.Fire(m_UnselectedObjCallbacks, m_LuaComponent, g, position, null, type, obj);

    /// <summary>
    /// Needs a single starting touch held long enough, with the safe time run out. Outside hold
    /// mode the touch must also have picked an object while nothing is selected; hold mode goes on
    /// even with a selection, so that it can be swapped.
    /// </summary>
    private void TrySelectObject(Camera camera, Gesture g)
    {
        if (!SelectSwitch || m_SafeTimeLeft > 0f || g.touchCount != 1 || g.type != GestureType.TouchStart
            || g.actionTime < PressTimeOfSelectingObj || !(SelectHoldMode || (g.pickedObject != null && !IsSelected)))
            return;
        List<GameObject> hits = OrderedHits(camera, g.position);
        if (FindCandidate(hits) is not var (behaviour, type))
            return;
        GameObject obj = behaviour.gameObject;
        Vector3 position = WorldPoint(camera, g.position);
        if (!SelectHoldMode)
        {
            Select(g, type, obj, position);
            return;
        }
        // Pressing the object that is already selected changes nothing and fires nothing here.
        if (IsSelected && m_SelectedObj == obj) return;
        // The old object is reported before Select overwrites its type and reference.
        if (IsSelected) FireUnselected(g, position, m_SelectedObjType, m_SelectedObj);
        Select(g, type, obj, position);
        m_ReboundToggle = true;
    }

    /// <summary>
    /// One physics hit with what the sort needs; Index is its place in the physics result and
    /// settles ties.
    /// </summary>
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

    /// <summary>
    /// A negative result puts a first. Layer and order compare b with a, so higher values come
    /// first: orders 5 and 2 in one layer give 2.CompareTo(5), which is negative, and the object
    /// with order 5 leads. Distance and Y compare a with b, so the nearer and then the lower object
    /// leads.
    /// </summary>
    private int CompareHits(Hit a, Hit b)
    {
        int c = 0;
        if (m_SortingLayerOrderSortSelectSwitch)
        {
            SpriteRenderer? ra = a.Obj.GetComponent<SpriteRenderer>(), rb = b.Obj.GetComponent<SpriteRenderer>();
            // False sorts below true, so with a renderer on a alone this is negative and a goes
            // first. Two objects without one tie here and fall through to the next ordering.
            c = (rb != null).CompareTo(ra != null);
            if (c == 0 && ra != null && rb != null)
            {
                c = rb.sortingLayerID.CompareTo(ra.sortingLayerID);
                if (c == 0) c = rb.sortingOrder.CompareTo(ra.sortingOrder);
            }
        }
        if (c == 0 && m_RayDistanceSortSelectSwitch) c = a.Distance.CompareTo(b.Distance);
        if (c == 0 && m_PosYSortSelectSwitch) c = a.Obj.transform.position.Y.CompareTo(b.Obj.transform.position.Y);
        // List.Sort is not stable, so the physics index is needed to keep equal hits in a fixed
        // order.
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

    /// <summary>
    /// The touch end is reported before the release, and the selection is checked only afterwards,
    /// so a callback that changes it is taken into account.
    /// </summary>
    private void OnTouchUp(Gesture g)
    {
        if (SceneCamera is not { } camera || g.touchCount != 1) return;
        Vector3 position = WorldPoint(camera, g.position);
        GestureCallbacks.Fire(m_TouchEndCallbacks, m_LuaComponent, g, position);
        if (!IsSelected) return;
        if (ReleasesAtTouchEnd()) Release(g, position);
    }

    /// <summary>
    /// The old type and object are kept in locals, so the flags are settled before the callbacks
    /// run and the report still names what was released.
    /// </summary>
    private void Release(Gesture g, Vector3 position)
    {
        m_IsSwiping = false;
        (string? type, GameObject? obj) = TakeSelection();
        if (SelectHoldMode) m_ReboundToggle = true;
        m_IsDragging = false;
        FireUnselected(g, position, type, obj);
    }

    private void OnDragStart(Gesture g)
    {
        if (SceneCamera is not { } camera || !DragSwitch || g.touchCount != 1 || !IsSelected) return;
        Vector3 position = WorldPoint(camera, g.position);
        m_IsDragging = true;
        // The opening delta is zero; the position stored below becomes the base for the first
        // OnDrag.
        GestureCallbacks.Fire(m_SelectedObjDragBeginCallbacks, m_LuaComponent, g, position, Vector3.Zero, m_SelectedObjType, m_SelectedObj);
        m_LastWorldPosition = position;
    }

    private void OnDrag(Gesture g)
    {
        if (SceneCamera is not { } camera || !DragSwitch || g.touchCount != 1 || !IsSelected) return;
        Vector3 position = WorldPoint(camera, g.position);
        // Keeping the newest gesture lets FireUpdateSelected report the finger's latest place.
        m_SelectGesture = g;
        // The delta is the world movement since the last report: from X 2 to X 2.5 it is 0.5.
        GestureCallbacks.Fire(m_SelectedObjDragCallbacks, m_LuaComponent, g, position, position - m_LastWorldPosition, m_SelectedObjType, m_SelectedObj);
        m_LastWorldPosition = position;
    }

    private void OnDragEnd(Gesture g)
    {
        if (SceneCamera is not { } camera || !DragSwitch || !IsSelected) return;
        Vector3 position = WorldPoint(camera, g.position);
        if (m_IsDragging)
        {
            GestureCallbacks.Fire(m_SelectedObjDragEndCallbacks, m_LuaComponent, g, position, position - m_LastWorldPosition, m_SelectedObjType, m_SelectedObj);
            m_LastWorldPosition = Vector3.Zero;
        }
        // The callbacks above may have ended the selection, so it is checked again before it is
        // released.
        if (SelectHoldMode || !IsSelected) return;
        (string? type, GameObject? obj) = TakeSelection();
        FireUnselected(g, position, type, obj);
    }

    /// <summary>
    /// Runs from Update. The stored screen position is converted again on each call, so the
    /// reported world point follows the camera even when the finger rests.
    /// </summary>
    private void FireUpdateSelected()
    {
        if (!IsSelected || m_SelectGesture is not { } g || SceneCamera is not { } camera) return;
        GestureCallbacks.Fire(m_UpdateSelectedObjCallbacks, m_LuaComponent, g, WorldPoint(camera, g.position), null, m_SelectedObjType, m_SelectedObj);
    }
}
