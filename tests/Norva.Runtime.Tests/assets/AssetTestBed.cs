/*
 * Gives the asset tests a private folder tree, a packer and a running headless engine. The usual
 * order is File, Pack, Start, Step and Dispose; runs in editor mode leave out Pack and the
 * manifest. Start builds a world with the launcher, asset and config components, and the
 * properties then lead to the managers behind them. Engine settings, the component registry, the
 * log event and loaded bundles are static, so one bed must be disposed before the next is used.
 */
using System.Text;
using Norva.Engine;
using Norva.Pack;
using IOPath = System.IO.Path;

namespace Norva.Runtime.Tests.Assets;

/// <summary>Records the order in which template objects wake.</summary>
public sealed class WakeProbe : MonoBehaviour
{
    /// <summary>
    /// Static because the engine creates the probes itself; the bed's constructor empties it so
    /// that names from an earlier test do not count.
    /// </summary>
    public static readonly List<string> Woken = new();
    protected override void Awake() => Woken.Add(gameObject.name);
}

/// <summary>A template component that points at an asset of another bundle.</summary>
public sealed class AssetHolder : MonoBehaviour
{
    /// <summary>
    /// Filled from the "$asset" field that HolderOf writes. HolderOf's text begins with a comma
    /// because Template puts it directly after the probe's entry in the component list.
    /// </summary>
    public TextAsset? Text;
}

/// <summary>A temporary asset tree packed by the pack tool, a headless engine and the asset services.</summary>
public sealed class AssetTestBed : IDisposable
{
    private readonly List<(string Text, LogType Type)> m_Log = new();
    private readonly LogCallback m_Listener;

    public AssetTestBed()
    {
        // The GUID keeps beds apart, so leftovers of one run cannot be read by another.
        RootDir = IOPath.Combine(IOPath.GetTempPath(), "norva-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(SourceAssets);
        Directory.CreateDirectory(PersistentDir);
        Directory.CreateDirectory(StreamingDir);
        Application.Configure(new ApplicationSettings
        {
            PersistentDataPath = PersistentDir,
            StreamingAssetsPath = StreamingDir,
            DataPath = SourceAssets,
        });
        Debug.WriteToConsole = false;
        // Logged takes the same lock, so a message arriving on another thread cannot change the
        // list while it is being read.
        m_Listener = (text, _, type) => { lock (m_Log) m_Log.Add((text, type)); };
        // The delegate is kept in a field so that Dispose can remove this very listener.
        Debug.LogMessageReceived += m_Listener;
        WakeProbe.Woken.Clear();
    }

    public string RootDir { get; }
    public string SourceAssets => IOPath.Combine(RootDir, "src", "Assets");
    public string PersistentDir => IOPath.Combine(RootDir, "persistent");
    public string StreamingDir => IOPath.Combine(RootDir, "streaming");
    /// <summary>
    /// Pack writes its output here, so a test that needs a missing bundle deletes the file from
    /// this folder.
    /// </summary>
    public string ShippedBundles => IOPath.Combine(StreamingDir, "AssetBundles", "Android");
    public string PersistentBundles => IOPath.Combine(PersistentDir, "AssetBundles", "Android");

    public World? World { get; private set; }
    public LauncherComponent Launcher { get; private set; } = null!;
    public AssetComponent Asset { get; private set; } = null!;
    public ConfigComponent Config { get; private set; } = null!;
    /// <summary>
    /// The three managers are reached through Asset, which is null until Start has run, so using
    /// them earlier throws.
    /// </summary>
    public AssetLoadManager Assets => Asset.AssetLoadManager!;
    public ABLoadManager Bundles => Assets.ABLoadManager!;
    public PrefabLoadManager Prefabs => Asset.PrefabLoadManager!;

    public static readonly byte[] Key = Convert.FromHexString(ConfigComponent.DefaultKeyHex);

    public AssetTestBed File(string relative, string text) => File(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The path is relative to the source folder and starts with "Assets/". Missing folders are
    /// created and an existing file is overwritten; returning the bed lets calls be chained.
    /// </summary>
    public AssetTestBed File(string relative, byte[] bytes)
    {
        string full = IOPath.Combine(RootDir, "src", relative);
        Directory.CreateDirectory(IOPath.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>A template file: one root with nested children, each a (name, children) pair, every object probed.</summary>
    public static string Template(string rootName, string childrenJson = "", string extraComponents = "")
        => $$"""{ "objects": [ { "name": "{{rootName}}", "components": [ { "type": "{{typeof(WakeProbe).FullName}}" }{{extraComponents}} ], "children": [ {{childrenJson}} ] } ] }""";

    /// <summary>
    /// Gives a bare object without the outer "objects" list, so it fits only as childrenJson of
    /// Template or of another Child. Two siblings need a comma between them.
    /// </summary>
    public static string Child(string name, string childrenJson = "")
        => $$"""{ "name": "{{name}}", "components": [ { "type": "{{typeof(WakeProbe).FullName}}" } ], "children": [ {{childrenJson}} ] }""";

    /// <summary>A component that references a text asset of <paramref name="folder"/>, which makes a dependency.</summary>
    public static string HolderOf(string folder, string name)
        => $$""", { "type": "{{typeof(AssetHolder).FullName}}", "fields": { "Text": { "$asset": "{{folder}}", "name": "{{name}}" } } }""";

    public List<BundlePacker.BundleInfo> Pack(params string[] scrambled)
        => BundlePacker.Pack(SourceAssets, ShippedBundles, new PackSettings { ScrambleKey = Key, Scrambled = scrambled });

    /// <summary>Starts the engine and the services; reads the manifest unless told not to.</summary>
    public AssetTestBed Start(int unloadDelayFrames = 3600, bool loadManifest = true, bool developMode = true, bool editorMode = false)
    {
        // Removes components registered by an earlier start, since a test may call Start twice on
        // one bed.
        NorvaComponentsGroup.Clear();
        World = World.CreateHeadless(0.1f);
        var go = new GameObject("Framework");
        // The object stays inactive while the mode and unload delay are set, so the components
        // wake with these values in place.
        go.SetActive(false);
        Launcher = go.AddComponent<LauncherComponent>();
        // Tests read the packed bundles, as a run outside the editor does, unless told otherwise.
        Launcher.EditorResourceMode = editorMode;
        Asset = go.AddComponent<AssetComponent>();
        Config = go.AddComponent<ConfigComponent>();
        Asset.m_UnloadAssetDelayFrameNum = unloadDelayFrames;
        go.SetActive(true);
        Launcher.DevelopMode = developMode;
        // Runs in editor mode pass false, as nothing was packed and there is no manifest to read.
        if (loadManifest) Asset.LoadManifest();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World!.Step();
    }

    // The launcher's develop-mode notice at start is not what these tests look at.
    public string[] Logged(LogType type)
    {
        // ToArray runs inside the lock, so the caller gets a fixed copy that later messages do not
        // change.
        lock (m_Log)
            return m_Log.Where(e => e.Type == type && !e.Text.StartsWith("Develop mode is on", StringComparison.Ordinal)).Select(e => e.Text).ToArray();
    }

    public string Format(string folder) => BundlePacker.FormatPath(folder);

    /// <summary>
    /// A bundle may be loaded, loading or ready, so the three lists are searched in turn under the
    /// packer's form of the path. The result -1 means no record at all, while 0 means a record
    /// without references.
    /// </summary>
    public int Count(string folder) => Bundles.LoadedABList.TryGetValue(Format(folder), out var r)
        || Bundles.LoadingABList.TryGetValue(Format(folder), out r) || Bundles.ReadyABList.TryGetValue(Format(folder), out r) ? r.RefCount : -1;

    public void Dispose()
    {
        // The listener goes first, so messages from the teardown are not recorded.
        Debug.LogMessageReceived -= m_Listener;
        // Bundles are closed before the folder is deleted, because an open file can block the
        // deletion.
        AssetBundle.UnloadAllAssetBundles(true);
        World?.Dispose();
        NorvaComponentsGroup.Clear();
        Application.Configure(new ApplicationSettings());
        Debug.WriteToConsole = true;
        // A folder that is locked or already gone raises an IOException, which must not fail the
        // test; this also lets a bed be disposed twice.
        try { Directory.Delete(RootDir, true); }
        catch (IOException) { }
    }
}
