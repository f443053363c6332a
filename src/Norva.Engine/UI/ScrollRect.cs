using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>Stages of bringing a UI object up to date; <see cref="ScrollRect.Rebuild"/> acts on the post-layout one.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>Moves a content rectangle inside a viewport by dragging and by the wheel, glides on after a release
/// (inertia), and springs back when pulled past an end (elastic); scroll bars follow and steer it.</summary>
/// <remarks>
/// The glide and the spring run in LateUpdate, so behaviours on the same object (a list view) see this
/// frame's drag in Update and lay themselves out before the content moves on. Clipping is the viewport's
/// mask. Bounds are measured in the viewport's local space; the content is expected to be unscaled in it.
/// </remarks>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    [Serializable]
    public sealed class ScrollRectEvent : EngineEvent<Vector2> { }

    /// <summary>The wheel reaches the UI as 0.1 per notch (see <see cref="PointerEventData.scrollDelta"/>).</summary>
    private const float WheelUnitsPerNotch = 0.1f;

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    [SerializeField] private ScrollbarVisibility m_VerticalScrollbarVisibility;
    [SerializeField] private ScrollRectEvent m_OnValueChanged = new();

    private Vector2 m_PointerStartLocal, m_ContentStartPosition;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private Vector2 m_ViewMin, m_ViewMax, m_ContentMin, m_ContentMax;
    private Vector2 m_PrevPosition, m_PrevViewMin, m_PrevViewMax, m_PrevContentMin, m_PrevContentMax;
    private readonly Vector3[] m_Corners = new Vector3[4];
    private Scrollbar? m_HookedHorizontal, m_HookedVertical;
    private readonly Action<float> m_OnHorizontalBar, m_OnVerticalBar;

    public ScrollRect()
    {
        m_OnHorizontalBar = v => SetNormalizedPosition(v, 0);
        m_OnVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    /// <summary>Seconds the spring takes to bring an over-pulled content back.</summary>
    public float elasticity { get => m_Elasticity; set => m_Elasticity = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    /// <summary>The share of the glide's speed left after one second (0: stops at once, 1: never slows).</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }
    /// <summary>Units the content moves per wheel notch.</summary>
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = float.IsFinite(value) ? value : 0f; }
    /// <summary>The visible area; without one the scroll rect's own rectangle.</summary>
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public RectTransform viewRect => m_Viewport.IsAlive() ? m_Viewport : rectTransform;
    public Scrollbar? horizontalScrollbar { get => m_HorizontalScrollbar; set { m_HorizontalScrollbar = value; HookScrollbars(); } }
    public Scrollbar? verticalScrollbar { get => m_VerticalScrollbar; set { m_VerticalScrollbar = value; HookScrollbars(); } }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }
    /// <summary>Told the normalized position whenever the content or the view moved or changed size.</summary>
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    /// <summary>The glide's speed in units per second; setting it starts a glide (not while dragged).</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;
    }

    /// <summary>Whether a drag is under way.</summary>
    public bool isDragging => m_Dragging;

    public void StopMovement() => m_Velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        base.OnEnable();
        HookScrollbars();
    }

    protected override void OnDisable()
    {
        Unhook();
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
        base.OnDisable();
    }

    private void HookScrollbars()
    {
        Unhook();
        if (!isActiveAndEnabled) return;
        if (m_HorizontalScrollbar.IsAlive()) { m_HorizontalScrollbar.onValueChanged.AddListener(m_OnHorizontalBar); m_HookedHorizontal = m_HorizontalScrollbar; }
        if (m_VerticalScrollbar.IsAlive()) { m_VerticalScrollbar.onValueChanged.AddListener(m_OnVerticalBar); m_HookedVertical = m_VerticalScrollbar; }
    }

    private void Unhook()
    {
        m_HookedHorizontal?.onValueChanged.RemoveListener(m_OnHorizontalBar);
        m_HookedVertical?.onValueChanged.RemoveListener(m_OnVerticalBar);
        m_HookedHorizontal = m_HookedVertical = null;
    }

    private bool Usable => isActiveAndEnabled && m_Content.IsAlive();

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press stops the glide, so a list can be caught and held.
        if (eventData.button == PointerEventData.InputButton.Left) m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !Usable) return;
        UpdateBounds();
        m_PointerStartLocal = viewRect.ScreenToLocal(eventData.position);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !Usable) return;
        UpdateBounds();
        Vector2 pointer = viewRect.ScreenToLocal(eventData.position);
        Vector2 position = m_ContentStartPosition + (pointer - m_PointerStartLocal);
        // Past an end the content follows the pointer ever less (elastic) or not at all (clamped).
        Vector2 offset = CalculateOffset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            Vector2 view = m_ViewMax - m_ViewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!Usable) return;
        UpdateBounds();
        Vector2 notches = data.scrollDelta / WheelUnitsPerNotch;
        // Wheel up shows what lies before: the content moves down, or right in a list that only scrolls sideways.
        Vector2 move;
        if (m_Vertical && !m_Horizontal) move = new Vector2(0, -(MathF.Abs(notches.Y) >= MathF.Abs(notches.X) ? notches.Y : notches.X));
        else if (m_Horizontal && !m_Vertical) move = new Vector2(MathF.Abs(notches.Y) >= MathF.Abs(notches.X) ? notches.Y : notches.X, 0);
        else move = new Vector2(notches.X, -notches.Y);
        Vector2 position = m_Content!.anchoredPosition + move * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        if (!Usable) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            Vector2 position = m_Content!.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis), v = Get(m_Velocity, axis), p = Get(position, axis);
                if (m_MovementType == MovementType.Elastic && off != 0)
                {
                    p = Mathf.SmoothDamp(p, p + off, ref v, m_Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (m_Inertia)
                {
                    // Clamped here too: a value read from a file skips the setter.
                    v *= MathF.Pow(Mathf.Clamp01(m_DecelerationRate), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                Set(ref m_Velocity, axis, v);
                Set(ref position, axis, p);
            }
            if (m_MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && m_Inertia && dt > 0)
        {
            Vector2 now = (m_Content!.anchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, now, MathF.Min(1f, dt * 10));
        }
        if (!m_Horizontal) m_Velocity.X = 0;
        if (!m_Vertical) m_Velocity.Y = 0;
        if (m_ViewMin != m_PrevViewMin || m_ViewMax != m_PrevViewMax || m_ContentMin != m_PrevContentMin
            || m_ContentMax != m_PrevContentMax || m_Content!.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
    }

    /// <summary>At <see cref="CanvasUpdate.PostLayout"/>: bounds and scroll bars are taken again and the content's place
    /// is remembered as settled, so a content moved by code does not count as a drag's speed.</summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PostLayout || !m_Content.IsAlive()) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 with the content's left edge at the view's, 1 with its right edge at the view's.</summary>
    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom edge at the view's, 1 with its top edge at the view's.</summary>
    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    private float Normalized(int axis)
    {
        float contentSize = Get(m_ContentMax, axis) - Get(m_ContentMin, axis);
        float viewSize = Get(m_ViewMax, axis) - Get(m_ViewMin, axis);
        float viewMin = Get(m_ViewMin, axis), contentMin = Get(m_ContentMin, axis);
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!m_Content.IsAlive() || !float.IsFinite(value)) return;
        UpdateBounds();
        float contentSize = Get(m_ContentMax, axis) - Get(m_ContentMin, axis);
        float hidden = contentSize - (Get(m_ViewMax, axis) - Get(m_ViewMin, axis));
        float wantedMin = Get(m_ViewMin, axis) - value * hidden;
        Vector2 position = m_Content.anchoredPosition;
        float target = Get(position, axis) + wantedMin - Get(m_ContentMin, axis);
        if (MathF.Abs(Get(position, axis) - target) > 0.01f)
        {
            Set(ref position, axis, target);
            m_Content.anchoredPosition = position;
            Set(ref m_Velocity, axis, 0);
            UpdateBounds();
        }
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        Vector2 current = m_Content!.anchoredPosition;
        if (!m_Horizontal) position.X = current.X;
        if (!m_Vertical) position.Y = current.Y;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || position == current) return;
        m_Content.anchoredPosition = position;
        UpdateBounds();
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>The view's and the content's bounds in the view's local space. A content shorter than the view
    /// counts as filling it, placed by its pivot (a list whose pivot is at its top stays at the top).</summary>
    private void UpdateBounds()
    {
        Rect vr = viewRect.rect;
        m_ViewMin = new Vector2(vr.xMin, vr.yMin);
        m_ViewMax = new Vector2(vr.xMax, vr.yMax);
        if (!m_Content.IsAlive()) { m_ContentMin = m_ContentMax = Vector2.Zero; return; }
        m_Content.GetCornersIn(viewRect, m_Corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in m_Corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        Vector2 pivot = m_Content.pivot;
        Vector2 diff = (m_ViewMax - m_ViewMin) - (max - min);
        if (diff.X > 0) { min.X -= diff.X * pivot.X; max.X += diff.X * (1 - pivot.X); }
        if (diff.Y > 0) { min.Y -= diff.Y * pivot.Y; max.Y += diff.Y * (1 - pivot.Y); }
        m_ContentMin = min;
        m_ContentMax = max;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to fill the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        Vector2 min = m_ContentMin + delta, max = m_ContentMax + delta;
        if (m_Horizontal)
        {
            if (min.X > m_ViewMin.X) offset.X = m_ViewMin.X - min.X;
            else if (max.X < m_ViewMax.X) offset.X = m_ViewMax.X - max.X;
        }
        if (m_Vertical)
        {
            if (max.Y < m_ViewMax.Y) offset.Y = m_ViewMax.Y - max.Y;
            else if (min.Y > m_ViewMin.Y) offset.Y = m_ViewMin.Y - min.Y;
        }
        return offset;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        Vector2 contentSize = m_ContentMax - m_ContentMin, viewSize = m_ViewMax - m_ViewMin;
        if (m_HorizontalScrollbar.IsAlive())
        {
            m_HorizontalScrollbar.size = contentSize.X > 0 ? Mathf.Clamp01((viewSize.X - MathF.Abs(offset.X)) / contentSize.X) : 1f;
            m_HorizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (m_VerticalScrollbar.IsAlive())
        {
            m_VerticalScrollbar.size = contentSize.Y > 0 ? Mathf.Clamp01((viewSize.Y - MathF.Abs(offset.Y)) / contentSize.Y) : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    // Both auto modes hide a bar whose content fits; the viewport is not widened into the bar's place.
    private void UpdateScrollbarVisibility()
    {
        Vector2 contentSize = m_ContentMax - m_ContentMin, viewSize = m_ViewMax - m_ViewMin;
        ShowBar(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, contentSize.X > viewSize.X + 0.01f);
        ShowBar(m_VerticalScrollbar, m_VerticalScrollbarVisibility, contentSize.Y > viewSize.Y + 0.01f);
    }

    private static void ShowBar(Scrollbar? bar, ScrollbarVisibility mode, bool needed)
    {
        if (!bar.IsAlive()) return;
        bool show = mode == ScrollbarVisibility.Permanent || needed;
        if (bar.gameObject.activeSelf != show) bar.gameObject.SetActive(show);
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content.IsAlive() ? m_Content.anchoredPosition : Vector2.Zero;
        m_PrevViewMin = m_ViewMin; m_PrevViewMax = m_ViewMax;
        m_PrevContentMin = m_ContentMin; m_PrevContentMax = m_ContentMax;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
