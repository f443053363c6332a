using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Hot update: version files, download lists and staged downloads of bundles.</summary>
public class HotfixComponent : NorvaComponent
{
    public bool m_OpenVersionCheck;
    public bool m_AutoHotfix;
    public bool m_UseUIAppDownload;
    public bool m_UseUIHotfixError;
    public bool m_ForceQuitOnFaildOrCancel;
    public int m_RetryAutoHotfixCount;
    public bool m_ForceQuitOnCancelAppDownload;
    public string m_UIHotfixLauncherABPath = string.Empty;
    public string m_UIHotfixLauncherAssetName = string.Empty;
    public string m_UIHotfixIncreaserABPath = string.Empty;
    public string m_UIHotfixIncreaserAssetName = string.Empty;
    public string m_UIHotfixErrorABPath = string.Empty;
    public string m_UIHotfixErrorAssetName = string.Empty;
    public string m_UIAppDownloadABPath = string.Empty;
    public string m_UIAppDownloadAssetName = string.Empty;

    // Views placed in the scene, shown where no loading or error template is opened.
    [SerializeField] private UILoadingBehaviour? m_UIWebGL = null;
    [SerializeField] private UIHotfixErrorBehaviour? m_UIWebGLError = null;

    public UILoadingBehaviour? UIWebGL => m_UIWebGL.OrNull();
    public UIHotfixErrorBehaviour? UIWebGLError => m_UIWebGLError.OrNull();

    /// <summary>The section of the hot update now running; set by the check operations.</summary>
    public HotfixSectionType HotfixSectionType { get; internal set; }

    public Definitions.DownloadStep DownloadStep { get; internal set; }

    /// <summary>The record of the bundles in use now; null until the version files are read.</summary>
    public HotfixVersion? LocalVersion { get; internal set; }
}
