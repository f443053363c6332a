/*
 * Implements the pointer-driven controls of the UI: a click button, an on/off switch and a slider,
 * on a shared base that decides whether a control may react. Pointer handlers ask IsInteractable
 * on each event, while setting a value from code skips that check. Toggle and Slider send every
 * change through a private Set, which stores the value, refreshes the graphics and then raises the
 * event, so listeners see a finished state. Slider keeps its value in range units and converts to
 * a 0 to 1 fraction for drawing and for pointer input.
 */
using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>A control the pointer can use: gated by its own flag and by the canvas groups above it.</summary>
public abstract class Selectable : UIBehaviour, ISelectHandler, IDeselectHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How a control's look follows its state; the window shows every state at once, so it is a setting the
    /// framework's widgets switch off to draw their states themselves.</summary>
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;
    [SerializeField] private Transition m_Transition = Transition.ColorTint;

    public Transition transition { get => m_Transition; set => m_Transition = value; }

    public bool interactable { get => m_Interactable; set => m_Interactable = value; }
    public Graphic? targetGraphic { get => m_TargetGraphic; set => m_TargetGraphic = value; }

    /// <summary>
    /// Worked out afresh on each call, so a change in a parent canvas group counts from the next
    /// event. The own flag and active state come first, so the group lookup runs only when both
    /// hold.
    /// </summary>
    public bool IsInteractable() => m_Interactable && isActiveAndEnabled && CanvasGroup.Evaluate(transform).interactable;

    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    // A control takes the press itself, so a handler further up does not get it instead.
    public virtual void OnPointerDown(PointerEventData eventData) { }
    public virtual void OnPointerUp(PointerEventData eventData) { }

    public void Select()
    {
        // A control that is not interactable leaves the current selection as it was.
        if (IsInteractable()) EventSystem.current.SetSelectedGameObject(gameObject);
    }
}

/// <summary>Runs its click event when pressed and released on it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class ButtonClickedEvent : EngineEvent { }

    [SerializeField] private ButtonClickedEvent m_OnClick = new();

    /// <summary>
    /// Null is swapped for an empty event, so the click handler can invoke it without a check.
    /// </summary>
    public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) m_OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class ToggleEvent : EngineEvent<bool> { }

    /// <summary>How the checkmark follows the state (the window shows it at once either way).</summary>
    public enum ToggleTransition { None = 0, Fade = 1 }

    [SerializeField] private ToggleTransition m_ToggleTransition = ToggleTransition.Fade;

    public ToggleTransition toggleTransition { get => m_ToggleTransition; set => m_ToggleTransition = value; }

    [SerializeField] private bool m_IsOn = true;
    [SerializeField] private Graphic? m_Graphic;
    [SerializeField] private ToggleEvent m_OnValueChanged = new();

    /// <summary>Shown while on.</summary>
    public Graphic? graphic { get => m_Graphic; set { m_Graphic = value; ShowState(); } }
    public ToggleEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    /// <summary>Setting a different value tells the listeners.</summary>
    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // Ends a call that changes nothing, so a listener that sets the same value again causes no
        // second event.
        if (m_IsOn == value) return;
        m_IsOn = value;
        ShowState();
        if (notify) m_OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (m_Graphic.IsAlive()) m_Graphic.enabled = m_IsOn;
    }

    protected override void Awake()
    {
        base.Awake();
        // Brings the graphic in line with the serialized state without raising the event.
        ShowState();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Goes through the property, so a click notifies listeners just as a change from code
        // does.
        if (IsInteractable()) isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>A value between two bounds set by pressing or dragging along its rectangle.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    [Serializable]
    public sealed class SliderEvent : EngineEvent<float> { }

    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private SliderDirection m_Direction = SliderDirection.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] private float m_Value;
    [SerializeField] private SliderEvent m_OnValueChanged = new();

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public SliderDirection direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Moving a bound clamps the stored value again and notifies only if that changes it: with
    /// value 0 in 0 to 1, a minimum of 0.5 gives 0.5 and one event.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); } }
    public SliderEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }

    /// <summary>
    /// The getter clamps as well, because a serialized value may lie outside the bounds until the
    /// first Set.
    /// </summary>
    public float value { get => Clamp(m_Value); set => Set(value, true); }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        // Equal bounds give 0 instead of a division by zero. Swapped bounds still work: minimum
        // 10, maximum 0 and value 8 give -2 / -10 = 0.2.
        get => m_MaxValue == m_MinValue ? 0f : Mathf.Clamp01((value - m_MinValue) / (m_MaxValue - m_MinValue));
        set => this.value = m_MinValue + (m_MaxValue - m_MinValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float Clamp(float v)
    {
        // The bounds are sorted because Math.Clamp throws when the lower one exceeds the upper,
        // which can happen while the two are being set one after the other.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Redraws even for an equal value, since a bound may have moved: 5 in 0 to 10 sits at 0.5,
        // but at 0.25 once the maximum is 20. No event is raised then.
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

    private bool Vertical => m_Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    /// <summary>
    /// Reversed directions start at the right or top edge, so their fraction is mirrored both when
    /// drawing and when reading the pointer.
    /// </summary>
    private bool Reversed => m_Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (m_FillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill stretches from its starting edge: at 0.3 its anchors run from 0 to 0.3, or
            // from 0.7 to 1 when reversed. The other axis keeps the full 0 to 1.
            if (Reversed) Set(ref min, axis, 1f - t); else Set(ref max, axis, t);
            m_FillRect.anchorMin = min;
            m_FillRect.anchorMax = max;
        }
        if (m_HandleRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - t : t;
            // Both anchors get the same place along the axis, so the handle follows a point and
            // does not stretch with the track.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            m_HandleRect.anchorMin = min;
            m_HandleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private void UpdateFromPointer(PointerEventData e)
    {
        // Measures in the fill's parent, the space its anchors refer to, so the fill's edge lands
        // under the pointer. Without such a parent the slider's own rectangle serves.
        RectTransform area = (m_FillRect.OrNull()?.parent as RectTransform) ?? rectTransform;
        Rect r = area.rect;
        Vector2 local = area.ScreenToLocal(e.position);
        // An empty rectangle gives 0 rather than a division by zero. With xMin -100 and width 200,
        // a local x of 50 gives 150 / 200 = 0.75, or 0.25 when reversed. A pointer past either end
        // is clamped by the normalizedValue setter.
        float t = Vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateFromPointer(eventData);
    }

    /// <summary>
    /// Nothing to prepare: each drag event sets the value from the pointer's absolute position, not
    /// from a distance moved.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateFromPointer(eventData);
    }
}
