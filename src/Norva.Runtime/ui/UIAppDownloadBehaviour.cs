/*
 * Fills the app-update prompt's texts from localization keys in Start and handles its two buttons.
 * Each handler first reports its step under one shared tracking event, then acts. The start button
 * passes control to the hotfix component, while the close button removes the prompt and then
 * either shuts the launcher down or fires FlowPermit so that the flow can go on.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The prompt shown when the server has a newer app: to the store, or on with the installed version.</summary>
public sealed class UIAppDownloadBehaviour : MonoBehaviour
{
    [SerializeField] private Text? m_TitleText = null;
    [SerializeField] private SdfText? m_TitleTextTMP = null;
    [SerializeField] private Button? m_StartButton = null;
    [SerializeField] private Text? m_StartButtonText = null;
    [SerializeField] private SdfText? m_StartButtonTextTMP = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private Text? m_CloseButtonText = null;
    [SerializeField] private SdfText? m_CloseButtonTextTMP = null;
    [SerializeField] private Text? m_DescText = null;
    [SerializeField] private SdfText? m_DescTextTMP = null;

    public string DescContent { get; set; } = string.Empty;
    public Button? StartButton => m_StartButton.OrNull();
    public Button? CloseButton => m_CloseButton.OrNull();

    protected override void Start()
    {
        UITexts.Set(m_TitleText, m_TitleTextTMP, UITexts.Localized("App_Download_Title_Text"));
        UITexts.Set(m_DescText, m_DescTextTMP, UITexts.Localized("App_Download_Desc_Text"));
        UITexts.Set(m_StartButtonText, m_StartButtonTextTMP, UITexts.Localized("App_Download_StartButton_Text"));
        UITexts.Set(m_CloseButtonText, m_CloseButtonTextTMP, UITexts.Localized("App_Download_CloseButton_Text"));
    }

    /// <summary>Opens the store page; the prompt stays, so the player can press again after coming back.</summary>
    public void OnStartButtonClicked()
    {
        Track("app_version_go");
        Services.Hotfix?.GoToAppDownload();
    }

    public void OnCloseButtonClicked()
    {
        Track("app_version_cancel");
        Services.UI?.CloseUIByGO(gameObject, true);
        // Comparing with true makes a missing hotfix component count as "do not quit", so
        // FlowPermit is fired in that case too. Just one of the two outcomes happens per click:
        // with the flag set, the launcher shuts down and no permit is sent.
        if (Services.Hotfix?.m_ForceQuitOnCancelAppDownload == true)
            Services.Launcher?.Shutdown();
        else
            Services.Event?.Fire(this, EventCmd.FlowPermit);
    }

    private static void Track(string step) => TGAHelper.Registered?.Track("hotfix_launcher", new() { ["hotfix_step"] = step });
}
