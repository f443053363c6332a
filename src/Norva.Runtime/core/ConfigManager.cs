/*
 * Loads the configuration asset into a table of value lists and answers typed reads from it.
 * LoadConfigs fetches the asset, undoes the scrambling when it came from the packed copy, parses
 * the JSON and passes each array element to AddConfig. The typed getters all go through Select,
 * which picks one value of a name by the launcher's develop mode. The table is made only in the
 * constructor, so the launcher and asset components must be alive by then; without it loading and
 * adding do nothing, and the getters throw.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The parsed configuration: each name holds its values in asset order (develop first, release second).</summary>
public sealed class ConfigManager
{
    /// <summary>
    /// One configured value in four readings, all worked out at load time; a getter only picks one
    /// and converts nothing.
    /// </summary>
    public sealed class ConfigData
    {
        public ConfigData(bool boolValue, int intValue, float floatValue, string stringValue)
        {
            BoolValue = boolValue;
            IntValue = intValue;
            FloatValue = floatValue;
            StringValue = stringValue;
        }

        public bool BoolValue { get; }
        public int IntValue { get; }
        public float FloatValue { get; }
        public string StringValue { get; }
    }

    private readonly LauncherComponent? m_LauncherComponent;
    private readonly AssetComponent? m_AssetComponent;
    /// <summary>
    /// Null for the whole life of the object when a component was missing at construction. A
    /// value's position in its list carries meaning: 0 is develop, 1 is release.
    /// </summary>
    private readonly Dictionary<string, List<ConfigData>>? m_Configs;

    public ConfigManager()
    {
        m_LauncherComponent = Services.Launcher;
        m_AssetComponent = Services.Asset;
        if (m_LauncherComponent.IsAlive() && m_AssetComponent.IsAlive())
            m_Configs = new Dictionary<string, List<ConfigData>>(StringComparer.Ordinal);
    }

    public int Count => m_Configs?.Count ?? 0;

    /// <summary>
    /// Appends to what is already there, so call RemoveAllConfigs first to replace values: after a
    /// second load of a two-value name, indexes 0 and 1 still hold the first load's values.
    /// </summary>
    public void LoadConfigs(string abPath, string assetName)
    {
        if (m_Configs == null || !m_AssetComponent.IsAlive()) return;
        Engine.Object? asset = m_AssetComponent.LoadAssetSync(nameof(Definitions.AssetType.BinaryAsset), abPath, assetName);
        bool scrambled = true;
        if (asset == null && m_AssetComponent.EditorResourceMode)
        {
            // The project keeps the configuration as plain JSON; only the packed copy is scrambled.
            asset = m_AssetComponent.LoadAssetSync(nameof(Definitions.AssetType.JsonAsset), abPath, assetName);
            scrambled = false;
        }
        // An asset of another type also ends here and is unloaded again. This path only logs,
        // while a wrong key or malformed JSON raises an exception to the caller.
        if (asset is not TextAsset data)
        {
            // A missing asset leaves the table as it was; the game can still start on defaults.
            Log.Error("Configuration asset '{0}/{1}' could not be loaded.", abPath, assetName);
            if (asset.IsAlive()) m_AssetComponent.UnloadAsset(asset, null, true);
            return;
        }
        // The asset is released on every way out, exceptions included. Nothing is rolled back: an
        // empty property name makes AddConfig throw, and the names added before it stay.
        try
        {
            byte[] plain = scrambled ? Encryption.GetXorBytes(data.bytes, ConfigComponent.Key.ToArray())! : data.bytes;
            // Tested before parsing, so that a wrong key is reported as such and not as a JSON
            // syntax error.
            if (scrambled && !LooksLikeText(plain))
                throw new NorvaException(Txt.Format("The configuration key does not match the asset '{0}/{1}'.", abPath, assetName));
            using JsonDocument doc = JsonDocument.Parse(new UTF8Encoding(false).GetString(plain));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("The configuration is not a JSON object.");
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // A property that is not an array is skipped, and an empty array adds nothing; in
                // both cases the name stays unknown unless it was added before.
                if (p.Value.ValueKind != JsonValueKind.Array) continue;
                foreach (JsonElement e in p.Value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String)
                    {
                        // The blank value keeps the later ones in position: [5, "7"] gives blanks
                        // for develop and 7 for release.
                        AddConfig(p.Name, false, 0, 0f, string.Empty);
                        continue;
                    }
                    string t = e.GetString() ?? string.Empty;
                    // Only the exact lower-case words count as booleans; "True" goes to the number
                    // branch and keeps just its text.
                    if (t == "true") AddConfig(p.Name, true, 0, 0f, t);
                    else if (t == "false") AddConfig(p.Name, false, 0, 0f, t);
                    else
                    {
                        // Both readings are tried on the same text: "12" gives 12 and 12, "1.5"
                        // gives 0 and 1.5, "1,000" gives 0 and 1000, and "abc" gives 0 and 0.
                        int i = int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv) ? iv : 0;
                        AddConfig(p.Name, false, i, ReadFloat(t), t);
                    }
                }
            }
        }
        finally
        {
            m_AssetComponent.UnloadAsset(asset, null, true);
        }
    }

    // JSON text is valid UTF-8, starts with an ASCII character and has no control bytes besides white
    // space; the same bytes read with another key are not, which tells a wrong key from a damaged document.
    private static bool LooksLikeText(byte[] plain)
    {
        if (!System.Text.Unicode.Utf8.IsValid(plain))
            return false;
        // The UTF-8 check covers the whole document, the control byte check only its first 256
        // bytes.
        int n = Math.Min(plain.Length, 256);
        for (int i = 0; i < n; i++)
            if (plain[i] < 0x20 && plain[i] is not ((byte)'\t' or (byte)'\n' or (byte)'\r'))
                return false;
        // A byte order mark consists of bytes above 0x7F, so it must be stepped over or it would
        // fail the first-character test.
        int bom = plain.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        int first = Array.FindIndex(plain, bom, b => b is not ((byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r'));
        // Empty or blank data passes here, and the JSON parser then reports it as a damaged
        // document.
        return first < 0 || plain[first] < 0x80;
    }

    public void AddConfig(string configName, bool boolValue, int intValue, float floatValue, string stringValue)
    {
        CheckName(configName);
        if (m_Configs == null) return;
        // The first value of a name creates its list; later ones go to the end, so the order of
        // calls decides which is develop and which is release.
        if (!m_Configs.TryGetValue(configName, out List<ConfigData>? list))
            m_Configs[configName] = list = new List<ConfigData>();
        list.Add(new ConfigData(boolValue, intValue, floatValue, stringValue));
    }

    public bool HasConfig(string configName)
    {
        CheckName(configName);
        return FindConfigList(configName) != null;
    }

    /// <summary>
    /// Drops the develop and release values together; false when the name is unknown or there is no
    /// table.
    /// </summary>
    public bool RemoveConfig(string configName)
    {
        CheckName(configName);
        return m_Configs != null && m_Configs.Remove(configName);
    }

    public void RemoveAllConfigs() => m_Configs?.Clear();

    /// <summary>
    /// The list is a new one, so a caller may remove configurations while walking through it.
    /// </summary>
    public List<string> GetAllConfigNames() => m_Configs == null ? new List<string>() : new List<string>(m_Configs.Keys);

    public bool GetBool(string configName) => Select(configName).BoolValue;
    public int GetInt(string configName) => Select(configName).IntValue;
    public float GetFloat(string configName) => Select(configName).FloatValue;
    public string GetString(string configName) => Select(configName).StringValue;

    /// <summary>
    /// The mode is read on each call, so a change of DevelopMode takes effect without loading
    /// again. With ["a", "b"] develop reads "a" and release "b"; with ["a"] release throws. A
    /// launcher that is no longer alive counts as release.
    /// </summary>
    private ConfigData Select(string configName)
    {
        CheckName(configName);
        List<ConfigData> list = FindConfigList(configName) ?? throw new NorvaException(Txt.Format("配置项'{0}'不存在。", configName));
        bool develop = m_LauncherComponent.IsAlive() && m_LauncherComponent.DevelopMode;
        int index = develop ? 0 : 1;
        // A single value read in release mode must not fall back to the develop value.
        if (index >= list.Count)
            throw new NorvaException(Txt.Format("配置项'{0}'没有发布值。", configName));
        return list[index];
    }

    private List<ConfigData>? FindConfigList(string configName)
        => m_Configs != null && m_Configs.TryGetValue(configName, out List<ConfigData>? list) ? list : null;

    // The platform also reads "NaN", "Infinity" and overflowing exponents; configuration only knows numbers.
    private static float ReadFloat(string text)
        => float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value) ? value : 0f;

    /// <summary>
    /// Runs before the table is looked at, so an empty name throws even when there is no table.
    /// </summary>
    private static void CheckName(string configName)
    {
        if (string.IsNullOrEmpty(configName)) throw new NorvaException("configName 无效。");
    }
}
