using Norva.Engine;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime;

/// <summary>The hot update: the launch check against the server's version files, the on-demand group
/// check, and the staged download that installs a whole release at once.</summary>
public sealed partial class HotfixManager
{
    /// <summary>A version file is a table of bundles; anything longer is not one.</summary>
    public const long MaxVersionFileBytes = 16L * 1024 * 1024;
    private const string LauncherEvent = "hotfix_launcher";
    private const string IncreaserEvent = "hotfix_increaser";

    private readonly bool m_OpenGrayVersionCheck;
    private readonly int m_CheckVersionFileTimeout;
    private readonly int m_DownloadFileFromServerTimeout;
    private readonly MonoBehaviour? m_TaskRunner;
    private bool m_Checking;
    // The staged download: the files being fetched now, and those that failed since the last start or retry.
    private readonly List<FileInFlight> m_InFlight = new();
    private readonly List<string> m_Failed = new();
    // Why the server's copy is missing, for the log line of a skipped update.
    private string? m_ServerVersionProblem;
    // Kept in 64 bits; the float properties are what the screens and scripts read.
    private long m_AlreadyDownloadedBytes;
    private long m_NeedDownloadTotalBytes;

    public HotfixManager(bool openGrayVersionCheck, int checkVersionFileTimeout = 5, int downloadFileFromServerTimeout = 5, MonoBehaviour? taskRunner = null)
    {
        m_OpenGrayVersionCheck = openGrayVersionCheck;
        m_CheckVersionFileTimeout = checkVersionFileTimeout;
        m_DownloadFileFromServerTimeout = downloadFileFromServerTimeout;
        m_TaskRunner = taskRunner;
    }

    public DownloadStep DownloadStep { get; private set; } = DownloadStep.None;
    public HotfixSectionType HotfixSectionType { get; internal set; } = HotfixSectionType.None;
    public List<string> NeedDownloadFiles { get; } = new();
    public List<string> NeedDownloadFilesBak { get; } = new();
    public int NeedDownloadFileTotalNum { get; private set; }
    public int AlreadyDownloadedFileNum { get; private set; }
    public float NeedDownloadTotalBytes => m_NeedDownloadTotalBytes;
    public float AlreadyDownloadedBytes => m_AlreadyDownloadedBytes;
    public string? CurDownloadingFile { get; private set; }
    public string? CurDownloadingFileUri { get; private set; }
    public HotfixVersion? PersistVersion { get; private set; }
    public HotfixVersion? StreamingVersion { get; private set; }
    public HotfixVersion? ServerVersion { get; private set; }
    public HotfixVersion? ServerGrayVersion { get; private set; }
    public HotfixVersion? LocalVersion { get; internal set; }
    public string AppVersion { get; private set; } = "0.0.0";
    public int ResVersion { get; private set; }
    /// <summary>Whether this run installed a release (a download, or an install a crash had cut short).</summary>
    public bool InstalledThisRun { get; private set; }
    /// <summary>Whether a launch check is between its start and its outcome.</summary>
    public bool IsChecking => m_Checking;

    private bool EditorResourceMode => Launcher()?.EditorResourceMode == true;

    /// <summary>Opens the store page; only http(s) addresses leave the program.</summary>
    public static void GoToAppDownload()
    {
        string url = Path.AppDownload.Uri.GetStoreUri();
        if (!Application.OpenURL(url))
            Log.Error("The store address is not an http or https address; it is not opened.");
    }

    /// <summary>A server address of the release folder; none without "HotfixUrl", or outside develop mode when it
    /// is plain http or on this machine.</summary>
    private string? ServerUri(string fileName, string version)
    {
        string? uri = Path.AB.Uri.GetHotfixFileUri(fileName, version);
        if (uri == null)
            return null;
        if (!System.Uri.TryCreate(uri, UriKind.Absolute, out _))
            return null;
        // Outside develop mode only https to another machine: anything that answers on this machine would install code.
        if (ServerAddress.IsAllowedForCode(uri))
            return uri;
        Log.Error("\"HotfixUrl\" must be an https address of another machine outside develop mode; the hot-update server is not asked.");
        return null;
    }

    private void EndCheck(DownloadStep step, HotfixSectionType section, EventCmd outcome)
    {
        // The procedure reads both at delivery, so they are set before the event is queued.
        DownloadStep = step;
        HotfixSectionType = section;
        Events().Fire(this, outcome);
    }

    private void Adopt(HotfixVersion? local)
    {
        LocalVersion = local;
        AppVersion = local?.AppVersion ?? "0.0.0";
        ResVersion = local?.ResVersion ?? 0;
    }

    private string? SectionEvent() => HotfixSectionType switch
    {
        HotfixSectionType.Launcher => LauncherEvent,
        HotfixSectionType.Increaser => IncreaserEvent,
        _ => null,
    };

    private static IEnumerable<KeyValuePair<string, HotfixVersion.AssetBundleInfo>> Infos(HotfixVersion? version)
        => version?.ABInfos ?? Enumerable.Empty<KeyValuePair<string, HotfixVersion.AssetBundleInfo>>();

    private static bool IsPackageGroup(HotfixVersion version, string? group)
        => group != null && version.GroupNamesInStreaming != null && version.GroupNamesInStreaming.Contains(group);

    private static bool BundleExists(string name)
    {
        try { return File.Exists(Path.AB.Persistent.GetFileFullPath(name)); }
        catch (NorvaException) { return false; }
    }

    private static void DeleteBundle(string name)
    {
        try
        {
            string path = Path.AB.Persistent.GetFileFullPath(name);
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NorvaException)
        {
            Log.Warning("The bundle {0} could not be deleted: {1}", name, e.Message);
        }
    }

    private static bool DeleteFolder(string folder) => StagedInstall.TryDeleteFolder(folder);

    private static LauncherComponent? Launcher() => Services.Launcher;

    private static EventComponent Events()
        => Services.Event ?? throw new NorvaException("EventComponent 无效。");

    private MonoBehaviour TaskRunner()
        => m_TaskRunner.OrNull() ?? Services.Hotfix ?? throw new NorvaException("HotfixComponent 无效。");

    private static void Track(string eventName, string step, string? desc)
    {
        var properties = new Dictionary<string, object?> { ["hotfix_step"] = step };
        if (desc != null)
            properties["hotfix_desc"] = desc;
        TGAHelper.Registered?.Track(eventName, properties);
    }
}
