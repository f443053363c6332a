/*
 * Checks what the packer stores for sprite cuts, materials, distance field fonts and templates,
 * and how damaged input is reported at each stage. WriteUiFolder lays down one consistent set of
 * files, and most tests then overwrite a single file before packing or loading. The stages fail
 * differently: the packer and BundleIndex.Parse throw InvalidDataException, while loading at run
 * time logs to Errors and gives null or leaves the part out. The last test checks the AssetClasses
 * table by itself, without any files.
 */
using System.Numerics;
using Norva.Engine.UI;
using Norva.Pack;

namespace Norva.Engine.Tests.Assets;

public sealed class BundleFormatTests : EngineTest, IDisposable
{
    private readonly string m_Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-format-" + Guid.NewGuid().ToString("N"));
    // A 2x3 picture.
    private static readonly byte[] s_Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEElEQVR4nGP4z8AARAwMDAAe/gL+Rv1ZhAAAAABJRU5ErkJggg==");

    private string Src => System.IO.Path.Combine(m_Root, "src", "Assets");
    private string Out => System.IO.Path.Combine(m_Root, "out");

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Paths are relative to the Assets folder, and writing an existing path replaces it, which is
    /// how the tests damage one file of a good set.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        string full = System.IO.Path.Combine(Src, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    void IDisposable.Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
        // Tests that only parse an index or read the class table write no files, so the folder may
        // not exist.
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// The files refer to each other by name without suffix: TitleSdf needs Title and Glow, and Box
    /// needs the Panel sprite. Renaming one means changing its users and the tests' literals.
    /// </summary>
    private void WriteUiFolder()
    {
        Write("Ui/Panel.png", s_Png);
        // The cut just fits the 2x3 picture: 0 + 2 reaches the full width and 1 + 2 the full
        // height. The values differ from one another enough to show up swapped fields.
        Write("Ui/Panel.png.sprite.json", """{ "rect": [0, 1, 2, 2], "border": [1, 0, 1, 1], "pivot": [0, 1], "pixelsPerUnit": 50 }""");
        Write("Ui/Glow.mat", """{ "shader": "Distance Field", "colors": { "_OutlineColor": [1, 0, 0, 1] }, "floats": { "_OutlineWidth": 0.25 } }""");
        // Four bytes are enough here, because the tests compare this font only by identity or name
        // and draw nothing with it.
        Write("Ui/Title.ttf", [0, 1, 0, 0]);
        Write("Ui/TitleSdf.asset", """{ "font": "Title", "material": "Glow" }""");
        Write("Ui/Box.prefab", $$"""
            { "objects": [ { "name": "Box", "rectTransform": true, "components": [
                { "type": "Norva.Engine.UI.Image", "fields": { "m_Sprite": { "$asset": "Assets/Ui", "name": "Panel" }, "m_Type": "Sliced" } } ] } ] }
            """);
    }

    [Fact]
    public void A_bundle_carries_sprite_cuts_materials_and_distance_field_fonts_that_templates_use()
    {
        WriteUiFolder();
        BundlePacker.Pack(Src, Out, new PackSettings());
        AssetBundle bundle = AssetBundle.LoadFromFile(System.IO.Path.Combine(Out, "assets@ui.bundle"))!;

        Sprite sprite = bundle.LoadAsset<Sprite>("Panel")!;
        // Compares the four settings as one tuple, so a failure shows them all together.
        Assert.Equal((new Rect(0, 1, 2, 2), new Vector4(1, 0, 1, 1), new Vector2(0, 1), 50f), (sprite.rect, sprite.border, sprite.pivot, sprite.pixelsPerUnit));
        Material glow = bundle.LoadAsset<Material>("Glow")!;
        Assert.Equal(("Distance Field", new Color(1, 0, 0, 1), 0.25f), (glow.shader.name, glow.GetColor("_OutlineColor"), glow.GetFloat("_OutlineWidth")));
        SdfFontAsset font = bundle.LoadAsset<SdfFontAsset>("TitleSdf")!;
        // Same, not Equal: the font asset must share the objects that the bundle hands out under
        // those names, not hold copies.
        Assert.Same(bundle.LoadAsset<Font>("Title"), font.sourceFont);
        Assert.Same(glow, font.material);

        GameObject box = Object.Instantiate(bundle.LoadAsset<GameObject>("Box")!);
        Image image = box.GetComponent<Image>()!;
        Assert.Same(sprite, image.sprite);
        // True only if the border from the sprite's settings file came through the pack and the
        // template's reference.
        Assert.True(image.hasBorder);
    }

    [Fact]
    public void Files_read_loose_give_the_same_sprite_cut_material_and_distance_field_font_as_their_bundle()
    {
        WriteUiFolder();
        string folder = System.IO.Path.Combine(Src, "Ui");

        // Reads straight from the source folder, with no pack in between; the expected values
        // repeat those of the bundle test so that the two ways can't drift apart.
        var sprite = (Sprite)LooseAssets.Load(System.IO.Path.Combine(folder, "Panel.png"), typeof(Sprite))!;
        Assert.Equal((new Rect(0, 1, 2, 2), new Vector4(1, 0, 1, 1), new Vector2(0, 1), 50f), (sprite.rect, sprite.border, sprite.pivot, sprite.pixelsPerUnit));
        var glow = (Material)LooseAssets.Load(System.IO.Path.Combine(folder, "Glow.mat"), typeof(Material))!;
        Assert.Equal(("Distance Field", new Color(1, 0, 0, 1), 0.25f), (glow.shader.name, glow.GetColor("_OutlineColor"), glow.GetFloat("_OutlineWidth")));
        var font = (SdfFontAsset)LooseAssets.Load(System.IO.Path.Combine(folder, "TitleSdf.asset"), typeof(SdfFontAsset))!;
        // Compares names, since nothing else here holds the font or material objects that this
        // load brought in.
        Assert.Equal(("Title", "Glow"), (font.sourceFont!.name, font.material!.name));
        // A picture still reads as a texture, and the cut is refused as it is from a bundle.
        Assert.IsType<Texture2D>(LooseAssets.Load(System.IO.Path.Combine(folder, "Panel.png"), null));
        // A 9x9 cut can't lie inside a 2x3 picture. The packer throws for the same settings, but a
        // loose load returns null and logs.
        Write("Ui/Panel.png.sprite.json", """{ "rect": [0, 0, 9, 9] }""");
        Assert.Null(LooseAssets.Load(System.IO.Path.Combine(folder, "Panel.png"), typeof(Sprite)));
        Assert.Contains(Errors, m => m.Contains("Panel") && m.Contains("inside the picture"));
    }

    [Theory]
    [InlineData("Ui/Panel.png.sprite.json", """{ "rect": [0, 0, 9, 9] }""", "inside the picture")]
    [InlineData("Ui/Panel.png.sprite.json", """{ "border": [1, 2] }""", "border")]
    [InlineData("Ui/Panel.png.sprite.json", """{ "pixelsPerUnit": 0 }""", "pixels per unit")]
    [InlineData("Ui/Panel.png.sprite.json", """[1, 2]""", "Panel.png")]
    [InlineData("Ui/Glow.mat", """{ "colors": {} }""", "shader")]
    [InlineData("Ui/Glow.mat", """{ "shader": "S", "colors": { "_C": [1, 1] } }""", "_C")]
    [InlineData("Ui/TitleSdf.asset", """{ "material": "Glow" }""", "source font")]
    public void Damaged_settings_stop_the_pack_with_the_file_and_the_fault(string file, string text, string mentioned)
    {
        // Starts from a good folder and replaces one file, so the fault reported can only come
        // from that file.
        WriteUiFolder();
        Write(file, text);
        var e = Assert.Throws<InvalidDataException>(() => BundlePacker.Pack(Src, Out, new PackSettings()));
        // The message has to name the file as well as the fault, or whoever runs the pack couldn't
        // tell which of many files to mend.
        Assert.Contains(System.IO.Path.GetFileName(file), e.Message);
        Assert.Contains(mentioned, e.Message);
    }

    [Theory]
    [InlineData("""{ "path": "x", "assets": [ { "name": "a", "class": "Bogus", "file": "a" } ] }""", "unknown class")]
    [InlineData("""{ "path": "x", "assets": [ { "name": "a", "class": "Material", "file": "a" } ] }""", "no shader")]
    [InlineData("""{ "path": "x", "assets": [ { "name": "", "class": "", "file": "a" } ] }""", "without a name")]
    [InlineData("""{ "path": "x", "assets": { "name": "a" } }""", "does not read")]
    [InlineData("""{ "path": "x" }""", "assets")]
    public void A_damaged_index_is_refused_with_a_clear_message(string json, string message)
    {
        // Parses the index bytes directly, without a ZIP around them, so these cases test the
        // index rules alone.
        var e = Assert.Throws<InvalidDataException>(() => BundleIndex.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The three cases are an empty entry, bytes that are no picture, and a PNG signature that
    /// breaks off soon after.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13 })]
    public void A_template_whose_picture_is_damaged_is_built_without_it_and_the_error_names_bundle_and_asset(byte[] damaged)
    {
        WriteUiFolder();
        BundlePacker.Pack(Src, Out, new PackSettings());
        string file = System.IO.Path.Combine(Out, "assets@ui.bundle");
        // Damaged after packing, as a disk or a download may damage it.
        using (var zip = new System.IO.Compression.ZipArchive(File.Open(file, FileMode.Open), System.IO.Compression.ZipArchiveMode.Update))
        {
            // Single also checks that the folder's one picture is stored as one .png entry.
            System.IO.Compression.ZipArchiveEntry picture = zip.Entries.Single(en => en.Name.EndsWith(".png", StringComparison.Ordinal));
            // The name is read before the entry is deleted and used again for the new one, so the
            // index still finds its file and only the content is wrong.
            string name = picture.FullName;
            picture.Delete();
            using Stream s = zip.CreateEntry(name).Open();
            s.Write(damaged);
        }
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;

        GameObject box = Object.Instantiate(bundle.LoadAsset<GameObject>("Box")!);
        // A broken reference leaves the field null; the object and its Image component are still
        // built.
        Assert.Null(box.GetComponent<Image>()!.sprite);
        Assert.Contains(Errors, m => m.Contains("'Panel'") && m.Contains("assets@ui.bundle"));
        // The rest of the bundle still loads.
        Assert.NotNull(bundle.LoadAsset<Material>("Glow"));
    }

    [Fact]
    public void A_distance_field_font_whose_font_is_missing_loads_as_nothing_and_says_why()
    {
        WriteUiFolder();
        // Naming a font that doesn't exist passes the pack and fails only on loading, whereas
        // leaving the font out altogether already stops the pack.
        Write("Ui/TitleSdf.asset", """{ "font": "Missing" }""");
        BundlePacker.Pack(Src, Out, new PackSettings());
        AssetBundle bundle = AssetBundle.LoadFromFile(System.IO.Path.Combine(Out, "assets@ui.bundle"))!;
        Assert.Null(bundle.LoadAsset<SdfFontAsset>("TitleSdf"));
        Assert.Contains(Errors, m => m.Contains("no font 'Missing'"));
    }

    [Fact]
    public void Every_class_of_the_table_names_a_distinct_engine_type_and_suffixes_class_files()
    {
        // Two rows sharing a type would make the lookup from type to name ambiguous.
        Assert.Equal(AssetClasses.All.Count, AssetClasses.All.Select(r => r.Type).Distinct().Count());
        foreach (var (name, type, suffixes) in AssetClasses.All)
        {
            Assert.Equal(type, AssetClasses.TypeOf(name));
            Assert.Equal(name, AssetClasses.NameOf(type));
            Assert.Equal(name, type.Name);
            foreach (string suffix in suffixes)
                Assert.Equal(name, AssetClasses.ClassOfFile("x" + suffix.ToUpperInvariant()));
        }
        // A plain .json file has no class of its own; the result is an empty string, not null or
        // an exception.
        Assert.Equal("", AssetClasses.ClassOfFile("x.json"));
    }
}
