/*
 * Checks loading from loose project files when the data path is set in different ways. StartEditor
 * writes the sample files and picks the data path; StartEditorOn applies it and builds its own
 * world, since the bed's Start would keep the bed's path. The bed then serves only for its
 * folders, its log and the final cleanup of static engine state.
 */
using Norva.Engine;
using IOPath = System.IO.Path;

namespace Norva.Runtime.Tests.Assets;

/// <summary>Editor runs read assets from the loose project files instead of bundles.</summary>
public sealed class EditorResourceModeTests : IDisposable
{
    private readonly AssetTestBed m_Bed = new();
    /// <summary>
    /// Owned by this class, because the bed's own World stays null when its Start is not called. It
    /// is disposed before the bed deletes the files.
    /// </summary>
    private World? m_World;

    public void Dispose()
    {
        m_World?.Dispose();
        m_Bed.Dispose();
    }

    /// <param name="dataPathIsAssets">The data folder is the "Assets" folder itself, or (as in the desktop program) the folder holding it.</param>
    private AssetComponent StartEditor(bool dataPathIsAssets)
    {
        m_Bed.File("Assets/Game/Jsons/Table.json", """{ "A": "1" }""")
            .File("Assets/Game/Prefabs/Panel.prefab", AssetTestBed.Template("Panel", AssetTestBed.Child("Inner")));
        // False passes the parent "src" folder, so asset paths starting with "Assets/" have to
        // resolve from either starting point.
        return StartEditorOn(dataPathIsAssets ? m_Bed.SourceAssets : IOPath.GetDirectoryName(m_Bed.SourceAssets)!);
    }

    private AssetComponent StartEditorOn(string dataPath)
    {
        // Replaces the settings the bed's constructor made, and must come before the components
        // wake.
        Application.Configure(new ApplicationSettings
        {
            PersistentDataPath = m_Bed.PersistentDir,
            StreamingAssetsPath = m_Bed.StreamingDir,
            DataPath = dataPath,
        });
        NorvaComponentsGroup.Clear();
        m_World = World.CreateHeadless(0.1f);
        var go = new GameObject("Framework");
        go.SetActive(false);
        // Set while the object is inactive, so the asset component already finds editor mode on
        // when it wakes.
        go.AddComponent<LauncherComponent>().EditorResourceMode = true;
        AssetComponent asset = go.AddComponent<AssetComponent>();
        go.SetActive(true);
        return asset;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_and_template_assets_come_from_the_project_files(bool dataPathIsAssets)
    {
        AssetComponent asset = StartEditor(dataPathIsAssets);

        var table = Assert.IsType<TextAsset>(asset.LoadAssetSync("JsonAsset", "Assets/Game/Jsons", "Table"));
        Assert.Equal("""{ "A": "1" }""", table.text);
        // The second load returns the same object and takes another reference, hence the count of
        // 2 below.
        Assert.Same(table, asset.LoadAssetSync("JsonAsset", "Assets/Game/Jsons", "Table"));
        // Keys carry the file extension in this mode, unlike the bundle records, which are filed
        // as "Assets/Game/Jsons/a".
        Assert.Equal(2, asset.LoadedAssetList!["Assets/Game/Jsons/Table.json"].RefCount);

        var parent = new GameObject("Parent");
        GameObject? panel = asset.LoadPrefabSync("Assets/Game/Prefabs", "Panel", parent.transform);
        Assert.NotNull(panel);
        Assert.Equal("Inner", panel.transform.GetChild(0).name);
        Assert.Empty(m_Bed.Logged(LogType.Error));
    }

    [Fact]
    public void A_loose_template_finds_the_assets_it_names_in_the_project_files()
    {
        // Words.json and Words.txt.bak both begin with "Words."; the reference gives only the name
        // "Words", and the lookup must settle on the JSON file.
        m_Bed.File("Assets/Game/Jsons/Words.json", """{ "W": "1" }""")
            .File("Assets/Game/Jsons/Words.txt.bak", "not this one")
            .File("Assets/Game/Prefabs/Card.prefab", AssetTestBed.Template("Card", extraComponents: AssetTestBed.HolderOf("Assets/Game/Jsons", "Words")))
            .File("Assets/Game/Prefabs/Twin.prefab", AssetTestBed.Template("Twin", extraComponents: AssetTestBed.HolderOf("Assets/Game/Jsons", "Words")));
        AssetComponent asset = StartEditor(dataPathIsAssets: false);

        GameObject card = asset.LoadPrefabSync("Assets/Game/Prefabs", "Card", new GameObject("Parent").transform)!;
        GameObject twin = asset.LoadPrefabSync("Assets/Game/Prefabs", "Twin", new GameObject("Parent").transform)!;

        TextAsset words = card.GetComponent<AssetHolder>()!.Text!;
        Assert.Equal("""{ "W": "1" }""", words.text);
        // Two templates naming the same file share one text object instead of each reading its own
        // copy.
        Assert.Same(words, twin.GetComponent<AssetHolder>()!.Text);
        Assert.Empty(m_Bed.Logged(LogType.Error));
    }

    [Theory]
    [InlineData("Assets/Game/Jsons", "Nowhere")]
    [InlineData("Assets/../../outside", "Words")]
    [InlineData("Assets/Game/Jsons", "*")]
    [InlineData("Assets/Game/Jsons", "..")]
    public void A_loose_template_naming_an_asset_that_is_not_there_is_logged_and_gives_nothing(string folder, string name)
    {
        // Words.json exists, so the name "*" would find it if names were used as search patterns.
        // The other rows are an absent file, a folder outside the project and a bare "..".
        m_Bed.File("Assets/Game/Jsons/Words.json", "{}")
            .File("Assets/Game/Prefabs/Card.prefab", AssetTestBed.Template("Card", extraComponents: AssetTestBed.HolderOf(folder, name)));
        AssetComponent asset = StartEditor(dataPathIsAssets: false);

        Assert.Null(asset.LoadPrefabSync("Assets/Game/Prefabs", "Card", new GameObject("Parent").transform));
        // The message has to name the template that holds the broken reference, not only say that
        // something is missing.
        Assert.Contains(m_Bed.Logged(LogType.Error), e => e.Contains("Card.prefab") && e.Contains("was not found"));
    }

    [Fact]
    public void The_sample_game_screens_build_from_their_loose_files()
    {
        // Reads the repository's sample content instead of the bed's files, so this test depends
        // on DemoScreen and DemoDialog staying in that folder.
        AssetComponent asset = StartEditorOn(Norva.Runtime.Tests.UI.FontSwapTests.RepositoryFile("content/Assets"));

        GameObject screen = asset.LoadPrefabSync("Assets/Game/UI", "DemoScreen", new GameObject("Parent").transform)!;
        // A sprite that is not null shows that the image reference inside the template was
        // resolved as well.
        Assert.NotNull(screen.transform.Find("Logo")!.GetComponent<Norva.Engine.UI.Image>()!.sprite);
        Assert.NotNull(asset.LoadPrefabSync("Assets/Game/UI", "DemoDialog", new GameObject("Parent").transform));
        Assert.Empty(m_Bed.Logged(LogType.Error));
    }

    [Theory]
    [InlineData("Assets/Game/Jsons", "Missing")]
    [InlineData("Assets/Game/Jsons", "../Prefabs/Panel")]
    [InlineData("Assets/../../outside", "Table")]
    public void A_missing_file_or_a_name_leaving_the_project_gives_nothing(string abPath, string assetName)
    {
        // With the data path at "src", "Assets/../../outside" climbs one level above it, and
        // "../Prefabs/Panel" leaves the requested folder.
        AssetComponent asset = StartEditor(dataPathIsAssets: false);
        Assert.Null(asset.LoadAssetSync("JsonAsset", abPath, assetName));
        // A refused load must leave no record behind, or a later request could find an entry
        // without an asset.
        Assert.Empty(asset.LoadedAssetList!);
    }
}
