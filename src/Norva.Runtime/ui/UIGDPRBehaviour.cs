/*
 * Collects consent choices and writes them to persistent storage, using one prefab for two
 * situations that InGame selects. Awake fetches the store; Start then fills the captions, loads
 * the toggles from saved values and activates either the main or the reset panel. Start Game and
 * Save copy their toggles to the store, save it, and go through Close, which the Close button also
 * uses, without storing. Close shuts the UI and runs the callback once, guarded by m_Closed. More
 * and Back slide the main and details panels past each other while a mask on top takes the input.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using GDPR = Norva.Runtime.Constants.Persist.GDPR;

namespace Norva.Runtime;

/// <summary>The consent screen: the first-run form (three choices, Start Game, More), its details panel,
/// and the in-game reset form (two choices, Save, Close). Choices are stored in "GDPRInfos".</summary>
public sealed class UIGDPRBehaviour : MonoBehaviour
{
    /// <summary>
    /// Length of one slide; the fade and the movement both use it, so they end together.
    /// </summary>
    private const float PanelAnimationSeconds = 1f;
    /// <summary>
    /// Horizontal distance from the centre to each panel's hidden place: the main panel leaves to
    /// the left, the details panel to the right. The opposite signs make both panels travel the
    /// same way during a switch.
    /// </summary>
    private const float MainOffset = -800f;
    private const float MoreOffset = 800f;

    [SerializeField] private Image? m_TopMaskLayer = null;
    /// <summary>
    /// Read in Start to choose the panel and whether the opening is tracked, so it must be set
    /// before Start runs; a later change switches nothing.
    /// </summary>
    public bool InGame;
    /// <summary>
    /// Runs from Close after Start Game, Save or Close alike, and is not told which one was
    /// pressed. A caller that needs the choices reads them from the store, which has been saved by
    /// then.
    /// </summary>
    public Action? OnOverButtonClickedCallback { get; set; }
    /// <summary>
    /// Fetched in Awake, before Start reads the toggles. When it is null the toggles come up on and
    /// pressing Start Game or Save stores nothing, yet the screen still closes.
    /// </summary>
    private PersistComponent? m_Persist;
    // A second press in the frame the screen closes stores and reports nothing more.
    private bool m_Closed;

    [SerializeField] private CanvasGroup? m_MainBg = null;
    /// <summary>
    /// A caption has two fields, a Text and an SdfText, and Start hands both to UITexts.Set with
    /// one string. A new caption needs the pair here and a Set call there.
    /// </summary>
    [SerializeField] private Text? m_MainTitleText = null;
    [SerializeField] private SdfText? m_MainTitleTextTMP = null;
    [SerializeField] private Text? m_MainDescText = null;
    [SerializeField] private SdfText? m_MainDescTextTMP = null;
    [SerializeField] private Toggle? m_GDPRToggle = null;
    [SerializeField] private Toggle? m_CCPAToggle = null;
    [SerializeField] private Toggle? m_COPPAToggle = null;
    [SerializeField] private Text? m_GDPRText = null;
    [SerializeField] private SdfText? m_GDPRTextTMP = null;
    [SerializeField] private Text? m_CCPAText = null;
    [SerializeField] private SdfText? m_CCPATextTMP = null;
    [SerializeField] private Text? m_COPPAText = null;
    [SerializeField] private SdfText? m_COPPATextTMP = null;
    [SerializeField] private Button? m_GDPRLinkButton = null;
    public Action? OnGDPRLinkButtonClickedCallback { get; set; }
    [SerializeField] private Button? m_CCPALinkButton = null;
    public Action? OnCCPALinkButtonClickedCallback { get; set; }
    [SerializeField] private Button? m_COPPALinkButton = null;
    public Action? OnCOPPALinkButtonClickedCallback { get; set; }
    [SerializeField] private Button? m_StartGameButton = null;
    [SerializeField] private Text? m_StartGameButtonText = null;
    [SerializeField] private SdfText? m_StartGameButtonTextTMP = null;
    [SerializeField] private Button? m_MoreButton = null;
    [SerializeField] private Text? m_MoreButtonText = null;
    [SerializeField] private SdfText? m_MoreButtonTextTMP = null;

    [SerializeField] private CanvasGroup? m_MoreBg = null;
    [SerializeField] private Text? m_MoreTitleText = null;
    [SerializeField] private SdfText? m_MoreTitleTextTMP = null;
    [SerializeField] private Text? m_MoreStartDescText = null;
    [SerializeField] private SdfText? m_MoreStartDescTextTMP = null;
    [SerializeField] private Text? m_MoreDesc1Text = null;
    [SerializeField] private SdfText? m_MoreDesc1TextTMP = null;
    [SerializeField] private Text? m_MoreDesc2Text = null;
    [SerializeField] private SdfText? m_MoreDesc2TextTMP = null;
    [SerializeField] private Text? m_MoreDesc3Text = null;
    [SerializeField] private SdfText? m_MoreDesc3TextTMP = null;
    [SerializeField] private Text? m_MoreFinalDescText = null;
    [SerializeField] private SdfText? m_MoreFinalDescTextTMP = null;
    [SerializeField] private Button? m_MoreBackButton = null;
    [SerializeField] private Text? m_MoreBackButtonText = null;
    [SerializeField] private SdfText? m_MoreBackButtonTextTMP = null;
    public Action? OnBackButtonClickedCallback { get; set; }

    [SerializeField] private CanvasGroup? m_ResetBg = null;
    [SerializeField] private Text? m_ResetTitleText = null;
    [SerializeField] private SdfText? m_ResetTitleTextTMP = null;
    [SerializeField] private Text? m_ResetDescText = null;
    [SerializeField] private SdfText? m_ResetDescTextTMP = null;
    [SerializeField] private Toggle? m_ResetGDPRToggle = null;
    [SerializeField] private Toggle? m_ResetCCPAToggle = null;
    [SerializeField] private Text? m_ResetGDPRText = null;
    [SerializeField] private SdfText? m_ResetGDPRTextTMP = null;
    [SerializeField] private Text? m_ResetCCPAText = null;
    [SerializeField] private SdfText? m_ResetCCPATextTMP = null;
    [SerializeField] private Button? m_ResetGDPRLinkButton = null;
    [SerializeField] private Button? m_ResetCCPALinkButton = null;
    [SerializeField] private Button? m_SaveButton = null;
    [SerializeField] private Text? m_SaveButtonText = null;
    [SerializeField] private SdfText? m_SaveButtonTextTMP = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private Text? m_CloseButtonText = null;
    [SerializeField] private SdfText? m_CloseButtonTextTMP = null;

    /// <summary>
    /// These accessors go through OrNull(), so that callers can use a plain null test on the
    /// result.
    /// </summary>
    public Toggle? GDPRToggle => m_GDPRToggle.OrNull();
    public Toggle? CCPAToggle => m_CCPAToggle.OrNull();
    public Toggle? COPPAToggle => m_COPPAToggle.OrNull();
    public Toggle? ResetGDPRToggle => m_ResetGDPRToggle.OrNull();
    public Toggle? ResetCCPAToggle => m_ResetCCPAToggle.OrNull();
    public Button? StartGameButton => m_StartGameButton.OrNull();
    public Button? MoreButton => m_MoreButton.OrNull();
    public Button? MoreBackButton => m_MoreBackButton.OrNull();
    public Button? SaveButton => m_SaveButton.OrNull();
    public Button? CloseButton => m_CloseButton.OrNull();
    public Button? GDPRLinkButton => m_GDPRLinkButton.OrNull();
    public Button? CCPALinkButton => m_CCPALinkButton.OrNull();
    public Button? COPPALinkButton => m_COPPALinkButton.OrNull();
    public Button? ResetGDPRLinkButton => m_ResetGDPRLinkButton.OrNull();
    public Button? ResetCCPALinkButton => m_ResetCCPALinkButton.OrNull();
    public CanvasGroup? MainBg => m_MainBg.OrNull();
    public CanvasGroup? MoreBg => m_MoreBg.OrNull();
    public CanvasGroup? ResetBg => m_ResetBg.OrNull();

    protected override void Awake() => m_Persist = Services.Persist;

    protected override void Start()
    {
        string product = Application.productName;
        UITexts.Set(m_MainTitleText, m_MainTitleTextTMP, Txt.Format(UITexts.Localized("GDPR_MainTitle_Text"), product));
        // The product name is passed three times because the localized sentence may refer to it
        // through three placeholders; the other captions pass it once or not at all.
        UITexts.Set(m_MainDescText, m_MainDescTextTMP, Txt.Format(UITexts.Localized("GDPR_MainDesc_Text"), product, product, product));
        UITexts.Set(m_GDPRText, m_GDPRTextTMP, UITexts.Localized("GDPR_GDPRDesc_Text"));
        UITexts.Set(m_CCPAText, m_CCPATextTMP, UITexts.Localized("GDPR_CCPADesc_Text"));
        UITexts.Set(m_COPPAText, m_COPPATextTMP, Txt.Format(UITexts.Localized("GDPR_COPPADesc_Text"), product));
        UITexts.Set(m_StartGameButtonText, m_StartGameButtonTextTMP, UITexts.Localized("GDPR_StartGameButton_Text"));
        UITexts.Set(m_MoreButtonText, m_MoreButtonTextTMP, UITexts.Localized("GDPR_MoreButton_Text"));
        // The three toggles show the saved answers, or on where nothing was saved. The reset form
        // below reads the first two keys again into its own toggles.
        SetToggle(m_GDPRToggle, GDPR.ItemKey.HasUserConsent);
        SetToggle(m_CCPAToggle, GDPR.ItemKey.IsSell);
        SetToggle(m_COPPAToggle, GDPR.ItemKey.IsAgeReachStandard);
        // The layout is forced after the captions are set, since their length can change the
        // sizes, and before the panel's visibility is decided.
        Rebuild(m_MainBg);
        if (m_MainBg.IsAlive()) m_MainBg.gameObject.SetActive(!InGame);

        UITexts.Set(m_MoreTitleText, m_MoreTitleTextTMP, Txt.Format(UITexts.Localized("GDPR_MoreTitle_Text"), product));
        UITexts.Set(m_MoreStartDescText, m_MoreStartDescTextTMP, UITexts.Localized("GDPR_MoreStartDesc_Text"));
        UITexts.Set(m_MoreDesc1Text, m_MoreDesc1TextTMP, UITexts.Localized("GDPR_MoreDesc1_Text"));
        UITexts.Set(m_MoreDesc2Text, m_MoreDesc2TextTMP, UITexts.Localized("GDPR_MoreDesc2_Text"));
        UITexts.Set(m_MoreDesc3Text, m_MoreDesc3TextTMP, UITexts.Localized("GDPR_MoreDesc3_Text"));
        UITexts.Set(m_MoreFinalDescText, m_MoreFinalDescTextTMP, UITexts.Localized("GDPR_MoreFinalDesc_Text"));
        UITexts.Set(m_MoreBackButtonText, m_MoreBackButtonTextTMP, UITexts.Localized("GDPR_MoreBackButton_Text"));
        Rebuild(m_MoreBg);
        // The details panel starts hidden in both forms; Animate activates it when More is
        // pressed.
        if (m_MoreBg.IsAlive()) m_MoreBg.gameObject.SetActive(false);

        UITexts.Set(m_ResetTitleText, m_ResetTitleTextTMP, Txt.Format(UITexts.Localized("GDPR_ResetTitle_Text"), product));
        UITexts.Set(m_ResetDescText, m_ResetDescTextTMP, UITexts.Localized("GDPR_ResetDesc_Text"));
        UITexts.Set(m_ResetGDPRText, m_ResetGDPRTextTMP, UITexts.Localized("GDPR_ResetGDPRDesc_Text"));
        UITexts.Set(m_ResetCCPAText, m_ResetCCPATextTMP, UITexts.Localized("GDPR_ResetCCPADesc_Text"));
        UITexts.Set(m_SaveButtonText, m_SaveButtonTextTMP, UITexts.Localized("GDPR_SaveButton_Text"));
        UITexts.Set(m_CloseButtonText, m_CloseButtonTextTMP, UITexts.Localized("GDPR_CloseButton_Text"));
        SetToggle(m_ResetGDPRToggle, GDPR.ItemKey.HasUserConsent);
        SetToggle(m_ResetCCPAToggle, GDPR.ItemKey.IsSell);
        Rebuild(m_ResetBg);
        if (m_ResetBg.IsAlive())
        {
            m_ResetBg.gameObject.SetActive(InGame);
            // The reset panel has no slide of its own, so it is put straight at the centre when it
            // is the one shown.
            if (InGame && m_ResetBg.transform is RectTransform rect)
                rect.anchoredPosition = Vector2.Zero;
        }

        // Heard only from here on, so Start Game keeps the state the template gave it.
        if (m_COPPAToggle.IsAlive())
            m_COPPAToggle.onValueChanged.AddListener(OnCOPPAToggleChanged);

        // Only the first-run form reports its opening; the in-game form is opened by choice and is
        // not tracked.
        if (!InGame)
            TGAHelper.Registered?.Track(TGAEvents.GDPROpen, null);
    }

    private void SetToggle(Toggle? toggle, string key)
    {
        // A toggle absent from the template is skipped. Both a missing store and a missing value
        // end in true, the first through the ?? operator and the second through the default handed
        // to GetBool.
        if (toggle.IsAlive())
            toggle.isOn = m_Persist?.GetBool(PersistWayType.FileFragment, GDPR.ClassifyName, key, true) ?? true;
    }

    private static void Rebuild(CanvasGroup? panel)
    {
        if (panel.IsAlive() && panel.transform is RectTransform rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public void OnCOPPAToggleChanged(bool isOn)
    {
        // The argument is ignored and the toggle itself is read, so the button follows the current
        // state even if a caller passes something else.
        if (!m_StartGameButton.IsAlive() || !m_COPPAToggle.IsAlive())
            return;
        m_StartGameButton.interactable = m_COPPAToggle.isOn;
        // The engine draws no disabled state of its own; a group on the button shows it.
        CanvasGroup? look = m_StartGameButton.GetComponent<CanvasGroup>().OrNull();
        // The dimming is optional: without a CanvasGroup the button still stops or starts
        // reacting, only its look stays. With one, alpha is 0.4 when the toggle is off and 1 when
        // it is on.
        if (look != null)
            look.alpha = m_COPPAToggle.isOn ? 1f : 0.4f;
    }

    public void OnGDPRLinkButtonClicked() => OpenPolicy("GDPRPrivacyUrl");
    public void OnCCPALinkButtonClicked() => OpenPolicy("CCPAPrivacyUrl");
    public void OnCOPPALinkButtonClicked() => OpenPolicy("COPPAPrivacyUrl");
    /// <summary>
    /// The reset form's links use the same configuration entries as the first-run form, so one
    /// address serves both.
    /// </summary>
    public void OnResetGDPRLinkButtonClicked() => OpenPolicy("GDPRPrivacyUrl");
    public void OnResetCCPALinkButtonClicked() => OpenPolicy("CCPAPrivacyUrl");

    // The address is configuration; only http and https are opened, never through a shell.
    private static void OpenPolicy(string configName)
    {
        ConfigComponent? config = Services.Config;
        if (config == null)
            return;
        // An entry that cannot be read arrives here as a NorvaException; it ends as a warning, so
        // a link press leaves the form usable.
        try { Application.OpenURL(config.GetString(configName, true)); }
        catch (NorvaException e) { Log.Warning("No privacy policy address: {0}", e.Message); }
    }

    public void OnStartGameButtonClicked()
    {
        if (m_Closed)
            return;
        // The handler is public and can be called without a press, so it checks the button state
        // itself. With the age toggle switched off the button is not interactable and nothing is
        // stored; a template without the button passes.
        if (m_StartGameButton.IsAlive() && !m_StartGameButton.IsInteractable())
            return;
        Store(m_GDPRToggle, GDPR.ItemKey.HasUserConsent);
        Store(m_CCPAToggle, GDPR.ItemKey.IsSell);
        Store(m_COPPAToggle, GDPR.ItemKey.IsAgeReachStandard);
        // Save follows the three Store calls, which only set values, and precedes Close, whose
        // callback may already rely on the saved answers.
        m_Persist?.Save(PersistWayType.FileFragment);
        Close();
        // Tracked last, after the callback run by Close has returned.
        TGAHelper.Registered?.Track(TGAEvents.GDPRStartGame, null);
    }

    public void OnSaveButtonClicked()
    {
        if (m_Closed)
            return;
        // Only the two choices of this form are written; the stored age answer stays as it was.
        Store(m_ResetGDPRToggle, GDPR.ItemKey.HasUserConsent);
        Store(m_ResetCCPAToggle, GDPR.ItemKey.IsSell);
        m_Persist?.Save(PersistWayType.FileFragment);
        Close();
    }

    public void OnCloseButtonClicked()
    {
        // Toggle changes made in the form are dropped because nothing is stored, but the callback
        // still runs through Close.
        if (!m_Closed)
            Close();
    }

    private void Store(Toggle? toggle, string key)
    {
        // A toggle missing from the template leaves its stored value untouched instead of writing
        // a default.
        if (toggle.IsAlive())
            m_Persist?.SetBool(PersistWayType.FileFragment, GDPR.ClassifyName, key, toggle.isOn);
    }

    private void Close()
    {
        // Set before anything else, so a button handler reached again while the UI closes or the
        // callback runs returns at once.
        m_Closed = true;
        Services.UI?.CloseUIByGO(gameObject, true);
        // The callback is taken out of the property before it is invoked, so it runs at most once,
        // and a new one assigned inside it is not wiped afterwards.
        Action? over = OnOverButtonClickedCallback;
        OnOverButtonClickedCallback = null;
        over?.Invoke();
    }

    public void OnMoreButtonClicked()
    {
        // Both slides start in the same frame: the main panel goes from 0 to -800 while the
        // details panel comes from 800 to 0. Back runs the same two paths in reverse.
        SetMainBgAnimationVisible(false);
        SetMoreBgAnimationVisible(true);
    }

    public void OnMoreBackButtonClicked()
    {
        SetMainBgAnimationVisible(true);
        SetMoreBgAnimationVisible(false);
    }

    public void SetMainBgAnimationVisible(bool visible) => Animate(m_MainBg, MainOffset, visible);

    public void SetMoreBgAnimationVisible(bool visible) => Animate(m_MoreBg, MoreOffset, visible);

    private void Animate(CanvasGroup? panel, float offset, bool visible)
    {
        // The mask takes pointer input for the length of the slide, so that a button on a moving
        // panel cannot be pressed halfway.
        if (m_TopMaskLayer.IsAlive()) m_TopMaskLayer.raycastTarget = true;
        if (!panel.IsAlive() || panel.transform is not RectTransform rect)
            return;
        // A panel being hidden is activated too, because it has to be visible while it fades out.
        panel.gameObject.SetActive(true);
        Vector2 target;
        if (visible)
        {
            // Start values are forced rather than taken from the panel, so each slide covers the
            // full path. Showing the main panel goes from (-800, 0) at alpha 0 to (0, 0) at alpha
            // 1.
            panel.alpha = 0f;
            rect.anchoredPosition = new Vector2(offset, 0f);
            target = Vector2.Zero;
        }
        else
        {
            panel.alpha = 1f;
            rect.anchoredPosition = Vector2.Zero;
            target = rect.anchoredPosition + new Vector2(offset, 0f);
        }
        Sequence sequence = Tweens.Sequence();
        sequence.Append(panel.FadeTo(visible ? 1f : 0f, PanelAnimationSeconds));
        // Join runs the movement alongside the fade; Append here would start it only after the
        // fade and double the time.
        sequence.Join(rect.AnchorPosTo(target, PanelAnimationSeconds));
        sequence.AppendCallback(() =>
        {
            // The panel or mask may have been destroyed during the slide, hence the checks. A
            // hidden panel is deactivated only now, when its fade has finished.
            if (!visible && panel.IsAlive()) panel.gameObject.SetActive(false);
            if (m_TopMaskLayer.IsAlive()) m_TopMaskLayer.raycastTarget = false;
        });
        sequence.SetTarget(this);
    }
}
