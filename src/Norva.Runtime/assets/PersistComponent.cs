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

    public bool GetBool(PersistWayType way, string classifyName, string itemName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetBool(classifyName, itemName) ?? false,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetBool(classifyName, itemName) ?? false,
        _ => false,
    };

    public bool GetBool(PersistWayType way, string classifyName, string itemName, bool defaultValue) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetBool(classifyName, itemName, defaultValue) ?? defaultValue,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetBool(classifyName, itemName, defaultValue) ?? defaultValue,
        _ => defaultValue,
    };

    public int GetInt(PersistWayType way, string classifyName, string itemName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetInt(classifyName, itemName) ?? 0,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetInt(classifyName, itemName) ?? 0,
        _ => 0,
    };

    public int GetInt(PersistWayType way, string classifyName, string itemName, int defaultValue) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetInt(classifyName, itemName, defaultValue) ?? defaultValue,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetInt(classifyName, itemName, defaultValue) ?? defaultValue,
        _ => defaultValue,
    };

    public float GetFloat(PersistWayType way, string classifyName, string itemName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetFloat(classifyName, itemName) ?? 0f,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetFloat(classifyName, itemName) ?? 0f,
        _ => 0f,
    };

    public float GetFloat(PersistWayType way, string classifyName, string itemName, float defaultValue) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetFloat(classifyName, itemName, defaultValue) ?? defaultValue,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetFloat(classifyName, itemName, defaultValue) ?? defaultValue,
        _ => defaultValue,
    };

    public string? GetString(PersistWayType way, string classifyName, string itemName) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager?.GetString(classifyName, itemName),
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager?.GetString(classifyName, itemName),
        _ => null,
    };

    public string? GetString(PersistWayType way, string classifyName, string itemName, string? defaultValue) => way switch
    {
        PersistWayType.FileFragment => m_FileFragmentManager != null ? m_FileFragmentManager.GetString(classifyName, itemName, defaultValue) : defaultValue,
        PersistWayType.PlayerPrefs => m_PlayerPrefsManager != null ? m_PlayerPrefsManager.GetString(classifyName, itemName, defaultValue) : defaultValue,
        _ => defaultValue,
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
