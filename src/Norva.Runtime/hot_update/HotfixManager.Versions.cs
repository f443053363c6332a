using System.Collections;
using System.Text;
using Norva.Engine;
using PathType = Norva.Runtime.Definitions.PathType;

namespace Norva.Runtime;

/// <summary>The four copies of the version file (installed, shipped, server, gray), how the installed bundle folder is
/// brought in line with the app at launch, and which server releases are refused.</summary>
public sealed partial class HotfixManager
{
    /// <summary>Fills the four copies, taken one after the other.</summary>
    public IEnumerator LoadAllVersions()
    {
        if (EditorResourceMode)
            yield break;
        PersistVersion = StreamingVersion = ServerVersion = ServerGrayVersion = null;
        m_ServerVersionProblem = null;
        // The copies are asked for at once, so their answers travel together (the server's while the local
        // files are read); each is still taken in its turn, in this order.
        string persist = Path.AB.Persistent.GetVersionFileFullPath();
        bool installed = File.Exists(persist);
        WebRequest? fromPersist = null, fromStreaming = null, fromServer = null;
        try
        {
            fromPersist = installed ? Sent(PathType.Persist, new Uri(System.IO.Path.GetFullPath(persist)).AbsoluteUri) : null;
            fromStreaming = Sent(PathType.Streaming, Path.AB.Streaming.GetVersionFileFullPath());
            fromServer = Sent(PathType.Server, ServerUri(Path.AB.VersionFileName, string.Empty));
            if (installed)
                yield return LoadVersionAsync(PathType.Persist, null, fromPersist, v => PersistVersion = v);
            yield return LoadVersionAsync(PathType.Streaming, null, fromStreaming, v => StreamingVersion = v);
            yield return LoadVersionAsync(PathType.Server, null, fromServer, v => ServerVersion = v);
        }
        finally
        {
            // A check cut short leaves no request running.
            fromPersist?.Dispose();
            fromStreaming?.Dispose();
            fromServer?.Dispose();
        }
        if (m_OpenGrayVersionCheck)
            yield return LoadVersionAsync(PathType.ServerGray, ServerUri(Path.AB.GrayVersionFileName, string.Empty), v => ServerGrayVersion = v);
    }

    /// <summary>Reads one copy; none when it cannot be fetched or is not a version file.</summary>
    public IEnumerator LoadVersionAsync(PathType pathType, string? path, Action<HotfixVersion?> result)
        => LoadVersionAsync(pathType, path, null, result);

    // With a request already sent, that one is followed instead of a new one for the path.
    private IEnumerator LoadVersionAsync(PathType pathType, string? path, WebRequest? sent, Action<HotfixVersion?> result)
    {
        string? text = null;
        yield return DownloadVersionTextAsync(pathType, path, sent, t => text = t);
        HotfixVersion? version = string.IsNullOrEmpty(text) ? null : HotfixVersion.FromJson(text);
        if (version == null && text != null && pathType == PathType.Server)
            m_ServerVersionProblem ??= "it is not a version file";
        result(version);
    }

    public IEnumerator DownloadVersionTextAsync(PathType pathType, string? path, Action<string?> result)
        => DownloadVersionTextAsync(pathType, path, null, result);

    private IEnumerator DownloadVersionTextAsync(PathType pathType, string? path, WebRequest? sent, Action<string?> result)
    {
        string desc = "version_type_" + pathType.ToString().ToLowerInvariant();
        Track(LauncherEvent, "download_version_start", desc);
        string? text = null;
        bool ok = false;
        WebRequest? request = sent ?? NewVersionRequest(pathType, path);
        if (request != null)
            yield return WebFileTask.Run(request, r =>
            {
                if (pathType == PathType.Server)
                    m_ServerVersionProblem = r.error ?? r.result.ToString();
            }, null, r =>
            {
                ok = true;
                text = r.data == null ? null : new UTF8Encoding(false).GetString(r.data);
            });
        Track(LauncherEvent, ok ? "download_version_success" : "download_version_failed", desc);
        result(ok ? text : null);
    }

    private WebRequest? Sent(PathType pathType, string? path) => NewVersionRequest(pathType, path)?.SendWebRequest();

    // A request for one copy, not sent yet; none without an address or for one that cannot be asked for.
    private WebRequest? NewVersionRequest(PathType pathType, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        try
        {
            WebRequest request = WebRequest.Get(path);
            request.timeout = Math.Max(0, m_CheckVersionFileTimeout);
            request.maxBytes = MaxVersionFileBytes;
            return request;
        }
        catch (ArgumentException e)
        {
            Log.Warning("The {0} version file cannot be asked for: {1}", pathType, e.Message);
            return null;
        }
    }

    /// <summary>Brings the persistent bundle folder in line with the app package installed now.</summary>
    public void ReconcileCacheOnLaunch()
    {
        if (EditorResourceMode)
            return;
        // A finished install is what the persistent copy now says.
        if (RecoverOrDeleteStaging() is { } recovered)
        {
            PersistVersion = recovered;
            InstalledThisRun = true;
        }
        FallBackFromAReleaseThatDidNotStart();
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

    /// <summary>A staging folder marked complete is installed (or put back when it cannot be); any other is deleted.</summary>
    private static HotfixVersion? RecoverOrDeleteStaging()
    {
        string? mark = Staging().Recover(text => WritePersistVersion(HotfixVersion.FromJson(text)
            ?? throw new IOException("the mark of the staged release is not a version file")));
        return mark == null ? null : HotfixVersion.FromJson(mark);
    }

    private static void WritePersistVersion(HotfixVersion release)
    {
        if (!SavePersistVersionOrLog(release))
            throw new IOException("the version file could not be written");
    }

    /// <summary>The last run installed a release and never reached the game with it: back to the shipped release.</summary>
    private void FallBackFromAReleaseThatDidNotStart()
    {
        if (ReleaseTrial.Failed() is not { } failed)
            return;
        Log.Error("The release {0} that a hot update installed did not start the game; the game goes back to the release it ships.", failed);
        ReleaseTrial.Reject(failed);
        DeleteFolder(Path.AB.Persistent.GetRootDirectoryFullPath());
        PersistVersion = null;
        InstalledThisRun = false;
    }

    /// <summary>Why a server release must not be installed, or null: one that did not start before, or
    /// names that would write over the version files, the staging folder or each other.</summary>
    private static string? RefusalOf(HotfixVersion server)
    {
        if (ReleaseTrial.IsRejected(server.Version))
            return "it did not start the game before";
        foreach (KeyValuePair<string, HotfixVersion.AssetBundleInfo> pair in Infos(server))
            if (!string.Equals(pair.Key, pair.Value.Name, StringComparison.Ordinal))
                return Txt.Format("the record '{0}' names the bundle '{1}'", pair.Key, pair.Value.Name ?? "");
        return Staging().ProblemWithNames(Infos(server).Select(p => p.Key), ReservedNames);
    }

    /// <summary>Names in the installed bundle folder that belong to the hot update itself.</summary>
    public static readonly IReadOnlyCollection<string> ReservedNames =
        [Path.AB.VersionFileName, Path.AB.GrayVersionFileName, ReleaseTrial.TrialFileName, ReleaseTrial.RejectedFileName];

    private static StagedInstall Staging() => new(Path.AB.Persistent.GetRootDirectoryFullPath(), Path.AB.PersistentTmp.GetRootDirectoryFullPath());

    public static void DeleteBundleDirectoryFromPersist() => DeleteFolder(Path.AB.Persistent.GetRootDirectoryFullPath());

    /// <summary>Writes the persistent copy through a temporary file; a failure is logged.</summary>
    public static void SavePersistVersion(HotfixVersion version) => SavePersistVersionOrLog(version);

    private static bool SavePersistVersionOrLog(HotfixVersion version)
    {
        try
        {
            AtomicFile.WriteAllText(Path.AB.Persistent.GetVersionFileFullPath(), version.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The installed version file could not be written: {0}", e.Message);
            return false;
        }
    }
}
