/*
 * Sets up a headless world with the services the hot update needs and records its events, so tests
 * and child processes can run a launch check or a download and read the outcome. The constructor
 * builds and starts everything; Check, Download and Retry each start one action and step frames
 * until one more outcome has arrived. Progress events are recorded but do not count as outcomes.
 * Engine settings and the component group are static, so only one bed can be in use at a time, and
 * it must be disposed before the next one.
 */
using Norva.Engine;
using Norva.Testing;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>A headless engine with the services the hot update uses, an app package folder, and every
/// hot-update event with the step and section read at delivery.</summary>
internal sealed class HotfixBed : IDisposable
{
    /// <summary>
    /// Step and Section are the component's values at the moment the event was delivered; read
    /// after the run, they would show only the final state.
    /// </summary>
    public sealed record Delivered(EventCmd Cmd, Dictionary<string, object?> Values, DownloadStep Step, HotfixSectionType Section);

    public readonly World World;
    public readonly string Data;
    public readonly string Streaming;
    public readonly EventComponent Events;
    public readonly HotfixComponent Hotfix;
    public readonly LauncherComponent Launcher;
    public readonly List<Delivered> Fired = new();

    public HotfixBed(string dataFolder, string streamingFolder, string? hotfixUrl, Action<HotfixComponent>? configure = null,
        Action<GameObject>? more = null)
    {
        Data = dataFolder;
        Streaming = streamingFolder;
        Application.Configure(new ApplicationSettings { PersistentDataPath = dataFolder, StreamingAssetsPath = streamingFolder });
        // Components registered by an earlier bed would otherwise still be found through the
        // static group.
        NorvaComponentsGroup.Clear();
        World = World.CreateHeadless(1f / 60f);
        var services = new GameObject("Services");
        // Inactive while components are added and configured, so they start together on activation
        // with their settings already in place.
        services.SetActive(false);
        Launcher = services.AddComponent<LauncherComponent>();
        Launcher.EditorResourceMode = false;
        services.AddComponent<AssetComponent>();
        ConfigComponent config = services.AddComponent<ConfigComponent>();
        Events = services.AddComponent<EventComponent>();
        Hotfix = services.AddComponent<HotfixComponent>();
        Hotfix.m_CheckVersionFileTimeout = 2;
        Hotfix.m_DownloadFileFromServerTimeout = 2;
        // Runs after the short timeouts are set, so a test can override them, and before
        // activation, so the component starts with the changed values.
        configure?.Invoke(Hotfix);
        more?.Invoke(services);
        services.SetActive(true);
        // Set again after activation, so that it is off whatever the start of the components did
        // to it.
        Launcher.EditorResourceMode = false;
        // Done after activation because ConfigManager is used here without a null check. A null
        // address leaves the setting out, which gives a bed with no server configured.
        if (hotfixUrl != null)
        {
            // The develop and the release value.
            config.ConfigManager!.AddConfig("HotfixUrlAndroid", false, 0, 0, hotfixUrl);
            config.ConfigManager!.AddConfig("HotfixUrlAndroid", false, 0, 0, hotfixUrl);
        }
        foreach (EventCmd cmd in new[] { EventCmd.HotfixSkip, EventCmd.HotfixReady, EventCmd.HotfixProgress, EventCmd.HotfixAllOver, EventCmd.HotfixError, EventCmd.AppDownload })
            Events.Subscribe(cmd, this, (_, _, e) => Fired.Add(new(e.Cmd, e.Objects ?? new(), Hotfix.DownloadStep, Hotfix.HotfixSectionType)));
        // One frame runs before the caller gets the bed, with the subscriptions already in place.
        World.Step();
    }

    public string Installed => Path.AB.Persistent.GetRootDirectoryFullPath();
    public string Staging => Path.AB.PersistentTmp.GetRootDirectoryFullPath();

    public EventCmd[] Outcomes => Fired.Where(f => f.Cmd != EventCmd.HotfixProgress).Select(f => f.Cmd).ToArray();

    /// <summary>
    /// Throws if no outcome has been recorded yet, so call it after Check, Download or Retry.
    /// </summary>
    public Delivered Last => Fired.Last(f => f.Cmd != EventCmd.HotfixProgress);

    /// <summary>Runs the launch check until its one outcome has been delivered.</summary>
    public void Check(double seconds = 20)
    {
        // Counting from what is already there lets several actions run on one bed, each waiting
        // for its own outcome.
        int before = Outcomes.Length;
        Hotfix.StartCoroutine(Hotfix.CheckLauncherHotfix());
        StepUntilOutcomes(before + 1, seconds);
    }

    /// <summary>Frames until <paramref name="count"/> outcome events have arrived, then a few more to show no others follow.</summary>
    public void StepUntilOutcomes(int count, double seconds = 20)
    {
        FrameSteps.StepUntil(World, () => Outcomes.Length >= count, seconds, 1);
        for (int i = 0; i < 3; i++)
            World.Step();
    }

    public void Download(double seconds = 20)
    {
        int before = Outcomes.Length;
        Hotfix.StartLauncherHotfix();
        StepUntilOutcomes(before + 1, seconds);
    }

    public void Retry(double seconds = 20)
    {
        int before = Outcomes.Length;
        Hotfix.RetryLauncherHotfix();
        StepUntilOutcomes(before + 1, seconds);
    }

    /// <summary>Installed bundle files with their contents, the staging folder and the version file left out.</summary>
    public Dictionary<string, string> InstalledFiles()
        => !Directory.Exists(Installed) ? new() : Directory.GetFiles(Installed, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(Installed, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("___Tmp___/", StringComparison.Ordinal) && f != "version.txt")
            .ToDictionary(f => f, f => File.ReadAllText(System.IO.Path.Combine(Installed, f)));

    /// <summary>
    /// Null when no version file is installed, for instance while only the app package's release is
    /// present.
    /// </summary>
    public HotfixVersion? InstalledVersion()
    {
        string file = Path.AB.Persistent.GetVersionFileFullPath();
        return File.Exists(file) ? HotfixVersion.FromJson(File.ReadAllText(file)) : null;
    }

    public void Dispose()
    {
        // The world is disposed before the group is cleared, so components shut down while they
        // can still find each other.
        World.Dispose();
        NorvaComponentsGroup.Clear();
    }
}
