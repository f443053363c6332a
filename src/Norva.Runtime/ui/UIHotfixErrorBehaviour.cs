/*
 * Offers the player a retry or a way out after a failed download, and turns the answer into calls
 * on the hot-update component or into flow events. Retry hands over to UILoadingBehaviour.Retry
 * and leaves the dialog open. Close hides the dialog first, then the section type decides between
 * quitting, letting the flow continue and refusing it. Both buttons do nothing when the hot-update
 * component is absent.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The hot-update error dialog: retry the failed download, or give it up.</summary>
public sealed class UIHotfixErrorBehaviour : MonoBehaviour
{
    [SerializeField] private Text? m_TitleText = null;
    [SerializeField] private SdfText? m_TitleTextTMP = null;
    [SerializeField] private Button? m_RetryButton = null;
    [SerializeField] private Text? m_RetryButtonText = null;
    [SerializeField] private SdfText? m_RetryButtonTextTMP = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private Text? m_CloseButtonText = null;
    [SerializeField] private SdfText? m_CloseButtonTextTMP = null;
    [SerializeField] private Text? m_DescText = null;
    [SerializeField] private SdfText? m_DescTextTMP = null;

    public string DescContent { get; set; } = string.Empty;
    public Button? RetryButton => m_RetryButton.OrNull();
    public Button? CloseButton => m_CloseButton.OrNull();

    private static HotfixComponent? Hotfix() => Services.Hotfix;

    /// <summary>
    /// Computed on each use from the current section. Without a hot-update component the pattern
    /// does not match, so the captions are the localized ones.
    /// </summary>
    private static bool Browser => Hotfix()?.HotfixSectionType is HotfixSectionType.WebGLLauncher or HotfixSectionType.WebGLIncreaser;

    protected override void Start()
    {
        UITexts.Set(m_TitleText, m_TitleTextTMP, Text("Hotfix_Error_Title_Text", "Hot update error."));
        UITexts.Set(m_DescText, m_DescTextTMP, Text("Hotfix_Error_Desc_Text", "Do you want to retry the hot update?"));
        UITexts.Set(m_RetryButtonText, m_RetryButtonTextTMP, Text("Hotfix_Error_RetryButton_Text", "Retry"));
        UITexts.Set(m_CloseButtonText, m_CloseButtonTextTMP, Text("Hotfix_Error_CloseButton_Text", "Close"));
    }

    public void SetVisible(bool visible) => gameObject.SetActive(visible);

    /// <summary>Retries the section; the dialog stays until the loading screen hears of progress.</summary>
    public void OnRetryButtonClicked()
    {
        HotfixComponent? hotfix = Hotfix();
        if (hotfix == null)
            return;
        // No file name is passed, so a browser launch retries the download and does not check the
        // version file again.
        UILoadingBehaviour.Retry(hotfix, null);
        // This is the same counter that the loading screen compares with its limit of automatic
        // retries.
        hotfix.CurRetriedAutoHotfixCount++;
    }

    public void OnCloseButtonClicked()
    {
        HotfixComponent? hotfix = Hotfix();
        if (hotfix == null)
            return;
        // The dialog goes; the loading screen opens a new one on the next error.
        Services.UI?.HideHotfixError(this);
        EventComponent? events = Services.Event;
        // A launcher section either quits with a notice or fires FlowPermit, so the start-up goes
        // on without the update. The increasers fire FlowUnPermit instead. A browser launch fires
        // no event: it shuts down if so configured, and otherwise only the dialog disappears.
        switch (hotfix.HotfixSectionType)
        {
            case HotfixSectionType.Launcher:
                UILoadingBehaviour.TrackFailed("hotfix_launcher");
                if (hotfix.m_ForceQuitOnFaildOrCancel)
                    UILoadingBehaviour.QuitWithNotice(false);
                else
                    events?.Fire(this, EventCmd.FlowPermit);
                break;
            case HotfixSectionType.Increaser:
            case HotfixSectionType.WebGLIncreaser:
                UILoadingBehaviour.TrackFailed("hotfix_increaser");
                events?.Fire(this, EventCmd.FlowUnPermit);
                break;
            case HotfixSectionType.WebGLLauncher:
                if (hotfix.m_ForceQuitOnFaildOrCancel)
                    Services.Launcher?.Shutdown();
                break;
        }
    }

    /// <summary>
    /// Browser sections take the built-in English text and make no lookup in the localization.
    /// </summary>
    private static string Text(string key, string english) => Browser ? english : UITexts.Localized(key);
}
