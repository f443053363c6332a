/*
 * Gives the scripts one scene component through which package downloads are started, watched and
 * unpacked. Awake builds the download manager, Start lets it settle what an earlier session left
 * in staging, and from then on the state of a run is read straight from the manager. Members that
 * read the manager's instance throw until Awake has run. Lua tables are turned into lists before
 * they are handed on, and unpacking first confines both paths to the data folder.
 */
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Optional content packages for the scripts: fetch a list, delete others, unpack one.</summary>
public sealed class DownloadComponent : NorvaComponent
{
    /// <summary>Exposed to the scripts only.</summary>
    public int m_CheckVersionFileTimeout = 5;
    /// <summary>Seconds allowed for each file request.</summary>
    public int m_DownloadFileFromServerTimeout = 5;
    public string m_UIDownloadABPath = string.Empty;
    public string m_UIDownloadAssetName = string.Empty;
    public bool m_UseUIDownloadError;
    public string m_UIDownloadErrorABPath = string.Empty;
    public string m_UIDownloadErrorAssetName = string.Empty;
    /// <summary>Exposed to the scripts, which pass a retry limit to <see cref="StartDownload(List{string}, List{string}, int)"/>.</summary>
    public int m_RetryAutoDownloadCount;

    /// <summary>
    /// Null until Awake; the property below turns that into a clear exception.
    /// </summary>
    private DownloadManager? m_DownloadManager;

    public DownloadManager DownloadManager => m_DownloadManager ?? throw new NorvaException("DownloadManager 无效。");
    public Definitions.DownloadStep DownloadStep => DownloadManager.DownloadStep;
    public List<string> NeedDownloadAssetFiles => DownloadManager.NeedDownloadAssetFiles;
    public List<string> NeedDownloadMD5Files => DownloadManager.NeedDownloadMD5Files;
    public List<string> NeedDownloadAssetFilesBak => DownloadManager.NeedDownloadAssetFilesBak;
    public List<string> NeedDownloadMD5FilesBak => DownloadManager.NeedDownloadMD5FilesBak;
    public string CurDownloadingFile => DownloadManager.CurDownloadingFile;
    public string CurDownloadingFileUri => DownloadManager.CurDownloadingFileUri;
    public int AlreadyDownloadedAssetFileNum => DownloadManager.AlreadyDownloadedAssetFileNum;
    public int AlreadyDownloadedMD5FileNum => DownloadManager.AlreadyDownloadedMD5FileNum;
    public int NeedDownloadFileTotalNum => DownloadManager.NeedDownloadFileTotalNum;
    public float AlreadyDownloadedBytes => DownloadManager.AlreadyDownloadedBytes;
    public float NeedDownloadTotalBytes => DownloadManager.NeedDownloadTotalBytes;
    public int CurRetriedAutoDownloadCount => DownloadManager.CurRetriedAutoDownloadCount;
    public int MaxRetriedAutoDownloadCount => DownloadManager.MaxRetriedAutoDownloadCount;
    public float DownloadProgress => DownloadManager.GetDownloadProgress();
    public int CheckVersionFileTimeout => m_CheckVersionFileTimeout;
    public int DownloadFileFromServerTimeout => m_DownloadFileFromServerTimeout;
    public string UIDownloadABPath => m_UIDownloadABPath;
    public string UIDownloadAssetName => m_UIDownloadAssetName;
    public bool UseUIDownloadError => m_UseUIDownloadError;
    public string UIDownloadErrorABPath => m_UIDownloadErrorABPath;
    public string UIDownloadErrorAssetName => m_UIDownloadErrorAssetName;
    public int RetryAutoDownloadCount => m_RetryAutoDownloadCount;

    protected override void Awake()
    {
        base.Awake();
        // The timeout is copied here, so a later change of the field does not reach the manager;
        // its own DownloadFileFromServerTimeout has to be set for that. Passing this component
        // makes it the runner of the request tasks.
        m_DownloadManager = new DownloadManager(m_DownloadFileFromServerTimeout, this);
    }

    protected override void Start() => m_DownloadManager?.StartLauncherDownloadCheck();

    public bool StartDownload(List<string>? downloadZipFileList, List<string>? delFileList, int curMaxRetryCount)
        => DownloadManager.StartDownload(downloadZipFileList, delFileList, curMaxRetryCount);

    /// <summary>The scripts' form: arrays of names as Lua tables. An entry that is not text refuses the run.</summary>
    public bool StartDownload(LuaTable? downloadZipFileList, LuaTable? delFileList, int curMaxRetryCount)
    {
        List<string?>? downloads = ReadNames(downloadZipFileList);
        List<string?>? deletes = ReadNames(delFileList);
        // A null table is allowed and stays null. Null from a table that was given means a bad
        // entry, so { "a", 5 } refuses the run before anything is deleted or fetched.
        if ((downloadZipFileList != null && downloads == null) || (delFileList != null && deletes == null))
        {
            Log.Error("StartDownload takes arrays of package names as text.");
            return false;
        }
        return DownloadManager.StartDownload(downloads, deletes, curMaxRetryCount);
    }

    /// <summary>
    /// The called method is static and needs no instance, so this works before Awake too.
    /// </summary>
    public bool IsFileDownloaded(string? fileName) => DownloadManager.IsFileDownloaded(fileName);

    /// <summary>Unpacks an archive of the data folder into a folder of it (relative paths start there); paths
    /// outside it are refused, as scripts call this.</summary>
    public bool UnCompressZipFile(string? sourceZipFilePath, string? destinationFilePath)
    {
        // Both paths are resolved before either result is looked at, so two bad paths give two log
        // lines. An empty path is refused without one.
        string? source = InDataFolder(sourceZipFilePath), destination = InDataFolder(destinationFilePath);
        return source != null && destination != null && Zip.UnCompressZipFile(source, destination);
    }

    private static string? InDataFolder(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        string data = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(Application.persistentDataPath));
        try
        {
            // Resolves "." and ".." before the check, so the test sees the real target:
            // "packs/a.zip" lands inside the data folder, "../a.zip" beside it and is refused. An
            // absolute path is kept and must pass the same test.
            string full = System.IO.Path.GetFullPath(path, data);
            if (LuaFileAccess.IsUnder(full, data))
                return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        Log.Error("Unpacking refused: '{0}' is not in the data folder.", path);
        return null;
    }

    /// <summary>Nothing to open on this build.</summary>
    public void OpenDownloadDirectory() { }

    private static List<string?>? ReadNames(LuaTable? table)
    {
        if (table == null)
            return null;
        var names = new List<string?>();
        // Lua arrays start at 1 and end at the first nil, so { "a", nil, "b" } yields only "a". An
        // empty table yields an empty list, not null.
        for (long i = 1; table[i] is { } value; i++)
        {
            // One number, boolean or nested table voids the whole list rather than being skipped.
            if (value is not string name)
                return null;
            names.Add(name);
        }
        return names;
    }
}
