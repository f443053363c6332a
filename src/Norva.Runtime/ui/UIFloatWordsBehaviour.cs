/*
 * Plays a short message as two tween sequences and then closes its own object. Awake hides the
 * text, and Start reads Duration, the touch-blocking flag and the text component, so these must be
 * set before Start runs. One sequence fades and slides the text in; the other waits, fades it out
 * and calls Finish, which runs the callback and asks the UI component to close the toast.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>A toast: its text slides up while fading in, stays for <see cref="Duration"/>, fades out,
/// calls its end callback and closes itself. Destroyed early, it ends quietly.</summary>
public sealed class UIFloatWordsBehaviour : MonoBehaviour
{
    private const float FadeSeconds = 0.5f;
    private const float StartY = -60f;

    [SerializeField] private Text? m_WordsText = null;
    [SerializeField] private SdfText? m_WordsTextTMP = null;
    [SerializeField] private Image? m_BottomMaskLayer = null;
    [SerializeField] private Image? m_TopMaskLayer = null;
    private bool m_BlockUITouches;
    private Action? m_OverCallback;

    public Text? WordsText => m_WordsText;
    public SdfText? WordsTextTMP => m_WordsTextTMP;
    public Image? BottomMaskLayer => m_BottomMaskLayer;
    public Image? TopMaskLayer => m_TopMaskLayer;
    public float Duration { get; set; }
    public bool BlockUITouches { set => m_BlockUITouches = value; }
    public Action? OverCallback { set => m_OverCallback = value; }

    /// <summary>
    /// The legacy text wins when both are usable; a disabled component is passed over. Null means
    /// there is nothing to animate.
    /// </summary>
    private TextGraphic? Words => m_WordsText.IsAlive() && m_WordsText.enabled ? m_WordsText
        : m_WordsTextTMP.IsAlive() && m_WordsTextTMP.enabled ? m_WordsTextTMP : null;

    // Hidden from the moment it exists: the frame it is made in is drawn before its Start.
    protected override void Awake()
    {
        if (Words is not { } words)
            return;
        Color c = words.color;
        words.color = new Color(c.r, c.g, c.b, 0f);
        ((RectTransform)words.transform).anchoredPosition = new Vector2(0f, StartY);
    }

    protected override void Start()
    {
        if (m_TopMaskLayer.IsAlive())
        {
            // The top layer takes raycasts only when touches are to be blocked; otherwise it is
            // switched off altogether.
            m_TopMaskLayer.gameObject.SetActive(m_BlockUITouches);
            m_TopMaskLayer.raycastTarget = m_BlockUITouches;
        }
        TextGraphic? words = Words;
        if (words != null)
        {
            Color c = words.color;
            words.color = new Color(c.r, c.g, c.b, 0f);
            var rect = (RectTransform)words.transform;
            rect.anchoredPosition = new Vector2(0f, StartY);
            Sequence show = Tweens.Sequence();
            show.Append(words.FadeTo(1f, FadeSeconds));
            show.Join(rect.AnchorPosTo(Vector2.Zero, FadeSeconds));
            show.SetTarget(this);
        }
        // Built even when there is no text, so the callback and the closing still happen.
        Sequence end = Tweens.Sequence();
        // Both sequences start together, so the wait includes the fade-in. With a Duration of 2,
        // the text is fully shown at 0.5 s, begins to fade at 2.5 s and is gone at 3 s, when
        // Finish runs.
        end.AppendInterval(Duration + FadeSeconds);
        if (words != null)
            end.Append(words.FadeTo(0f, FadeSeconds));
        end.AppendCallback(Finish);
        end.SetTarget(this);
    }

    private void Finish()
    {
        // An exception from the callback is logged rather than passed on, so the toast is still
        // closed.
        try { m_OverCallback?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
        Services.UI?.CloseUIByGO(gameObject, true);
    }
}
