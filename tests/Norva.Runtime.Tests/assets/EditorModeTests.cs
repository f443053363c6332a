/*
 * Checks that with editor mode on, assets come from the loose project files, with neither bundles
 * nor a manifest. Project writes a JSON text and a nested template and starts the bed; the tests
 * then load through AssetComponent and step frames where a callback is expected.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Assets;

/// <summary>Development runs read assets straight from the project files, with the same callback timing.</summary>
public sealed class EditorModeTests : IDisposable
{
    private readonly AssetTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    private AssetTestBed Project() => m_Bed
        .File("Assets/Game/Jsons/levels.json", """{ "first": 1 }""")
        .File("Assets/Game/Prefabs/Box.prefab", AssetTestBed.Template("Box", AssetTestBed.Child("Lid")))
        .Start(loadManifest: false, editorMode: true);

    [Fact]
    public void A_sync_load_reads_the_project_file()
    {
        Project();

        var text = Assert.IsType<TextAsset>(m_Bed.Asset.LoadAssetSync("JsonAsset", "Assets/Game/Jsons", "levels"));

        Assert.Equal("""{ "first": 1 }""", text.text);
        Assert.Null(m_Bed.Asset.LoadAssetSync("JsonAsset", "Assets/Game/Jsons", "missing"));
    }

    [Fact]
    public void An_async_load_calls_back_in_the_next_update()
    {
        Project();
        TextAsset? arrived = null;

        m_Bed.Asset.LoadAssetAsync("JsonAsset", "Assets/Game/Jsons", "levels", (_, asset) => arrived = asset as TextAsset);
        Assert.Null(arrived);
        // One frame is enough here, while a first async load from a bundle needs two.
        m_Bed.Step();

        Assert.NotNull(arrived);
        Assert.Contains("first", arrived.text);
    }

    [Fact]
    public void A_template_instantiates_from_its_project_file()
    {
        Project();
        Transform parent = new GameObject("Parent").transform;

        GameObject? box = m_Bed.Asset.LoadPrefabSync("Assets/Game/Prefabs", "Box", parent);

        Assert.NotNull(box);
        Assert.Same(parent, box.transform.parent);
        // The child wakes before its parent, so "Lid" comes first.
        Assert.Equal(["Lid", "Box"], WakeProbe.Woken);
    }

    [Fact]
    public void A_broken_template_file_is_logged_and_gives_nothing()
    {
        // The broken file needs its own start in place of Project. The parse failure must end as a
        // logged error and a null result, not as an exception.
        m_Bed.File("Assets/Game/Prefabs/Bad.prefab", "{ not json").Start(loadManifest: false, editorMode: true);

        Assert.Null(m_Bed.Asset.LoadPrefabSync("Assets/Game/Prefabs", "Bad", new GameObject("P").transform));
        Assert.NotEmpty(m_Bed.Logged(LogType.Error));
    }
}
