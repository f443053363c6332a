/*
 * Checks how AssetComponent answers requests for texts and templates when it reads packed bundles.
 * The constructor writes one text and one template, packs them and starts the engine, so a test
 * begins with the manifest read and nothing loaded. Time moves only through m_Bed.Step, so
 * callbacks and releases are seen by stepping frames and then looking at the managers' lists and
 * the captured log.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Assets;

public sealed class AssetComponentTests : IDisposable
{
    private readonly AssetTestBed m_Bed = new();

    public AssetComponentTests()
    {
        // Files have to be written and packed before Start, because Start reads the manifest that
        // packing produces.
        m_Bed.File("Assets/Game/Jsons/a.txt", "alpha").File("Assets/Game/Prefabs/Box.prefab", AssetTestBed.Template("Box")).Pack();
        m_Bed.Start();
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Each row breaks one rule: a lower-case root, no "Assets" root, an empty path, an empty name,
    /// an empty type.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests => new()
    {
        { "TextAsset", "assets/Game/Jsons", "a" },
        { "TextAsset", "Game/Jsons", "a" },
        { "TextAsset", "", "a" },
        { "TextAsset", "Assets/Game/Jsons", "" },
        { "", "Assets/Game/Jsons", "a" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Bad_asset_requests_are_ignored_with_a_warning_and_never_called_back(string type, string abPath, string name)
    {
        bool called = false;
        Assert.Null(m_Bed.Asset.LoadAssetSync(type, abPath, name));
        m_Bed.Asset.LoadAssetAsync(type, abPath, name, (_, _) => called = true);
        m_Bed.Asset.PreLoadAssetAsync(type, abPath, name, (_, _) => called = true);
        // Four frames give a wrongly queued callback time to run before the check.
        m_Bed.Step(4);
        Assert.False(called);
        Assert.Empty(m_Bed.Assets.LoadedList);
        Assert.Empty(m_Bed.Assets.PreloadedAsyncList);
        // One warning for each of the three calls: sync, async and preload.
        Assert.Equal(3, m_Bed.Logged(LogType.Warning).Length);
    }

    [Fact]
    public void Template_requests_without_parent_callback_or_proper_path_are_ignored()
    {
        bool called = false;
        Transform parent = new GameObject("P").transform;
        Assert.Null(m_Bed.Asset.LoadPrefabSync("Assets/Game/Prefabs", "Box", null));
        Assert.Null(m_Bed.Asset.LoadPrefabSync("assets/Game/Prefabs", "Box", parent));
        m_Bed.Asset.LoadPrefabAsync("Assets/Game/Prefabs", "Box", parent, null);
        m_Bed.Asset.LoadPrefabAsync("Assets/Game/Prefabs", "", parent, (_, _) => called = true);
        m_Bed.Step(3);
        Assert.False(called);
        Assert.Empty(m_Bed.Prefabs.LoadedList);
        Assert.Equal(4, m_Bed.Logged(LogType.Warning).Length);
    }

    [Fact]
    public void Asset_existence_asks_the_manifest_and_the_delay_applies_to_later_releases()
    {
        // The name "anything" was never packed, yet the answer is true: the folder's bundle
        // decides, though an empty name is still refused.
        Assert.True(m_Bed.Asset.IsAssetExist("TextAsset", "Assets/Game/Jsons", "anything"));
        Assert.False(m_Bed.Asset.IsAssetExist("TextAsset", "Assets/Game/Nowhere", "a"));
        Assert.False(m_Bed.Asset.IsAssetExist("TextAsset", "Assets/Game/Jsons", ""));

        m_Bed.Asset.UnloadAssetDelayFrameNum = 0;
        Engine.Object a = m_Bed.Asset.LoadAssetSync("TextAsset", "Assets/Game/Jsons", "a")!;
        m_Bed.Asset.UnloadAsset(a);
        m_Bed.Step(2);
        Assert.False(a.IsAlive());
    }

    [Fact]
    public void Asset_bytes_for_a_script_module_come_back_with_the_reference_given_back()
    {
        Assert.Equal("alpha"u8.ToArray(), m_Bed.Asset.LoadAssetBytes("LuaAsset", "Assets/Game/Jsons", "a"));
        // The record is still listed at zero references because the bed's default delay of 3600
        // frames has not run out.
        Assert.Equal(0, m_Bed.Assets.LoadedList["Assets/Game/Jsons/a"].RefCount);
        Assert.Null(m_Bed.Asset.LoadAssetBytes("LuaAsset", "Assets/Game/Jsons", "missing"));
    }

    [Fact]
    public void Without_the_manifest_no_bundle_asset_exists()
    {
        // The engine settings and component registry are static, so the constructor's bed is
        // closed before a second one starts.
        m_Bed.Dispose();
        using var bed = new AssetTestBed();
        bed.File("Assets/Game/Jsons/a.txt", "alpha").Pack();
        bed.Start(loadManifest: false);
        Assert.False(bed.Asset.IsAssetExist("TextAsset", "Assets/Game/Jsons", "a"));
        Assert.Null(bed.Asset.LoadAssetSync("TextAsset", "Assets/Game/Jsons", "a"));
    }
}
