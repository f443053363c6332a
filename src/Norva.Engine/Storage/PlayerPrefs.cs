using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Norva.Engine;

/// <summary>
/// The app's key-value preferences: one JSON file in the persistent folder, read on first use and
/// written (temporary file, then moved over the old one) by <see cref="Save"/> and on quit.
/// </summary>
/// <remarks>A key holds one value of one kind; reading it as another kind gives the default.</remarks>
public static class PlayerPrefs
{
    public const string FileName = "PlayerPrefs.json";

    private static readonly object s_Lock = new();
    private static readonly JsonSerializerOptions s_Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static Stored? s_Stored;
    private static string? s_LoadedFrom;
    private static bool s_Dirty;

    /// <summary>Where the preferences live for the current persistent folder.</summary>
    public static string FilePath => System.IO.Path.Combine(Application.persistentDataPath, FileName);

    public static string GetString(string key) => GetString(key, string.Empty);

    public static string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
            return Entries().Strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
            return Entries().Ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
            return Entries().Floats.TryGetValue(key, out float value) ? value : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, static s => s.Strings, value);
    }

    public static void SetInt(string key, int value) => Set(key, static s => s.Ints, value);

    public static void SetFloat(string key, float value) => Set(key, static s => s.Floats, value);

    // A key holds one kind of value: setting it drops whatever it held before.
    private static void Set<T>(string key, Func<Stored, Dictionary<string, T>> table, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
        {
            Stored stored = Entries();
            stored.Remove(key);
            table(stored)[key] = value;
            s_Dirty = true;
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
            return Entries().Contains(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_Lock)
            s_Dirty |= Entries().Remove(key);
    }

    public static void DeleteAll()
    {
        lock (s_Lock)
        {
            Stored stored = Entries();
            stored.Strings.Clear();
            stored.Ints.Clear();
            stored.Floats.Clear();
            s_Dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk when they changed since the last write.</summary>
    public static void Save()
    {
        lock (s_Lock)
        {
            if (s_Stored == null || !s_Dirty || s_LoadedFrom != FilePath)
                return;
            AtomicFile.WriteAllText(s_LoadedFrom, JsonSerializer.Serialize(s_Stored, s_Json));
            s_Dirty = false;
        }
    }

    /// <summary>Forgets what is in memory, unsaved changes included; the next use reads the file again.</summary>
    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Stored = null;
            s_LoadedFrom = null;
            s_Dirty = false;
        }
    }

    private static Stored Entries()
    {
        string path = FilePath;
        if (s_Stored != null && s_LoadedFrom == path)
            return s_Stored;
        s_Stored = Load(path);
        s_LoadedFrom = path;
        s_Dirty = false;
        return s_Stored;
    }

    private static Stored Load(string path)
    {
        // A run that ended during a save leaves its temporary file; the file beside it is whole.
        AtomicFile.RemoveLeftover(path);
        if (!File.Exists(path))
            return new Stored();
        try
        {
            Stored? stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path), s_Json);
            return stored?.Normalised() ?? new Stored();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Keep a damaged file for inspection instead of overwriting it at the next save.
            string aside = path + ".bad";
            for (int n = 1; File.Exists(aside); n++)
                aside = path + "." + n.ToString(CultureInfo.InvariantCulture) + ".bad";
            try { File.Move(path, aside); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException) { aside = "(not moved: " + move.Message + ")"; }
            Debug.LogError("The preferences file could not be read and was put aside as " + aside + ": " + e.Message);
            return new Stored();
        }
    }


    private sealed class Stored
    {
        [JsonPropertyName("strings")] public Dictionary<string, string> Strings { get; set; } = new(StringComparer.Ordinal);
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new(StringComparer.Ordinal);
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new(StringComparer.Ordinal);

        public bool Contains(string key) => Strings.ContainsKey(key) || Ints.ContainsKey(key) || Floats.ContainsKey(key);

        public bool Remove(string key) => Strings.Remove(key) | Ints.Remove(key) | Floats.Remove(key);

        // A file may lack a kind, or hold null texts; both read as absent.
        public Stored Normalised()
        {
            Strings = Strings == null ? new(StringComparer.Ordinal)
                : new(Strings.Where(p => p.Value != null), StringComparer.Ordinal);
            Ints = Ints == null ? new(StringComparer.Ordinal) : new(Ints, StringComparer.Ordinal);
            Floats = Floats == null ? new(StringComparer.Ordinal) : new(Floats, StringComparer.Ordinal);
            return this;
        }
    }
}
