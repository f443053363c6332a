using System.Collections;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Hot update: version files, download lists and staged downloads of bundles.</summary>
public sealed class HotfixComponent : NorvaComponent
{
    public bool m_OpenVersionCheck;
    public bool m_OpenGrayVersionCheck;
    public int m_CheckVersionFileTimeout = 5;
    public int m_DownloadFileFromServerTimeout = 5;
    public string m_UIHotfixLauncherABPath = string.Empty;
    public string m_UIHotfixLauncherAssetName = string.Empty;
    public bool m_UseUIHotfixIncreaser;
    public string m_UIHotfixIncreaserABPath = string.Empty;
    public string m_UIHotfixIncreaserAssetName = string.Empty;
    public bool m_UseUIHotfixError;
    public string m_UIHotfixErrorABPath = string.Empty;
    public string m_UIHotfixErrorAssetName = string.Empty;
    public bool m_AutoHotfix;
    public bool m_ForceQuitOnFaildOrCancel;
    public int m_RetryAutoHotfixCount;
    public bool m_ForceQuitOnCancelAppDownload;
    public bool m_UseUIAppDownload;
    public string m_UIAppDownloadABPath = string.Empty;
    public string m_UIAppDownloadAssetName = string.Empty;
    public int m_ResMinor;

    // Views placed in the scene, shown where no loading or error template is opened.
    [SerializeField] private UILoadingBehaviour? m_UIWebGL = null;
    [SerializeField] private UIHotfixErrorBehaviour? m_UIWebGLError = null;

    private HotfixManager? m_HotfixManager;

    public HotfixManager HotfixManager => m_HotfixManager ??= new HotfixManager(m_OpenGrayVersionCheck, m_CheckVersionFileTimeout, m_DownloadFileFromServerTimeout, this);

    public uint WebGLVersion { get; set; }
    public int CurRetriedAutoHotfixCount { get; set; }

    public UILoadingBehaviour? UIWebGL => m_UIWebGL.OrNull();
    public UIHotfixErrorBehaviour? UIWebGLError => m_UIWebGLError.OrNull();

    public Definitions.DownloadStep DownloadStep => HotfixManager.DownloadStep;
    public HotfixSectionType HotfixSectionType { get => HotfixManager.HotfixSectionType; internal set => HotfixManager.HotfixSectionType = value; }
    public List<string> NeedDownloadFiles => HotfixManager.NeedDownloadFiles;
    public List<string> NeedDownloadFilesBak => HotfixManager.NeedDownloadFilesBak;
    public string? CurDownloadingFile => HotfixManager.CurDownloadingFile;
    public string? CurDownloadingFileUri => HotfixManager.CurDownloadingFileUri;
    public int AlreadyDownloadedFileNum => HotfixManager.AlreadyDownloadedFileNum;
    public int NeedDownloadFileTotalNum => HotfixManager.NeedDownloadFileTotalNum;
    public float AlreadyDownloadedBytes => HotfixManager.AlreadyDownloadedBytes;
    public float NeedDownloadTotalBytes => HotfixManager.NeedDownloadTotalBytes;
    public HotfixVersion? PersistVersion => HotfixManager.PersistVersion;
    public HotfixVersion? StreamingVersion => HotfixManager.StreamingVersion;
    public HotfixVersion? LocalVersion { get => HotfixManager.LocalVersion; internal set => HotfixManager.LocalVersion = value; }
    public HotfixVersion? ServerVersion => HotfixManager.ServerVersion;
    public HotfixVersion? ServerGrayVersion => HotfixManager.ServerGrayVersion;

    /// <summary>A ratio of files, not of bytes; 0 before any list.</summary>
    public float DownloadProgress => NeedDownloadFileTotalNum <= 0 ? 0f : (float)AlreadyDownloadedFileNum / NeedDownloadFileTotalNum;

    public bool OpenVersionCheck { get => m_OpenVersionCheck; set => m_OpenVersionCheck = value; }
    public bool OpenGrayVersionCheck => m_OpenGrayVersionCheck;
    public int CheckVersionFileTimeout => m_CheckVersionFileTimeout;
    public int DownloadFileFromServerTimeout => m_DownloadFileFromServerTimeout;
    public string UIHotfixLauncherABPath => m_UIHotfixLauncherABPath;
    public string UIHotfixLauncherAssetName => m_UIHotfixLauncherAssetName;
    public bool UseUIHotfixIncreaser => m_UseUIHotfixIncreaser;
    public string UIHotfixIncreaserABPath => m_UIHotfixIncreaserABPath;
    public string UIHotfixIncreaserAssetName => m_UIHotfixIncreaserAssetName;
    public bool UseUIHotfixError => m_UseUIHotfixError;
    public string UIHotfixErrorABPath => m_UIHotfixErrorABPath;
    public string UIHotfixErrorAssetName => m_UIHotfixErrorAssetName;
    public bool AutoHotfix => m_AutoHotfix;
    public bool ForceQuitOnFaildOrCancel => m_ForceQuitOnFaildOrCancel;
    public int RetryAutoHotfixCount => m_RetryAutoHotfixCount;
    public bool ForceQuitOnCancelAppDownload => m_ForceQuitOnCancelAppDownload;
    public bool UseUIAppDownload => m_UseUIAppDownload;
    public string UIAppDownloadABPath => m_UIAppDownloadABPath;
    public string UIAppDownloadAssetName => m_UIAppDownloadAssetName;
    public int ResMinor => m_ResMinor;

    protected override void Awake()
    {
        base.Awake();
        m_HotfixManager = new HotfixManager(m_OpenGrayVersionCheck, m_CheckVersionFileTimeout, m_DownloadFileFromServerTimeout, this);
    }

    /// <summary>A task that starts the launch check in its first step and ends one frame later; the
    /// outcome comes as an event.</summary>
    public IEnumerator CheckLauncherHotfix()
    {
        HotfixManager.CheckLauncherHotfix();
        yield return null;
    }

    public void StartLauncherHotfix() => HotfixManager.StartLauncherHotfix();
    public void RetryLauncherHotfix() => HotfixManager.RetryLauncherHotfix();
    public void StartIncreaserHotfix() => HotfixManager.StartIncreaserHotfix();
    public void RetryIncreaserHotfix() => HotfixManager.RetryIncreaserHotfix();

    public void CheckIncreaserHotfix(IEnumerable<string>? groupNames, IEnumerable<string>? deleteGroupNames = null)
        => HotfixManager.CheckIncreaserHotfix(groupNames, deleteGroupNames);

    /// <summary>The scripts' form: arrays of group names; entries under other keys or of other kinds are left out.</summary>
    public void CheckIncreaserHotfix(LuaTable? groupNames, LuaTable? deleteGroupNames)
        => HotfixManager.CheckIncreaserHotfix(Names(groupNames), deleteGroupNames == null ? null : Names(deleteGroupNames));

    public void CheckWebGLLauncher() => HotfixManager.CheckWebGLLauncher();

    public void CheckWebGLIncreaser(IEnumerable<string>? groupNames) => HotfixManager.CheckWebGLIncreaser(groupNames);

    public void CheckWebGLIncreaser(LuaTable? groupNames) => HotfixManager.CheckWebGLIncreaser(Names(groupNames));

    public void StartWebGLLauncherDownload() => HotfixManager.StartWebGLDownload();
    public void RetryWebGLLauncherDownload() => HotfixManager.StartWebGLDownload();
    public void StartWebGLIncreaserDownload() => HotfixManager.StartWebGLDownload();
    public void RetryWebGLIncreaserDownload() => HotfixManager.StartWebGLDownload();

    public void GoToAppDownload() => HotfixManager.GoToAppDownload();

    public void DeleteBundleDirectoryFromPersist() => HotfixManager.DeleteBundleDirectoryFromPersist();

    private static List<string> Names(LuaTable? table)
    {
        var names = new List<string>();
        if (table == null)
            return names;
        foreach (KeyValuePair<object, object> pair in table)
            if (pair.Key is long or int && pair.Value is string name)
                names.Add(name);
        return names;
    }
}
