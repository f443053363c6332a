using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Named configuration values read from the scrambled data asset "Configs".</summary>
public sealed class ConfigComponent : NorvaComponent
{
    private static readonly byte[] s_DefaultKey = Convert.FromHexString(DefaultKeyHex);
    private static byte[] s_Key = (byte[])s_DefaultKey.Clone();

    /// <summary>The shipped scramble key; the scene setting below carries the same value.</summary>
    public const string DefaultKeyHex = "4e6f7276614b6579c3a91f28d45b6e0137a2c8f9";

    /// <summary>Scramble key of the configuration asset, 20 bytes as 40 hex digits; set on the component
    /// in the scene. Not public, so scripts cannot read it.</summary>
    [SerializeField] private string m_ConfigEncrytionKey = DefaultKeyHex;

    private AssetComponent? m_AssetComponent;
    private ConfigManager? m_ConfigManager;

    /// <summary>A copy of the scramble key; changing it changes nothing.</summary>
    public static byte[] s_ConfigEncrytionKey => (byte[])s_Key.Clone();

    internal static ReadOnlySpan<byte> Key => s_Key;

    internal ConfigManager? ConfigManager => m_ConfigManager;

    protected override void Awake()
    {
        base.Awake();
        ApplyKey(m_ConfigEncrytionKey);
        m_AssetComponent = Services.Asset;
        if (!m_AssetComponent.IsAlive()) return;
        m_ConfigManager = new ConfigManager();
    }

    internal static void ApplyKey(string? hex)
    {
        byte[] key;
        try { key = Convert.FromHexString(hex ?? ""); }
        catch (FormatException) { key = []; }
        if (key.Length != 20)
        {
            Log.Error("m_ConfigEncrytionKey is not 20 bytes of hex; the shipped key is used.");
            key = (byte[])s_DefaultKey.Clone();
        }
        s_Key = key;
    }

    public void LoadConfigs() => m_ConfigManager?.LoadConfigs(Path.Json.GetRootDirectoryRelativePath(), "Configs");

    public void RemoveAllConfigs() => m_ConfigManager?.RemoveAllConfigs();

    public List<string> GetAllConfigNames() => m_ConfigManager?.GetAllConfigNames() ?? new List<string>();

    public int Count => m_ConfigManager?.Count ?? 0;

    // Values set for this run by the program (a development server); kept from scripts.
    private readonly Dictionary<string, string> m_Overrides = new(StringComparer.Ordinal);

    /// <summary>Replaces a configured text for this run, whatever the configuration files say.</summary>
    public void OverrideString(string configName, string value, bool onPlatform = false) => m_Overrides[Resolve(configName, onPlatform)] = value;

    public bool HasConfig(string configName, bool onPlatform = false)
        => m_Overrides.ContainsKey(Resolve(configName, onPlatform)) || Manager().HasConfig(Resolve(configName, onPlatform));

    public bool RemoveConfig(string configName, bool onPlatform = false) => Manager().RemoveConfig(Resolve(configName, onPlatform));

    public bool GetBool(string configName, bool onPlatform = false) => Manager().GetBool(Resolve(configName, onPlatform));

    public int GetInt(string configName, bool onPlatform = false) => Manager().GetInt(Resolve(configName, onPlatform));

    public float GetFloat(string configName, bool onPlatform = false) => Manager().GetFloat(Resolve(configName, onPlatform));

    public string GetString(string configName, bool onPlatform = false)
        => m_Overrides.TryGetValue(Resolve(configName, onPlatform), out string? value) ? value : Manager().GetString(Resolve(configName, onPlatform));

    public string GetCurBuildPlatformName()
    {
        LauncherComponent? launcher = Services.Launcher;
        return launcher.IsAlive() && launcher.IsAmazonStore ? "Amazon" : "Android";
    }

    private string Resolve(string configName, bool onPlatform) => onPlatform ? Txt.Format("{0}{1}", configName, GetCurBuildPlatformName()) : configName;

    private ConfigManager Manager() => m_ConfigManager ?? throw new NorvaException("ConfigManager 无效。");
}
