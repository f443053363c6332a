using System.Buffers;
using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>One pointer's state as the handlers see it.</summary>
public sealed class PointerEventData
{
    /// <summary>Which mouse button a pointer is; every finger, and the mouse's left button, is <see cref="Left"/>.</summary>
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int pointerId;
    public InputButton button;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public GameObject? pointerEnter;
    /// <summary>The object that took the press (and gets the release).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public RaycastResult? pointerCurrentRaycast;
    public RaycastResult? pointerPressRaycast;
    public bool eligibleForClick;
    public bool dragging;
    public int clickCount;
    /// <summary>The wheel's move this frame (0.1 per notch, up positive).</summary>
    public Vector2 scrollDelta;
    public float clickTime;
    public bool used;

    /// <summary>Down on the UI, between its press and its release.</summary>
    internal bool Pressed;

    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
/// <summary>Told on the press, before any drag, so a scroll view can stop its motion.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Sends an event to handlers: all of them on the first object, going up, that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The first object from <paramref name="start"/> up whose enabled components handle <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (Transform? t = start.IsAlive() ? start.transform : null; t != null; t = t.parent)
            if (Handles<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool Handles<T>(GameObject go) where T : class
    {
        foreach (Component c in go.ComponentList)
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Calls every handler on <paramref name="target"/>; a throwing one is logged, the rest still run.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
        => Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>As <see cref="Execute{T}(GameObject?, Action{T})"/>, with the event's data handed to the call, so a
    /// static call makes no closure.</summary>
    public static bool Execute<T, TData>(GameObject? target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive()) return false;
        // Handlers run over a snapshot of the components (one may add or remove some); a pooled one, as this runs every drag frame.
        List<Component> list = target.ComponentList;
        int count = list.Count;
        Component[] snapshot = ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(snapshot);
        bool any = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component c = snapshot[i];
                if (c is not T handler || c.IsDestroyed || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
                any = true;
                try { call(handler, data); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        return any;
    }

    /// <summary>Sends up from <paramref name="start"/> to the first handling object; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        GameObject? target = GetEventHandler<T>(start);
        Execute(target, call);
        return target;
    }
}

/// <summary>Sends pointer events for the frame's touches (press, release, click, drag and drop) and keeps the selected object.</summary>
/// <remarks>Each finger is its own pointer; finger 0 (the mouse's left button) is <see cref="pointer"/>.</remarks>
public sealed class EventSystem
{
    private readonly UISystem m_UI;
    private readonly List<RaycastResult> m_Hits = new();
    private readonly Dictionary<int, PointerEventData> m_Pointers = new();
    private readonly PointerEventData m_Primary = new() { pointerId = 0 };
    private GameObject? m_Selected;
    private GameObject? m_LastClicked;
    private float m_LastClickTime = float.NegativeInfinity;
    private Vector2 m_LastHover = new(float.NaN, float.NaN);

    internal EventSystem(UISystem ui)
    {
        m_UI = ui;
        m_Pointers[0] = m_Primary;
    }

    /// <summary>The event system of the running world.</summary>
    public static EventSystem current => UISystem.Current.Events;

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Clicks closer together than this count as one multi-click.</summary>
    public float multiClickTime { get; set; } = 0.3f;

    /// <summary>Off: the pointer reaches no UI.</summary>
    public bool enabled { get; set; } = true;

    public GameObject? currentSelectedGameObject => m_Selected.OrNull();

    /// <summary>Finger 0 (the mouse) as of the last processed frame.</summary>
    public PointerEventData pointer => m_Primary;

    public void SetSelectedGameObject(GameObject? selected)
    {
        GameObject? old = m_Selected.OrNull();
        if (old == selected.OrNull()) return;
        m_Selected = selected;
        ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        ExecuteEvents.Execute<ISelectHandler>(selected.OrNull(), h => h.OnSelect());
    }

    /// <summary>Whether the pointer is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject()
    {
        RaycastAll(new Vector2(Input.mousePosition.X, Input.mousePosition.Y), m_Hits);
        return m_Hits.Count > 0;
    }

    /// <summary>Every UI raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => m_UI.RaycastAll(screenPoint, results);

    internal void Process()
    {
        if (!enabled) return;
        TouchFrame touches = Input.Touches;
        bool primarySeen = false;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            PointerEventData p = PointerFor(touch.fingerId);
            primarySeen |= touch.fingerId == 0;
            GameObject? hit = Locate(p, touch.position);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    if (p.Pressed) Release(p, hit, click: false);
                    Press(p, hit);
                    Move(p);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (p.Pressed) Move(p);
                    break;
                default:
                    if (!p.Pressed) break;
                    Move(p);
                    Release(p, hit, click: touch.phase == TouchPhase.Ended);
                    break;
            }
        }
        // Hovering only moves the pointer; a hit test is made when it moved.
        Vector2 hover = touches.PointerPosition;
        if (!primarySeen && hover != m_LastHover)
            Locate(m_Primary, hover);
        m_LastHover = hover;
        Vector2 wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero)
        {
            // The wheel goes to what the pointer is over, pressed or not.
            GameObject? under = primarySeen ? m_Primary.pointerEnter : Locate(m_Primary, hover);
            m_Primary.scrollDelta = wheel;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(under, h => h.OnScroll(m_Primary));
            m_Primary.scrollDelta = Vector2.Zero;
        }
    }

    private PointerEventData PointerFor(int fingerId)
    {
        if (!m_Pointers.TryGetValue(fingerId, out PointerEventData? p))
        {
            // Fingers come and go; a lifted one's record is reused, so the table stays small.
            if (m_Pointers.Count >= TouchFrame.MaxTouches * 2) RemoveLiftedPointers();
            m_Pointers[fingerId] = p = new PointerEventData { pointerId = fingerId, position = new Vector2(float.NaN) };
        }
        return p;
    }

    private void RemoveLiftedPointers()
    {
        foreach (int id in m_Pointers.Where(kv => kv.Key != 0 && !kv.Value.Pressed).Select(kv => kv.Key).ToArray())
            m_Pointers.Remove(id);
    }

    private GameObject? Locate(PointerEventData p, Vector2 pos)
    {
        p.delta = float.IsNaN(p.position.X) ? Vector2.Zero : pos - p.position;
        p.position = pos;
        m_UI.RaycastAll(pos, m_Hits);
        p.pointerCurrentRaycast = m_Hits.Count > 0 ? m_Hits[0] : null;
        GameObject? hit = m_Hits.Count > 0 ? m_Hits[0].gameObject : null;
        p.pointerEnter = hit;
        return hit;
    }

    private void Press(PointerEventData p, GameObject? hit)
    {
        p.Pressed = true;
        p.used = false;
        p.eligibleForClick = true;
        p.dragging = false;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // A press elsewhere moves the selection (an input field being edited ends there).
        GameObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectable);

        GameObject? pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(p))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (pressed != null && pressed == m_LastClicked.OrNull() && now - m_LastClickTime < multiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.pointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Move(PointerEventData p)
    {
        if (!p.pointerDrag.IsAlive()) return;
        if (!p.dragging && Vector2.Distance(p.position, p.pressPosition) >= pixelDragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e));
            p.dragging = true;
            // A drag taken by another object cancels the click of the pressed one.
            if (p.pointerPress.IsAlive() && p.pointerPress != p.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
                p.eligibleForClick = false;
                p.pointerPress = null;
            }
        }
        if (p.dragging && p.delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(p.pointerDrag, p, static (h, e) => h.OnDrag(e));
    }

    /// <summary>The finger lifted (<paramref name="click"/>) or was taken away (no click, no drop).</summary>
    private void Release(PointerEventData p, GameObject? hit, bool click)
    {
        p.Pressed = false;
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e));
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (click && p.eligibleForClick && p.pointerPress.IsAlive() && p.pointerPress == clickHandler)
        {
            m_LastClicked = clickHandler;
            m_LastClickTime = p.clickTime;
            ExecuteEvents.Execute<IPointerClickHandler>(clickHandler, h => h.OnPointerClick(p));
        }
        if (p.dragging)
        {
            if (click) ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(p));
            ExecuteEvents.Execute<IEndDragHandler>(p.pointerDrag, h => h.OnEndDrag(p));
        }
        p.eligibleForClick = false;
        p.dragging = false;
        p.pointerPress = null;
        p.pointerDrag = null;
    }
}
