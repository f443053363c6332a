/*
 * Runs one package download at a time as a chain of callbacks. StartDownload checks the names,
 * clears staging and fills two queues; DownloadNextFile then sends one request, whose callback
 * stages the file and calls it again. Descriptions go first because they hold the digest each
 * archive is verified against and the sizes that progress is measured by. The chain goes on only
 * while DownloadStep is Processing and ends in AllOver or Error. Results are told through events,
 * so an event component must exist before a run starts.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Fetches content packages: every description (".conf") first, then every archive (".zip"), one
/// file at a time, each retried at once up to the caller's limit; verified files are staged and moved into
/// the persistent download folder only when the whole list is through.</summary>
public sealed class DownloadManager
{
    /// <summary>A description is a few keys; a longer answer is not one.</summary>
    public const int MaxDescriptionBytes = 64 * 1024;

    private readonly MonoBehaviour? m_TaskRunner;
    /// <summary>
    /// Keyed by package name without extension, which is how an archive finds the description
    /// fetched earlier. It is emptied when the next run starts, not when this one ends.
    /// </summary>
    private readonly Dictionary<string, JsonObject> m_DownloadMD5Dic = new(StringComparer.Ordinal);

    /// <param name="taskRunner">Runs the per-frame request tasks; the registered download component when none is given.</param>
    public DownloadManager(int downloadFileFromServerTimeout = 5, MonoBehaviour? taskRunner = null)
    {
        DownloadFileFromServerTimeout = downloadFileFromServerTimeout;
        m_TaskRunner = taskRunner;
    }

    /// <summary>
    /// Read anew for each request, so a change applies from the next file on. A negative value is
    /// sent as 0.
    /// </summary>
    public int DownloadFileFromServerTimeout { get; set; }
    public Definitions.DownloadStep DownloadStep { get; private set; } = Definitions.DownloadStep.None;
    /// <summary>
    /// The two queues are drained from the front as files start. A file in flight or being retried
    /// is no longer in them.
    /// </summary>
    public List<string> NeedDownloadMD5Files { get; } = new();
    public List<string> NeedDownloadAssetFiles { get; } = new();
    /// <summary>
    /// The two full lists of the run, which stay whole while the queues shrink; their counts tell
    /// when the last description is in.
    /// </summary>
    public List<string> NeedDownloadMD5FilesBak { get; } = new();
    public List<string> NeedDownloadAssetFilesBak { get; } = new();
    public List<string> TmpAlreadyDownloadedMD5Files { get; } = new();
    public List<string> TmpAlreadyDownloadedAssetFiles { get; } = new();
    public IReadOnlyDictionary<string, JsonObject> DownloadMD5Dic => m_DownloadMD5Dic;
    public int NeedDownloadFileTotalNum { get; private set; }
    public int AlreadyDownloadedMD5FileNum { get; private set; }
    public int AlreadyDownloadedAssetFileNum { get; private set; }
    public float AlreadyDownloadedBytes { get; private set; }
    /// <summary>
    /// Stays 0 until the last description has arrived, as the archive sizes are unknown before
    /// that.
    /// </summary>
    public float NeedDownloadTotalBytes { get; private set; }
    public string CurDownloadingFile { get; private set; } = string.Empty;
    public string CurDownloadingFileUri { get; private set; } = string.Empty;
    public bool InMD5Download { get; private set; }
    /// <summary>
    /// Counts the retries of the current file only. It goes back to 0 after each file that passes,
    /// so the limit holds for a file and not for the run.
    /// </summary>
    public int CurRetriedAutoDownloadCount { get; set; }
    public int MaxRetriedAutoDownloadCount { get; set; }
    public float CurDownloadProgress { get; private set; }

    /// <summary>Start-up: finishes an install a crash cut short (or puts it back); removes any other leftover staging.</summary>
    public void StartLauncherDownloadCheck()
    {
        DownloadStep = Definitions.DownloadStep.Idle;
        // The callback does nothing, since packages have no version file to bring up to date when
        // an install is finished late.
        Staging().Recover(_ => { });
        Track(TGAEvents.DownloadLauncher, new() { [TGAEvents.Keys.DownloadStep] = "download_tmp_del" });
    }

    /// <summary>Finished files of both kinds against all files of the run; 1 once the run is over.</summary>
    public float GetDownloadProgress()
    {
        // Finish sets both counters back to 0, so without this case the progress would drop to 0
        // after a success.
        if (DownloadStep == Definitions.DownloadStep.AllOver)
            return 1f;
        // Counts whole files: two packages make four files, and with both descriptions and one
        // archive done the result is 3 / 4 = 0.75. The zero test covers the time before the first
        // run.
        return NeedDownloadFileTotalNum == 0 ? 0f : (float)(AlreadyDownloadedAssetFileNum + AlreadyDownloadedMD5FileNum) / NeedDownloadFileTotalNum;
    }

    /// <summary>Deletes the persistent download folder with everything in it; a failure is logged.</summary>
    public void DeleteRootDownloadDirectoryFromPersist()
    {
        try
        {
            DeleteFolder(Path.Download.Persistent.GetRootDirectoryFullPath());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The download folder could not be deleted: {0}", e.Message);
        }
    }

    /// <summary>Whether the package file is in the persistent download folder; a name without extension means its archive.</summary>
    public static bool IsFileDownloaded(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return false;
        // "pkg" is looked up as its archive, while "pkg.conf" keeps its own extension and asks for
        // the description.
        if (!System.IO.Path.HasExtension(fileName))
            fileName += Path.Download.AssetFileSuffix;
        if (!IsPlainFileName(fileName))
            return false;
        return File.Exists(Path.Download.Persistent.GetFileFullPath(fileName));
    }

    /// <summary>Starts a run over <paramref name="downloadZipFileList"/> after deleting the packages of
    /// <paramref name="delFileList"/>. False, changing nothing, for an empty list, a name that is not a plain
    /// file name, or while a run is going.</summary>
    public bool StartDownload(IReadOnlyList<string?>? downloadZipFileList, IReadOnlyList<string?>? delFileList, int curMaxRetryCount)
    {
        // Only a running download blocks a new one. After Error or AllOver a call starts again
        // from the first file.
        if (downloadZipFileList == null || downloadZipFileList.Count == 0 || DownloadStep == Definitions.DownloadStep.Processing)
            return false;
        var packages = new List<string>(downloadZipFileList.Count);
        foreach (string? name in downloadZipFileList)
        {
            // "a", "a.zip" and "a.conf" all give the package "a". The whole list is checked before
            // anything is touched, so one bad name leaves the installed packages as they are.
            string? package = PackageOf(name);
            if (package == null)
            {
                Log.Error("Package name '{0}' is not a plain file name; the download is refused.", name ?? "");
                return false;
            }
            // A package named twice is fetched once.
            if (!packages.Contains(package))
                packages.Add(package);
        }
        // Both calls are made for their exceptions: a missing event component or task runner has
        // to show here, before packages are deleted.
        RequireEvents();
        TaskRunner();

        // A bad name in this list is logged and passed over; unlike one in the download list it
        // does not refuse the run.
        if (delFileList != null)
            foreach (string? name in delFileList)
                DeletePackage(name);
        // Finish installs whatever is staged, so a leftover from an earlier run would be moved
        // into place with the new files.
        if (!Staging().Clear())
            return false;
        NeedDownloadMD5Files.Clear();
        NeedDownloadAssetFiles.Clear();
        NeedDownloadMD5FilesBak.Clear();
        NeedDownloadAssetFilesBak.Clear();
        TmpAlreadyDownloadedMD5Files.Clear();
        TmpAlreadyDownloadedAssetFiles.Clear();
        m_DownloadMD5Dic.Clear();
        // Each package adds one description and one archive, so three packages make a run of six
        // files.
        foreach (string package in packages)
        {
            string conf = package + Path.Download.MD5ConfigFileSuffix;
            string zip = package + Path.Download.AssetFileSuffix;
            NeedDownloadMD5Files.Add(conf);
            NeedDownloadMD5FilesBak.Add(conf);
            NeedDownloadAssetFiles.Add(zip);
            NeedDownloadAssetFilesBak.Add(zip);
        }
        AlreadyDownloadedMD5FileNum = 0;
        AlreadyDownloadedAssetFileNum = 0;
        AlreadyDownloadedBytes = 0f;
        NeedDownloadTotalBytes = 0f;
        CurRetriedAutoDownloadCount = 0;
        CurDownloadProgress = 0f;
        NeedDownloadFileTotalNum = NeedDownloadMD5Files.Count + NeedDownloadAssetFiles.Count;
        // A negative limit counts as 0, which means one attempt and no retry.
        MaxRetriedAutoDownloadCount = Math.Max(0, curMaxRetryCount);
        CurDownloadingFileUri = string.Empty;
        CurDownloadingFile = string.Empty;
        // Must be set before the next call, which returns at once in any other step.
        DownloadStep = Definitions.DownloadStep.Processing;
        // The first file can fail inside this call, for instance when no server is configured. The
        // method still returns true, so a caller learns of failure from the event or from
        // DownloadStep.
        DownloadNextFile(null);
        return true;
    }

    /// <summary>
    /// Null takes the next file from the queues. A name asks for that same file again and counts as
    /// a retry.
    /// </summary>
    private void DownloadNextFile(string? reDownloadFileName)
    {
        if (DownloadStep != Definitions.DownloadStep.Processing)
            return;
        // When the queues are empty both stay empty, so an install that fails in Finish is
        // reported without a file name.
        CurDownloadingFile = string.Empty;
        CurDownloadingFileUri = string.Empty;
        if (reDownloadFileName != null)
        {
            CurDownloadingFile = reDownloadFileName;
            CurRetriedAutoDownloadCount++;
        }
        else if (NeedDownloadMD5Files.Count == 0 && NeedDownloadAssetFiles.Count == 0)
        {
            Finish();
            return;
        }
        else
        {
            // Read before the name is removed, so the flag still holds for the last description. A
            // retry leaves it alone, as the file is of the same kind.
            InMD5Download = NeedDownloadMD5Files.Count > 0;
            List<string> queue = InMD5Download ? NeedDownloadMD5Files : NeedDownloadAssetFiles;
            CurDownloadingFile = queue[0];
            queue.RemoveAt(0);
        }

        string? uri = Path.Download.Uri.GetDownloadFileUri(CurDownloadingFile);
        if (string.IsNullOrEmpty(uri))
        {
            // No server to ask: retrying cannot help.
            Log.Error("The configuration has no \"DownloadServer\"; {0} cannot be downloaded.", CurDownloadingFile);
            FailNet();
            return;
        }
        CurDownloadingFileUri = uri;
        WebRequest request;
        if (IsDescription(CurDownloadingFile))
        {
            request = WebRequest.Get(uri);
            request.maxBytes = MaxDescriptionBytes;
        }
        else
        {
            // Archives stream into the staging folder, hashed on the way; only a verified one stays there.
            request = Staging().Download(uri, CurDownloadingFile);
        }
        request.timeout = Math.Max(0, DownloadFileFromServerTimeout);
        TaskRunner().StartCoroutine(WebFileTask.Run(request, OnFileDownloadError, OnFileDownloadProgress, OnFileDownloadFinished));
        if (!request.isSent)
        {
            // An inactive runner starts no task; the run must not wait for one for ever.
            Log.Error("The download task of {0} could not start: its component is inactive.", CurDownloadingFile);
            FailNet();
        }
    }

    private void OnFileDownloadProgress(WebRequest request)
    {
        // Adds the part of the current file received so far to the finished ones. The divisor
        // below is set by then, because archives start only after the last description has given
        // the total.
        float curBytes = AlreadyDownloadedBytes + request.downloadedBytes;
        // The integer 0 while a description is in flight, a ratio of bytes for an archive.
        object progress = InMD5Download ? (object)0 : curBytes / NeedDownloadTotalBytes;
        // The added 1 counts the file in flight: with two files finished, the third is shown.
        FireProgress(curBytes, AlreadyDownloadedAssetFileNum + AlreadyDownloadedMD5FileNum + 1, progress);
    }

    private void OnFileDownloadError(WebRequest request)
    {
        // With a limit of 2 the counter is 0, 1 and 2 at the first, second and third failure, so
        // the file is asked for three times before the run ends with a net error.
        if (CurRetriedAutoDownloadCount < MaxRetriedAutoDownloadCount)
        {
            DownloadNextFile(CurDownloadingFile);
            return;
        }
        FailNet();
    }

    private void OnFileDownloadFinished(WebRequest request)
    {
        if (IsDescription(CurDownloadingFile))
            OnDescriptionFinished(request);
        else
            OnArchiveFinished(request);
    }

    private void OnDescriptionFinished(WebRequest request)
    {
        byte[] bytes = request.data ?? [];
        JsonObject? description = ParseDescription(bytes);
        if (description == null)
        {
            Log.Warning("{0} is not a package description with \"MD5\" and \"Size\".", CurDownloadingFile);
            RetryOrFailFile();
            return;
        }
        // The name was built from a checked package and the suffix, so PackageOf gives the package
        // back and is not null here.
        m_DownloadMD5Dic[PackageOf(CurDownloadingFile)!] = description;
        AlreadyDownloadedBytes += bytes.Length;
        // WriteTmpFile has already ended the run when it returns false. A file that cannot be
        // written is not asked for again.
        if (!WriteTmpFile(CurDownloadingFile, bytes))
            return;
        TmpAlreadyDownloadedMD5Files.Add(CurDownloadingFile);
        CurRetriedAutoDownloadCount = 0;
        AlreadyDownloadedMD5FileNum++;
        // Fired before the total is worked out, so even the event of the last description carries
        // a total of 0 bytes.
        FireProgress(AlreadyDownloadedBytes, AlreadyDownloadedAssetFileNum + AlreadyDownloadedMD5FileNum, 0);
        if (AlreadyDownloadedMD5FileNum == NeedDownloadMD5FilesBak.Count)
        {
            // The total covers both kinds: two descriptions of 100 bytes and stated sizes of 1000
            // and 2000 give 200 + 3000 = 3200. The sum is kept in double and rounded to float
            // once.
            double sizes = 0;
            foreach (JsonObject d in m_DownloadMD5Dic.Values)
                sizes += d["Size"]!.GetValue<double>();
            NeedDownloadTotalBytes = (float)(AlreadyDownloadedBytes + sizes);
        }
        DownloadNextFile(null);
    }

    private void OnArchiveFinished(WebRequest request)
    {
        // The digest comes from the description stored under the same package name, which was
        // fetched before the first archive started.
        string? expected = m_DownloadMD5Dic.TryGetValue(PackageOf(CurDownloadingFile)!, out JsonObject? d) ? d["MD5"]!.GetValue<string>() : null;
        // The bad bytes are not kept.
        if (!Staging().Verify(request, expected))
        {
            RetryOrFailFile();
            return;
        }
        // Adds the bytes received, not the size the description states.
        AlreadyDownloadedBytes += request.downloadedBytes;
        TmpAlreadyDownloadedAssetFiles.Add(CurDownloadingFile);
        CurRetriedAutoDownloadCount = 0;
        AlreadyDownloadedAssetFileNum++;
        float progress = AlreadyDownloadedBytes / NeedDownloadTotalBytes;
        FireProgress(AlreadyDownloadedBytes, AlreadyDownloadedAssetFileNum + AlreadyDownloadedMD5FileNum, progress);
        DownloadNextFile(null);
    }

    /// <summary>
    /// Used for content that arrived but is no good. It shares the retry counter with failed
    /// requests, but ends the run with the file error instead of the net error.
    /// </summary>
    private void RetryOrFailFile()
    {
        if (CurRetriedAutoDownloadCount < MaxRetriedAutoDownloadCount)
        {
            DownloadNextFile(CurDownloadingFile);
            return;
        }
        FailFile();
    }

    private void Finish()
    {
        StagedInstall staging = Staging();
        try
        {
            // The staged names, one to a line, are handed over as the text of this install. There
            // is no follow-up step, as packages keep no version file.
            staging.Install(string.Join("\n", staging.StagedNames()), null);
        }
        catch (IOException e)
        {
            Log.Error("Downloaded packages could not be moved into place: {0}", e.Message);
            FailFile();
            return;
        }
        TmpAlreadyDownloadedMD5Files.Clear();
        TmpAlreadyDownloadedAssetFiles.Clear();
        AlreadyDownloadedAssetFileNum = 0;
        AlreadyDownloadedMD5FileNum = 0;
        // Set before the event, so a listener sees the run as over and can start another.
        DownloadStep = Definitions.DownloadStep.AllOver;
        RequireEvents().Fire(this, EventCmd.DownloadAllOver);
        Track(TGAEvents.Download, new() { [TGAEvents.Keys.DownloadStep] = "download_content_success" });
    }

    private void FailNet() => Fail(EventCmd.DownloadNetError, "download_content_net_error");

    private void FailFile() => Fail(EventCmd.DownloadFileError, "download_content_file_error");

    /// <summary>
    /// The common end of a failed run. Error is set first: DownloadNextFile then starts nothing
    /// more, and StartDownload accepts a new run. The staged files stay until that run or the next
    /// start-up clears them.
    /// </summary>
    private void Fail(EventCmd cmd, string step)
    {
        DownloadStep = Definitions.DownloadStep.Error;
        RequireEvents().Fire(this, cmd, new() { ["fileName"] = CurDownloadingFile });
        Track(TGAEvents.Download, new()
        {
            [TGAEvents.Keys.DownloadStep] = step,
            [TGAEvents.Keys.DownloadDesc] = CurDownloadingFile,
            [TGAEvents.Keys.DownloadRetryCount] = CurRetriedAutoDownloadCount,
        });
    }

    private void FireProgress(float curBytes, int curFileNum, object progress)
    {
        // The event carries the value as it was passed, an integer or a float, while the property
        // needs a float.
        CurDownloadProgress = Convert.ToSingle(progress, System.Globalization.CultureInfo.InvariantCulture);
        // MD5Progress measures the descriptions alone: one of four finished gives 0.25, whatever
        // the archives do.
        RequireEvents().Fire(this, EventCmd.DownloadProgress, new()
        {
            ["curBytes"] = curBytes,
            ["totalBytes"] = NeedDownloadTotalBytes,
            ["curFileNum"] = curFileNum,
            ["totalFileNum"] = NeedDownloadFileTotalNum,
            ["progress"] = progress,
            ["descContent"] = CurDownloadingFile,
            ["MD5Progress"] = NeedDownloadMD5FilesBak.Count == 0 ? 0f : (float)AlreadyDownloadedMD5FileNum / NeedDownloadMD5FilesBak.Count,
            ["inDownloadMD5"] = InMD5Download,
        });
    }

    /// <summary>A description: a JSON object with "MD5" as text and "Size" as a number of bytes, 0 or more.</summary>
    internal static JsonObject? ParseDescription(byte[] bytes)
    {
        // Malformed text throws while parsing, and a repeated key can throw only when the object
        // is first read, so the key checks belong inside this block as well.
        try
        {
            // The pattern also turns away valid JSON of another shape, such as an array, a bare
            // number or null.
            if (JsonNode.Parse(Converter.GetString(bytes)) is not JsonObject description)
                return null;
            if (description["MD5"] is not JsonValue md5 || md5.GetValueKind() != JsonValueKind.String)
                return null;
            // A size given as text, such as "12", is refused. This check and the one above are
            // what let later code read both values without testing them.
            if (description["Size"] is not JsonValue size || size.GetValueKind() != JsonValueKind.Number || size.GetValue<double>() < 0)
                return null;
            return description;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// False means the run has already been ended with the file error; the caller only has to
    /// return.
    /// </summary>
    private bool WriteTmpFile(string fileName, byte[] data)
    {
        try
        {
            Staging().Stage(fileName, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("{0} could not be staged: {1}", fileName, e.Message);
            FailFile();
            return false;
        }
    }



    /// <summary>
    /// An empty name is passed over in silence, a malformed one is logged. Both files of the
    /// package go, whichever extension was given.
    /// </summary>
    private static void DeletePackage(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        string? package = PackageOf(name);
        if (package == null)
        {
            Log.Error("Package name '{0}' is not a plain file name; nothing is deleted for it.", name);
            return;
        }
        TryDelete(Path.Download.Persistent.GetFileFullPath(package + Path.Download.AssetFileSuffix));
        TryDelete(Path.Download.Persistent.GetFileFullPath(package + Path.Download.MD5ConfigFileSuffix));
    }

    /// <summary>The package of a file name: the name without its last extension (the whole name when it has
    /// none); null for anything that is not a plain file name or names only an extension.</summary>
    internal static string? PackageOf(string? name)
    {
        if (!IsPlainFileName(name))
            return null;
        // Only the last extension is cut: "a.b.zip" gives "a.b", "a" stays "a", and ".zip" leaves
        // nothing and so gives null.
        int dot = name!.LastIndexOf('.');
        string package = dot >= 0 ? name[..dot] : name;
        // Checked again because the cut can leave a bad name: "a .zip" would become "a " with a
        // trailing space, and "...x" would become "..".
        return package.Length == 0 || !IsPlainFileName(package) ? null : package;
    }

    /// <summary>
    /// These names become parts of file paths and of the download address, so separators, a drive
    /// colon, NUL, outer white space and the two dot names are turned away.
    /// </summary>
    private static bool IsPlainFileName(string? name)
        => !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
            && name.Trim().Length == name.Length && Path.IsSafeRelativeName(name);

    /// <summary>
    /// Case counts. That is enough because the names in the queues are built with this very suffix.
    /// </summary>
    private static bool IsDescription(string fileName) => fileName.EndsWith(Path.Download.MD5ConfigFileSuffix, StringComparison.Ordinal);


    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    private static void TryDelete(string path) => StagedInstall.TryDelete(path);

    /// <summary>
    /// A new object for each call, so what is staged has to be found in the two folders and not in
    /// the instance.
    /// </summary>
    private static StagedInstall Staging() => new(Path.Download.Persistent.GetRootDirectoryFullPath(), Path.Download.PersistentTmp.GetRootDirectoryFullPath());

    private MonoBehaviour TaskRunner()
        => m_TaskRunner.OrNull() ?? Services.Download
            ?? throw new NorvaException("DownloadComponent 无效。");

    private static EventComponent RequireEvents()
        => Services.Event ?? throw new NorvaException("EventComponent 无效。");

    private static void Track(string eventName, Dictionary<string, object?> properties) => TGAHelper.Registered?.Track(eventName, properties);
}
