/*
 * Exercises ConfigComponent against configuration JSON supplied by an AssetTestBed. A test stages
 * content (the build's shipped bundles, a freshly packed asset or a plain file), starts the bed in
 * some mode, loads the table and reads typed values back. That order matters, because Start works
 * on what was staged and LoadConfigs reads through the started bed. Entries are arrays whose first
 * element is the develop value and whose second is the release value. The configuration key is
 * static state, so a test that replaces it must restore it.
 */
using Norva.Engine;
using Norva.Runtime.Tests.Assets;
using IOPath = System.IO.Path;

namespace Norva.Runtime.Tests.Core;

public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's files
    /// or loaded table; Dispose then releases that case's bed.
    /// </summary>
    private readonly AssetTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    /// <summary>The program's own bundles, packed into the test output by the build.</summary>
    private void UseShippedContent(bool developMode)
    {
        string shipped = IOPath.Combine(AppContext.BaseDirectory, "StreamingAssets");
        // Must run before Start: it points streaming assets at the build output while persistent
        // data stays in the bed's own directory.
        Application.Configure(new ApplicationSettings { PersistentDataPath = m_Bed.PersistentDir, StreamingAssetsPath = shipped });
        m_Bed.Start(developMode: developMode);
        m_Bed.Config.LoadConfigs();
    }

    /// <summary>
    /// Packs the JSON under its path without the extension, then starts and loads. The default mode
    /// is develop, so callers that pass no mode read element 0 of each array.
    /// </summary>
    private void UseConfig(string json, bool developMode = true)
    {
        m_Bed.File("Assets/Game/Jsons/Configs.json", json).Pack("Assets/Game/Jsons/Configs");
        m_Bed.Start(developMode: developMode);
        m_Bed.Config.LoadConfigs();
    }

    /// <summary>
    /// Both modes read the same shipped keys. The release value of PadScreenMatchValue shows the
    /// typed readers differing on one text: 0.5 is not a whole number, so GetInt gives 0 while
    /// GetFloat gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, "dev-0000", 1, 1f, true)]
    [InlineData(false, "norva-blocks", 0, 0.5f, false)]
    public void Shipped_configuration_reads_the_develop_or_the_release_value(bool develop, string appId, int match, float matchF, bool fps)
    {
        UseShippedContent(develop);
        Assert.Equal(appId, m_Bed.Config.GetString("TGAAppID", onPlatform: true));
        Assert.Equal(match, m_Bed.Config.GetInt("PadScreenMatchValue"));
        Assert.Equal(matchF, m_Bed.Config.GetFloat("PadScreenMatchValue"));
        Assert.Equal(fps, m_Bed.Config.GetBool("ShowFPS"));
        Assert.StartsWith("https://play.google.com/", m_Bed.Config.GetString("StoreUrl", onPlatform: true));
        // The asset is given back at once after reading.
        Assert.Empty(m_Bed.Assets.LoadedList);
    }

    [Fact]
    public void Platform_variant_has_no_fallback_and_the_error_names_the_resolved_key()
    {
        UseShippedContent(true);
        // HotfixUrl exists only under its platform name, so the same lookup without the flag
        // misses it.
        Assert.True(m_Bed.Config.HasConfig("HotfixUrl", onPlatform: true));
        Assert.False(m_Bed.Config.HasConfig("HotfixUrl"));
        var e = Assert.Throws<NorvaException>(() => m_Bed.Config.GetString("DownloadServer", onPlatform: true));
        // The message carries the key after the platform suffix was added: DownloadServer was
        // requested, DownloadServerAndroid is reported.
        Assert.Equal("配置项'DownloadServerAndroid'不存在。", e.Message);
        Assert.Equal("configName 无效。", Assert.Throws<NorvaException>(() => m_Bed.Config.GetString("")).Message);
    }

    /// <summary>
    /// Readers parse the element's text strictly and give a default instead of throwing. GetBool
    /// accepts only lowercase "true" here. GetInt does not truncate or accept separators, so "2.5"
    /// and "1,000" give 0, whereas GetFloat reads 2.5 and 1000. An unquoted 3 is not converted
    /// either.
    /// </summary>
    [Fact]
    public void Element_forms_follow_their_text()
    {
        UseConfig("""
            { "T": ["true", "x"], "Caps": ["TRUE", "x"], "One": ["1", "x"], "Half": ["2.5", "x"], "Big": ["1,000", "x"],
              "Num": [3, "x"], "Obj": {"a": 1}, "Str": "plain", "Empty": [] }
            """);
        ConfigComponent c = m_Bed.Config;
        Assert.Equal((true, 0, 0f), (c.GetBool("T"), c.GetInt("T"), c.GetFloat("T")));
        Assert.Equal((false, "TRUE"), (c.GetBool("Caps"), c.GetString("Caps")));
        Assert.Equal((false, 1, 1f), (c.GetBool("One"), c.GetInt("One"), c.GetFloat("One")));
        Assert.Equal((0, 2.5f), (c.GetInt("Half"), c.GetFloat("Half")));
        Assert.Equal((0, 1000f), (c.GetInt("Big"), c.GetFloat("Big")));
        Assert.Equal((false, 0, 0f, ""), (c.GetBool("Num"), c.GetInt("Num"), c.GetFloat("Num"), c.GetString("Num")));
        // An entry that is not an array, or is an empty array, is not stored, so it is absent
        // rather than present with a default.
        foreach (string absent in new[] { "Obj", "Str", "Empty" })
            Assert.False(c.HasConfig(absent));
    }

    [Fact]
    public void Floats_read_only_finite_decimal_numbers_and_anything_else_reads_as_zero()
    {
        // The limits of float decide several rows: 3.4e38 still fits, 1e-50 underflows to 0, and
        // 1e39 would become infinity and therefore reads as 0.
        var cases = new (string Text, float Float)[]
        {
            (" -1.5e3 ", -1500f), ("+2", 2f), (".5", 0.5f), ("3.4e38", 3.4e38f), ("1e-50", 0f), ("1,000.25", 1000.25f),
            ("NaN", 0f), ("nan", 0f), ("-NaN", 0f), ("Infinity", 0f), ("-Infinity", 0f), ("∞", 0f),
            ("1e39", 0f), ("-1e39", 0f), ("1e400", 0f), ("0x10", 0f), ("abc", 0f),
        };
        // Texts go into the JSON unescaped, so a new case must not contain a quote or a backslash.
        // Case i is stored under the key "K" plus i.
        string json = "{ " + string.Join(", ", cases.Select((c, i) => $"\"K{i}\": [\"{c.Text}\", \"x\"]")) + " }";
        UseConfig(json);
        for (int i = 0; i < cases.Length; i++)
            Assert.True(cases[i].Float == m_Bed.Config.GetFloat("K" + i), $"'{cases[i].Text}' read as {m_Bed.Config.GetFloat("K" + i)}");
    }

    /// <summary>
    /// A one-element array loads without error even in release mode, since UseConfig has already
    /// called LoadConfigs. The failure comes on reading, where the release element is missing.
    /// </summary>
    [Fact]
    public void A_single_value_read_in_release_mode_fails_naming_the_key_and_never_returns_the_develop_value()
    {
        UseConfig("""{ "Only": ["develop-secret"] }""", developMode: false);
        var e = Assert.Throws<NorvaException>(() => m_Bed.Config.GetString("Only"));
        Assert.Contains("Only", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("develop-secret", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_twice_keeps_the_first_values_until_removed()
    {
        UseConfig("""{ "K": ["a", "b"] }""");
        // The second load meets K already in the table and must neither throw nor add another
        // entry.
        m_Bed.Config.LoadConfigs();
        Assert.Equal("a", m_Bed.Config.GetString("K"));
        List<string> names = m_Bed.Config.GetAllConfigNames();
        // Clearing the returned list must leave the table intact, which shows that callers get a
        // list of their own.
        names.Clear();
        Assert.Single(m_Bed.Config.GetAllConfigNames());
        m_Bed.Config.RemoveAllConfigs();
        Assert.Equal(0, m_Bed.Config.Count);
        m_Bed.Config.LoadConfigs();
        Assert.Equal("a", m_Bed.Config.GetString("K"));
    }

    [Fact]
    public void An_editor_run_reads_the_plain_project_configuration()
    {
        // The file is staged but not packed, and no manifest is loaded, so the value can only come
        // from the plain JSON.
        m_Bed.File("Assets/Game/Jsons/Configs.json", """{ "AppId": ["dev-0000", "norva-blocks"] }""");
        m_Bed.Start(loadManifest: false, editorMode: true);
        m_Bed.Config.LoadConfigs();

        Assert.Equal("dev-0000", m_Bed.Config.GetString("AppId"));
    }

    [Fact]
    public void A_missing_configuration_asset_logs_an_error_and_leaves_the_table_empty()
    {
        // Packing an unrelated asset gives the bed something to start from while Configs stays
        // absent; LoadConfigs then logs instead of throwing.
        m_Bed.File("Assets/Game/Jsons/Other.json", "{}").Pack();
        m_Bed.Start();
        m_Bed.Config.LoadConfigs();
        Assert.Equal(0, m_Bed.Config.Count);
        Assert.Contains(m_Bed.Logged(LogType.Error), e => e.Contains("Configs", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packed_asset_is_scrambled_and_bad_json_adds_nothing()
    {
        // K is valid and stands before the syntax error, so a loader that added entries while
        // parsing would leave a count of 1.
        const string plain = "{ \"K\": [\"a\", \"b\"], oops }";
        UseConfigRaw(plain);
        byte[] packed = ((TextAsset)m_Bed.Asset.LoadAssetSync("BinaryAsset", "Assets/Game/Jsons", "Configs")!).bytes;
        Assert.NotEqual(System.Text.Encoding.UTF8.GetBytes(plain), packed);
        // The first stored byte is the opening brace XORed with the first key byte.
        Assert.Equal((byte)('{' ^ AssetTestBed.Key[0]), packed[0]);
        // ThrowsAny is needed because the JSON parser may throw a type derived from JsonException,
        // which Assert.Throws would reject.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => m_Bed.Config.LoadConfigs());
        Assert.Equal(0, m_Bed.Config.Count);
    }

    [Fact]
    public void A_wrong_key_is_reported_as_a_key_that_does_not_match()
    {
        UseConfigRaw("""{ "K": ["a", "b"] }""");
        // This array is a copy, so it still holds the working key after ApplyKey and can be used
        // to restore it.
        byte[] key = ConfigComponent.s_ConfigEncrytionKey;
        try
        {
            // Inverting the bits changes each key byte. The opening brace 0x7B then decodes to
            // 0x7B ^ 0xFF = 0x84, which cannot begin JSON.
            ConfigComponent.ApplyKey(Convert.ToHexString(key.Select(b => (byte)~b).ToArray()));
            var e = Assert.Throws<NorvaException>(() => m_Bed.Config.LoadConfigs());
            Assert.Contains("key does not match", e.Message);
            Assert.Equal(0, m_Bed.Config.Count);
        }
        finally
        {
            // The key is static, so without this step later tests would decode their assets with
            // the inverted one.
            ConfigComponent.ApplyKey(Convert.ToHexString(key));
        }
    }

    /// <summary>
    /// Stops before LoadConfigs, unlike UseConfig, so that a test can inspect the packed bytes or
    /// assert on the exception that loading throws.
    /// </summary>
    private void UseConfigRaw(string json)
    {
        m_Bed.File("Assets/Game/Jsons/Configs.json", json).Pack("Assets/Game/Jsons/Configs");
        m_Bed.Start();
    }

    [Fact]
    public void The_scripts_copy_of_the_key_cannot_change_it()
    {
        UseConfig("""{ "K": ["a", "b"] }""");
        byte[] copy = ConfigComponent.s_ConfigEncrytionKey;
        Assert.Equal(AssetTestBed.Key, copy);
        // Flips the first byte of the returned array; the next read must still match the bed's
        // key.
        copy[0] ^= 0xFF;
        Assert.Equal(AssetTestBed.Key, ConfigComponent.s_ConfigEncrytionKey);
    }
}
