/*
 * Runs a small Lua entry module through real file loading and checks which copy of the scripts was
 * used, how compiled chunks are stored and what the pack tool refuses. The constructor writes the
 * sources to a temporary tree, Pack turns them into bundles, Start builds the world and its
 * components in the chosen mode, and RunEntry brings up Lua, which runs the entry module. Bundles
 * must be packed before Start, because Start loads the manifest. Results are mostly read from the
 * captured engine log. Application paths, loaded bundles and the component group are static state,
 * so Dispose resets them after each test.
 */
using System.Security.Cryptography;
using System.Text;
using NLua.Exceptions;
using Norva.Engine;
using Norva.Pack;
using Norva.Runtime.Tests.Core;
using IOPath = System.IO.Path;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>The script loader over real files: bundles made by the pack tool, or the loose source tree.</summary>
[Collection("EngineLog")]
public sealed class ScriptBundleTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("norva-scripts-").FullName;
    private readonly EngineLogCapture m_Log = new();
    private World? m_World;
    private LuaComponent m_Lua = null!;
    private AssetComponent m_Asset = null!;
    private HotfixComponent m_Hotfix = null!;

    public ScriptBundleTests()
    {
        // The three paths all lie under the temporary root, and DataPath is the same folder that
        // Pack reads, so loose-file mode and packing start from identical sources.
        Application.Configure(new ApplicationSettings
        {
            PersistentDataPath = IOPath.Combine(m_Root, "persistent"),
            StreamingAssetsPath = IOPath.Combine(m_Root, "streaming"),
            DataPath = SourceAssets,
        });
        // The logged line contains whatever require('where') returns, so one log entry shows both
        // that the entry module ran and which copy of the scripts answered.
        Script(SourceAssets, "Initializer", "Log.Info('entry ran from ' .. require('where'))");
        Script(SourceAssets, "where", "return 'the shipped scripts'");
    }

    /// <summary>
    /// The world and the Lua component are still null in tests that only pack, hence the
    /// null-conditional calls. The temporary root goes last, after the bundles loaded from it are
    /// unloaded and the paths into it are replaced.
    /// </summary>
    public void Dispose()
    {
        m_World?.Dispose();
        m_Lua?.Env?.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        NorvaComponentsGroup.Clear();
        m_Log.Dispose();
        Application.Configure(new ApplicationSettings());
        Directory.Delete(m_Root, true);
    }

    private string SourceAssets => IOPath.Combine(m_Root, "src", "Assets");
    private string ShippedBundles => IOPath.Combine(m_Root, "streaming", "AssetBundles", "Android");
    private string PersistentBundles => IOPath.Combine(m_Root, "persistent", "AssetBundles", "Android");
    private static string LuacBundle => LuaScriptPaths.GetABFormatPath(LuaScriptPaths.GameLuacScripts);

    /// <summary>
    /// Writes the module as Game/LuaScripts/name.lua.txt under the given assets folder, creating
    /// the folder when needed and overwriting a module of the same name.
    /// </summary>
    private static void Script(string assets, string module, string source)
    {
        string folder = IOPath.Combine(assets, "Game", "LuaScripts");
        Directory.CreateDirectory(folder);
        File.WriteAllText(IOPath.Combine(folder, module + ".lua.txt"), source);
    }

    /// <summary>
    /// The luac key is the one LuaComponent itself holds, so chunks scrambled while packing can be
    /// read back by the loader under test.
    /// </summary>
    private static List<BundlePacker.BundleInfo> Pack(string assets, string output)
        => BundlePacker.Pack(assets, output, new PackSettings { ScrambleKey = new byte[20], LuacKey = LuaComponent.s_LuacEncrytionKey });

    /// <summary>
    /// The object stays inactive while the launcher modes are set and the components are added, so
    /// activation finds the full set with its modes in place. One frame is stepped before the
    /// manifest is loaded.
    /// </summary>
    private void Start(bool editorResources, bool luac)
    {
        NorvaComponentsGroup.Clear();
        m_World = World.CreateHeadless(1f / 60f);
        var go = new GameObject("Services");
        go.SetActive(false);
        LauncherComponent launcher = go.AddComponent<LauncherComponent>();
        launcher.EditorResourceMode = editorResources;
        launcher.LuacMode = luac;
        launcher.DevelopMode = false;
        m_Asset = go.AddComponent<AssetComponent>();
        m_Hotfix = go.AddComponent<HotfixComponent>();
        go.AddComponent<UIComponent>();
        go.AddComponent<SDKComponent>();
        m_Lua = go.AddComponent<LuaComponent>();
        go.SetActive(true);
        m_World.Step();
        m_Asset.LoadManifest();
    }

    /// <summary>
    /// The entry module runs within these calls, so a script that cannot be loaded surfaces here as
    /// a LuaScriptException. The configs are initialised before the environment.
    /// </summary>
    private void RunEntry()
    {
        m_Lua.InitLuaConfigs();
        m_Lua.InitLuaEnv();
    }

    /// <summary>
    /// Compares the whole message, so a line that merely contains the text does not count.
    /// </summary>
    private bool Logged(string text) => m_Log.Entries.Any(e => e.Condition == text);

    /// <summary>
    /// The cases are compiled chunks from a bundle, plain sources from a bundle, and loose files.
    /// Only the loose-file case keeps the exact spelling of the script root constant.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Assets/Game/Luacscripts")]
    [InlineData(false, false, "Assets/Game/Luascripts")]
    [InlineData(true, false, LuaScriptPaths.GameLuaScripts)]
    public void The_entry_module_runs_from_packed_bundles_or_loose_files_and_a_missing_module_is_named(bool editorResources, bool luac, string gameRoot)
    {
        Pack(SourceAssets, ShippedBundles);
        Start(editorResources, luac);

        RunEntry();

        Assert.True(Logged("entry ran from the shipped scripts"));
        // Bundle roots come back from bundle names with only first letters restored.
        Assert.Equal(gameRoot, m_Lua.LuaScriptRoots[0]);
        var e = Assert.Throws<LuaScriptException>(() => m_Lua.Env!.DoString("require 'no.such.module'"));
        Assert.Contains("no.such.module", e.Message);
        Assert.True(m_Asset.StrictCheck);
    }

    [Fact]
    public void Compiled_chunks_are_stored_scrambled_and_unscramble_to_lua_bytecode()
    {
        Pack(SourceAssets, ShippedBundles);
        Start(editorResources: false, luac: true);
        RunEntry();

        byte[] stored = m_Lua.LoadedLuaScriptsDic["Initializer.lua"].bytes;
        // A Lua binary chunk opens with the escape byte and "Lua", followed by the version byte,
        // 0x54 for Lua 5.4.
        byte[] signature = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54];
        Assert.NotEqual(signature, stored.Take(5));
        // Scramble with the same key undoes itself, so the one method serves both directions.
        Assert.Equal(signature, LuaChunkCompiler.Scramble(stored, LuaComponent.s_LuacEncrytionKey).Take(5));
        // The pack tool records each chunk's digest beside it; the loader checks it before running.
        var digests = (TextAsset)m_Asset.LoadAssetSync("JsonAsset", LuaScriptPaths.GameLuacScripts, LuaChunkCompiler.DigestAssetName)!;
        // The digest is taken over the stored, still scrambled bytes, not over the bytecode they
        // decode to.
        Assert.Equal(LuaChunkCompiler.Digest(stored), LuaChunkCompiler.ReadDigests(digests.bytes)["Initializer.lua"]);
        // The asset stays referenced while the loader holds it.
        Assert.Equal(1, m_Asset.LoadedAssetList!["Assets/Game/Luacscripts/Initializer.lua"].RefCount);
    }

    [Fact]
    public void Loose_files_are_found_under_the_project_data_folder_where_the_paths_point()
    {
        // Nothing is packed in this test, so the entry module can only come from the loose source
        // tree.
        Start(editorResources: true, luac: false);
        RunEntry();

        string folder = Path.LuaScript.Game.GetRootDirectoryFullPath();
        Assert.True(File.Exists(IOPath.Combine(folder, "Initializer.lua.txt")));
        // The asset is requested as "where.lua" and the resolver adds the .txt ending. It answers
        // with forward slashes, so the expected path is normalised for platforms that use
        // backslashes.
        Assert.Equal(IOPath.Combine(folder, "where.lua.txt").Replace('\\', '/'),
            m_Asset.AssetLoadManager!.GetAssetAbsoluteFullPath("LuaAsset", LuaScriptPaths.GameLuaScripts, "where.lua"));
        Assert.True(Logged("entry ran from the shipped scripts"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_downloaded_script_bundle_runs_only_when_its_file_matches_the_local_version(bool intact)
    {
        Pack(SourceAssets, ShippedBundles);
        string downloaded = IOPath.Combine(m_Root, "download", "Assets");
        // The downloaded bundle has the same name as the shipped one and holds both modules; only
        // the text returned by where differs, and that tells the two apart in the log.
        Script(downloaded, "Initializer", "Log.Info('entry ran from ' .. require('where'))");
        Script(downloaded, "where", "return 'the download'");
        Pack(downloaded, PersistentBundles);
        byte[] file = File.ReadAllBytes(IOPath.Combine(PersistentBundles, LuacBundle));
        // In the failing case the recorded hash belongs to the shipped bundle, so the file in the
        // persistent folder cannot match it.
        byte[] recorded = intact ? file : File.ReadAllBytes(IOPath.Combine(ShippedBundles, LuacBundle));
        Start(editorResources: false, luac: true);
        m_Hotfix.m_OpenVersionCheck = true;
        // The version has to be in place after Start has created the component and before RunEntry
        // makes the loader open the script bundle.
        m_Hotfix.LocalVersion = new HotfixVersion
        {
            ABInfos = new() { [LuacBundle] = new() { Name = LuacBundle, MD5 = Convert.ToHexString(MD5.HashData(recorded)), GroupName = "base" } },
            GroupNamesInStreaming = ["base"],
        };

        if (intact)
        {
            RunEntry();
            Assert.True(Logged("entry ran from the download"));
            Assert.Equal(ABLoadManager.OriginType.Persistent, m_Asset.LoadedABList![LuacBundle].Origin);
            return;
        }
        // A mismatch does not fall back to the shipped copy, even though the recorded hash is that
        // copy's own: the entry module fails to load, the error log names the bundle, and no
        // bundle is listed as loaded under that name.
        var e = Assert.Throws<LuaScriptException>(RunEntry);
        Assert.Contains("Initializer", e.Message);
        Assert.Contains(m_Log.Entries, l => l.Type == LogType.Error && l.Condition.Contains(LuacBundle));
        Assert.False(Logged("entry ran from the download"));
        Assert.Null(m_Asset.LoadedABList!.GetValueOrDefault(LuacBundle));
    }

    [Fact]
    public void The_pack_tool_names_the_script_that_does_not_compile()
    {
        // The expression after the equals sign is missing, so this is a syntax error. It stops the
        // packing itself, because scripts are compiled there.
        Script(SourceAssets, "broken", "local x = ");
        var e = Assert.Throws<InvalidDataException>(() => Pack(SourceAssets, ShippedBundles));
        Assert.Contains("broken.lua.txt", e.Message);
    }

    [Fact]
    public void The_pack_tool_needs_the_luac_key_for_script_folders()
    {
        // Calls the packer directly because the Pack helper always supplies a luac key.
        var e = Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(SourceAssets, ShippedBundles, new PackSettings { ScrambleKey = new byte[20] }));
        Assert.Contains("luac key", e.Message);
    }

    /// <summary>
    /// Packing derives the LuacScripts bundle from the LuaScripts folder, so a source folder of
    /// that name would claim the same place.
    /// </summary>
    [Fact]
    public void A_luac_folder_among_the_sources_is_refused_rather_than_packed_twice()
    {
        Directory.CreateDirectory(IOPath.Combine(SourceAssets, "Game", "LuacScripts"));
        File.WriteAllText(IOPath.Combine(SourceAssets, "Game", "LuacScripts", "old.lua.bytes"), "x");
        var e = Assert.Throws<InvalidDataException>(() => Pack(SourceAssets, ShippedBundles));
        Assert.Contains("LuacScripts", e.Message);
    }
}
