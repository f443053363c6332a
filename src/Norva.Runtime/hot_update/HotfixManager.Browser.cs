/*
 * Picks the shipped bundles a browser build should warm and fetches them one after another into
 * the bundle cache. The launch check reads the shipped version file and keeps it as ServerVersion;
 * a check with group names sends no request and relies on ServerVersion being set already. Both
 * fill NeedDownloadFiles and fire HotfixReady, after which StartWebGLDownload walks that list by
 * index. A failure sets the Error step and fires HotfixError.
 */
using System.Text;
using Norva.Engine;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime;

/// <summary>The browser variant: the shipped version file names the package groups' bundles to warm in the bundle cache.</summary>
public sealed partial class HotfixManager
{
    /// <summary>Browser launch check: the shipped version file names the package groups' bundles to warm.</summary>
    public void CheckWebGLLauncher() => CheckWebGLSection(null);

    /// <summary>
    /// Null becomes an empty list here, because null would select the launch check in the shared
    /// method.
    /// </summary>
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
            // HotfixReady comes even when no bundle matched. StartWebGLDownload then does nothing,
            // so no HotfixAllOver follows.
            DownloadStep = DownloadStep.Idle;
            Events().Fire(this, EventCmd.HotfixReady);
            return;
        }
        string address = Path.AB.Streaming.GetVersionFileFullPath();
        WebGLGetTask(address, null, _ => WebGLFail(address), null, request =>
        {
            HotfixVersion? shipped = HotfixVersion.FromJson(request.data == null ? null : new UTF8Encoding(false).GetString(request.data));
            // The dots are dropped and the rest must be plain digits that fit 32 bits: "1.2.3"
            // becomes 123, while "1.2b" or anything above 4294967295 is refused.
            if (shipped == null || !uint.TryParse(shipped.Version.Replace(".", ""), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out uint cacheVersion))
            {
                Log.Error("The shipped version file is not usable in the browser build (unreadable, or its version does not fit a cache version).");
                WebGLFail(address);
                return;
            }
            // Set only once the file has proved usable, so a bad answer leaves the earlier
            // ServerVersion in place.
            ServerVersion = shipped;
            HotfixComponent? hotfix = Services.Hotfix;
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
        // The list is walked by index and not drained, so a call after Error or AllOver goes
        // through it again from the first file.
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
            // The index starts at 0: of five files the first reports 0, the third 0.5 and the last
            // 1. A single file reports 1, which also avoids dividing by zero.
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
                // The next file starts only here, after the one before it has been written to the
                // cache, so one request runs at a time.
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
            // An address that cannot form a request ends in the error callback with null, so these
            // callbacks must not count on having a request.
            request = WebRequest.Get(url);
            request.timeout = 60;
        }
        catch (ArgumentException)
        {
            error(null);
            return;
        }
        // A bundle is written to the cache before the caller's finish step runs. If the write
        // fails, the error callback runs instead, although the request itself succeeded.
        Action<WebRequest> done = bundleName == null ? finish : r =>
        {
            try
            {
                // The version is the top folder: version 123 and bundle "ui/a" give "123/ui/a".
                // Without a hotfix component it is 0. Names may hold folders, so the directory is
                // created first.
                uint version = Services.Hotfix?.WebGLVersion ?? 0;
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
}
