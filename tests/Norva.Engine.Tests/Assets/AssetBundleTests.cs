/*
 * Packs a small source tree into bundle files in a temporary folder, then opens them through
 * AssetBundle to check loading, limits, damage, templates, the manifest and scenes. The
 * constructor writes five source files and packs them to Out, so a test normally starts by opening
 * a packed file by name. Tests that need other content go through PackFolder, which adds files and
 * packs again. Open bundles and the size limits are static engine state, so Dispose unloads
 * bundles before deleting the folder, and the limits test puts back what it changed. Asynchronous
 * work moves on only when a test calls World.Step.
 */
using System.Buffers.Binary;
using Norva.Pack;

namespace Norva.Engine.Tests.Assets;

/// <summary>
/// The component that the Panel prefab names. The prefab takes the type name from typeof, but
/// spells the field as the text "Icon", so renaming the field means changing that JSON too.
/// </summary>
public sealed class SpriteUser : MonoBehaviour
{
    public Sprite? Icon;
}

public sealed class AssetBundleTests : EngineTest, IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so files left by an aborted run can't mix
    /// with this one.
    /// </summary>
    private readonly string m_Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-bundle-" + Guid.NewGuid().ToString("N"));
    private static readonly byte[] s_Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEElEQVR4nGP4z8AARAwMDAAe/gL+Rv1ZhAAAAABJRU5ErkJggg==");

    private string Out => System.IO.Path.Combine(m_Root, "out");

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from freshly packed
    /// bundles. Panel refers to the star picture in another folder, which gives the ui bundle its
    /// dependency on the icons bundle.
    /// </summary>
    public AssetBundleTests()
    {
        Write("Assets/Art/Icons/star.png", s_Png);
        Write("Assets/Art/Icons/notes.txt", "hello"u8.ToArray());
        Write("Assets/Art/Icons/data.json", "{}"u8.ToArray());
        Write("Assets/Ui/Panel.prefab", System.Text.Encoding.UTF8.GetBytes($$"""
            { "objects": [ { "name": "Panel", "components": [ { "type": "{{typeof(SpriteUser).FullName}}", "fields": { "Icon": { "$asset": "Assets/Art/Icons", "name": "star" } } } ],
                             "children": [ { "name": "Title" } ] } ] }
            """));
        Write("Assets/Levels/One.quarn", """{ "objects": [ { "name": "LevelRoot", "children": [ { "name": "Tile" } ] } ] }"""u8.ToArray());
        BundlePacker.Pack(System.IO.Path.Combine(m_Root, "src", "Assets"), Out, new PackSettings());
    }

    private void Write(string relative, byte[] bytes)
    {
        string full = System.IO.Path.Combine(m_Root, "src", relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private string Bundle(string name) => System.IO.Path.Combine(Out, name);

    /// <summary>
    /// The class lists IDisposable again so that the test runner's call lands here; the base
    /// clean-up then has to be called by hand. Bundles are unloaded first because an open one may
    /// still hold its file when the folder is deleted.
    /// </summary>
    void IDisposable.Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
        Directory.Delete(m_Root, true);
    }

    [Fact]
    public void Assets_load_by_name_with_or_without_class_and_stay_the_same_object()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(Bundle("assets@art@icons.bundle"))!;
        Assert.Equal("Assets/Art/Icons", bundle.FolderPath);
        Texture2D texture = bundle.LoadAsset<Texture2D>("star")!;
        Assert.Equal((2, 3), (texture.width, texture.height));
        // One picture file answers to two classes under the same name: the sprite wraps the very
        // texture loaded before it, not a second copy.
        Sprite sprite = bundle.LoadAsset<Sprite>("star")!;
        Assert.Same(texture, sprite.texture);
        Assert.Same(texture, bundle.LoadAsset("star", typeof(Texture2D)));
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("notes")!.text);
        // The .json suffix belongs to no asset class, yet the entry still loads, as a TextAsset.
        Assert.IsType<TextAsset>(bundle.LoadAsset("data"));
        // The name exists but not as a Font, so the class asked for filters the result to null
        // just as an unknown name does.
        Assert.Null(bundle.LoadAsset<Font>("star"));
        Assert.Null(bundle.LoadAsset("missing"));
    }

    [Fact]
    public void An_async_open_is_never_done_inside_the_call_and_is_done_at_the_next_frame()
    {
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(Bundle("assets@art@icons.bundle"));
        // Callers may rely on having the rest of the frame to attach to the request; finishing
        // inside the call would break them.
        Assert.False(request.isDone);
        World.Step();
        Assert.True(request.isDone);
        AssetBundleRequest load = request.assetBundle!.LoadAssetAsync("notes", typeof(TextAsset));
        Assert.False(load.isDone);
        // Reading the result early finishes at once.
        Assert.Equal("hello", ((TextAsset)load.asset!).text);
        Assert.True(load.isDone);
    }

    [Fact]
    public void Shutting_the_engine_down_closes_its_bundles_so_the_next_engine_can_open_them()
    {
        string file = Bundle("assets@art@icons.bundle");
        TextAsset notes = AssetBundle.LoadFromFile(file)!.LoadAsset<TextAsset>("notes")!;

        // The bundle is deliberately left open here. If the engine did not close it on shutdown,
        // the second open of the same file below would return null, as it does for any file that
        // is already open.
        World.Dispose();
        using World next = World.CreateHeadless();

        Assert.False(notes.IsAlive());
        Assert.NotNull(AssetBundle.LoadFromFile(file));
    }

    [Fact]
    public void Unloading_with_objects_destroys_what_was_loaded_and_the_file_can_open_again()
    {
        string file = Bundle("assets@art@icons.bundle");
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
        // A file that is already open can't be opened a second time; the result is null until the
        // first bundle is unloaded.
        Assert.Null(AssetBundle.LoadFromFile(file));
        TextAsset notes = bundle.LoadAsset<TextAsset>("notes")!;
        // Unload(false) closes the file but leaves loaded objects alive, while Unload(true)
        // further down destroys them as well. Both free the file to be opened again.
        bundle.Unload(false);
        Assert.True(notes.IsAlive());
        bundle = AssetBundle.LoadFromFile(file)!;
        notes = bundle.LoadAsset<TextAsset>("notes")!;
        bundle.Unload(true);
        Assert.False(notes.IsAlive());
        Assert.False(bundle.IsAlive());
        Assert.NotNull(AssetBundle.LoadFromFile(file));
    }

    [Theory]
    [InlineData("missing.bundle", null)]
    [InlineData("damaged.bundle", "not a zip")]
    public void A_missing_or_damaged_file_opens_nothing_and_says_so(string name, string? content)
    {
        // Null content means that no file is written, which is the missing case.
        if (content != null) File.WriteAllText(Bundle(name), content);
        Assert.Null(AssetBundle.LoadFromFile(Bundle(name)));
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(Bundle(name));
        World.Step();
        Assert.Null(request.assetBundle);
        // One error from the direct open and one from the asynchronous open, so neither path fails
        // silently or reports twice.
        Assert.Equal(2, Errors.Count);
    }

    /// <summary>Packs one folder of the given files into its own bundle file.</summary>
    private string PackFolder(string folder, params (string Name, byte[] Data)[] files)
    {
        foreach ((string name, byte[] data) in files)
            Write($"Assets/{folder}/{name}", data);
        // Packs the whole source tree, so the constructor's folders are packed again along with
        // the new one. The file name comes from the packer's own FormatPath, which keeps the two
        // in step.
        BundlePacker.Pack(System.IO.Path.Combine(m_Root, "src", "Assets"), Out, new PackSettings());
        return Bundle(BundlePacker.FormatPath("Assets/" + folder));
    }

    [Fact]
    public void Opening_reads_no_entry_and_loading_unpacks_only_what_is_asked()
    {
        string file = PackFolder("Big", ("huge.bin", new byte[8 * 1024 * 1024]), ("small.txt", "small"u8.ToArray()));
        // The 8 MiB of zeros must have been compressed for the file to stay under 256 KiB.
        // Unpacking them would therefore show up clearly in the allocation count below.
        Assert.True(new FileInfo(file).Length < 256 * 1024);

        // The counter covers this thread only, so other threads can't disturb it. Unpacking the
        // huge entry would alone cost 8 MiB, well over the 1 MiB allowed for opening the bundle
        // and reading the small text.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
        Assert.Equal("small", bundle.LoadAsset<TextAsset>("small")!.text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated, file {new FileInfo(file).Length}");

        Assert.Equal(8 * 1024 * 1024, bundle.LoadAsset<TextAsset>("huge")!.bytes.Length);
    }

    [Fact]
    public void A_bundle_declaring_more_than_the_limits_does_not_open_and_says_which_limit()
    {
        string file = PackFolder("Big", ("a.bin", new byte[600 * 1024]), ("b.bin", new byte[600 * 1024]));
        long savedEntry = AssetBundle.MaxEntryBytes, savedTotal = AssetBundle.MaxTotalBytes;
        try
        {
            // Each file is 614400 bytes, over the entry limit of 524288, so the entry limit is the
            // one reported.
            AssetBundle.MaxEntryBytes = 512 * 1024;
            Assert.Null(AssetBundle.LoadFromFile(file));
            Assert.Contains("over the limit of 524288", Errors[^1]);

            // The entry limit goes back first so that only the total can fail: two files of 614400
            // make 1228800 bytes, over 1048576 but under the 2097152 set next.
            AssetBundle.MaxEntryBytes = savedEntry;
            AssetBundle.MaxTotalBytes = 1024 * 1024;
            Assert.Null(AssetBundle.LoadFromFile(file));
            Assert.Contains("more than 1048576 bytes", Errors[^1]);

            AssetBundle.MaxTotalBytes = 2 * 1024 * 1024;
            Assert.NotNull(AssetBundle.LoadFromFile(file));
            Assert.Throws<ArgumentOutOfRangeException>(() => AssetBundle.MaxTotalBytes = -1);
        }
        finally
        {
            // The limits are static and would otherwise carry over into later tests, even when an
            // assertion above fails.
            AssetBundle.MaxEntryBytes = savedEntry;
            AssetBundle.MaxTotalBytes = savedTotal;
        }
    }

    [Fact]
    public void A_device_that_never_ends_is_not_read()
    {
        // The device yields zeros without end, so reading it through would never return. The
        // bounded allocation and the "empty" message show that it is turned away before its
        // content is read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromFile("/dev/zero"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("the file is empty", Errors[^1]);
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void An_entry_that_cannot_be_read_loads_nothing_and_says_so_while_the_rest_loads()
    {
        string file = PackFolder("Cut", ("cut.txt", new byte[12_345]), ("fine.txt", "fine"u8.ToArray()));
        // The entry claims more than it holds, in its local header and in the central directory.
        byte[] bytes = File.ReadAllBytes(file);
        Span<byte> span = bytes;
        int patched = 0;
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            // Looks for the ZIP signatures of a local header and a central directory record, whose
            // uncompressed size fields lie 22 and 24 bytes in. Comparing that size with 12345
            // singles out cut.txt from the other entries.
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(span[i..]);
            int at = signature == 0x04034b50 ? i + 22 : signature == 0x02014b50 ? i + 24 : -1;
            if (at > 0 && BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) == 12_345)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(span[at..], 20_000);
                patched++;
            }
        }
        // Exactly one local header and one central record must match. Any other count means the
        // packer's layout has changed and the test would no longer damage what it means to.
        Assert.Equal(2, patched);
        File.WriteAllBytes(file, bytes);

        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
        // The bundle opens despite the false size, because entries are read only on loading; the
        // fault costs this one asset and not its neighbour.
        Assert.Null(bundle.LoadAsset("cut"));
        Assert.Contains("cut.txt", Errors[^1]);
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("fine")!.text);
    }

    [Fact]
    public void A_failed_pack_leaves_the_previous_bundles_as_they_were()
    {
        // Takes names and full contents, so that the check below notices a changed bundle as well
        // as an added or missing one.
        var before = Directory.GetFiles(Out).ToDictionary(f => System.IO.Path.GetFileName(f), File.ReadAllBytes);
        Write("Assets/Art/Icons/notes.txt", "changed"u8.ToArray());
        // The changed notes are valid and only this prefab is broken, so a packer that wrote
        // bundles as it went could have replaced the icons before failing.
        Write("Assets/Zz/Broken.prefab", "{ not json"u8.ToArray());

        Assert.ThrowsAny<System.Text.Json.JsonException>(() => BundlePacker.Pack(System.IO.Path.Combine(m_Root, "src", "Assets"), Out, new PackSettings()));

        Assert.Equal(before.Keys.Order(), Directory.GetFiles(Out).Select(System.IO.Path.GetFileName).Order());
        foreach ((string name, byte[] bytes) in before)
            Assert.Equal(bytes, File.ReadAllBytes(Bundle(name)));
        // No sibling folder whose name begins with the output path, such as a half-written copy,
        // may be left behind.
        Assert.Equal([Out], Directory.GetDirectories(m_Root).Where(d => d.StartsWith(Out, StringComparison.Ordinal)));

        File.Delete(System.IO.Path.Combine(m_Root, "src", "Assets/Zz/Broken.prefab"));
        BundlePacker.Pack(System.IO.Path.Combine(m_Root, "src", "Assets"), Out, new PackSettings());
        Assert.Equal("changed", AssetBundle.LoadFromFile(Bundle("assets@art@icons.bundle"))!.LoadAsset<TextAsset>("notes")!.text);
    }

    [Fact]
    public void A_template_brings_its_components_settings_and_references_to_other_bundles()
    {
        AssetBundle icons = AssetBundle.LoadFromFile(Bundle("assets@art@icons.bundle"))!;
        AssetBundle ui = AssetBundle.LoadFromFile(Bundle("assets@ui.bundle"))!;
        GameObject template = ui.LoadAsset<GameObject>("Panel")!;
        // A loaded template belongs to no scene; only the instantiated copy is a live object.
        Assert.Null(template.scene);
        GameObject panel = Object.Instantiate(template);
        Assert.Equal("Panel", panel.name);
        // The reference written in the prefab resolves to the same sprite object that the icons
        // bundle hands out, across the bundle border.
        Assert.Same(icons.LoadAsset<Sprite>("star"), panel.GetComponent<SpriteUser>()!.Icon);
        Assert.Equal("Title", panel.transform.GetChild(0).name);
    }

    [Fact]
    public void The_manifest_lists_bundles_with_their_dependencies()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(Bundle("Android.bundle"))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Contains("assets@ui.bundle", manifest.GetAllAssetBundles());
        // The dependency comes from the $asset reference in Panel.prefab; the level has no such
        // reference, so its list is empty.
        Assert.Equal(["assets@art@icons.bundle"], manifest.GetAllDependencies("assets@ui.bundle"));
        Assert.Empty(manifest.GetAllDependencies("assets@levels.bundle"));
        Assert.Equal(32, manifest.GetAssetBundleHash("assets@ui.bundle").Length);
    }

    [Fact]
    public void Scenes_load_additively_by_name_now_or_at_the_next_frame()
    {
        AssetBundle levels = AssetBundle.LoadFromFile(Bundle("assets@levels.bundle"))!;
        Assert.True(levels.isStreamedSceneAssetBundle);
        SceneLoadOperation op = AdditiveScenes.LoadSceneAsync("One");
        // The load is only queued at this point; the scene can be found after the next step.
        // Unloading below follows the same rule.
        Assert.Null(AdditiveScenes.GetSceneByName("One"));
        World.Step();
        Assert.True(op.isDone);
        Scene one = AdditiveScenes.GetSceneByName("One")!;
        Assert.Equal("LevelRoot", one.GetRootGameObjects().Single().name);
        // Loading additively must not push out the scene that was active before.
        Assert.Contains(World.Current.Scenes.ActiveScene, World.Current.Scenes.LoadedScenes);

        AdditiveScenes.UnloadSceneAsync("One");
        Assert.NotNull(AdditiveScenes.GetSceneByName("One"));
        World.Step();
        Assert.Null(AdditiveScenes.GetSceneByName("One"));
        // No open bundle holds a scene of this name, so the result is null rather than an
        // exception.
        Assert.Null(AdditiveScenes.LoadScene("Two"));
    }
}
