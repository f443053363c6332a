/*
 * Keeps an editable string in step with a text graphic and a placeholder, and turns keyboard input
 * into changes while focused. Selection or a click starts an edit through ActivateInputField;
 * deselection, disabling or Enter ends it through DeactivateInputField, which raises the end-edit
 * event. Update polls the keys each frame and builds a new string, and SetText applies it. Changes
 * from code go through SetText too, so the limit, display and change event follow one set of
 * rules.
 */
using System.Globalization;
using System.Text;

namespace Norva.Engine.UI;

public enum InputLineType { SingleLine = 0, MultiLineNewline = 1 }

/// <summary>Editable text: focus on press, typing, a placeholder while empty, end of edit on Enter or a press elsewhere.</summary>
public abstract class InputFieldBase<TText> : Selectable, IPointerClickHandler where TText : TextGraphic
{
    [Serializable]
    public sealed class SubmitEvent : EngineEvent<string> { }

    [Serializable]
    public sealed class OnChangeEvent : EngineEvent<string> { }

    [SerializeField] private TText? m_TextComponent;
    [SerializeField] private Graphic? m_Placeholder;
    [SerializeField] private string m_Text = string.Empty;
    /// <summary>
    /// Zero means no limit. A new limit does not shorten the present text; it takes effect at the
    /// next SetText.
    /// </summary>
    [SerializeField] private int m_CharacterLimit;
    [SerializeField] private bool m_ReadOnly;
    [SerializeField] private InputLineType m_LineType = InputLineType.SingleLine;
    [SerializeField] private OnChangeEvent m_OnValueChanged = new();
    [SerializeField] private SubmitEvent m_OnEndEdit = new();

    /// <summary>
    /// Set before the selection is touched in both directions, so that a nested OnSelect or
    /// OnDeselect call finds the state already changed and returns.
    /// </summary>
    private bool m_Focused;

    public TText? textComponent { get => m_TextComponent; set { m_TextComponent = value; ShowText(); } }
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; ShowText(); } }
    public int characterLimit { get => m_CharacterLimit; set => m_CharacterLimit = Math.Max(0, value); }
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public InputLineType lineType { get => m_LineType; set => m_LineType = value; }
    public OnChangeEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new(); }
    public SubmitEvent onEndEdit { get => m_OnEndEdit; set => m_OnEndEdit = value ?? new(); }
    public bool isFocused => m_Focused;

    public string text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        // The limit counts text elements, so a letter with combining marks is one character and is
        // not cut in the middle.
        if (m_CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > m_CharacterLimit)
            value = new StringInfo(value).SubstringByTextElements(0, m_CharacterLimit);
        // Compared after trimming, so typing into a full field raises no event: with limit 3,
        // "abc" plus "d" is cut back to "abc" and stops here.
        if (value == m_Text) return;
        m_Text = value;
        ShowText();
        // Raised last, so a listener sees the new text both stored and shown, and may set the text
        // again from inside the event.
        if (notify) m_OnValueChanged.Invoke(m_Text);
    }

    private void ShowText()
    {
        if (m_TextComponent.IsAlive()) m_TextComponent.text = m_Text;
        if (m_Placeholder.IsAlive()) m_Placeholder.enabled = m_Text.Length == 0;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowText();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || m_Focused) return;
        m_Focused = true;
        // The check avoids selecting the object again when the call came from OnSelect.
        if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends editing; the end-edit event gets the text.</summary>
    public void DeactivateInputField()
    {
        if (!m_Focused) return;
        m_Focused = false;
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        // Focus is already cleared here, so a listener can activate the field again. The guard at
        // the top gives one event per edit, even when deselection calls back into this method.
        m_OnEndEdit.Invoke(m_Text);
    }

    public override void OnSelect() => ActivateInputField();
    public override void OnDeselect() => DeactivateInputField();

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    protected override void OnDisable()
    {
        base.OnDisable();
        // Disabling a focused field counts as the end of the edit and raises the end-edit event.
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!m_Focused) return;
        // The field has no selection: copy and cut take its whole text, paste adds at the end (through the
        // engine's clipboard part, so a headless run copies and pastes as the window does).
        bool command = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (command && (Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.X)) && m_Text.Length > 0)
        {
            World.Current.Parts.Clipboard.Text = m_Text;
            // In a read-only field cut still copies, but the text stays.
            if (Input.GetKeyDown(KeyCode.X) && !m_ReadOnly) SetText(string.Empty, notify: true);
        }
        if (!m_ReadOnly)
        {
            string typed = Input.inputString;
            // Pasted text joins the typed text and passes through the same filter: "a", a line
            // break and "b" become "ab" in a single-line field.
            if (command && Input.GetKeyDown(KeyCode.V))
                typed += World.Current.Parts.Clipboard.Text ?? string.Empty;
            if (typed.Length > 0)
            {
                var sb = new StringBuilder(m_Text);
                foreach (Rune r in typed.EnumerateRunes())
                {
                    if (r.Value == '\n' || r.Value == '\r')
                    {
                        if (m_LineType == InputLineType.MultiLineNewline) sb.Append('\n');
                        continue;
                    }
                    // Drops control characters that arrive as typed text. Backspace is handled by
                    // its key below.
                    if (Rune.IsControl(r)) continue;
                    sb.Append(r.ToString());
                }
                // Everything from this frame is applied in one call, so a long paste raises one
                // change event.
                SetText(sb.ToString(), notify: true);
            }
            if (Input.GetKeyDown(KeyCode.Backspace) && m_Text.Length > 0)
            {
                var info = new StringInfo(m_Text);
                // Removes a whole text element, so an accented letter made of two code points
                // disappears in one press.
                SetText(info.SubstringByTextElements(0, info.LengthInTextElements - 1), notify: true);
            }
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            // Enter ends the edit in a single-line field and also in a read-only one, where no
            // text can be added.
            if (m_LineType == InputLineType.MultiLineNewline && !m_ReadOnly) SetText(m_Text + "\n", notify: true);
            else DeactivateInputField();
        }
    }
}

/// <summary>An input field showing its text with the plain text component.</summary>
public sealed class InputField : InputFieldBase<Text> { }

/// <summary>An input field showing its text with the signed-distance-field text.</summary>
public sealed class SdfInputField : InputFieldBase<SdfText> { }
