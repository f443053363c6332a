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

    public void Save(PersistWayType way)
    {
        if (way == PersistWayType.FileFragment) FileStore()?.Save();
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.Save();
    }

    public void Save(PersistWayType way, string classifyName)
    {
        if (way == PersistWayType.FileFragment) FileStore()?.Save(classifyName);
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.Save();
    }

    // A save that cannot happen is said, each time, rather than passing for one that did.
    private FileFragmentManager? FileStore()
    {
        if (m_FileStoreFailed)
            Log.Error("Nothing was saved: the player data folder could not be opened when the program started.");
        return m_FileFragmentManager;
    }

    public string[]? GetAllItemNames(PersistWayType way, string classifyName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetAllItemNames(classifyName),
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetAllItemNames(classifyName),
        _ => null,
    };

    public void GetAllItemNames(PersistWayType way, string classifyName, List<string>? results)
    {
        if (way == PersistWayType.FileFragment) m_FileFragmentManager?.GetAllItemNames(classifyName, results);
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.GetAllItemNames(classifyName, results);
    }

    public bool HasItem(PersistWayType way, string classifyName, string itemName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.HasItem(classifyName, itemName) ?? false,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.HasItem(classifyName, itemName) ?? false,
        _ => false,
    };

    public bool RemoveItem(PersistWayType way, string classifyName, string itemName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.RemoveItem(classifyName, itemName) ?? false,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.RemoveItem(classifyName, itemName) ?? false,
        _ => false,
    };

    /// <summary>Clears every section of the way.</summary>
    public void RemoveAllItems(PersistWayType way) => RemoveAllItems(way, null);

    public void RemoveAllItems(PersistWayType way, string? classifyName)
    {
        if (way == PersistWayType.FileFragment) m_FileFragmentManager?.RemoveAllItems(classifyName);
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.RemoveAllItems(classifyName);
    }

    public bool GetBool(PersistWayType way, string classifyName, string itemName)
        => Read(way, f => f.GetBool(classifyName, itemName), p => p.GetBool(classifyName, itemName), false);

    public bool GetBool(PersistWayType way, string classifyName, string itemName, bool defaultValue)
        => Read(way, f => f.GetBool(classifyName, itemName, defaultValue), p => p.GetBool(classifyName, itemName, defaultValue), defaultValue);

    public int GetInt(PersistWayType way, string classifyName, string itemName)
        => Read(way, f => f.GetInt(classifyName, itemName), p => p.GetInt(classifyName, itemName), 0);

    public int GetInt(PersistWayType way, string classifyName, string itemName, int defaultValue)
        => Read(way, f => f.GetInt(classifyName, itemName, defaultValue), p => p.GetInt(classifyName, itemName, defaultValue), defaultValue);

    public float GetFloat(PersistWayType way, string classifyName, string itemName)
        => Read(way, f => f.GetFloat(classifyName, itemName), p => p.GetFloat(classifyName, itemName), 0f);

    public float GetFloat(PersistWayType way, string classifyName, string itemName, float defaultValue)
        => Read(way, f => f.GetFloat(classifyName, itemName, defaultValue), p => p.GetFloat(classifyName, itemName, defaultValue), defaultValue);

    public string? GetString(PersistWayType way, string classifyName, string itemName)
        => Read(way, f => f.GetString(classifyName, itemName), p => p.GetString(classifyName, itemName), null);

    public string? GetString(PersistWayType way, string classifyName, string itemName, string? defaultValue)
        => Read(way, f => f.GetString(classifyName, itemName, defaultValue), p => p.GetString(classifyName, itemName, defaultValue), defaultValue);

    // The one choice of store behind every typed getter: the way's manager, or the fallback without one.
    private T Read<T>(PersistWayType way, Func<FileFragmentManager, T> fragments, Func<PlayerPrefsManager, T> prefs, T fallback) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager is { } f ? fragments(f) : fallback,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager is { } p ? prefs(p) : fallback,
        _ => fallback,
    };

    public void SetBool(PersistWayType way, string classifyName, string itemName, bool value)
    {
        if (way == PersistWayType.FileFragment) m_FileFragmentManager?.SetBool(classifyName, itemName, value);
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.SetBool(classifyName, itemName, value);
    }

    public void SetInt(PersistWayType way, string classifyName, string itemName, int value)
    {
        if (way == PersistWayType.FileFragment) m_FileFragmentManager?.SetInt(classifyName, itemName, value);
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.SetInt(classifyName, itemName, value);
    }

    public void SetFloat(PersistWayType way, string classifyName, string itemName, float value)
    {
        if (way == PersistWayType.FileFragment) m_FileFragmentManager?.SetFloat(classifyName, itemName, value);
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.SetFloat(classifyName, itemName, value);
    }

    public void SetString(PersistWayType way, string classifyName, string itemName, string? value)
    {
        if (way == PersistWayType.FileFragment) m_FileFragmentManager?.SetString(classifyName, itemName, value);
        else if (way == PersistWayType.PlayerPrefs) m_PlayerPrefsManager?.SetString(classifyName, itemName, value);
    }

    public int Count(PersistWayType way, string classifyName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.Count(classifyName) ?? 0,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.Count(classifyName) ?? 0,
        _ => 0,
    };
}
