/*
 * Downloads the listed bundles of a release side by side into a staging folder and installs them
 * together. The start and retry calls all lead to BeginOrResumeDownload, which begins afresh from
 * Idle or takes up a failed run from Error. FillWindow starts files, and each finish or error
 * callback takes its file out of m_InFlight and calls it again. An entry in m_Failed stops new
 * starts; Finish is reached only when the queue, the window and the failures are all empty.
 * ServerVersion supplies addresses, digests and sizes, so it must be set first.
 */
using Norva.Engine;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime;

/// <summary>The staged download: the listed files, a few at a time, into the staged install.</summary>
public sealed partial class HotfixManager
{
    /// <summary>
    /// Ties a request to its bundle name. Several run at once, so a callback cannot tell from
    /// CurDownloadingFile which file it is for.
    /// </summary>
    private sealed record FileInFlight(string Name, WebRequest Request);

    /// <summary>How many files of a release download at once.</summary>
    public const int FilesInFlight = 8;

    public void StartLauncherHotfix()
    {
        BeginOrResumeDownload();
        Track(LauncherEvent, "download_content_start", null);
    }

    /// <summary>
    /// Does the same as the start call apart from the tracked text; DownloadStep alone decides
    /// between a new run and a resumed one.
    /// </summary>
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

    /// <summary>
    /// Acts only in Idle and Error. In any other step, such as Processing, the call changes
    /// nothing.
    /// </summary>
    public void BeginOrResumeDownload()
    {
        if (DownloadStep == DownloadStep.Error)
        {
            // The files that failed go first; what finished stays staged.
            DownloadStep = DownloadStep.Processing;
            // With "b" failed and "d", "e" still waiting, the queue becomes "b", "d", "e". The
            // counts of finished files and bytes are kept, as those files are not fetched again.
            NeedDownloadFiles.InsertRange(0, m_Failed);
            // Must be emptied before FillWindow, which starts nothing while it holds a name.
            m_Failed.Clear();
            FillWindow();
            return;
        }
        if (DownloadStep != DownloadStep.Idle)
            return;
        NeedDownloadFileTotalNum = NeedDownloadFilesBak.Count;
        NeedDownloadFiles.Clear();
        NeedDownloadFiles.AddRange(NeedDownloadFilesBak);
        m_Failed.Clear();
        m_InFlight.Clear();
        m_AlreadyDownloadedBytes = 0;
        AlreadyDownloadedFileNum = 0;
        CurDownloadingFileUri = null;
        CurDownloadingFile = null;
        DownloadStep = DownloadStep.Processing;
        // Old staged files would otherwise be installed together with this release.
        if (!Staging().Clear())
        {
            FailFile();
            return;
        }
        FillWindow();
    }

    /// <summary>Keeps up to <see cref="FilesInFlight"/> files downloading, each started as soon as another
    /// ends, so a release of many small files does not wait frames between them. After a failure no new file
    /// starts; the error is told once the files in flight have ended.</summary>
    private void FillWindow()
    {
        // With ten files eight start and two wait. If one fails, the two stay queued while the
        // other seven run to their end. StartFile can also fail at once, and the same test then
        // stops the loop.
        while (DownloadStep == DownloadStep.Processing && m_Failed.Count == 0 && m_InFlight.Count < FilesInFlight && NeedDownloadFiles.Count > 0)
        {
            string name = NeedDownloadFiles[0];
            NeedDownloadFiles.RemoveAt(0);
            StartFile(name);
        }
        // While files are in flight their callbacks come back here, so only the last one to end
        // gets past this line.
        if (DownloadStep != DownloadStep.Processing || m_InFlight.Count > 0)
            return;
        if (m_Failed.Count > 0)
        {
            // The event names the first failure only; the others stay in the list for the retry.
            CurDownloadingFile = m_Failed[0];
            FailFile();
        }
        else if (NeedDownloadFiles.Count == 0)
        {
            Finish();
        }
    }

    private void StartFile(string name)
    {
        CurDownloadingFile = name;
        CurDownloadingFileUri = null;
        // A name the release does not list gets no address and is treated as a failed file.
        HotfixVersion.AssetBundleInfo? info = ServerVersion?.ABInfos != null && ServerVersion.ABInfos.TryGetValue(name, out var i) ? i : null;
        string? uri = info == null ? null : ServerUri(name, Txt.Format("{0}.{1}", ServerVersion!.AppVersion, ServerVersion.ResVersion));
        if (uri == null)
        {
            Log.Error("{0} has no server address; it cannot be downloaded.", name);
            // Only noted here: StartFile runs inside the loop of FillWindow, which sees the entry
            // and reports it later.
            m_Failed.Add(name);
            return;
        }
        CurDownloadingFileUri = uri;
        WebRequest request;
        try
        {
            request = Staging().Download(uri, name);
        }
        catch (Exception e) when (e is ArgumentException or NorvaException)
        {
            Log.Error("{0} cannot be downloaded: {1}", name, e.Message);
            m_Failed.Add(name);
            return;
        }
        request.timeout = Math.Max(0, m_DownloadFileFromServerTimeout);
        // The release states each size; a longer answer cannot be the bundle. No stated size lifts the
        // largest bundle the engine opens.
        request.maxBytes = info!.Size > 0 ? (long)Math.Min(info.Size, (ulong)AssetBundle.MaxTotalBytes) : AssetBundle.MaxTotalBytes;
        var file = new FileInFlight(name, request);
        // Added before the task starts, because the callbacks ignore a file that is not in this
        // list.
        m_InFlight.Add(file);
        TaskRunner().StartCoroutine(WebFileTask.Run(request, r => OnFileDownloadError(file, r), r => OnFileDownloadProgress(file),
            r => OnFileDownloadFinished(file, r)));
        if (!request.isSent)
        {
            Log.Error("The download of {0} could not start: its component is inactive.", name);
            m_InFlight.Remove(file);
            m_Failed.Add(name);
        }
    }

    // One progress event a frame: the first file in flight reports for all of them.
    private void OnFileDownloadProgress(FileInFlight file)
    {
        if (m_InFlight.Count == 0 || m_InFlight[0] != file)
            return;
        long inFlight = 0;
        foreach (FileInFlight f in m_InFlight)
            inFlight += f.Request.downloadedBytes;
        // Finished bytes plus those of the whole window: 100 done and 10, 20 and 30 in flight give
        // 160.
        FireProgress(m_AlreadyDownloadedBytes + inFlight, AlreadyDownloadedFileNum + 1);
    }

    private void OnFileDownloadFinished(FileInFlight file, WebRequest request)
    {
        // A callback for a file no longer in the window is dropped, so it is not counted twice.
        if (!m_InFlight.Remove(file))
            return;
        string name = file.Name;
        string? expected = ServerVersion?.ABInfos != null && ServerVersion.ABInfos.TryGetValue(name, out var info) ? info.MD5 : null;
        StagedInstall staging = Staging();
        if (!staging.Verify(request, expected))
        {
            Log.Warning("{0} does not match its digest; it is not kept.", name);
            FileFailed(name);
            return;
        }
        // The digest shows that the bytes are the listed ones; this asks whether they are the
        // bundle of that name. A null answer means no problem was found.
        if (BundleIdentity.Problem(request.filePath!, name) is { } wrong)
        {
            // The file passed Verify and is still staged, so it has to be removed or Finish would
            // install it.
            staging.Discard(request.filePath);
            Log.Error("{0} is not the bundle the release names ({1}); it is not kept.", name, wrong);
            FileFailed(name);
            return;
        }
        m_AlreadyDownloadedBytes += request.downloadedBytes;
        AlreadyDownloadedFileNum++;
        // Each good file clears the automatic retry count, so it counts only retries since the
        // last bundle that arrived.
        HotfixComponent? hotfix = Services.Hotfix;
        if (hotfix != null)
            hotfix.CurRetriedAutoHotfixCount = 0;
        CurDownloadingFile = name;
        FireProgress(m_AlreadyDownloadedBytes, AlreadyDownloadedFileNum);
        FillWindow();
    }

    private void OnFileDownloadError(FileInFlight file, WebRequest request)
    {
        if (!m_InFlight.Remove(file))
            return;
        Log.Warning("{0} failed to download: {1}", file.Name, request.error ?? request.result.ToString());
        FileFailed(file.Name);
    }

    private void FileFailed(string name)
    {
        m_Failed.Add(name);
        FillWindow();
    }

    private void FailFile()
    {
        // Set before the event, since Error is the step from which BeginOrResumeDownload resumes.
        DownloadStep = DownloadStep.Error;
        Events().Fire(this, EventCmd.HotfixError, new() { ["fileName"] = CurDownloadingFile });
        if (SectionEvent() is { } name)
            Track(name, "download_content_error", "error_file_name_" + CurDownloadingFile);
    }

    /// <summary>Installs the staged release in one step (see <see cref="StagedInstall"/>); the persistent
    /// version file is replaced last. A start-up after a crash finishes what was marked or puts it back.</summary>
    private void Finish()
    {
        HotfixVersion release = ServerVersion!;
        try
        {
            // The version file is written by the callback, inside the install, so it does not name
            // the new release before Install gets to that step.
            Staging().Install(release.ToJson(), () => WritePersistVersion(release));
        }
        catch (IOException e)
        {
            Log.Error("The downloaded bundles could not be installed: {0}", e.Message);
            // The queue and the failure list are empty here, so a retry passes through FillWindow
            // straight back to Finish and tries the install again without downloading.
            FailFile();
            return;
        }
        // The new release is taken into use only after the install went through; on failure the
        // versions held in memory stay as they were.
        Adopt(release);
        PersistVersion = release;
        InstalledThisRun = true;
        DownloadStep = DownloadStep.AllOver;
        Events().Fire(this, EventCmd.HotfixAllOver);
        if (SectionEvent() is { } name)
            Track(name, "download_content_success", null);
    }

    private void FireProgress(long curBytes, int curFileNum)
    {
        // 300 of 1200 bytes give 0.25. The cap keeps the value at 1 when more bytes arrive than
        // the total says, and an unknown total gives 0.
        float progress = m_NeedDownloadTotalBytes > 0 ? Math.Min(1f, (float)curBytes / m_NeedDownloadTotalBytes) : 0f;
        // Once each file is finished the progress is exactly 1, even if the bytes received do not
        // add up to the total.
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
}
