/*
 * Shows how a preload or hot update advances and decides what follows when it ends or fails.
 * SetLoadingMode comes first, because the mode selects the language of the texts and whether
 * buttons and counters appear. Event handlers subscribed in OnEnable then feed RefreshViews, which
 * stores the numbers and lays out the view for a download step. Errors lead to a manual retry, the
 * error dialog, a delayed automatic retry or GiveUp, depending on the hot-update settings. The
 * outcome leaves the screen as a FlowPermit or FlowUnPermit event, or as a shutdown.
 */
using System.Globalization;
using Norva.Engine;
using Norva.Engine.UI;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime;

/// <summary>The loading screen: a progress bar with its percentage, a description line, file and byte
/// counters and three buttons. While enabled it follows the preload's <see cref="EventCmd.LoadProgress"/>
/// and the hot update's progress, completion and errors, retrying on its own where configured.</summary>
public sealed class UILoadingBehaviour : MonoBehaviour
{
    /// <summary>
    /// The order carries meaning: Browser treats values below HotfixLauncher as browser modes, so a
    /// new browser mode has to come before it and another mode after it.
    /// </summary>
    public enum LoadingMode : byte
    {
        WebGLLauncher = 0,
        WebGLIncreaser = 1,
        HotfixLauncher = 2,
        HotfixIncreaser = 3,
        Preload = 4,
    }

    /// <summary>
    /// Wait between a failure and the automatic retry.
    /// </summary>
    public const float AutoRetryDelaySeconds = 3f;
    public const float QuitNoticeSeconds = 5f;

    [SerializeField] private Button? m_StartButton = null;
    [SerializeField] private Text? m_StartButtonText = null;
    [SerializeField] private SdfText? m_StartButtonTextTMP = null;
    [SerializeField] private Button? m_RetryButton = null;
    [SerializeField] private Text? m_RetryButtonText = null;
    [SerializeField] private SdfText? m_RetryButtonTextTMP = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private Text? m_CloseButtonText = null;
    [SerializeField] private SdfText? m_CloseButtonTextTMP = null;
    [SerializeField] private Slider? m_ProgressSlider = null;
    [SerializeField] private Text? m_ProgressText = null;
    [SerializeField] private SdfText? m_ProgressTextTMP = null;
    [SerializeField] private Text? m_BytesNumText = null;
    [SerializeField] private SdfText? m_BytesNumTextTMP = null;
    [SerializeField] private Text? m_FileNumText = null;
    [SerializeField] private SdfText? m_FileNumTextTMP = null;
    [SerializeField] private Text? m_DescText = null;
    [SerializeField] private SdfText? m_DescTextTMP = null;

    /// <summary>
    /// The dialog last opened by this screen; it can be hidden or destroyed elsewhere, so it is
    /// tested before use.
    /// </summary>
    private UIHotfixErrorBehaviour? m_HotfixErrorUI;
    private LoadingMode m_LoadingMode;
    /// <summary>
    /// A fraction, where 1 is complete. It is kept with the counters below so that RefreshStored
    /// can change the step without new figures.
    /// </summary>
    private float m_Progress;
    private float m_CurBytes, m_TotalBytes;
    private int m_CurFileNum, m_TotalFileNum;
    private string m_DescContent = string.Empty;
    /// <summary>
    /// Created at the first OnEnable and kept, so that later enable and disable rounds reuse the
    /// same delegates.
    /// </summary>
    private NorvaEventHandler<EventParams>? m_OnLoadProgress, m_OnHotfixProgress, m_OnHotfixAllOver, m_OnHotfixError;
    /// <summary>
    /// The one pending automatic retry, or null. A newer error replaces it and OnDestroy kills it;
    /// disabling the screen leaves it running.
    /// </summary>
    private Tween? m_RetryTimer;

    public LoadingMode Mode => m_LoadingMode;
    public float Progress => m_Progress;
    /// <summary>
    /// Changes the stored text only; the label is written by SetDescription.
    /// </summary>
    public string DescContent { set => m_DescContent = value ?? string.Empty; }
    /// <summary>The description line as shown.</summary>
    public string ShownDescription => m_DescContent;
    public UIHotfixErrorBehaviour? HotfixErrorUI => m_HotfixErrorUI.OrNull();
    public Button? StartButton => m_StartButton.OrNull();
    public Button? RetryButton => m_RetryButton.OrNull();
    public Button? CloseButton => m_CloseButton.OrNull();
    public (int Cur, int Total, float CurBytes, float TotalBytes) Counts => (m_CurFileNum, m_TotalFileNum, m_CurBytes, m_TotalBytes);

    /// <summary>
    /// Before SetLoadingMode is called the mode is WebGLLauncher, the zero value, so this is true
    /// and texts are English.
    /// </summary>
    private bool Browser => m_LoadingMode < LoadingMode.HotfixLauncher;

    protected override void OnEnable()
    {
        m_OnLoadProgress ??= OnLoadProgress;
        m_OnHotfixProgress ??= OnHotfixProgress;
        m_OnHotfixAllOver ??= OnHotfixAllOver;
        m_OnHotfixError ??= OnHotfixError;
        EventComponent? events = Events();
        // The second argument comes back to the handlers as userData, and they ignore an event
        // whose userData is not this screen.
        events?.Subscribe(EventCmd.LoadProgress, this, m_OnLoadProgress);
        events?.Subscribe(EventCmd.HotfixProgress, this, m_OnHotfixProgress);
        events?.Subscribe(EventCmd.HotfixAllOver, this, m_OnHotfixAllOver);
        events?.Subscribe(EventCmd.HotfixError, this, m_OnHotfixError);
    }

    protected override void OnDisable()
    {
        EventComponent? events = Events();
        // OnEnable creates the four delegates together, so testing the first one is enough.
        if (m_OnLoadProgress != null)
        {
            events?.Unsubscribe(EventCmd.LoadProgress, this, m_OnLoadProgress);
            events?.Unsubscribe(EventCmd.HotfixProgress, this, m_OnHotfixProgress);
            events?.Unsubscribe(EventCmd.HotfixAllOver, this, m_OnHotfixAllOver);
            events?.Unsubscribe(EventCmd.HotfixError, this, m_OnHotfixError);
        }
        // The dialog belongs to the screen that opened it, so it does not outlive the screen's
        // visibility.
        CloseErrorDialog();
    }

    protected override void Start()
    {
        // The button captions are set once with the mode valid at this moment; a later mode change
        // does not translate them again.
        UITexts.Set(m_StartButtonText, m_StartButtonTextTMP, Text("Hotfix_StartButton_Text", "Start"));
        UITexts.Set(m_RetryButtonText, m_RetryButtonTextTMP, Text("Hotfix_RetryButton_Text", "Retry"));
        UITexts.Set(m_CloseButtonText, m_CloseButtonTextTMP, Text("Hotfix_CloseButton_Text", "Close"));
    }

    protected override void OnDestroy()
    {
        // A pending automatic retry belongs to this screen.
        m_RetryTimer?.Kill();
        m_RetryTimer = null;
    }

    /// <summary>Stores the mode and lays the screen out: the preload shows no buttons and no counters.</summary>
    public void SetLoadingMode(LoadingMode mode)
    {
        // Stored before the layout, since RefreshViews and Text read it.
        m_LoadingMode = mode;
        bool download = mode != LoadingMode.Preload;
        // Coarse visibility for the mode. In a download mode the RefreshViews call below narrows
        // it: Idle keeps Start and Close and hides Retry.
        UITexts.Show(m_StartButton, download);
        UITexts.Show(m_RetryButton, download);
        UITexts.Show(m_CloseButton, download);
        UITexts.Show(m_ProgressSlider, true);
        UITexts.Show(m_ProgressText, true);
        UITexts.Show(m_ProgressTextTMP, true);
        UITexts.Show(m_DescText, true);
        UITexts.Show(m_DescTextTMP, true);
        UITexts.Show(m_BytesNumText, download);
        UITexts.Show(m_BytesNumTextTMP, download);
        UITexts.Show(m_FileNumText, download);
        UITexts.Show(m_FileNumTextTMP, download);
        HotfixComponent? hotfix = Hotfix();
        // A download starts from what the component already has on disk or in its counts, so a
        // resumed update does not begin at zero files; without a component the figures are 0.
        if (download)
            RefreshViews(string.Empty, 0f, DownloadStep.Idle, hotfix?.AlreadyDownloadedFileNum ?? 0, hotfix?.NeedDownloadFileTotalNum ?? 0,
                hotfix?.AlreadyDownloadedBytes ?? 0f, hotfix?.NeedDownloadTotalBytes ?? 0f);
        else
            RefreshViews(string.Empty, 0f, DownloadStep.None, 0, 0, 0f, 0f);
    }

    /// <summary>Shows the progress, the counters, and the description and buttons of the step.</summary>
    public void RefreshViews(string? descContent, float progress, DownloadStep step, int curFileNum, int totalFileNum, float curBytes, float totalBytes)
    {
        // NaN or infinity, such as the result of 0 / 0 in a sender, becomes 0 before it is stored
        // or shown. Finite values are not clamped.
        if (!float.IsFinite(progress))
            progress = 0f;
        m_Progress = progress;
        m_CurFileNum = curFileNum;
        m_TotalFileNum = totalFileNum;
        m_CurBytes = curBytes;
        m_TotalBytes = totalBytes;
        if (m_ProgressSlider.IsAlive())
            m_ProgressSlider.value = progress;
        // The fraction is scaled to percent without decimals: 0.456 shows as 46%. The invariant
        // culture keeps the digits and separators the same on each device.
        UITexts.Set(m_ProgressText, m_ProgressTextTMP, string.Format(CultureInfo.InvariantCulture, "{0:N0}%", progress * 100f));
        UITexts.Set(m_FileNumText, m_FileNumTextTMP, string.Format(CultureInfo.InvariantCulture, "({0} / {1})", curFileNum, totalFileNum));
        // Bytes are divided by 1024 * 1024: 2621440 of 5242880 bytes shows as (2.50 / 5.00MB).
        UITexts.Set(m_BytesNumText, m_BytesNumTextTMP,
            string.Format(CultureInfo.InvariantCulture, "({0:N2} / {1:N2}MB) ", curBytes / 1048576f, totalBytes / 1048576f));
        // The preload ignores the step and shows the sender's text as it is; null becomes an empty
        // line.
        if (m_LoadingMode == LoadingMode.Preload)
        {
            ShowButtons(false, false, false);
            SetDescription(descContent ?? string.Empty);
            return;
        }
        // Each step sets its own description and buttons. A step without a case, such as None,
        // updates the bar and counters and leaves both as they were.
        switch (step)
        {
            case DownloadStep.Idle:
                SetDescription(Text("Hotfix_Ready_Download_Text", "Ready to download."));
                ShowButtons(true, false, true);
                break;
            case DownloadStep.Processing:
                // The only download step that uses descContent, as the name of the current file.
                // Without a name the line is blank, so the prefix never stands alone.
                SetDescription(string.IsNullOrEmpty(descContent) ? string.Empty
                    : string.Format(CultureInfo.InvariantCulture, "{0}{1}", Text("Hotfix_Downloading_Text", "Downloading file: "), descContent));
                ShowButtons(false, false, false);
                break;
            case DownloadStep.AllOver:
                SetDescription(Text("Hotfix_Download_AllOver_Text", "It's downloaded."));
                ShowButtons(false, false, false);
                break;
            case DownloadStep.Skip:
                SetDescription(Text("Hotfix_Download_Failed_To_Skip_Text", "Download failed, ready to enter the game."));
                ShowButtons(false, false, false);
                break;
            case DownloadStep.Error:
                SetDescription(Text("Hotfix_Download_Error_Text", "Download abnormal!Please try again."));
                // Retry is the only button after an error, which matches OnRetryButtonClicked
                // accepting a press in the Error step only.
                ShowButtons(false, true, false);
                break;
        }
    }

    public void SetVisible(bool visible) => gameObject.SetActive(visible);

    public void OnStartButtonClicked()
    {
        HotfixComponent? hotfix = Hotfix();
        // The component's own step is checked, not the one on screen, so a second press after the
        // download has left Idle starts nothing.
        if (hotfix == null || hotfix.DownloadStep != DownloadStep.Idle)
            return;
        switch (hotfix.HotfixSectionType)
        {
            case HotfixSectionType.Launcher: hotfix.StartLauncherHotfix(); break;
            case HotfixSectionType.Increaser: hotfix.StartIncreaserHotfix(); break;
            case HotfixSectionType.WebGLLauncher: hotfix.StartWebGLLauncherDownload(); break;
            case HotfixSectionType.WebGLIncreaser: hotfix.StartWebGLIncreaserDownload(); break;
        }
    }

    public void OnRetryButtonClicked()
    {
        HotfixComponent? hotfix = Hotfix();
        if (hotfix == null || hotfix.DownloadStep != DownloadStep.Error)
            return;
        // The failed file is not known here, so null is passed and a browser launch repeats the
        // download.
        Retry(hotfix, null);
    }

    public void OnCloseButtonClicked()
    {
        HotfixComponent? hotfix = Hotfix();
        if (hotfix == null)
            return;
        EventCmd cmd;
        // The section decides what closing means. A launcher continues through FlowPermit unless
        // it is configured to quit, and the increasers refuse through FlowUnPermit. A browser
        // launch that may not quit stays on the error view with its Retry button and fires no
        // event.
        switch (hotfix.HotfixSectionType)
        {
            case HotfixSectionType.Launcher:
                if (hotfix.m_ForceQuitOnFaildOrCancel)
                {
                    Shutdown();
                    return;
                }
                cmd = EventCmd.FlowPermit;
                break;
            case HotfixSectionType.Increaser:
            case HotfixSectionType.WebGLIncreaser:
                cmd = EventCmd.FlowUnPermit;
                break;
            case HotfixSectionType.WebGLLauncher:
                if (hotfix.m_ForceQuitOnFaildOrCancel)
                    Shutdown();
                else
                    RefreshStored(DownloadStep.Error, m_DescContent);
                return;
            default:
                return;
        }
        // Skip hides the three buttons before the event goes out, so no further press can arrive
        // while listeners move the flow on.
        RefreshStored(DownloadStep.Skip, m_DescContent);
        Events()?.Fire(this, cmd);
    }

    /// <summary>The retry operation of the section; a browser launch whose version file failed checks again.</summary>
    internal static void Retry(HotfixComponent hotfix, string? failedFile)
    {
        switch (hotfix.HotfixSectionType)
        {
            case HotfixSectionType.Launcher: hotfix.RetryLauncherHotfix(); break;
            case HotfixSectionType.Increaser: hotfix.RetryIncreaserHotfix(); break;
            case HotfixSectionType.WebGLLauncher:
                // Only the automatic retry passes a file name, so only it can reach the version
                // check. The ending is compared, which lets the name carry a path or address in
                // front; null takes the download branch.
                if (failedFile != null && failedFile.EndsWith(Path.AB.VersionFileName, StringComparison.Ordinal))
                    hotfix.CheckWebGLLauncher();
                else
                    hotfix.RetryWebGLLauncherDownload();
                break;
            case HotfixSectionType.WebGLIncreaser: hotfix.RetryWebGLIncreaserDownload(); break;
        }
    }

    private void OnLoadProgress(object? sender, object? userData, EventParams e)
    {
        if (userData != this)
            return;
        // A preload has no files or bytes to count, so the counters are zeroed.
        RefreshViews(e.GetString("descContent"), e.GetFloat("progress"), DownloadStep.None, 0, 0, 0f, 0f);
    }

    private void OnHotfixProgress(object? sender, object? userData, EventParams e)
    {
        if (userData != this)
            return;
        // Progress shows that a retry is under way, so an open error dialog is no longer needed.
        CloseErrorDialog();
        RefreshViews(e.GetString("descContent"), e.GetFloat("progress"), DownloadStep.Processing, e.GetInt("curFileNum"), e.GetInt("totalFileNum"),
            e.GetFloat("curBytes"), e.GetFloat("totalBytes"));
    }

    private void OnHotfixAllOver(object? sender, object? userData, EventParams e)
    {
        if (userData != this)
            return;
        CloseErrorDialog();
        // The bar is set to full, while the counters keep the last figures received.
        RefreshViews(string.Empty, 1f, DownloadStep.AllOver, m_CurFileNum, m_TotalFileNum, m_CurBytes, m_TotalBytes);
        Events()?.Fire(this, EventCmd.FlowPermit);
    }

    private void OnHotfixError(object? sender, object? userData, EventParams e)
    {
        HotfixComponent? hotfix = Hotfix();
        if (userData != this || hotfix == null)
            return;
        string? fileName = e.GetString("fileName");
        // The branches are tried in this order: without automatic updating the screen shows Retry,
        // with the dialog on top if configured. With it, the dialog takes precedence over timed
        // retries and the screen keeps its last view. Timed retries come next, and GiveUp is last.
        if (!hotfix.m_AutoHotfix)
        {
            RefreshStored(DownloadStep.Error, fileName);
            if (hotfix.m_UseUIHotfixError)
                OpenErrorDialog();
            return;
        }
        if (hotfix.m_UseUIHotfixError)
        {
            OpenErrorDialog();
            return;
        }
        // With a limit of 2 and the counter at 0, the first two errors each schedule a retry and
        // raise the counter to 1 and 2; the third finds 2 < 2 false and gives up.
        if (hotfix.CurRetriedAutoHotfixCount < hotfix.m_RetryAutoHotfixCount)
        {
            RefreshStored(DownloadStep.Error, fileName);
            // A second error within the delay restarts the wait, so two retries never run for one
            // failure.
            m_RetryTimer?.Kill();
            m_RetryTimer = Tweens.DelayedCall(AutoRetryDelaySeconds, () =>
            {
                // The timer has fired, so the reference is dropped before Retry can lead to
                // another error that sets a new one.
                m_RetryTimer = null;
                Retry(hotfix, fileName);
                // Counted after Retry returns; an error raised inside that call would still be
                // compared with the old count.
                hotfix.CurRetriedAutoHotfixCount++;
            });
            return;
        }
        GiveUp(hotfix, Browser);
    }

    /// <summary>Retries are used up: skip the update, or quit where that is configured.</summary>
    private void GiveUp(HotfixComponent hotfix, bool englishQuitText)
    {
        // Unlike the Close button, this reports the failure for launcher and increaser sections,
        // and a forced launcher quit shows a notice first. Leaving through the notice fires no
        // flow event.
        switch (hotfix.HotfixSectionType)
        {
            case HotfixSectionType.WebGLLauncher:
                if (hotfix.m_ForceQuitOnFaildOrCancel)
                    Shutdown();
                else
                    RefreshStored(DownloadStep.Error, m_DescContent);
                break;
            case HotfixSectionType.Launcher:
                TrackFailed("hotfix_launcher");
                if (hotfix.m_ForceQuitOnFaildOrCancel)
                {
                    QuitWithNotice(englishQuitText);
                    return;
                }
                // The view changes to Skip before the event, so the message is in place whatever
                // the listeners do next.
                RefreshStored(DownloadStep.Skip, string.Empty);
                Events()?.Fire(this, EventCmd.FlowPermit);
                break;
            case HotfixSectionType.Increaser:
            case HotfixSectionType.WebGLIncreaser:
                TrackFailed("hotfix_increaser");
                RefreshStored(DownloadStep.Skip, string.Empty);
                Events()?.Fire(this, EventCmd.FlowUnPermit);
                break;
        }
    }

    /// <summary>The quit notice as a toast, then the shutdown; without a toast the shutdown comes at once.</summary>
    internal static void QuitWithNotice(bool english)
    {
        string text = english ? "Download failed! Please check the network, restart and try again before exiting the application."
            : UITexts.Localized("Hotfix_Download_Error_Quit_Text");
        UIComponent? ui = Services.UI;
        // Shutdown is handed to the toast as its callback, and is called directly only when there
        // is no UI or the toast reports false; so one of the two paths ends the application.
        if (ui == null || !ui.ShowFloatWords(text, QuitNoticeSeconds, true, Shutdown))
            Shutdown();
    }

    internal static void TrackFailed(string eventName)
        => TGAHelper.Registered?.Track(eventName, new() { ["hotfix_step"] = "download_content_failed" });

    private void OpenErrorDialog()
    {
        // Repeated errors keep the dialog that is already showing. One that was hidden or
        // destroyed is replaced by whatever ShowHotfixError returns, which is null without a UI.
        if (m_HotfixErrorUI.IsAlive() && m_HotfixErrorUI.gameObject.activeSelf)
            return;
        m_HotfixErrorUI = Services.UI?.ShowHotfixError();
    }

    private void CloseErrorDialog()
    {
        if (m_HotfixErrorUI.IsAlive())
            Services.UI?.HideHotfixError(m_HotfixErrorUI);
        // Cleared even when the dialog is already gone, so the next error asks for one afresh.
        m_HotfixErrorUI = null;
    }

    /// <summary>
    /// Changes step and description while repeating the last progress and counters, for events that
    /// bring no figures.
    /// </summary>
    private void RefreshStored(DownloadStep step, string? desc)
        => RefreshViews(desc, m_Progress, step, m_CurFileNum, m_TotalFileNum, m_CurBytes, m_TotalBytes);

    private void SetDescription(string text)
    {
        // Field and label are written together, so ShownDescription matches the line after each
        // refresh that sets it.
        m_DescContent = text;
        UITexts.Set(m_DescText, m_DescTextTMP, text);
    }

    private void ShowButtons(bool start, bool retry, bool close)
    {
        UITexts.Show(m_StartButton, start);
        UITexts.Show(m_RetryButton, retry);
        UITexts.Show(m_CloseButton, close);
    }

    private string Text(string key, string english) => Browser ? english : UITexts.Localized(key);

    private static void Shutdown() => Services.Launcher?.Shutdown();

    /// <summary>
    /// Services are looked up at each use instead of being cached, and callers handle null.
    /// </summary>
    private static HotfixComponent? Hotfix() => Services.Hotfix;

    private static EventComponent? Events() => Services.Event;
}
