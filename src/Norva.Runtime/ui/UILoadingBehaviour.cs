using System.Globalization;
using Norva.Engine;
using Norva.Engine.UI;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime;

/// <summary>The loading screen: a progress bar with its percentage, a description line, file and byte
/// counters and three buttons. While enabled it follows the preload's <see cref="EventCmd.LoadProgress"/>.</summary>
public sealed class UILoadingBehaviour : MonoBehaviour
{
    public enum LoadingMode : byte
    {
        WebGLLauncher = 0,
        WebGLIncreaser = 1,
        HotfixLauncher = 2,
        HotfixIncreaser = 3,
        Preload = 4,
    }

    [SerializeField] private Button? m_StartButton = null;
    [SerializeField] private Button? m_RetryButton = null;
    [SerializeField] private Button? m_CloseButton = null;
    [SerializeField] private Slider? m_ProgressSlider = null;
    [SerializeField] private Text? m_ProgressText = null;
    [SerializeField] private SdfText? m_ProgressTextTMP = null;
    [SerializeField] private Text? m_BytesNumText = null;
    [SerializeField] private SdfText? m_BytesNumTextTMP = null;
    [SerializeField] private Text? m_FileNumText = null;
    [SerializeField] private SdfText? m_FileNumTextTMP = null;
    [SerializeField] private Text? m_DescText = null;
    [SerializeField] private SdfText? m_DescTextTMP = null;

    private LoadingMode m_LoadingMode;
    private float m_Progress;
    private float m_CurBytes, m_TotalBytes;
    private int m_CurFileNum, m_TotalFileNum;
    private string m_DescContent = string.Empty;
    private NorvaEventHandler<EventParams>? m_OnLoadProgress;

    public LoadingMode Mode => m_LoadingMode;
    public float Progress => m_Progress;
    public string DescContent { set => m_DescContent = value ?? string.Empty; }

    protected override void OnEnable()
    {
        m_OnLoadProgress ??= OnLoadProgress;
        NorvaComponentsGroup.GetComponent<EventComponent>()?.Subscribe(EventCmd.LoadProgress, this, m_OnLoadProgress);
    }

    protected override void OnDisable()
    {
        if (m_OnLoadProgress != null)
            NorvaComponentsGroup.GetComponent<EventComponent>()?.Unsubscribe(EventCmd.LoadProgress, this, m_OnLoadProgress);
    }

    /// <summary>Stores the mode and lays the screen out: the preload shows no buttons and no counters.</summary>
    public void SetLoadingMode(LoadingMode mode)
    {
        m_LoadingMode = mode;
        bool download = mode != LoadingMode.Preload;
        SetShown(m_StartButton, download);
        SetShown(m_RetryButton, download);
        SetShown(m_CloseButton, download);
        SetShown(m_ProgressSlider, true);
        SetShown(m_ProgressText, true);
        SetShown(m_ProgressTextTMP, true);
        SetShown(m_DescText, true);
        SetShown(m_DescTextTMP, true);
        SetShown(m_BytesNumText, download);
        SetShown(m_BytesNumTextTMP, download);
        SetShown(m_FileNumText, download);
        SetShown(m_FileNumTextTMP, download);
        RefreshViews(string.Empty, 0f, download ? DownloadStep.Idle : DownloadStep.None, 0, 0, 0f, 0f);
    }

    /// <summary>Shows the progress, the counters and the description.</summary>
    public void RefreshViews(string? descContent, float progress, DownloadStep step, int curFileNum, int totalFileNum, float curBytes, float totalBytes)
    {
        m_Progress = progress;
        m_CurFileNum = curFileNum;
        m_TotalFileNum = totalFileNum;
        m_CurBytes = curBytes;
        m_TotalBytes = totalBytes;
        if (m_ProgressSlider.IsAlive())
            m_ProgressSlider.value = progress;
        SetTexts(m_ProgressText, m_ProgressTextTMP, string.Format(CultureInfo.InvariantCulture, "{0:N0}%", progress * 100f));
        SetTexts(m_FileNumText, m_FileNumTextTMP, string.Format(CultureInfo.InvariantCulture, "({0} / {1})", curFileNum, totalFileNum));
        SetTexts(m_BytesNumText, m_BytesNumTextTMP,
            string.Format(CultureInfo.InvariantCulture, "({0:N2} / {1:N2}MB) ", curBytes / 1048576f, totalBytes / 1048576f));
        if (m_LoadingMode == LoadingMode.Preload)
        {
            m_DescContent = descContent ?? string.Empty;
            SetTexts(m_DescText, m_DescTextTMP, m_DescContent);
        }
    }

    public void SetVisible(bool visible) => gameObject.SetActive(visible);

    private void OnLoadProgress(object? sender, object? userData, EventParams e)
    {
        if (userData != this)
            return;
        RefreshViews(e.GetString("descContent"), e.GetFloat("progress"), DownloadStep.None, 0, 0, 0f, 0f);
    }

    private static void SetShown(Component? element, bool shown)
    {
        if (element.IsAlive())
            element.gameObject.SetActive(shown);
    }

    private static void SetTexts(Text? legacy, SdfText? sdf, string text)
    {
        if (legacy.IsAlive()) legacy.text = text;
        if (sdf.IsAlive()) sdf.text = text;
    }
}
