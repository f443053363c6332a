using Norva.Engine;
using Norva.Pack;
using Norva.Runtime.Tests.LuaHost;
using Norva.Runtime.Tests.Assets;

namespace Norva.Runtime.Tests.UI;

/// <summary>
/// The framework services localization talks to, started on bundles packed from <see cref="Jsons"/>
/// (or the shipped ones), with a Lua environment the test can give an entry module.
/// </summary>
public abstract class LocalizationTest : DataFolderTest
{
    /// <summary>JSON data assets by asset name, packed into the JSON folder's bundle when the services start.</summary>
    protected readonly Dictionary<string, string> Jsons = new();

    private readonly FakeScriptSource m_Scripts = new();

    protected LocalizationTest() => LocalizationLinks.Reset();

    protected string PackedStreaming => System.IO.Path.Combine(DataPath, "_streaming");

    /// <summary>The bundles the test build packed from content/.</summary>
    protected static string ShippedStreaming => System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    protected AssetComponent Asset => NorvaComponentsGroup.GetComponent<AssetComponent>()!;
    protected LuaComponent Lua => NorvaComponentsGroup.GetComponent<LuaComponent>()!;
    protected LauncherComponent Launcher => NorvaComponentsGroup.GetComponent<LauncherComponent>()!;

    /// <param name="editor">An editor run: the launcher's editor resource mode, assets read from the loose files.</param>
    protected LocalizationComponent StartServices(bool autoFontAdapt = true, string? culture = null, bool shipped = false, bool editor = false)
    {
        string streaming = shipped ? ShippedStreaming : Pack();
        Application.Configure(new ApplicationSettings
        {
            PersistentDataPath = DataPath,
            StreamingAssetsPath = streaming,
            DataPath = System.IO.Path.Combine(DataPath, "_content"),
            CultureName = culture,
        });
        string scene = """
            { "objects": [ { "name": "Norva", "components": [
              { "type": "Norva.Runtime.Root" },
              { "type": "Norva.Runtime.LauncherComponent", "fields": { "m_EditorResourceMode": EDITOR, "m_LuacMode": false } },
              { "type": "Norva.Runtime.AssetComponent" },
              { "type": "Norva.Runtime.HotfixComponent" },
              { "type": "Norva.Runtime.SDKComponent" },
              { "type": "Norva.Runtime.LuaComponent" },
              { "type": "Norva.Runtime.EventComponent" },
              { "type": "Norva.Runtime.PersistComponent" },
              { "type": "Norva.Runtime.UIComponent" },
              { "type": "Norva.Runtime.LocalizationComponent", "fields": { "m_AutoFontAdapt": AUTO } } ] } ] }
            """.Replace("AUTO", autoFontAdapt ? "true" : "false", StringComparison.Ordinal)
            .Replace("EDITOR", editor ? "true" : "false", StringComparison.Ordinal);
        SceneLoader.LoadIntoScene(scene, "test.scene.json");
        Lua.ScriptSource = m_Scripts;
        World.Current.Step();
        Asset.LoadManifest();
        return Root.Localization!;
    }

    /// <summary>Starts the scripts with <paramref name="initializer"/> as entry module and binds their callbacks.</summary>
    protected void StartScripts(string initializer)
    {
        m_Scripts.AddScript(LuaFixture.Game, "Initializer", initializer);
        Lua.InitLuaConfigs();
        Lua.InitLuaEnv();
        Lua.InitLuaBindings();
    }

    private string Pack()
    {
        string assets = System.IO.Path.Combine(DataPath, "_content", "Assets");
        string jsons = System.IO.Path.Combine(assets, "Game", "Jsons");
        Directory.CreateDirectory(jsons);
        foreach ((string name, string text) in Jsons)
            File.WriteAllText(System.IO.Path.Combine(jsons, name + ".json"), text);
        BundlePacker.Pack(assets, System.IO.Path.Combine(PackedStreaming, "AssetBundles", "Android"), new PackSettings());
        return PackedStreaming;
    }

    public override void Dispose()
    {
        LocalizationLinks.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        World? world = World.HasCurrent ? World.Current : null;
        LuaComponent? lua = NorvaComponentsGroup.GetComponent<LuaComponent>();
        // Destroy functions of live objects still need the environment, so it goes after the world.
        world?.Dispose();
        lua?.Env?.Dispose();
        base.Dispose();
    }
}
