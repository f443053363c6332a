using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>A handle inside a track: its length shows how much of a content is in view, its place (the value,
/// 0 to 1) where the view is; dragging the handle sets the value.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [Serializable]
    public sealed class ScrollEvent : EngineEvent<float> { }

    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;
    [SerializeField] private ScrollEvent m_OnValueChanged = new();

    // Where on the handle it was grabbed, from its centre along the axis.
    private float m_GrabOffset;

    /// <summary>The handle; its parent is the track it moves in.</summary>
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public ScrollEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    /// <summary>0 to 1; with steps, rounded to the nearest step. Setting a different value tells the listeners.</summary>
    public float value
    {
        get => Stepped(m_Value);
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the track, 0 to 1.</summary>
    public float size
    {
        get => m_Size;
        set
        {
            float v = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
            if (v == m_Size) return;
            m_Size = v;
            UpdateVisuals();
        }
    }

    /// <summary>0 or 1: any value; more: that many evenly spaced values.</summary>
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = Math.Max(0, value); Set(m_Value, notify: true); } }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    private float Stepped(float v)
    {
        if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = float.IsFinite(input) ? Stepped(Mathf.Clamp01(input)) : 0f;
        if (v == m_Value) { UpdateVisuals(); return; }
        m_Value = v;
        UpdateVisuals();
        if (notify) m_OnValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private int Axis => m_Direction is Direction.BottomToTop or Direction.TopToBottom ? 1 : 0;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        if (!m_HandleRect.IsAlive()) return;
        float movable = 1f - m_Size;
        float at = Reversed ? 1f - value : value;
        float lo = at * movable, hi = lo + m_Size;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = lo; max.X = hi; } else { min.Y = lo; max.Y = hi; }
        m_HandleRect.anchorMin = min;
        m_HandleRect.anchorMax = max;
    }

    private RectTransform? Track => m_HandleRect.IsAlive() ? m_HandleRect.parent as RectTransform : null;

    private float Along(RectTransform space, Vector2 screen)
    {
        Vector2 local = space.ScreenToLocal(screen);
        return Axis == 0 ? local.X : local.Y;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_GrabOffset = 0;
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable() || !m_HandleRect.IsAlive()) return;
        // Grabbed on the handle: keep that point under the pointer; elsewhere the handle's centre jumps to it.
        if (m_HandleRect.ContainsScreenPoint(eventData.pressPosition))
        {
            Rect hr = m_HandleRect.rect;
            float centre = Axis == 0 ? hr.center.X : hr.center.Y;
            m_GrabOffset = Along(m_HandleRect, eventData.pressPosition) - centre;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable() || Track is not RectTransform track) return;
        Rect r = track.rect;
        float length = Axis == 0 ? r.width : r.height;
        float start = Axis == 0 ? r.xMin : r.yMin;
        float handle = length * m_Size;
        float room = length - handle;
        if (room <= 0) return;
        float centre = Along(track, eventData.position) - m_GrabOffset;
        float t = Mathf.Clamp01((centre - start - handle * 0.5f) / room);
        value = Reversed ? 1f - t : t;
    }
}
