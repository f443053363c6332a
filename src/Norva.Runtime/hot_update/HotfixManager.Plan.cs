/*
 * Builds the list of bundles to download by comparing version tables, hashes and the files on
 * disk, and reports the outcome through EndCheck. The launch path runs as a coroutine: load the
 * version copies, reconcile the installed folder, compare app versions, then resource versions,
 * then bundle by bundle. The group path needs no server answer: it takes the installed version as
 * the release and looks for missing files, following dependencies. Both paths share the download
 * lists and byte counters, which ResetLists must empty before List adds to them.
 */
using System.Collections;
using Norva.Engine;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime;

/// <summary>The launch check and the on-demand group check: which bundles a release needs downloaded.</summary>
public sealed partial class HotfixManager
{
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
            // A routine that ended at once has already cleared m_Checking, so a task that is done
            // while the flag is still set reached no outcome.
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
        // C# allows no yield return inside a try with a catch, so a failure while loading is left
        // to the Guarded wrapper, which was given FailCheck.
        yield return LoadAllVersions();
        try
        {
            // Must come before the comparison: it settles which copy counts as installed and,
            // through Adopt, sets the LocalVersion, AppVersion and ResVersion that the next call
            // reads.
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
        // Cleared before EndCheck, which throws when there is no event component; a later check
        // can start even then.
        m_Checking = false;
        Log.Error("The version check failed and the game goes on with its installed content: {0}", e.Message);
        EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
    }

    public void InnerCheckLauncherHotfix()
    {
        // ServerVersion is null when the request failed or its text did not parse, so a launch
        // without a server goes on with what is installed.
        if (EditorResourceMode || ServerVersion == null)
        {
            if (!EditorResourceMode && m_ServerVersionProblem != null)
                Log.Warning("The server's version file could not be read ({0}); the hot update is skipped.", m_ServerVersionProblem);
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            return;
        }
        // Null here means that neither the persistent nor the shipped version file could be read.
        if (LocalVersion == null)
        {
            Log.Error("There is no installed version to compare with the server's; the hot update is skipped.");
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            return;
        }
        Track(LauncherEvent, "check_version_files", null);
        // ReconcileCacheOnLaunch has already recovered a staging folder marked complete; clearing
        // the folder before that would throw a finished download away.
        Staging().Clear();
        ResetLists();
        if (!AppVersionNumber.TryParse(AppVersion, out AppVersionNumber local) || !AppVersionNumber.TryParse(ServerVersion.AppVersion, out AppVersionNumber server))
        {
            Log.Error("An app version does not read as a version (local '{0}', server '{1}'); the hot update is skipped.", AppVersion, ServerVersion.AppVersion ?? "");
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            return;
        }
        int order = local.CompareTo(server);
        // An app older than the server's needs a new package, so no bundle list is built: local
        // 1.2.0 against server 1.3.0 ends with AppDownload.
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
        // From here the app is newer than the server's release, and only a gray release for
        // exactly this app version can still apply: local 1.3.0, server 1.2.0, gray 1.3.0 goes on
        // to the bundle comparison.
        if (!m_OpenGrayVersionCheck || ServerGrayVersion == null)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            Track(LauncherEvent, "download_content_skip", Txt.Format("local_app_version_{0} > server_app_version{1}{2}", local, server,
                m_OpenGrayVersionCheck ? " & no servergray version!" : ""));
            return;
        }
        if (AppVersionNumber.TryParse(ServerGrayVersion.AppVersion, out AppVersionNumber gray) && local.CompareTo(gray) == 0)
        {
            // ComputeLauncherDownloadList takes its release from ServerVersion; its isGray
            // argument changes only the tracked text.
            ServerVersion = ServerGrayVersion;
            ComputeLauncherDownloadList(true);
            return;
        }
        EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
        Track(LauncherEvent, "download_content_skip", Txt.Format("local_app_version_{0} ≠ servergray_app_version{1}", local, ServerGrayVersion.AppVersion ?? ""));
    }

    public void ComputeLauncherDownloadList(bool isGray)
    {
        // Callers must have checked that both versions are present; InnerCheckLauncherHotfix does
        // so before it gets here.
        HotfixVersion server = ServerVersion!;
        HotfixVersion local = LocalVersion!;
        // Names are checked only for a newer release, and before anything is deleted or listed.
        // Passing also means that each record's key equals its Name, which is why the loop over
        // the server's bundles can use info.Name without a null check.
        if (ResVersion < server.ResVersion && RefusalOf(server) is { } refusal)
        {
            Log.Error("The server's release {0} is not installed: {1}.", server.Version, refusal);
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            Track(LauncherEvent, "download_content_skip", "release_refused");
            return;
        }
        if (ResVersion >= server.ResVersion)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            Track(LauncherEvent, "download_content_skip", Txt.Format(isGray
                ? "local_app_version = servergray_app_version & local_res_{0} >= servergray_res_{1}"
                : "local_app_version = server_app_version & local_res_{0} >= server_res_{1}", ResVersion, server.ResVersion));
            return;
        }
        // Only bundles that the server no longer lists are deleted. One with a changed hash stays
        // on disk, because the loop below asks BundleExists about it.
        foreach (string name in Infos(local).Select(p => p.Key).ToArray())
            if (server.ABInfos == null || !server.ABInfos.ContainsKey(name))
                DeleteBundle(name);
        foreach (HotfixVersion.AssetBundleInfo info in Infos(server).Select(p => p.Value))
        {
            HotfixVersion.AssetBundleInfo? mine = local.ABInfos != null && local.ABInfos.TryGetValue(info.Name!, out var m) ? m : null;
            bool changed = mine == null || !string.Equals(mine.Hash, info.Hash, StringComparison.Ordinal);
            // A package group's bundle is listed when it is new or its hash differs. A bundle of
            // another group is listed only to refresh a copy already on disk: with local hash
            // "a1", server hash "b2" and no file, it is left for CheckIncreaserHotfix to fetch on
            // request.
            bool list = IsPackageGroup(server, info.GroupName) ? changed : mine != null && changed && BundleExists(info.Name!);
            if (list)
                List(info);
        }
        NeedDownloadFileTotalNum = NeedDownloadFilesBak.Count;
        if (NeedDownloadFiles.Count == 0)
        {
            // The installed files already are the server's release: it becomes the local one.
            SavePersistVersion(server);
            // Without this, LocalVersion would stay on the old release, and a later group check
            // would look bundles up in the old table.
            Adopt(server);
            PersistVersion = server;
            EndCheck(DownloadStep.None, HotfixSectionType.Launcher, EventCmd.HotfixSkip);
            Track(LauncherEvent, "download_content_skip", Txt.Format("need_download_file_num_{0}", 0));
            return;
        }
        EndCheck(DownloadStep.Idle, HotfixSectionType.Launcher, EventCmd.HotfixReady);
        Track(LauncherEvent, "download_content_ready", Txt.Format("need_download_file_num_{0}", NeedDownloadFiles.Count));
    }

    /// <summary>Lists the missing bundles of the requested groups and their missing dependencies, after
    /// deleting the bundles of <paramref name="deleteGroupNames"/> (package groups are never deleted).</summary>
    public void CheckIncreaserHotfix(IEnumerable<string>? groupNames, IEnumerable<string>? deleteGroupNames)
    {
        if (EditorResourceMode)
        {
            EndCheck(DownloadStep.None, HotfixSectionType.Increaser, EventCmd.HotfixSkip);
            return;
        }
        // Must precede the clearing below, which would empty the staging folder and lists under
        // the running download. No event is fired on this path.
        if (DownloadStep == DownloadStep.Processing)
        {
            Log.Warning("A download is running; the group check is ignored.");
            return;
        }
        Track(IncreaserEvent, "check_version_files", null);
        Staging().Clear();
        DownloadStep = DownloadStep.None;
        HotfixSectionType = HotfixSectionType.None;
        // The installed release plays the server's part here, since CollectMissingDependencies
        // looks dependencies up in ServerVersion.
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
        // With "base" a package group, a request to delete "base", "lv2" and "lv2" leaves just
        // "lv2".
        List<string> deleted = (deleteGroupNames ?? []).Where(g => g != null && !IsPackageGroup(local, g)).Distinct(StringComparer.Ordinal).ToList();
        if (deleted.Count > 0)
        {
            // Deletion comes before the search for missing files, so a group both deleted and
            // requested is listed for download again.
            if (Directory.Exists(Path.AB.Persistent.GetRootDirectoryFullPath()))
                foreach (KeyValuePair<string, HotfixVersion.AssetBundleInfo> pair in Infos(local))
                    if (pair.Value.GroupName != null && deleted.Contains(pair.Value.GroupName))
                        DeleteBundle(pair.Key);
            Track(IncreaserEvent, "delete_history_resgroups", "resgroups" + string.Concat(deleted.Select(g => "_" + g)));
        }
        // Shared by all requested bundles, so a dependency that two of them need is listed, and
        // its size counted, once.
        var collected = new HashSet<string>(StringComparer.Ordinal);
        IReadOnlyDictionary<string, string[]>? depends = Services.Asset?.DependsDataList;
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
        // Stops cycles within this call, while collected prevents double listing across calls.
        // With A needing B and C, and B needing C and A, the walk visits B and C once and ends.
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
                // Skipped before the push, so the dependencies of a package bundle are not
                // followed either.
                if (IsPackageGroup(ServerVersion, info.GroupName))
                    continue;
                if (!BundleExists(dependency) && collected.Add(dependency))
                    List(info);
                // Pushed even when the file is present or already listed, because its own
                // dependencies may still be missing.
                pending.Push(dependency);
            }
        }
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

    /// <summary>
    /// Does not look for duplicates: the launch check passes each table record once, and the group
    /// check filters through its collected set.
    /// </summary>
    private void List(HotfixVersion.AssetBundleInfo info)
    {
        NeedDownloadFiles.Add(info.Name!);
        NeedDownloadFilesBak.Add(info.Name!);
        // Sizes come from a file: the total saturates rather than wrapping round.
        long size = (long)Math.Min(info.Size, long.MaxValue);
        // Compares against the room left before adding, so the sum itself cannot overflow: with 10
        // bytes of room, a size of 25 gives long.MaxValue, while a size of 4 is added normally.
        m_NeedDownloadTotalBytes = size > long.MaxValue - m_NeedDownloadTotalBytes ? long.MaxValue : m_NeedDownloadTotalBytes + size;
    }
}
