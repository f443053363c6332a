/*
 * Provides both ends of a download test. The constructor builds the client engine over a given
 * data folder, while the static helpers make archives and publish them into a server's folder.
 * Once a download has been started through Download, RunToEnd steps frames until it settles, and
 * the test reads the result from Fired, Outcomes and FinalFiles. The settings and the component
 * group are static, so only one bed can be in use at a time, and it must be disposed before the
 * next is built.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>A headless engine with the services the downloader uses, its data folder, and the events it fired.</summary>
internal sealed class DownloadBed : IDisposable
{
    public readonly World World;
    public readonly string Data;
    public readonly EventComponent Events;
    public readonly DownloadComponent Download;
    public readonly List<(EventCmd Cmd, Dictionary<string, object?> Values)> Fired = new();

    public DownloadBed(string dataFolder, string? serverUrl)
    {
        Data = dataFolder;
        // The data folder is set before the components are added, so they already see it when they
        // come up.
        Application.Configure(new ApplicationSettings { PersistentDataPath = dataFolder });
        NorvaComponentsGroup.Clear();
        World = World.CreateHeadless(1f / 60f);
        var services = new GameObject("Services");
        services.AddComponent<LauncherComponent>();
        services.AddComponent<AssetComponent>();
        ConfigComponent config = services.AddComponent<ConfigComponent>();
        // With a null URL no DownloadServer entry is added, which lets a test run the downloader
        // without a configured server.
        if (serverUrl != null)
        {
            config.ConfigManager!.AddConfig("DownloadServer", false, 0, 0, serverUrl);
            config.ConfigManager!.AddConfig("DownloadServer", false, 0, 0, serverUrl);
        }
        Events = services.AddComponent<EventComponent>();
        // Subscribed before the downloader exists, so none of its events can be missed. An event
        // without values is stored with an empty dictionary, so tests need no null check.
        foreach (EventCmd cmd in new[] { EventCmd.DownloadProgress, EventCmd.DownloadAllOver, EventCmd.DownloadNetError, EventCmd.DownloadFileError })
            Events.Subscribe(cmd, this, (_, _, e) => Fired.Add((e.Cmd, e.Objects ?? new())));
        Download = services.AddComponent<DownloadComponent>();
        // One frame runs here, so a test receives components that have already been through a
        // step.
        World.Step();
    }

    /// <summary>
    /// Path is the engine's own class here, which is why file calls in this class spell out
    /// System.IO.Path.
    /// </summary>
    public string Final => Path.Download.Persistent.GetRootDirectoryFullPath();
    public string Staging => Path.Download.PersistentTmp.GetRootDirectoryFullPath();

    /// <summary>Frames until the run leaves Processing and its outcome event has been delivered.</summary>
    public void RunToEnd(double seconds = 20)
        => FrameSteps.StepUntil(World, () => Download.DownloadStep != Definitions.DownloadStep.Processing
            && Fired.Any(f => f.Cmd is EventCmd.DownloadAllOver or EventCmd.DownloadNetError or EventCmd.DownloadFileError), seconds, 1);

    /// <summary>
    /// Progress events are left out because their number depends on timing; what remains is in the
    /// order it was received.
    /// </summary>
    public EventCmd[] Outcomes => Fired.Where(f => f.Cmd != EventCmd.DownloadProgress).Select(f => f.Cmd).ToArray();

    /// <summary>Files of the persistent download folder, the staging folder left out.</summary>
    public string[] FinalFiles() => Directory.Exists(Final)
        ? Directory.GetFiles(Final, "*", SearchOption.AllDirectories).Select(f => System.IO.Path.GetRelativePath(Final, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("___Tmp___/", StringComparison.Ordinal)).Order().ToArray()
        : [];

    public void Dispose()
    {
        // The world goes first, while its components are still registered; clearing the static
        // group then leaves nothing for the next bed to find.
        World.Dispose();
        NorvaComponentsGroup.Clear();
    }

    /// <summary>An archive of the given entries (name to text).</summary>
    public static byte[] Archive(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The stream is left open, and this inner block must end before ToArray: the zip's central
        // directory is written only when the archive is disposed.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach ((string name, string text) in entries)
            {
                using Stream s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// The digest is uppercase hex and the size is that of the whole zip in bytes. With the $$
    /// prefix only doubled braces insert values, so the single ones are the JSON's own.
    /// </summary>
    public static string Description(byte[] archive) => $$"""{"MD5":"{{Convert.ToHexString(MD5.HashData(archive))}}","Size":{{archive.Length}},"Note":"ignored"}""";

    /// <summary>Puts a package (its description and archive) in the server's folder.</summary>
    public static void Publish(string serverFolder, string package, byte[] archive, string? description = null)
    {
        string folder = System.IO.Path.Combine(serverFolder, "Downloads", "Android");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(System.IO.Path.Combine(folder, package + ".zip"), archive);
        // By default the description matches the archive; passing another one publishes a package
        // whose stated digest or size can disagree with its content.
        File.WriteAllText(System.IO.Path.Combine(folder, package + ".conf"), description ?? Description(archive));
    }
}
