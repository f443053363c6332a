using System.IO.Compression;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>An opened bundle file: assets by name and class, read on demand.</summary>
/// <remarks>
/// A bundle is a zip archive with a <see cref="BundleIndex"/> and one entry per asset. Classes are those of
/// <see cref="AssetClasses"/>; an empty class is plain data, read as a <see cref="TextAsset"/>. A PNG serves both
/// as <see cref="Texture2D"/> and as <see cref="Sprite"/> (cut as its entry's sprite settings say); materials
/// and distance-field fonts are made from their entries' settings.
/// A file is open at most once; an object loaded twice is the same object. Opening reads the file and
/// its index only; an entry is unpacked when its asset is loaded. The sizes the archive declares are
/// held to <see cref="MaxEntryBytes"/> and <see cref="MaxTotalBytes"/> at open, so a small file cannot
/// unpack into more memory than that.
/// </remarks>
public sealed class AssetBundle : Object
{

    private const long DefaultMaxEntryBytes = 256L * 1024 * 1024;
    private const long DefaultMaxTotalBytes = 1024L * 1024 * 1024;

    private static long s_MaxEntryBytes = DefaultMaxEntryBytes;
    private static long s_MaxTotalBytes = DefaultMaxTotalBytes;
    private static readonly Dictionary<string, AssetBundle> s_Open = new(StringComparer.Ordinal);
    private readonly List<BundleEntry> m_Entries;
    private readonly ZipArchive m_Archive;

    // The asset whose build last failed on this thread (already logged); a template naming it goes on without it.
    [ThreadStatic] private static string? s_LastRefused;

    /// <summary>Whether the last asset asked for since <paramref name="clear"/> was cleared failed to build (and was logged).</summary>
    internal static bool TakeRefused(string assetName, bool clear = false)
    {
        bool refused = !clear && s_LastRefused == assetName;
        s_LastRefused = null;
        return refused;
    }
    private readonly Dictionary<(string name, Type type), Object> m_Loaded = new();

    static AssetBundle()
    {
        // Templates inside bundles name assets of other bundles; those are open by the time they load.
        SceneLoader.AssetResolver ??= ResolveFromOpenBundles;
    }

    private AssetBundle(string file, string folderPath, List<BundleEntry> entries, ZipArchive archive)
    {
        FilePath = file;
        FolderPath = folderPath;
        name = System.IO.Path.GetFileName(file);
        m_Entries = entries;
        m_Archive = archive;
    }

    /// <summary>Most bytes one entry of a bundle may unpack to (256 MiB unless set); a bundle declaring more does not open.</summary>
    public static long MaxEntryBytes
    {
        get => Interlocked.Read(ref s_MaxEntryBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_MaxEntryBytes, Math.Min(value, Array.MaxLength));
        }
    }

    /// <summary>Most bytes all entries of one bundle may unpack to (1 GiB unless set); also the largest bundle file.</summary>
    public static long MaxTotalBytes
    {
        get => Interlocked.Read(ref s_MaxTotalBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_MaxTotalBytes, value);
        }
    }

    /// <summary>The full path of the opened file.</summary>
    public string FilePath { get; }

    /// <summary>The asset folder the bundle was packed from ("Assets/Game/Jsons"); empty for the manifest bundle.</summary>
    public string FolderPath { get; }

    public bool isStreamedSceneAssetBundle => m_Entries.Count > 0 && m_Entries.All(e => e.Class == AssetClasses.Scene);

    /// <summary>Bundles open now.</summary>
    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => s_Open.Values.ToArray();

    /// <summary>Opens a bundle file; null (with an error in the log) when it is missing, damaged, too large or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogError($"Unable to open bundle file '{path}': {e.Message}");
            return null;
        }
        if (s_Open.ContainsKey(full))
        {
            Debug.LogError($"The bundle '{full}' is already open.");
            return null;
        }
        ZipArchive? zip = null;
        try
        {
            long maxEntry = MaxEntryBytes, maxTotal = MaxTotalBytes;
            // The file is held in memory, compressed: a bundle replaced on disk while open stays what it was.
            zip = new ZipArchive(ReadWhole(full, maxTotal), ZipArchiveMode.Read);
            long total = 0;
            foreach (ZipArchiveEntry e in zip.Entries)
            {
                if (e.Length > maxEntry)
                    throw new InvalidDataException($"the entry '{e.FullName}' unpacks to {e.Length} bytes, over the limit of {maxEntry}");
                if ((total += e.Length) > maxTotal)
                    throw new InvalidDataException($"the entries unpack to more than {maxTotal} bytes, the limit");
            }
            ZipArchiveEntry indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException("no index.json");
            BundleIndex index = BundleIndex.Parse(ReadAll(indexEntry));
            string folder = index.Path;
            var entries = new List<BundleEntry>();
            foreach (BundleEntry entry in index.Assets)
            {
                if (zip.GetEntry(entry.File) == null)
                    throw new InvalidDataException($"no entry '{entry.File}'");
                entries.Add(entry);
            }
            var bundle = new AssetBundle(full, folder, entries, zip);
            s_Open[full] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            zip?.Dispose();
            Debug.LogError($"Unable to open bundle file '{full}': {e.Message}");
            return null;
        }
    }

    /// <summary>Starts opening a bundle; the request is done at a later frame, never inside this call.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    // As many bytes as the file says it holds, no more: a device such as /dev/zero says none and never ends, and
    // a pipe cannot say.
    private static MemoryStream ReadWhole(string path, long limit)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (!file.CanSeek)
            throw new InvalidDataException("it is not a file of known length");
        long length = file.Length;
        if (length > limit)
            throw new InvalidDataException($"the file holds {length} bytes, over the limit of {limit}");
        if (length == 0)
            throw new InvalidDataException("the file is empty");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return new MemoryStream(bytes, false);
    }

    /// <summary>The entry's bytes; exactly as many as it declares (which the open checked), or a format error.</summary>
    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        var data = new byte[entry.Length];
        using Stream s = entry.Open();
        try
        {
            s.ReadExactly(data);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"the entry '{entry.FullName}' holds less than the {entry.Length} bytes it declares");
        }
        return data;
    }

    /// <summary>The bytes of a file of the bundle, or null (with an error) when they cannot be read.</summary>
    private byte[]? ReadFile(string file)
    {
        try
        {
            return ReadAll(m_Archive.GetEntry(file)!);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Unable to read '{file}' from bundle '{FilePath}': {e.Message}");
            return null;
        }
    }

    public string[] GetAllAssetNames() => m_Entries.Where(e => e.Class != AssetClasses.Scene).Select(e => e.Name).ToArray();

    public string[] GetAllScenePaths() => m_Entries.Where(e => e.Class == AssetClasses.Scene).Select(e => e.Name).ToArray();

    public bool Contains(string assetName) => m_Entries.Any(e => e.Name == assetName);

    /// <summary>The first asset of that name, whatever its class.</summary>
    public Object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Object));

    public T? LoadAsset<T>(string assetName) where T : Object => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name whose class is <paramref name="type"/> or derives from it; null when there is none.</summary>
    public Object? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException("The bundle has been unloaded.");
        foreach (BundleEntry e in m_Entries)
        {
            if (e.Name != assetName || e.Class == AssetClasses.Scene) continue;
            Type? made = MadeType(e, type);
            if (made == null) continue;
            if (m_Loaded.TryGetValue((e.Name, made), out Object? cached) && cached.IsAlive())
                return cached;
            Object? obj;
            // A damaged asset (a picture that is no picture, a clip that does not decode) is a format error that
            // names it; whoever asked (a template being built, say) goes on without it.
            try { obj = Build(e, made); }
            catch (Exception ex) when (ex is not (SceneFormatException or OutOfMemoryException or InvalidOperationException))
            {
                return Refuse(e, ex.Message);
            }
            if (obj == null) return null;
            m_Loaded[(e.Name, made)] = obj;
            return obj;
        }
        return null;
    }

    /// <summary>Loads on a later frame; reading <see cref="AssetBundleRequest.asset"/> before then finishes at once.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type? type = null) => new(this, assetName, type ?? typeof(Object));

    /// <summary>The class this entry gives for a request of <paramref name="wanted"/>, or null.</summary>
    private static Type? MadeType(BundleEntry e, Type wanted)
    {
        // Plain data reads as text; a picture serves as a texture and as a sprite.
        Type natural = AssetClasses.TypeOf(e.Class) ?? typeof(TextAsset);
        if (wanted.IsAssignableFrom(natural)) return natural;
        if (e.Class == AssetClasses.Texture && wanted == typeof(Sprite)) return typeof(Sprite);
        return null;
    }

    private Object? Build(BundleEntry e, Type type) => AssetFactory.Make(type, new AssetFactory.Source
    {
        Name = e.Name,
        Path = System.IO.Path.Combine(FolderPath, e.File).Replace('\\', '/'),
        Data = () => ReadFile(e.File),
        Sprite = e.Sprite,
        Material = e.Material,
        SdfFont = e.SdfFont,
        Sibling = (name, t) => LoadAsset(name, t),
        Refuse = problem => Refuse(e, problem),
    });

    private Object? Refuse(BundleEntry e, string problem)
    {
        s_LastRefused = e.Name;
        Debug.LogError($"Unable to load '{e.Name}' from bundle '{FilePath}': {problem.TrimEnd('.')}.");
        return null;
    }

    private bool HasScene(string sceneName) => m_Entries.Any(x => x.Class == AssetClasses.Scene && x.Name == sceneName);

    /// <summary>The scene description stored under <paramref name="sceneName"/>, or null (with an error when it cannot be read).</summary>
    internal string? SceneText(string sceneName)
    {
        BundleEntry? e = m_Entries.FirstOrDefault(x => x.Class == AssetClasses.Scene && x.Name == sceneName);
        byte[]? data = e == null ? null : ReadFile(e.File);
        return data == null ? null : new System.Text.UTF8Encoding(false).GetString(data);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (Object o in m_Loaded.Values)
                if (o.IsAlive())
                {
                    if (World.HasCurrent) DestroyImmediate(o);
                    else o.MarkDestroyed();
                }
        m_Loaded.Clear();
        m_Archive.Dispose();
        s_Open.Remove(FilePath);
        if (World.HasCurrent) DestroyImmediate(this);
        else MarkDestroyed();
    }

    /// <summary>Closes every open bundle (tests start clean this way).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle b in s_Open.Values.ToArray())
            b.Unload(unloadAllObjects);
    }

    /// <summary>Finds an asset reference of a template in the open bundle packed from that folder.</summary>
    public static Object? ResolveFromOpenBundles(string folderPath, string assetName, Type type)
    {
        foreach (AssetBundle b in s_Open.Values)
            if (b.FolderPath == folderPath && b.LoadAsset(assetName, type) is { } found)
                return found;
        return null;
    }

    /// <summary>The open bundle holding a scene of that name, or null.</summary>
    internal static AssetBundle? FindSceneBundle(string sceneName)
        => s_Open.Values.FirstOrDefault(b => b.HasScene(sceneName));
}

/// <summary>An asynchronous bundle open. Reading <see cref="assetBundle"/> early finishes it at once.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string m_Path;
    private AssetBundle? m_Bundle;

    internal AssetBundleCreateRequest(string path)
    {
        m_Path = path;
        MainThread.Post(Finish);
    }

    public AssetBundle? assetBundle
    {
        get
        {
            Finish();
            return m_Bundle;
        }
    }

    private void Finish()
    {
        if (isDone) return;
        m_Bundle = AssetBundle.LoadFromFile(m_Path);
        Complete();
    }
}

/// <summary>An asynchronous asset load. Reading <see cref="asset"/> early finishes it at once.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle m_Bundle;
    private readonly string m_Name;
    private readonly Type m_Type;
    private Object? m_Asset;

    internal AssetBundleRequest(AssetBundle bundle, string name, Type type)
    {
        m_Bundle = bundle;
        m_Name = name;
        m_Type = type;
        MainThread.Post(Finish);
    }

    public Object? asset
    {
        get
        {
            Finish();
            return m_Asset;
        }
    }

    private void Finish()
    {
        if (isDone) return;
        // A bundle unloaded meanwhile yields nothing rather than an error at the next frame.
        try
        {
            if (m_Bundle.IsAlive())
                m_Asset = m_Bundle.LoadAsset(m_Name, m_Type);
        }
        catch (SceneFormatException e) { Debug.LogError(e.Message); }
        // Whatever went wrong, the request ends, so nobody waits on it for ever.
        finally { Complete(); }
    }
}

/// <summary>The build's table of bundles and their dependencies.</summary>
public sealed class AssetBundleManifest : Object
{
    private readonly List<string> m_Names = new();
    private readonly Dictionary<string, (string[] deps, string hash)> m_Bundles = new(StringComparer.Ordinal);

    internal static AssetBundleManifest Parse(string name, byte[] json)
    {
        var manifest = new AssetBundleManifest { name = name };
        using JsonDocument doc = JsonDocument.Parse(json);
        foreach (JsonElement b in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            string bundle = b.GetProperty("name").GetString() ?? "";
            string[] deps = b.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString() ?? "").ToArray();
            string hash = b.TryGetProperty("hash", out JsonElement h) ? h.GetString() ?? "" : "";
            if (manifest.m_Bundles.TryAdd(bundle, (deps, hash)))
                manifest.m_Names.Add(bundle);
        }
        return manifest;
    }

    public string[] GetAllAssetBundles() => m_Names.ToArray();

    /// <summary>Direct and indirect dependencies, in the order the build wrote them.</summary>
    public string[] GetAllDependencies(string assetBundleName)
        => m_Bundles.TryGetValue(assetBundleName, out var b) ? (string[])b.deps.Clone() : [];

    public string GetAssetBundleHash(string assetBundleName) => m_Bundles.TryGetValue(assetBundleName, out var b) ? b.hash : "";
}
