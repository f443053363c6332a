namespace Norva.Runtime;

/// <summary>
/// Player data by storage way, section and item. Every call names the way; an unknown way gives a
/// neutral result and changes nothing.
/// </summary>
public sealed class PersistComponent : NorvaComponent
{
    private FileFragmentManager? m_FileFragmentManager;
    private PlayerPrefsManager? m_PlayerPrefsManager;
    private bool m_FileStoreFailed;

    /// <summary>The browser build's store; this build never creates it.</summary>
    public FileFragmentForWebGLManager? FileFragmentForWebGLManager => null;
    public FileFragmentManager? FileFragmentManager => m_FileFragmentManager;
    public PlayerPrefsManager? PlayerPrefsManager => m_PlayerPrefsManager;

    protected override void Awake()
    {
        base.Awake();
        try
        {
            m_FileFragmentManager = new FileFragmentManager();
            m_FileFragmentManager.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_FileFragmentManager = null;
            m_FileStoreFailed = true;
            Log.Error("Player data cannot be kept in {0}: {1}", Path.FileFragment.GetRootDirectoryFullPath(), e.Message);
        }
        m_PlayerPrefsManager = new PlayerPrefsManager();
        m_PlayerPrefsManager.Load();
    }

    /// <summary>The store of a way; none for an unknown way or a store that could not open.</summary>
    private IPersistStore? Store(PersistWayType way) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager,
        _ => null,
    };

    public void Save(PersistWayType way) => SaveStore(way)?.Save();

    public void Save(PersistWayType way, string classifyName) => SaveStore(way)?.Save(classifyName);

    // A save that cannot happen is said, each time, rather than passing for one that did.
    private IPersistStore? SaveStore(PersistWayType way)
    {
        if (way == PersistWayType.FileFragment && m_FileStoreFailed)
            Log.Error("Nothing was saved: the player data folder could not be opened when the program started.");
        return Store(way);
    }

    public string[]? GetAllItemNames(PersistWayType way, string classifyName) => Store(way)?.GetAllItemNames(classifyName);

    public void GetAllItemNames(PersistWayType way, string classifyName, List<string>? results) => Store(way)?.GetAllItemNames(classifyName, results);

    public bool HasItem(PersistWayType way, string classifyName, string itemName) => Store(way)?.HasItem(classifyName, itemName) ?? false;

    public bool RemoveItem(PersistWayType way, string classifyName, string itemName) => Store(way)?.RemoveItem(classifyName, itemName) ?? false;

    /// <summary>Clears every section of the way.</summary>
    public void RemoveAllItems(PersistWayType way) => RemoveAllItems(way, null);

    public void RemoveAllItems(PersistWayType way, string? classifyName) => Store(way)?.RemoveAllItems(classifyName);

    public bool GetBool(PersistWayType way, string classifyName, string itemName) => Store(way)?.GetBool(classifyName, itemName) ?? false;

    public bool GetBool(PersistWayType way, string classifyName, string itemName, bool defaultValue)
        => Store(way) is { } store ? store.GetBool(classifyName, itemName, defaultValue) : defaultValue;

    public int GetInt(PersistWayType way, string classifyName, string itemName) => Store(way)?.GetInt(classifyName, itemName) ?? 0;

    public int GetInt(PersistWayType way, string classifyName, string itemName, int defaultValue)
        => Store(way) is { } store ? store.GetInt(classifyName, itemName, defaultValue) : defaultValue;

    public float GetFloat(PersistWayType way, string classifyName, string itemName) => Store(way)?.GetFloat(classifyName, itemName) ?? 0f;

    public float GetFloat(PersistWayType way, string classifyName, string itemName, float defaultValue)
        => Store(way) is { } store ? store.GetFloat(classifyName, itemName, defaultValue) : defaultValue;

    public string? GetString(PersistWayType way, string classifyName, string itemName) => Store(way)?.GetString(classifyName, itemName);

    public string? GetString(PersistWayType way, string classifyName, string itemName, string? defaultValue)
        => Store(way) is { } store ? store.GetString(classifyName, itemName, defaultValue) : defaultValue;

    public void SetBool(PersistWayType way, string classifyName, string itemName, bool value) => Store(way)?.SetBool(classifyName, itemName, value);

    public void SetInt(PersistWayType way, string classifyName, string itemName, int value) => Store(way)?.SetInt(classifyName, itemName, value);

    public void SetFloat(PersistWayType way, string classifyName, string itemName, float value) => Store(way)?.SetFloat(classifyName, itemName, value);

    public void SetString(PersistWayType way, string classifyName, string itemName, string? value) => Store(way)?.SetString(classifyName, itemName, value);

    public int Count(PersistWayType way, string classifyName) => Store(way)?.Count(classifyName) ?? 0;
}
