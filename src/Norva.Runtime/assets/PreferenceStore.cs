using System.Globalization;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>
/// Sections ("classifies") of items kept in the engine's preferences, one encrypted entry per item,
/// with a name index of their own in further entries because the preferences cannot be listed.
/// </summary>
public abstract class PreferenceStore : IPersistStore
{
    private readonly SortedDictionary<string, List<string>> m_ItemNameGroups = new(PersistNames.Order);
    // Damaged item entries already reported, so a read in every frame logs once.
    private readonly HashSet<string> m_ReportedDamagedItems = new(StringComparer.Ordinal);

    private protected PreferenceStore() { }

    /// <summary>Classify name to its item names, in the order they were first set.</summary>
    public SortedDictionary<string, List<string>> ItemNameGroups => m_ItemNameGroups;

    private protected abstract string ClassifyNameListKey { get; }
    private protected abstract string ItemNameListKeyFormat { get; }

    public bool Load()
    {
        LoadNameLists();
        return true;
    }

    public bool Save()
    {
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>The preferences are one file: saving a section saves them all.</summary>
    public bool Save(string? classifyName) => Save();

    public string[]? GetAllItemNames(string? classifyName) => FindList(classifyName)?.ToArray();

    public void GetAllItemNames(string? classifyName, List<string>? results)
    {
        if (results == null)
            throw new NorvaException("Results 无效。");
        results.Clear();
        if (FindList(classifyName) is { } names)
            results.AddRange(names);
    }

    /// <summary>Answers from the preference entries, not from the index.</summary>
    public bool HasItem(string? classifyName, string? itemName) => PlayerPrefs.HasKey(ItemKey(classifyName, itemName));

    public bool RemoveItem(string? classifyName, string? itemName)
    {
        string key = ItemKey(classifyName, itemName);
        if (!PlayerPrefs.HasKey(key))
            return false;
        PlayerPrefs.DeleteKey(key);
        if (classifyName != null && itemName != null && m_ItemNameGroups.TryGetValue(classifyName, out List<string>? names)
            && names.Remove(itemName) && names.Count == 0)
            m_ItemNameGroups.Remove(classifyName);
        SaveItemNameList(classifyName);
        SaveClassifyNameList();
        return true;
    }

    public void RemoveAllItems(string? classifyName)
    {
        if (string.IsNullOrEmpty(classifyName))
        {
            RemoveEveryClassify();
            return;
        }
        if (!m_ItemNameGroups.TryGetValue(classifyName, out List<string>? names))
            return;
        foreach (string itemName in names)
            PlayerPrefs.DeleteKey(ItemKey(classifyName, itemName));
        names.Clear();
        m_ItemNameGroups.Remove(classifyName);
        SaveItemNameList(classifyName);
        SaveClassifyNameList();
    }

    // An absent item reads as its type's empty value (or the default given); a stored text
    // that is not of the type raises the conversion's format error.
    public bool GetBool(string? classifyName, string? itemName) => TryRead(classifyName, itemName, out string text) && bool.Parse(text);
    public bool GetBool(string? classifyName, string? itemName, bool defaultValue) => TryRead(classifyName, itemName, out string text) ? bool.Parse(text) : defaultValue;
    public int GetInt(string? classifyName, string? itemName) => TryRead(classifyName, itemName, out string text) ? ParseInt(text) : 0;
    public int GetInt(string? classifyName, string? itemName, int defaultValue) => TryRead(classifyName, itemName, out string text) ? ParseInt(text) : defaultValue;
    public float GetFloat(string? classifyName, string? itemName) => TryRead(classifyName, itemName, out string text) ? ParseFloat(text) : 0f;
    public float GetFloat(string? classifyName, string? itemName, float defaultValue) => TryRead(classifyName, itemName, out string text) ? ParseFloat(text) : defaultValue;
    public string GetString(string? classifyName, string? itemName) => TryRead(classifyName, itemName, out string text) ? text : string.Empty;
    public string? GetString(string? classifyName, string? itemName, string? defaultValue) => TryRead(classifyName, itemName, out string text) ? text : defaultValue;

    public void SetBool(string classifyName, string itemName, bool value) => Set(classifyName, itemName, value ? "True" : "False");
    public void SetInt(string classifyName, string itemName, int value) => Set(classifyName, itemName, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string classifyName, string itemName, float value) => Set(classifyName, itemName, value.ToString(CultureInfo.InvariantCulture));
    public void SetString(string classifyName, string itemName, string? value) => Set(classifyName, itemName, value ?? string.Empty);

    /// <summary>The number of item names the index lists for the classify.</summary>
    public int Count(string? classifyName) => FindList(classifyName)?.Count ?? 0;

    /// <summary>Reads and decodes every index entry; shows nothing.</summary>
    public void PrintAllNameLists()
    {
        // A damaged entry is left for the next load to put aside; reading it here only must not throw.
        if (!TryDecode(PlayerPrefs.GetString(ClassifyNameListKey), PersistCodec.DecodeAes, out string classifies) || classifies.Length == 0)
            return;
        foreach (string classifyName in classifies.Split(','))
            TryDecode(PlayerPrefs.GetString(ItemNameListKey(classifyName)), PersistCodec.DecodeAes, out _);
    }

    private protected abstract void RemoveEveryClassify();

    private protected static string ItemKey(string? classifyName, string? itemName) => classifyName + "_" + itemName;

    private protected string ItemNameListKey(string classifyName) => string.Format(CultureInfo.InvariantCulture, ItemNameListKeyFormat, classifyName);

    private void LoadNameLists()
    {
        m_ItemNameGroups.Clear();
        string classifies = ReadIndexEntry(ClassifyNameListKey);
        if (classifies.Length == 0)
            return;
        foreach (string classifyName in classifies.Split(','))
        {
            if (!m_ItemNameGroups.TryGetValue(classifyName, out List<string>? names))
                m_ItemNameGroups[classifyName] = names = new List<string>();
            string items = ReadIndexEntry(ItemNameListKey(classifyName));
            if (items.Length > 0)
                names.AddRange(items.Split(','));
        }
    }

    /// <summary>The text of an index entry. A damaged one would be replaced at the next write and its
    /// names lost for good, so it is kept under another key first and reported; it reads as empty.</summary>
    private string ReadIndexEntry(string key)
    {
        if (!PlayerPrefs.HasKey(key))
            return string.Empty;
        string raw = PlayerPrefs.GetString(key);
        if (TryDecode(raw, PersistCodec.DecodeAes, out string text))
            return text;
        string aside = key + ".bad";
        for (int n = 1; PlayerPrefs.HasKey(aside); n++)
            aside = key + "." + n.ToString(CultureInfo.InvariantCulture) + ".bad";
        PlayerPrefs.SetString(aside, raw);
        PlayerPrefs.DeleteKey(key);
        Log.Error("The preference index entry '{0}' could not be read; it is kept as '{1}' and the names it held are missing from the lists.", key, aside);
        return string.Empty;
    }

    private static bool TryDecode(string raw, Func<string, string> decode, out string text)
    {
        try
        {
            text = decode(raw);
            // Text that is not Base64 decodes to nothing rather than failing.
            if (text.Length > 0 || raw.Length == 0 || IsBase64(raw))
                return true;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or InvalidDataException or FormatException
            or ArgumentException or NorvaException)
        {
        }
        text = string.Empty;
        return false;
    }

    private static bool IsBase64(string raw)
    {
        // The codec reads the URL-safe letters as the standard ones.
        string standard = raw.Replace('_', '/').Replace('-', '+');
        return Convert.TryFromBase64String(standard, new byte[standard.Length], out _);
    }

    private protected void SaveItemNameList(string? classifyName)
    {
        if (string.IsNullOrEmpty(classifyName))
            return;
        string key = ItemNameListKey(classifyName);
        if (m_ItemNameGroups.TryGetValue(classifyName, out List<string>? names))
            PlayerPrefs.SetString(key, PersistCodec.EncodeAes(Join(names)));
        else if (PlayerPrefs.HasKey(key))
            PlayerPrefs.DeleteKey(key);
    }

    private protected void SaveClassifyNameList() => PlayerPrefs.SetString(ClassifyNameListKey, PersistCodec.EncodeAes(Join(m_ItemNameGroups.Keys)));

    private void Set(string classifyName, string itemName, string text)
    {
        // Names are joined with "," in the index, so an empty name or one holding "," would corrupt it.
        if (!IsIndexName(classifyName))
            throw new NorvaException(Txt.Format("classifyName '{0}' 无效。", classifyName));
        if (!IsIndexName(itemName))
            throw new NorvaException(Txt.Format("itemName '{0}' 无效。", itemName));
        PlayerPrefs.SetString(ItemKey(classifyName, itemName), PersistCodec.Encode(text));
        m_ReportedDamagedItems.Remove(ItemKey(classifyName, itemName));
        if (!m_ItemNameGroups.TryGetValue(classifyName, out List<string>? names))
            m_ItemNameGroups[classifyName] = names = new List<string>();
        if (names.Contains(itemName))
            return;
        names.Add(itemName);
        SaveItemNameList(classifyName);
        SaveClassifyNameList();
    }

    private static bool IsIndexName(string? name) => !string.IsNullOrEmpty(name) && !name.Contains(',');

    /// <summary>The item's text; false when it is absent or damaged (reported once), so the caller's default applies.</summary>
    private bool TryRead(string? classifyName, string? itemName, out string text)
    {
        string key = ItemKey(classifyName, itemName);
        if (!PlayerPrefs.HasKey(key))
        {
            text = string.Empty;
            return false;
        }
        // An item is never stored as the empty text; that is a value of another kind under its key.
        string raw = PlayerPrefs.GetString(key);
        if (raw.Length > 0 && TryDecode(raw, PersistCodec.Decode, out text))
            return true;
        text = string.Empty;
        if (m_ReportedDamagedItems.Add(key))
            Log.Error("Preference item '{0}' of '{1}' is damaged; reads give the default until it is set again.", itemName, classifyName);
        return false;
    }

    private List<string>? FindList(string? classifyName) =>
        classifyName != null && m_ItemNameGroups.TryGetValue(classifyName, out List<string>? names) ? names : null;

    private static string Join(IEnumerable<string> names)
    {
        var text = new System.Text.StringBuilder();
        foreach (string name in names)
        {
            if (text.Length > 0)
                text.Append(',');
            text.Append(name);
        }
        return text.ToString();
    }

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
}

/// <summary>The preference store of <see cref="PersistComponent"/>'s <see cref="PersistWayType.PlayerPrefs"/> way.</summary>
public sealed class PlayerPrefsManager : PreferenceStore
{
    private protected override string ClassifyNameListKey => "ClassifyNameList";
    private protected override string ItemNameListKeyFormat => "Classify_{0}_ItemNameList";

    /// <summary>Deletes every preference entry of the app, also those other code wrote.</summary>
    private protected override void RemoveEveryClassify()
    {
        PlayerPrefs.DeleteAll();
        ItemNameGroups.Clear();
        SaveClassifyNameList();
    }
}

/// <summary>The browser build's store: the same design over the preferences with index entries of its own.</summary>
public sealed class FileFragmentForWebGLManager : PreferenceStore
{
    private protected override string ClassifyNameListKey => "ClassifyNameListForWebGL";
    private protected override string ItemNameListKeyFormat => "Classify_{0}_ItemNameListForWebGL";

    /// <summary>Deletes only this store's item entries; the per-classify index entries stay.</summary>
    private protected override void RemoveEveryClassify()
    {
        foreach ((string classifyName, List<string> names) in ItemNameGroups)
        {
            foreach (string itemName in names)
                PlayerPrefs.DeleteKey(ItemKey(classifyName, itemName));
            names.Clear();
        }
        ItemNameGroups.Clear();
        PlayerPrefs.SetString(ClassifyNameListKey, PersistCodec.EncodeAes(string.Empty));
    }
}
