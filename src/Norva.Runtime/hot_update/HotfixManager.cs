using System.Collections;
using System.Text;
using Norva.Engine;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;
using PathType = Norva.Runtime.Definitions.PathType;

namespace Norva.Runtime;

/// <summary>The hot update: the launch check against the server's version files, the on-demand group
/// check, and the staged download that installs a whole release at once.</summary>
public sealed class HotfixManager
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
    /// <summary>Whether a launch check is between its start and its outcome.</summary>
    public bool IsChecking => m_Checking;

    private bool EditorResourceMode => Launcher()?.EditorResourceMode == true;

    // ---- Launch check ----

    /// <summary>Starts the launch check; its outcome comes as one event. A check while one runs is ignored.</summary>
    public void CheckLauncherHotfix()
    {
        if (m_Checking)
        {
            Log.Warning("A version check is already running; the second one is ignored.");
            return;
        }
        m_Checking = true;
        try
        {
            Coroutine task = TaskRunner().StartCoroutine(WebFileTask.Guarded(CheckRoutine(), FailCheck));
            // An inactive runner starts nothing; the launch must not wait for an outcome that never comes.
            if (task.IsDone && m_Checking)
                FailCheck(new NorvaException("the hot-update component is inactive"));
        }
        catch (Exception e)
        {
            FailCheck(e);
        }
    }

    private IEnumerator CheckRoutine()
    {
        yield return LoadAllVersions();
        try
        {
            ReconcileCacheOnLaunch();
            InnerCheckLauncherHotfix();
        }
        catch (Exception e)
        {
            FailCheck(e);
            yield break;
        }
        m_Checking = false;
    }

    // A check that breaks must never leave the game waiting on the splash.
    private void FailCheck(Exception e)
    {
        m_Checking = false;
        Log.Error("The version check failed and the game goes on with its installed content: {0}", e.Message);
        EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
    }

    /// <summary>Fills the four copies, one after the other.</summary>
    public IEnumerator LoadAllVersions()
    {
        if (EditorResourceMode)
            yield break;
        PersistVersion = StreamingVersion = ServerVersion = ServerGrayVersion = null;
        string persist = Path.AB.Persistent.GetVersionFileFullPath();
        if (File.Exists(persist))
            yield return LoadVersionAsync(PathType.Persist, new Uri(System.IO.Path.GetFullPath(persist)).AbsoluteUri, v => PersistVersion = v);
        yield return LoadVersionAsync(PathType.Streaming, Path.AB.Streaming.GetVersionFileFullPath(), v => StreamingVersion = v);
        yield return LoadVersionAsync(PathType.Server, ServerUri(Path.AB.VersionFileName, string.Empty), v => ServerVersion = v);
        if (m_OpenGrayVersionCheck)
            yield return LoadVersionAsync(PathType.ServerGray, ServerUri(Path.AB.GrayVersionFileName, string.Empty), v => ServerGrayVersion = v);
    }

    /// <summary>Reads one copy; none when it cannot be fetched or is not a version file.</summary>
    public IEnumerator LoadVersionAsync(PathType pathType, string? path, Action<HotfixVersion?> result)
    {
        string? text = null;
        yield return DownloadVersionTextAsync(pathType, path, t => text = t);
        result(string.IsNullOrEmpty(text) ? null : HotfixVersion.FromJson(text));
    }

    public IEnumerator DownloadVersionTextAsync(PathType pathType, string? path, Action<string?> result)
    {
        string desc = "version_type_" + pathType.ToString().ToLowerInvariant();
        Track(LauncherEvent, "download_version_start", desc);
        string? text = null;
        bool ok = false;
        WebRequest? request = null;
        if (!string.IsNullOrEmpty(path))
        {
            try
            {
                request = WebRequest.Get(path);
                request.timeout = Math.Max(0, m_CheckVersionFileTimeout);
                request.maxBytes = MaxVersionFileBytes;
            }
            catch (ArgumentException e)
            {
                Log.Warning("The {0} version file cannot be asked for: {1}", pathType, e.Message);
                request = null;
            }
        }
        if (request != null)
            yield return WebFileTask.Run(request, null, null, r =>
            {
                ok = true;
                text = r.data == null ? null : new UTF8Encoding(false).GetString(r.data);
            });
        Track(LauncherEvent, ok ? "download_version_success" : "download_version_failed", desc);
        result(ok ? text : null);
    }

    /// <summary>Brings the persistent bundle folder in line with the app package installed now.</summary>
    public void ReconcileCacheOnLaunch()
    {
        if (EditorResourceMode)
            return;
        // A finished install is what the persistent copy now says.
        if (RecoverOrDeleteStaging() is { } recovered)
            PersistVersion = recovered;
        HotfixVersion? local;
        if (PersistVersion == null)
        {
            DeleteFolder(Path.AB.Persistent.GetRootDirectoryFullPath());
            if (StreamingVersion != null)
                SavePersistVersion(StreamingVersion);
            else
                Log.Error("The app package has no readable version file; nothing is installed as persistent.");
            local = StreamingVersion;
        }
        else if (StreamingVersion != null && (!string.Equals(PersistVersion.AppVersion, StreamingVersion.AppVersion, StringComparison.Ordinal)
            || PersistVersion.ResVersion < StreamingVersion.ResVersion))
        {
            foreach (KeyValuePair<string, HotfixVersion.AssetBundleInfo> pair in Infos(PersistVersion))
            {
                bool keep = StreamingVersion.ABInfos != null && StreamingVersion.ABInfos.TryGetValue(pair.Value.Name!, out HotfixVersion.AssetBundleInfo? shipped)
                    && string.Equals(shipped.Hash, pair.Value.Hash, StringComparison.Ordinal)
                    && !IsPackageGroup(StreamingVersion, pair.Value.GroupName);
                if (!keep)
                    DeleteBundle(pair.Key);
            }
            SavePersistVersion(StreamingVersion);
            local = StreamingVersion;
        }
        else
        {
            local = PersistVersion;
        }
        Adopt(local);
    }

    public void InnerCheckLauncherHotfix()
    {
        if (EditorResourceMode || ServerVersion == null)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            return;
        }
        if (LocalVersion == null)
        {
            Log.Error("There is no installed version to compare with the server's; the hot update is skipped.");
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            return;
        }
        Track(LauncherEvent, "check_version_files", null);
        DeleteFolder(Path.AB.PersistentTmp.GetRootDirectoryFullPath());
        ResetLists();
        if (!AppVersionNumber.TryParse(AppVersion, out AppVersionNumber local) || !AppVersionNumber.TryParse(ServerVersion.AppVersion, out AppVersionNumber server))
        {
            Log.Error("An app version does not read as a version (local '{0}', server '{1}'); the hot update is skipped.", AppVersion, ServerVersion.AppVersion ?? "");
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            return;
        }
        int order = local.CompareTo(server);
        if (order < 0)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.AppDownload);
            Track(LauncherEvent, "app_version_tip", Txt.Format("local_app_version_{0} < server_app_version{1}", local, server));
            return;
        }
        if (order == 0)
        {
            ComputeLauncherDownloadList(false);
            return;
        }
        if (!m_OpenGrayVersionCheck || ServerGrayVersion == null)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            Track(LauncherEvent, "download_content_skip", Txt.Format("local_app_version_{0} > server_app_version{1}{2}", local, server,
                m_OpenGrayVersionCheck ? " & no servergray version!" : ""));
            return;
        }
        if (AppVersionNumber.TryParse(ServerGrayVersion.AppVersion, out AppVersionNumber gray) && local.CompareTo(gray) == 0)
        {
            ServerVersion = ServerGrayVersion;
            ComputeLauncherDownloadList(true);
            return;
        }
        EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
        Track(LauncherEvent, "download_content_skip", Txt.Format("local_app_version_{0} ≠ servergray_app_version{1}", local, ServerGrayVersion.AppVersion ?? ""));
    }

    public void ComputeLauncherDownloadList(bool isGray)
    {
        HotfixVersion server = ServerVersion!;
        HotfixVersion local = LocalVersion!;
        if (ResVersion >= server.ResVersion)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            Track(LauncherEvent, "download_content_skip", Txt.Format(isGray
                ? "local_app_version = servergray_app_version & local_res_{0} >= servergray_res_{1}"
                : "local_app_version = server_app_version & local_res_{0} >= server_res_{1}", ResVersion, server.ResVersion));
            return;
        }
        foreach (string name in Infos(local).Select(p => p.Key).ToArray())
            if (server.ABInfos == null || !server.ABInfos.ContainsKey(name))
                DeleteBundle(name);
        foreach (HotfixVersion.AssetBundleInfo info in Infos(server).Select(p => p.Value))
        {
            HotfixVersion.AssetBundleInfo? mine = local.ABInfos != null && local.ABInfos.TryGetValue(info.Name!, out var m) ? m : null;
            bool changed = mine == null || !string.Equals(mine.Hash, info.Hash, StringComparison.Ordinal);
            bool list = IsPackageGroup(server, info.GroupName) ? changed : mine != null && changed && BundleExists(info.Name!);
            if (list)
                List(info);
        }
        NeedDownloadFileTotalNum = NeedDownloadFilesBak.Count;
        if (NeedDownloadFiles.Count == 0)
        {
            // The installed files already are the server's release: it becomes the local one.
            SavePersistVersion(server);
            Adopt(server);
            PersistVersion = server;
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            Track(LauncherEvent, "download_content_skip", Txt.Format("need_download_file_num_{0}", 0));
            return;
        }
        EndCheck(DownloadStep.Idle, HotfixSectionType.Launcher, EventCmd.HotfixReady);
        Track(LauncherEvent, "download_content_ready", Txt.Format("need_download_file_num_{0}", NeedDownloadFiles.Count));
    }

    // ---- On-demand groups ----

    /// <summary>Lists the missing bundles of the requested groups and their missing dependencies, after
    /// deleting the bundles of <paramref name="deleteGroupNames"/> (package groups are never deleted).</summary>
    public void CheckIncreaserHotfix(IEnumerable<string>? groupNames, IEnumerable<string>? deleteGroupNames)
    {
        if (EditorResourceMode)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Increaser, EventCmd.HotfixSkip);
            return;
        }
        if (DownloadStep == DownloadStep.Processing)
        {
            Log.Warning("A download is running; the group check is ignored.");
            return;
        }
        Track(IncreaserEvent, "check_version_files", null);
        DeleteFolder(Path.AB.PersistentTmp.GetRootDirectoryFullPath());
        DownloadStep = DownloadStep.None;
        HotfixSectionType = HotfixSectionType.None;
        ServerVersion = LocalVersion;
        ResetLists();
        HotfixVersion? local = LocalVersion;
        if (local == null)
        {
            Log.Error("No version is installed; no group can be checked.");
            EndCheck(DownloadStep.None, HotfixSectionType.Increaser, EventCmd.HotfixSkip);
            return;
        }
        List<string> requested = (groupNames ?? []).Where(g => g != null).Distinct(StringComparer.Ordinal).ToList();
        List<string> deleted = (deleteGroupNames ?? []).Where(g => g != null && !IsPackageGroup(local, g)).Distinct(StringComparer.Ordinal).ToList();
        if (deleted.Count > 0)
        {
            if (Directory.Exists(Path.AB.Persistent.GetRootDirectoryFullPath()))
                foreach (KeyValuePair<string, HotfixVersion.AssetBundleInfo> pair in Infos(local))
                    if (pair.Value.GroupName != null && deleted.Contains(pair.Value.GroupName))
                        DeleteBundle(pair.Key);
            Track(IncreaserEvent, "delete_history_resgroups", "resgroups" + string.Concat(deleted.Select(g => "_" + g)));
        }
        var collected = new HashSet<string>(StringComparer.Ordinal);
        IReadOnlyDictionary<string, string[]>? depends = NorvaComponentsGroup.GetComponent<AssetComponent>().OrNull()?.DependsDataList;
        foreach (HotfixVersion.AssetBundleInfo info in Infos(local).Select(p => p.Value))
        {
            if (IsPackageGroup(local, info.GroupName) || info.GroupName == null || !requested.Contains(info.GroupName))
                continue;
            // A present bundle may still lack a dependency of another group.
            if (!BundleExists(info.Name!) && collected.Add(info.Name!))
                List(info);
            CollectMissingDependencies(collected, info.Name!, depends);
        }
        NeedDownloadFileTotalNum = NeedDownloadFilesBak.Count;
        string desc = Txt.Format("need_download_file_num_{0}", NeedDownloadFiles.Count);
        if (NeedDownloadFiles.Count == 0)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Increaser, EventCmd.HotfixSkip);
            Track(IncreaserEvent, "download_content_skip", desc);
            return;
        }
        EndCheck(DownloadStep.Idle, HotfixSectionType.Increaser, EventCmd.HotfixReady);
        Track(IncreaserEvent, "download_content_ready", desc);
    }

    /// <summary>Lists every missing dependency of <paramref name="bundleName"/> once; cycles end.</summary>
    public void CollectMissingDependencies(ISet<string> collected, string bundleName, IReadOnlyDictionary<string, string[]>? depends)
    {
        var pending = new Stack<string>();
        var walked = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        pending.Push(bundleName);
        while (pending.Count > 0)
        {
            string current = pending.Pop();
            if (depends == null || !depends.TryGetValue(current, out string[]? list))
                continue;
            foreach (string dependency in list)
            {
                if (!walked.Add(dependency))
                    continue;
                if (ServerVersion?.ABInfos == null || !ServerVersion.ABInfos.TryGetValue(dependency, out HotfixVersion.AssetBundleInfo? info))
                {
                    Log.Warning("The bundle {0} depends on {1}, which the release does not list; it is skipped.", current, dependency);
                    continue;
                }
                if (IsPackageGroup(ServerVersion, info.GroupName))
                    continue;
                if (!BundleExists(dependency) && collected.Add(dependency))
                    List(info);
                pending.Push(dependency);
            }
        }
    }

    // ---- Browser variant ----

    /// <summary>Browser launch check: the shipped version file names the package groups' bundles to warm.</summary>
    public void CheckWebGLLauncher() => CheckWebGLSection(null);

    public void CheckWebGLIncreaser(IEnumerable<string>? groupNames) => CheckWebGLSection((groupNames ?? []).ToList());

    public void CheckWebGLSection(List<string>? groupNames)
    {
        HotfixSectionType = groupNames != null ? HotfixSectionType.WebGLIncreaser : HotfixSectionType.WebGLLauncher;
        DownloadStep = DownloadStep.None;
        if (EditorResourceMode)
        {
            Events().FireNow(this, EventCmd.HotfixSkip);
            return;
        }
        NeedDownloadFiles.Clear();
        if (groupNames != null)
        {
            foreach (HotfixVersion.AssetBundleInfo info in Infos(ServerVersion).Select(p => p.Value))
                if (info.GroupName != null && groupNames.Contains(info.GroupName))
                    NeedDownloadFiles.Add(info.Name!);
            DownloadStep = DownloadStep.Idle;
            Events().Fire(this, EventCmd.HotfixReady);
            return;
        }
        string address = Path.AB.Streaming.GetVersionFileFullPath();
        WebGLGetTask(address, null, _ => WebGLFail(address), null, request =>
        {
            HotfixVersion? shipped = HotfixVersion.FromJson(request.data == null ? null : new UTF8Encoding(false).GetString(request.data));
            if (shipped == null || !uint.TryParse(shipped.Version.Replace(".", ""), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out uint cacheVersion))
            {
                Log.Error("The shipped version file is not usable in the browser build (unreadable, or its version does not fit a cache version).");
                WebGLFail(address);
                return;
            }
            ServerVersion = shipped;
            HotfixComponent? hotfix = NorvaComponentsGroup.GetComponent<HotfixComponent>().OrNull();
            if (hotfix != null)
                hotfix.WebGLVersion = cacheVersion;
            foreach (HotfixVersion.AssetBundleInfo info in Infos(shipped).Select(p => p.Value))
                if (IsPackageGroup(shipped, info.GroupName))
                    NeedDownloadFiles.Add(info.Name!);
            DownloadStep = DownloadStep.Idle;
            Events().Fire(this, EventCmd.HotfixReady);
        });
    }

    /// <summary>Starts the browser download at the first file; ignored with an empty queue or while one runs.</summary>
    public void StartWebGLDownload()
    {
        if (NeedDownloadFiles.Count == 0 || DownloadStep == DownloadStep.Processing)
            return;
        DownloadWebGLFile(0);
    }

    public void DownloadWebGLFile(int index)
    {
        if (index < 0 || index >= NeedDownloadFiles.Count)
            return;
        string name = NeedDownloadFiles[index];
        string address;
        try { address = Path.AB.Streaming.GetFileFullPath(name); }
        catch (NorvaException e)
        {
            Log.Error("{0}", e.Message);
            WebGLFail(name);
            return;
        }
        DownloadStep = DownloadStep.Processing;
        WebGLGetTask(address, name, _ => WebGLFail(address), _ => DownloadStep = DownloadStep.Processing, _ =>
        {
            int count = NeedDownloadFiles.Count;
            DownloadStep = DownloadStep.Processing;
            Events().Fire(this, EventCmd.HotfixProgress, new()
            {
                ["progress"] = count <= 1 ? 1f : (float)index / (count - 1),
                ["descContent"] = address,
            });
            if (index + 1 >= count)
            {
                DownloadStep = DownloadStep.AllOver;
                Events().Fire(this, EventCmd.HotfixAllOver);
            }
            else
            {
                DownloadWebGLFile(index + 1);
            }
        });
    }

    /// <summary>A GET of a version file, or of a bundle that is then kept in the bundle cache under the cache version.</summary>
    private void WebGLGetTask(string url, string? bundleName, Action<WebRequest?> error, Action<WebRequest>? progress, Action<WebRequest> finish)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
            request.timeout = 60;
        }
        catch (ArgumentException)
        {
            error(null);
            return;
        }
        Action<WebRequest> done = bundleName == null ? finish : r =>
        {
            try
            {
                uint version = NorvaComponentsGroup.GetComponent<HotfixComponent>().OrNull()?.WebGLVersion ?? 0;
                string cached = Path.AB.Caching.GetFileFullPath(Txt.Format("{0}/{1}", version, bundleName));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(cached)!);
                File.WriteAllBytes(cached, r.data ?? []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NorvaException)
            {
                Log.Error("{0} could not be kept in the bundle cache: {1}", bundleName, e.Message);
                error(r);
                return;
            }
            finish(r);
        };
        TaskRunner().StartCoroutine(WebFileTask.Run(request, r => error(r), progress, done));
        if (!request.isSent)
        {
            Log.Error("The request for {0} could not start: its component is inactive.", url);
            error(null);
        }
    }

    private void WebGLFail(string address)
    {
        DownloadStep = DownloadStep.Error;
        Events().Fire(this, EventCmd.HotfixError, new() { ["fileName"] = address });
    }

    // ---- Staged download ----

    public void StartLauncherHotfix()
    {
        BeginOrResumeDownload();
        Track(LauncherEvent, "download_content_start", null);
    }

    public void RetryLauncherHotfix()
    {
        BeginOrResumeDownload();
        Track(LauncherEvent, "download_content_retry", null);
    }

    public void StartIncreaserHotfix()
    {
        if (EditorResourceMode)
            return;
        BeginOrResumeDownload();
        Track(IncreaserEvent, "download_content_start", null);
    }

    public void RetryIncreaserHotfix()
    {
        if (EditorResourceMode)
            return;
        BeginOrResumeDownload();
        Track(IncreaserEvent, "download_content_retry", null);
    }

    public void BeginOrResumeDownload()
    {
        if (DownloadStep == DownloadStep.Error)
        {
            DownloadStep = DownloadStep.Processing;
            DownloadNextFile(CurDownloadingFile);
            return;
        }
        if (DownloadStep != DownloadStep.Idle)
            return;
        NeedDownloadFileTotalNum = NeedDownloadFilesBak.Count;
        NeedDownloadFiles.Clear();
        NeedDownloadFiles.AddRange(NeedDownloadFilesBak);
        m_AlreadyDownloadedBytes = 0;
        AlreadyDownloadedFileNum = 0;
        CurDownloadingFileUri = null;
        CurDownloadingFile = null;
        DownloadStep = DownloadStep.Processing;
        if (!DeleteFolder(Path.AB.PersistentTmp.GetRootDirectoryFullPath()))
        {
            FailFile();
            return;
        }
        DownloadNextFile(null);
    }

    private void DownloadNextFile(string? reDownloadFileName)
    {
        if (DownloadStep != DownloadStep.Processing)
            return;
        CurDownloadingFile = null;
        CurDownloadingFileUri = null;
        if (reDownloadFileName != null)
        {
            CurDownloadingFile = reDownloadFileName;
        }
        else if (NeedDownloadFiles.Count == 0)
        {
            Finish();
            return;
        }
        else
        {
            CurDownloadingFile = NeedDownloadFiles[0];
            NeedDownloadFiles.RemoveAt(0);
        }
        HotfixVersion.AssetBundleInfo? info = ServerVersion?.ABInfos != null && ServerVersion.ABInfos.TryGetValue(CurDownloadingFile, out var i) ? i : null;
        string? uri = info == null ? null : ServerUri(CurDownloadingFile, Txt.Format("{0}.{1}", ServerVersion!.AppVersion, ServerVersion.ResVersion));
        if (uri == null)
        {
            Log.Error("{0} has no server address; it cannot be downloaded.", CurDownloadingFile);
            OnFileDownloadError(null);
            return;
        }
        CurDownloadingFileUri = uri;
        WebRequest request = WebRequest.Get(uri);
        request.timeout = Math.Max(0, m_DownloadFileFromServerTimeout);
        // The release states each size; a longer answer cannot be the bundle. Each file is held in memory,
        // so no stated size lifts the request's own limit.
        request.maxBytes = info!.Size > 0 ? (long)Math.Min(info.Size, (ulong)WebRequest.DefaultMaxMemoryBytes) : WebRequest.DefaultMaxMemoryBytes;
        TaskRunner().StartCoroutine(WebFileTask.Run(request, OnFileDownloadError, OnFileDownloadProgress, OnFileDownloadFinished));
        if (!request.isSent)
        {
            Log.Error("The download of {0} could not start: its component is inactive.", CurDownloadingFile);
            OnFileDownloadError(null);
        }
    }

    private void OnFileDownloadProgress(WebRequest request)
        => FireProgress(m_AlreadyDownloadedBytes + request.downloadedBytes, AlreadyDownloadedFileNum + 1);

    private void OnFileDownloadFinished(WebRequest request)
    {
        byte[] bytes = request.data ?? [];
        string? expected = ServerVersion?.ABInfos != null && ServerVersion.ABInfos.TryGetValue(CurDownloadingFile!, out var info) ? info.MD5 : null;
        if (!string.Equals(MD5Handler.GetMD5HashFromBytes(bytes), expected, StringComparison.Ordinal))
        {
            Log.Warning("{0} does not match its digest; it is not kept.", CurDownloadingFile ?? "");
            OnFileDownloadError(request);
            return;
        }
        if (!WriteTmpFile(CurDownloadingFile!, bytes))
        {
            OnFileDownloadError(request);
            return;
        }
        m_AlreadyDownloadedBytes += bytes.LongLength;
        AlreadyDownloadedFileNum++;
        HotfixComponent? hotfix = NorvaComponentsGroup.GetComponent<HotfixComponent>().OrNull();
        if (hotfix != null)
            hotfix.CurRetriedAutoHotfixCount = 0;
        FireProgress(m_AlreadyDownloadedBytes, AlreadyDownloadedFileNum);
        DownloadNextFile(null);
    }

    private void OnFileDownloadError(WebRequest? request)
    {
        if (request != null && request.result != WebRequestResult.Success)
            Log.Warning("{0} failed to download: {1}", CurDownloadingFile ?? "", request.error ?? request.result.ToString());
        FailFile();
    }

    private void FailFile()
    {
        DownloadStep = DownloadStep.Error;
        Events().Fire(this, EventCmd.HotfixError, new() { ["fileName"] = CurDownloadingFile });
        if (SectionEvent() is { } name)
            Track(name, "download_content_error", "error_file_name_" + CurDownloadingFile);
    }

    /// <summary>Installs the staged release: the staged version file marks it complete, the files move into
    /// place, then the persistent version file is replaced. A start-up after a crash finishes what was marked.</summary>
    private void Finish()
    {
        HotfixVersion release = ServerVersion!;
        try
        {
            WriteAtomically(Path.AB.PersistentTmp.GetVersionFileFullPath(), release.ToJson());
            InstallStaged(release);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NorvaException)
        {
            Log.Error("The downloaded bundles could not be installed: {0}", e.Message);
            FailFile();
            return;
        }
        Adopt(release);
        PersistVersion = release;
        DownloadStep = DownloadStep.AllOver;
        Events().Fire(this, EventCmd.HotfixAllOver);
        if (SectionEvent() is { } name)
            Track(name, "download_content_success", null);
    }

    private static void InstallStaged(HotfixVersion release)
    {
        string staging = Path.AB.PersistentTmp.GetRootDirectoryFullPath();
        foreach (string name in Infos(release).Select(p => p.Key))
        {
            string staged = Path.AB.PersistentTmp.GetFileFullPath(name);
            if (!File.Exists(staged))
                continue;
            string final = Path.AB.Persistent.GetFileFullPath(name);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(final)!);
            // A move within one folder tree replaces each file in one step.
            File.Move(staged, final, true);
        }
        if (!SavePersistVersionOrLog(release))
            throw new IOException("the version file could not be written");
        Directory.Delete(staging, true);
    }

    /// <summary>A staging folder marked complete is installed; any other is deleted.</summary>
    private static HotfixVersion? RecoverOrDeleteStaging()
    {
        string marker = Path.AB.PersistentTmp.GetVersionFileFullPath();
        if (File.Exists(marker))
        {
            try
            {
                HotfixVersion? staged = HotfixVersion.FromJson(File.ReadAllText(marker));
                if (staged != null)
                {
                    InstallStaged(staged);
                    Log.Info("An installation that was cut short has been completed.");
                    return staged;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NorvaException)
            {
                Log.Error("An interrupted installation could not be completed: {0}", e.Message);
            }
        }
        DeleteFolder(Path.AB.PersistentTmp.GetRootDirectoryFullPath());
        return null;
    }

    private bool WriteTmpFile(string fileName, byte[] data)
    {
        try
        {
            string path = Path.AB.PersistentTmp.GetFileFullPath(fileName);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NorvaException)
        {
            Log.Error("{0} could not be staged: {1}", fileName, e.Message);
            return false;
        }
    }

    // ---- Operations ----

    /// <summary>Opens the store page; only http(s) addresses leave the program.</summary>
    public static void GoToAppDownload()
    {
        string url = Path.AppDownload.Uri.GetStoreUri();
        if (!Application.OpenURL(url))
            Log.Error("The store address is not an http or https address; it is not opened.");
    }

    public static void DeleteBundleDirectoryFromPersist() => DeleteFolder(Path.AB.Persistent.GetRootDirectoryFullPath());

    /// <summary>Writes the persistent copy through a temporary file; a failure is logged.</summary>
    public static void SavePersistVersion(HotfixVersion version) => SavePersistVersionOrLog(version);

    private static bool SavePersistVersionOrLog(HotfixVersion version)
    {
        try
        {
            WriteAtomically(Path.AB.Persistent.GetVersionFileFullPath(), version.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The installed version file could not be written: {0}", e.Message);
            return false;
        }
    }

    private static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, new UTF8Encoding(false).GetBytes(text));
        File.Move(temp, path, true);
    }

    // ---- Helpers ----

    /// <summary>A server address of the release folder; none without "HotfixUrl" or when it is plain http
    /// to another machine outside develop mode.</summary>
    private string? ServerUri(string fileName, string version)
    {
        string? uri = Path.AB.Uri.GetHotfixFileUri(fileName, version);
        if (uri == null)
            return null;
        if (!System.Uri.TryCreate(uri, UriKind.Absolute, out _))
            return null;
        if (ServerAddress.IsAllowed(uri))
            return uri;
        Log.Error("\"HotfixUrl\" must be an https address; the hot-update server is not asked.");
        return null;
    }

    private void EndCheck(DownloadStep step, HotfixSectionType section, EventCmd outcome)
    {
        // The procedure reads both at delivery, so they are set before the event is queued.
        DownloadStep = step;
        HotfixSectionType = section;
        Events().Fire(this, outcome);
    }

    private void ResetLists()
    {
        NeedDownloadFiles.Clear();
        NeedDownloadFilesBak.Clear();
        AlreadyDownloadedFileNum = 0;
        NeedDownloadFileTotalNum = 0;
        m_AlreadyDownloadedBytes = 0;
        m_NeedDownloadTotalBytes = 0;
    }

    private void List(HotfixVersion.AssetBundleInfo info)
    {
        NeedDownloadFiles.Add(info.Name!);
        NeedDownloadFilesBak.Add(info.Name!);
        // Sizes come from a file: the total saturates rather than wrapping round.
        long size = (long)Math.Min(info.Size, long.MaxValue);
        m_NeedDownloadTotalBytes = size > long.MaxValue - m_NeedDownloadTotalBytes ? long.MaxValue : m_NeedDownloadTotalBytes + size;
    }

    private void Adopt(HotfixVersion? local)
    {
        LocalVersion = local;
        AppVersion = local?.AppVersion ?? "0.0.0";
        ResVersion = local?.ResVersion ?? 0;
    }

    private void FireProgress(long curBytes, int curFileNum)
    {
        float progress = m_NeedDownloadTotalBytes > 0 ? Math.Min(1f, (float)curBytes / m_NeedDownloadTotalBytes) : 0f;
        if (AlreadyDownloadedFileNum >= NeedDownloadFileTotalNum && NeedDownloadFileTotalNum > 0)
            progress = 1f;
        Events().Fire(this, EventCmd.HotfixProgress, new()
        {
            ["curBytes"] = (float)curBytes,
            ["totalBytes"] = (float)m_NeedDownloadTotalBytes,
            ["curFileNum"] = curFileNum,
            ["totalFileNum"] = NeedDownloadFileTotalNum,
            ["progress"] = progress,
            ["descContent"] = CurDownloadingFile,
        });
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

    private static bool DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The folder {0} could not be deleted: {1}", folder, e.Message);
            return false;
        }
    }

    private static LauncherComponent? Launcher() => NorvaComponentsGroup.GetComponent<LauncherComponent>().OrNull();

    private static EventComponent Events()
        => NorvaComponentsGroup.GetComponent<EventComponent>().OrNull() ?? throw new NorvaException("EventComponent 无效。");

    private MonoBehaviour TaskRunner()
        => m_TaskRunner.OrNull() ?? NorvaComponentsGroup.GetComponent<HotfixComponent>().OrNull() ?? throw new NorvaException("HotfixComponent 无效。");

    private static void Track(string eventName, string step, string? desc)
    {
        var properties = new Dictionary<string, object?> { ["hotfix_step"] = step };
        if (desc != null)
            properties["hotfix_desc"] = desc;
        TGAHelper.Registered?.Track(eventName, properties);
    }
}
