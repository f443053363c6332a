using System.Globalization;
using System.Text;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>
/// The file store: one encrypted ".dat" file per section in "PersistFileFragments" of the
/// persistent folder. Values change in memory; only a save touches the disk.
/// </summary>
public sealed class FileFragmentManager : IPersistStore
{
    private const string FileSuffix = ".dat";
    private const string TempSuffix = AtomicFile.TempSuffix;

    private readonly List<string> m_FileFragmentNames = new();
    private readonly List<string> m_FileFragmentNamesForDelete = new();
    private readonly List<string> m_FilePaths = new();
    private readonly SortedDictionary<string, FileFragmentItemGroup> m_ItemGroups = new(StringComparer.Ordinal);
    // Each section's items as its file holds them (last read or written): a save of the same items leaves the
    // file alone, since a write waits for the disk (tens of milliseconds on a busy one, at every start).
    private readonly Dictionary<string, string> m_Stored = new(StringComparer.Ordinal);

    public FileFragmentManager()
    {
        FragmentRootPath = Path.FileFragment.GetRootDirectoryFullPath();
        Directory.CreateDirectory(FragmentRootPath);
        RemoveLeftoverTempFiles();
        foreach (string file in Directory.EnumerateFiles(FragmentRootPath, "*" + FileSuffix, SearchOption.TopDirectoryOnly))
        {
            string path = file.Replace('\\', '/');
            if (!path.EndsWith(FileSuffix, StringComparison.Ordinal))
                continue;
            string fileName = path[(path.LastIndexOf('/') + 1)..];
            string name = fileName[..^FileSuffix.Length];
            if (!PersistNames.IsPlainFileName(name, FragmentRootPath))
                continue;
            m_FilePaths.Add(path);
            m_FileFragmentNames.Add(name);
            m_ItemGroups[name] = new FileFragmentItemGroup { Name = name };
        }
    }

    public string FragmentRootPath { get; }
    public List<string> FileFragmentNames => m_FileFragmentNames;
    public List<string> FileFragmentNamesForDelete => m_FileFragmentNamesForDelete;
    public List<string> FilePaths => m_FilePaths;
    public SortedDictionary<string, FileFragmentItemGroup> ItemGroups => m_ItemGroups;

    /// <summary>Puts a finished temporary file in place of a section file; replaceable so tests can fail it.</summary>
    internal Action<string, string> ReplaceFile { get; set; } = (temp, path) => File.Move(temp, path, overwrite: true);

    /// <summary>
    /// Reads every known section's file. A file that cannot be read or decoded is renamed aside
    /// (".bad") and its section forgotten, so no later save overwrites it; the others still load.
    /// </summary>
    /// <returns>Whether every file was read.</returns>
    public bool Load()
    {
        bool all = true;
        string[] paths = m_FilePaths.ToArray(), names = m_FileFragmentNames.ToArray();
        for (int i = 0; i < paths.Length; i++)
        {
            if (!File.Exists(paths[i]))
                continue;
            try
            {
                LoadFragmentFile(paths[i], names[i]);
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                all = false;
                PutAside(paths[i], names[i], e);
            }
        }
        return all;
    }

    /// <summary>Deletes the files of emptied sections, then writes every section.</summary>
    /// <exception cref="IOException">Some files could not be written or deleted; every section was still
    /// tried, and the message names each one that failed. Those keep their old file.</exception>
    public bool Save()
    {
        var failures = new List<(string name, Exception error)>();
        foreach (string name in m_FileFragmentNamesForDelete.ToArray())
        {
            try
            {
                DeleteIfExists(FormatPath(name));
                m_FileFragmentNamesForDelete.Remove(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Stays listed, so the next save tries again.
                failures.Add((name, e));
            }
        }
        string[] paths = m_FilePaths.ToArray(), names = m_FileFragmentNames.ToArray();
        for (int i = 0; i < paths.Length; i++)
        {
            try
            {
                WriteFragmentFile(paths[i], names[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures.Add((names[i], e));
            }
        }
        if (failures.Count > 0)
        {
            string list = string.Join("; ", failures.Select(f => Txt.Format("'{0}': {1}", f.name, f.error.Message)));
            throw new IOException(Txt.Format("{0} of the file fragments could not be saved: {1}", failures.Count, list), failures[0].error);
        }
        return true;
    }

    public bool Save(string? fileFragmentName)
    {
        if (fileFragmentName == null)
            return false;
        if (m_FileFragmentNamesForDelete.Contains(fileFragmentName))
        {
            // Off the list only once the file is gone, so a failed delete is tried again.
            DeleteIfExists(FormatPath(fileFragmentName));
            m_FileFragmentNamesForDelete.Remove(fileFragmentName);
            return true;
        }
        int index = m_FileFragmentNames.IndexOf(fileFragmentName);
        if (index < 0)
            return false;
        WriteFragmentFile(m_FilePaths[index], fileFragmentName);
        return true;
    }

    public string[]? GetAllItemNames(string? fileFragmentName) => Find(fileFragmentName)?.GetAllItemNames();

    public void GetAllItemNames(string? fileFragmentName, List<string>? results) => Find(fileFragmentName)?.GetAllItemNames(results);

    public bool HasItem(string? fileFragmentName, string? itemName) => Find(fileFragmentName)?.HasItem(itemName) ?? false;

    /// <summary>True for a section that does not exist; else whether the item was there.</summary>
    public bool RemoveItem(string? fileFragmentName, string? itemName)
    {
        FileFragmentItemGroup? group = Find(fileFragmentName);
        if (group == null)
            return true;
        bool removed = group.RemoveItem(itemName);
        ScheduleEmptyFragmentDelete(fileFragmentName!);
        return removed;
    }

    /// <summary>Clears one section (its file goes at the next save), or with no name deletes every file at once.</summary>
    public void RemoveAllItems(string? fileFragmentName)
    {
        if (string.IsNullOrEmpty(fileFragmentName))
        {
            if (Directory.Exists(FragmentRootPath))
                Directory.Delete(FragmentRootPath, recursive: true);
            Directory.CreateDirectory(FragmentRootPath);
            m_ItemGroups.Clear();
            m_FilePaths.Clear();
            m_FileFragmentNames.Clear();
            m_FileFragmentNamesForDelete.Clear();
            return;
        }
        FileFragmentItemGroup? group = Find(fileFragmentName);
        if (group == null)
            return;
        group.RemoveAllItems();
        ScheduleEmptyFragmentDelete(fileFragmentName);
    }

    public bool GetBool(string? fileFragmentName, string? itemName) => Find(fileFragmentName)?.GetBool(itemName) ?? false;
    public bool GetBool(string? fileFragmentName, string? itemName, bool defaultValue) => Find(fileFragmentName) is { } g ? g.GetBool(itemName, defaultValue) : defaultValue;
    public int GetInt(string? fileFragmentName, string? itemName) => Find(fileFragmentName)?.GetInt(itemName) ?? 0;
    public int GetInt(string? fileFragmentName, string? itemName, int defaultValue) => Find(fileFragmentName) is { } g ? g.GetInt(itemName, defaultValue) : defaultValue;
    public float GetFloat(string? fileFragmentName, string? itemName) => Find(fileFragmentName)?.GetFloat(itemName) ?? 0f;
    public float GetFloat(string? fileFragmentName, string? itemName, float defaultValue) => Find(fileFragmentName) is { } g ? g.GetFloat(itemName, defaultValue) : defaultValue;
    public string? GetString(string? fileFragmentName, string? itemName) => Find(fileFragmentName)?.GetString(itemName);
    public string? GetString(string? fileFragmentName, string? itemName, string? defaultValue) => Find(fileFragmentName) is { } g ? g.GetString(itemName, defaultValue) : defaultValue;

    public void SetBool(string fileFragmentName, string itemName, bool value) => EnsureFragment(fileFragmentName).SetBool(itemName, value);
    public void SetInt(string fileFragmentName, string itemName, int value) => EnsureFragment(fileFragmentName).SetInt(itemName, value);
    public void SetFloat(string fileFragmentName, string itemName, float value) => EnsureFragment(fileFragmentName).SetFloat(itemName, value);
    public void SetString(string fileFragmentName, string itemName, string? value) => EnsureFragment(fileFragmentName).SetString(itemName, value);

    public int Count(string? fileFragmentName) => Find(fileFragmentName)?.Count ?? 0;

    private FileFragmentItemGroup LoadFragmentFile(string filePath, string fileFragmentName)
    {
        FileFragmentItemGroup group = EnsureFragment(fileFragmentName);
        using (var reader = new StreamReader(filePath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            group.Deserialize(reader);
        m_Stored[fileFragmentName] = group.ToJson();
        return group;
    }

    /// <summary>Writes a temporary file beside the section's file and moves it over, so a crash leaves the old or the new file whole.</summary>
    private bool WriteFragmentFile(string filePath, string fileFragmentName)
    {
        FileFragmentItemGroup group = EnsureFragment(fileFragmentName);
        string json = group.ToJson();
        if (m_Stored.TryGetValue(fileFragmentName, out string? stored) && stored == json && File.Exists(filePath))
            return true;
        AtomicFile.Write(filePath, s => FileFragmentItemGroup.WriteEncoded(s, json), ReplaceFile);
        m_Stored[fileFragmentName] = json;
        return true;
    }

    private void ScheduleEmptyFragmentDelete(string fileFragmentName)
    {
        if (!m_ItemGroups.TryGetValue(fileFragmentName, out FileFragmentItemGroup? group) || group.Count > 0)
            return;
        Forget(fileFragmentName);
        if (!m_FileFragmentNamesForDelete.Contains(fileFragmentName))
            m_FileFragmentNamesForDelete.Add(fileFragmentName);
    }

    private FileFragmentItemGroup EnsureFragment(string fileFragmentName)
    {
        if (!PersistNames.IsPlainFileName(fileFragmentName, FragmentRootPath))
            throw new NorvaException(Txt.Format("FileFragmentName '{0}' 无效。", fileFragmentName));
        if (!m_ItemGroups.TryGetValue(fileFragmentName, out FileFragmentItemGroup? group))
        {
            group = new FileFragmentItemGroup { Name = fileFragmentName };
            m_ItemGroups[fileFragmentName] = group;
            m_FilePaths.Add(FormatPath(fileFragmentName));
            m_FileFragmentNames.Add(fileFragmentName);
        }
        m_FileFragmentNamesForDelete.Remove(fileFragmentName);
        return group;
    }

    private FileFragmentItemGroup? Find(string? fileFragmentName) =>
        fileFragmentName != null && m_ItemGroups.TryGetValue(fileFragmentName, out FileFragmentItemGroup? group) ? group : null;

    // The two lists stay parallel: a section's name and path leave at the same index.
    private void Forget(string fileFragmentName)
    {
        m_ItemGroups.Remove(fileFragmentName);
        m_Stored.Remove(fileFragmentName);
        int index = m_FileFragmentNames.IndexOf(fileFragmentName);
        if (index >= 0)
        {
            m_FileFragmentNames.RemoveAt(index);
            m_FilePaths.RemoveAt(index);
        }
    }

    private void PutAside(string filePath, string fileFragmentName, Exception reason)
    {
        Forget(fileFragmentName);
        string aside = filePath + ".bad";
        for (int n = 1; File.Exists(aside); n++)
            aside = filePath + "." + n.ToString(CultureInfo.InvariantCulture) + ".bad";
        try
        {
            File.Move(filePath, aside);
            Log.Error("File fragment '{0}' could not be read ({1}); kept as {2}.", fileFragmentName, reason.GetType().Name, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("File fragment '{0}' could not be read ({1}) nor moved aside: {2}", fileFragmentName, reason.GetType().Name, e.Message);
        }
    }

    // A run that ended during a save leaves its temporary file; the section file beside it is whole.
    private void RemoveLeftoverTempFiles()
    {
        foreach (string temp in Directory.EnumerateFiles(FragmentRootPath, "*" + FileSuffix + TempSuffix, SearchOption.TopDirectoryOnly))
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("A leftover temporary file could not be removed: {0} ({1})", temp, e.Message);
            }
        }
    }

    private string FormatPath(string fileFragmentName) => FragmentRootPath + "/" + fileFragmentName + FileSuffix;

    private static bool IsUnreadable(Exception e) => e is IOException or UnauthorizedAccessException or FormatException
        or System.Security.Cryptography.CryptographicException or InvalidDataException or System.Text.Json.JsonException
        or ArgumentException or NorvaException or DecoderFallbackException;

    private static void DeleteIfExists(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }
}
