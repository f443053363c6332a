/*
 * Checks how player data is kept in named sections, each stored in its own .dat file. Values are
 * set in memory and reach the disk only through Save, so tests build a new FileFragmentManager, or
 * call NewRun and add PersistComponent again, to see what a later run would read. Some tests plant
 * damaged or foreign files before the load, and others replace the ReplaceFile delegate to make a
 * write fail at its last step. The final tests go through PersistComponent or read values that do
 * not parse.
 */
using Norva.Runtime.Tests.Core;
using System.Text;
using System.Text.Json;

namespace Norva.Runtime.Tests.Assets;

public sealed class FileFragmentTests : DataFolderTest
{
    /// <summary>
    /// The trailing underscore keeps the constant from hiding System.IO.File, which the tests below
    /// call by its short name.
    /// </summary>
    private const PersistWayType File_ = PersistWayType.FileFragment;

    private string SectionFile(string name) => System.IO.Path.Combine(FragmentFolder, name + ".dat");

    [Fact]
    public void A_saved_value_is_read_back_in_the_next_run_and_an_unsaved_one_is_gone()
    {
        var persist = AddService<PersistComponent>();
        persist.SetString(File_, "CommonInfos", "Version", "1.2.3");
        persist.SetInt(File_, "CommonInfos", "Launches", 4);
        persist.Save(File_, "CommonInfos");
        // Set after the save, so this value and the GDPRInfos section exist only in memory and are
        // lost with the run.
        persist.SetString(File_, "CommonInfos", "Version", "9.9.9");
        persist.SetBool(File_, "GDPRInfos", "GDPROver", true);

        NewRun();
        persist = AddService<PersistComponent>();

        Assert.Equal("1.2.3", persist.GetString(File_, "CommonInfos", "Version", "0.0.1"));
        Assert.Equal(4, persist.GetInt(File_, "CommonInfos", "Launches"));
        Assert.False(persist.HasItem(File_, "GDPRInfos", "GDPROver"));
        Assert.False(File.Exists(SectionFile("GDPRInfos")));
    }

    [Fact]
    public void The_section_file_is_json_in_gzip_in_aes_as_base64_text()
    {
        var store = new FileFragmentManager();
        store.SetString("S", "b", "中文 \"quoted\"");
        store.SetString("S", "a", null);
        store.SetFloat("S", "c", 0.1f);
        store.SetBool("S", "d", false);
        store.Save("S");

        byte[] bytes = File.ReadAllBytes(SectionFile("S"));
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must be written without
        // one.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.DoesNotContain((byte)'\n', bytes);
        byte[] layout = Convert.FromBase64String(Encoding.UTF8.GetString(bytes));
        // A head of 32 bytes precedes the cipher text, which AES in blocks makes a multiple of 16
        // bytes long.
        Assert.Equal(0, (layout.Length - 32) % 16);
        // No byte of the head may be 255, a rule the writer has to keep.
        Assert.DoesNotContain((byte)255, layout[..32]);

        // Items come out sorted by name although "b" was set first. Numbers and booleans are
        // stored as strings, false as "0", and only a null text stays a JSON null.
        using var json = JsonDocument.Parse(StoredFormat.Open(Encoding.UTF8.GetString(bytes)));
        Assert.Equal(
            [("a", JsonValueKind.Null, ""), ("b", JsonValueKind.String, "中文 \"quoted\""), ("c", JsonValueKind.String, "0.1"), ("d", JsonValueKind.String, "0")],
            json.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "")).ToArray());
    }

    [Fact]
    public void A_file_written_by_another_build_of_the_format_loads()
    {
        Directory.CreateDirectory(FragmentFolder);
        // Compact layout, a BOM, a null and a number: any JSON layout reads back.
        File.WriteAllText(SectionFile("Other"), StoredFormat.Seal("{\"x\":\"5\",\"n\":null,\"num\":7}"), new UTF8Encoding(true));
        var store = new FileFragmentManager();
        Assert.True(store.Load());
        Assert.Equal(5, store.GetInt("Other", "x"));
        // Any number other than zero reads as true, so the text "5" serves as both an int and a
        // bool.
        Assert.True(store.GetBool("Other", "x"));
        // A null in the file reads as an empty string, and the bare number 7 below as its text.
        Assert.Equal("", store.GetString("Other", "n"));
        Assert.Equal("7", store.GetString("Other", "num"));
    }

    [Fact]
    public void A_failing_move_leaves_the_old_section_readable_and_no_temporary_file()
    {
        var store = new FileFragmentManager();
        store.SetString("CommonInfos", "Version", "old");
        store.Save();
        store.SetString("CommonInfos", "Version", "new");
        // ReplaceFile gets the temporary path and the final path. Throwing here stops the save
        // after the new content was written but before the old file is touched.
        store.ReplaceFile = (_, _) => throw new IOException("killed during the move");

        Assert.Throws<IOException>(() => store.Save("CommonInfos"));

        // The temporary file is cleaned up even though the move threw, so the old section is the
        // only file left.
        Assert.Equal(["CommonInfos.dat"], Directory.GetFiles(FragmentFolder).Select(System.IO.Path.GetFileName));
        // Memory keeps the new value after a failed save, so the caller can try again; only the
        // disk still holds the old one.
        Assert.Equal("new", store.GetString("CommonInfos", "Version"));
        var next = new FileFragmentManager();
        Assert.True(next.Load());
        Assert.Equal("old", next.GetString("CommonInfos", "Version"));
    }

    [Fact]
    public void A_save_writes_a_section_file_only_when_its_items_differ_from_the_file()
    {
        var store = new FileFragmentManager();
        store.SetString("S", "Language", "English");
        store.SetString("T", "k", "v");
        store.Save();
        store = new FileFragmentManager();
        Assert.True(store.Load());
        var written = new List<string>();
        // The real move is kept, so the replacement can note the section name and still write the
        // file.
        Action<string, string> move = store.ReplaceFile;
        store.ReplaceFile = (temp, path) => { written.Add(System.IO.Path.GetFileNameWithoutExtension(path)); move(temp, path); };

        // The same items as the file, also when set again to the value they had.
        store.SetString("S", "Language", "English");
        store.Save("S");
        store.Save();
        Assert.Empty(written);
        // A change, and a change undone after its save, are written; so is a file gone from the disk.
        store.SetString("S", "Language", "French");
        store.Save();
        store.SetString("S", "Language", "English");
        store.Save("S");
        File.Delete(SectionFile("T"));
        store.Save();
        // S is written for French and again for English, since by then the file held French. T is
        // written only because its file was deleted.
        Assert.Equal(["S", "S", "T"], written);

        // A write that failed is tried again by the next save.
        store.SetString("T", "k", "w");
        store.ReplaceFile = (_, _) => throw new IOException("disk full");
        Assert.Throws<IOException>(() => store.Save("T"));
        store.ReplaceFile = move;
        // If T had been marked as written before its move succeeded, this save would skip it and
        // "v" would stay on the disk.
        store.Save("T");
        var next = new FileFragmentManager();
        Assert.True(next.Load());
        Assert.Equal(("English", "w"), (next.GetString("S", "Language"), next.GetString("T", "k")));
    }

    [Theory]
    [InlineData("A")]
    [InlineData("A,C")]
    public void A_section_that_cannot_be_written_does_not_stop_the_others_and_every_failure_is_named(string failingNames)
    {
        // With "A" the first section fails; with "A,C" the sections on both sides of B fail, so B
        // shows that the loop goes on after a failure.
        string[] failing = failingNames.Split(',');
        var store = new FileFragmentManager();
        foreach (string name in new[] { "A", "B", "C" })
            store.SetString(name, "k", "old " + name);
        // Puts "old" values on the disk first, so a section that failed can be told from one that
        // was written.
        store.Save();
        foreach (string name in new[] { "A", "B", "C" })
            store.SetString(name, "k", "new " + name);
        Action<string, string> move = store.ReplaceFile;
        store.ReplaceFile = (temp, path) =>
        {
            if (failing.Contains(System.IO.Path.GetFileNameWithoutExtension(path)))
                throw new IOException("disk full");
            move(temp, path);
        };

        // The exception comes only after the other sections were tried, and its message gathers
        // the failures by section name.
        var e = Assert.Throws<IOException>(() => store.Save());

        foreach (string name in failing)
            Assert.Contains($"'{name}': disk full", e.Message);
        Assert.DoesNotContain("'B'", e.Message);
        var next = new FileFragmentManager();
        Assert.True(next.Load());
        // For "A,C" this expects "old A", "new B" and "old C".
        foreach (string name in new[] { "A", "B", "C" })
            Assert.Equal((failing.Contains(name) ? "old " : "new ") + name, next.GetString(name, "k"));
        Assert.Empty(Directory.GetFiles(FragmentFolder, "*.tmp"));
    }

    [Fact]
    public void Temporary_files_left_by_an_interrupted_save_are_removed_at_start()
    {
        Directory.CreateDirectory(FragmentFolder);
        File.WriteAllText(SectionFile("CommonInfos") + ".tmp", "half");
        // Only names ending in ".dat.tmp" belong to the store; another .tmp file in the same
        // folder has to survive.
        File.WriteAllText(System.IO.Path.Combine(FragmentFolder, "notes.tmp"), "not ours");
        File.WriteAllText(Norva.Engine.PlayerPrefs.FilePath + ".tmp", "half");

        // The constructor alone does the cleaning, without a call to Load.
        _ = new FileFragmentManager();
        // The answer does not matter; the first use of PlayerPrefs makes it remove its own
        // temporary file.
        _ = Norva.Engine.PlayerPrefs.HasKey("any");

        Assert.False(File.Exists(SectionFile("CommonInfos") + ".tmp"));
        Assert.True(File.Exists(System.IO.Path.Combine(FragmentFolder, "notes.tmp")));
        Assert.False(File.Exists(Norva.Engine.PlayerPrefs.FilePath + ".tmp"));
    }

    [Fact]
    public void A_file_where_the_fragment_folder_should_be_is_reported_and_every_save_says_nothing_was_saved()
    {
        // A plain file under the folder's name makes it impossible to create the folder, so the
        // store cannot start.
        File.WriteAllText(FragmentFolder, "in the way");
        var persist = AddService<PersistComponent>();

        Assert.Null(persist.FileFragmentManager);
        Assert.Single(Errors, e => e.Contains("Player data cannot be kept") && e.Contains("PersistFileFragments"));
        // With no manager behind it the set call must pass quietly; the loss is reported by the
        // saves.
        persist.SetString(PersistWayType.FileFragment, "CommonInfos", "Version", "1");
        persist.Save(PersistWayType.FileFragment);
        persist.Save(PersistWayType.FileFragment, "CommonInfos");
        // One message for the save of everything and one for the save of a single section.
        Assert.Equal(2, Errors.Count(e => e.Contains("Nothing was saved")));
        // The other storage way keeps working when this one cannot start.
        Assert.NotNull(persist.PlayerPrefsManager);
    }

    /// <summary>
    /// The rows fail at successive stages of reading: Base64, length, decryption, unzipping, JSON
    /// parsing and the check that the root is an object. For example, 20 bytes cannot even fill the
    /// 32-byte head.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "not Base64", "%%% not base64 %%%" },
        { "too short for key and IV", Convert.ToBase64String(new byte[20]) },
        { "wrong cipher text", Convert.ToBase64String(new byte[64]) },
        { "not gzip", StoredFormat.EncodeAes(Convert.ToBase64String(Encoding.UTF8.GetBytes("plain"))) },
        { "not JSON", StoredFormat.Seal("{ broken") },
        { "not an object", StoredFormat.Seal("[\"a\"]") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_section_is_kept_aside_never_overwritten_and_the_others_load(string kind, string content)
    {
        // The parameter only labels the test case.
        _ = kind;
        var first = new FileFragmentManager();
        first.SetString("Good", "k", "v");
        first.Save();
        File.WriteAllText(SectionFile("Broken"), content);

        NewRun();
        var persist = AddService<PersistComponent>();
        FileFragmentManager store = persist.FileFragmentManager!;

        Assert.Equal("v", store.GetString("Good", "k"));
        // The unreadable section is left out entirely, so it cannot pass for an empty one and be
        // saved over the player's data.
        Assert.DoesNotContain("Broken", store.FileFragmentNames);
        Assert.Contains(Errors, e => e.Contains("Broken", StringComparison.Ordinal));
        // The file is moved aside with its content unchanged, which leaves the name free for a new
        // section.
        Assert.Equal(content, File.ReadAllText(SectionFile("Broken") + ".bad"));

        store.Save();
        Assert.False(File.Exists(SectionFile("Broken")));
        // A new section may take the same name; it gets a new .dat file while the .bad copy stays
        // as it was.
        store.SetString("Broken", "fresh", "1");
        store.Save();
        Assert.Equal(content, File.ReadAllText(SectionFile("Broken") + ".bad"));

        // A second corrupt copy goes beside the first one, not over it.
        File.WriteAllText(SectionFile("Broken"), "again broken");
        // Load returns false when a section could not be read, even though the readable ones were
        // loaded.
        Assert.False(new FileFragmentManager().Load());
        Assert.Equal(content, File.ReadAllText(SectionFile("Broken") + ".bad"));
        // The name ending in .bad is taken, so the next copy gets a number in front of that
        // ending.
        Assert.Equal("again broken", File.ReadAllText(SectionFile("Broken") + ".1.bad"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../Escaped")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    [InlineData("/tmp/abs")]
    [InlineData(" ")]
    public void A_section_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        var store = new FileFragmentManager();
        // The name is refused when a value is set, before it enters memory, so no later save can
        // build a path from it.
        var e = Assert.Throws<NorvaException>(() => store.SetString(name, "k", "v"));
        Assert.Contains("无效", e.Message, StringComparison.Ordinal);
        Assert.Empty(store.FileFragmentNames);
        Assert.True(store.Save());
        // The whole data folder is searched, so a file that slipped out of the fragment folder
        // would be found too.
        Assert.Empty(Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Saving_a_section_never_set_is_false_and_writes_nothing()
    {
        var store = new FileFragmentManager();
        store.SetInt("Known", "k", 1);
        Assert.False(store.Save("Unknown"));
        Assert.Equal("1", store.GetString("Known", "k"));
        // GetFiles throws when the folder is missing, so this also shows that the manager creates
        // the folder before anything is saved.
        Assert.Empty(Directory.GetFiles(FragmentFolder));
    }

    [Fact]
    public void Emptying_a_section_deletes_its_file_at_the_next_save_unless_it_is_set_again_first()
    {
        var store = new FileFragmentManager();
        store.SetInt("A", "k", 1);
        store.SetInt("B", "k", 1);
        store.Save();

        Assert.False(store.RemoveItem("A", "missing"));
        // An unknown section gives true, while an unknown item in an existing section gives false.
        Assert.True(store.RemoveItem("NoSuchSection", "k"));
        // Removing the last item takes the section out of the name list and marks its file for
        // deletion at the next save.
        Assert.True(store.RemoveItem("A", "k"));
        store.RemoveAllItems("B");
        Assert.Equal(["A", "B"], store.FileFragmentNamesForDelete);
        Assert.Empty(store.FileFragmentNames);
        // Setting an item again takes B off the deletion list, so the save rewrites its file
        // instead of removing it.
        store.SetInt("B", "again", 2);
        Assert.Equal(["A"], store.FileFragmentNamesForDelete);
        // FilePaths follows the order of the section names and uses forward slashes on every
        // platform.
        Assert.Equal(store.FileFragmentNames.Select(n => FragmentFolder.Replace('\\', '/') + "/" + n + ".dat"), store.FilePaths);

        store.Save();
        Assert.False(File.Exists(SectionFile("A")));
        var next = new FileFragmentManager();
        next.Load();
        // The old item "k" must not come back from B's earlier file.
        Assert.Equal(["again"], next.GetAllItemNames("B")!);
    }

    [Fact]
    public void Removing_all_sections_deletes_every_file_at_once()
    {
        var store = new FileFragmentManager();
        store.SetInt("A", "k", 1);
        store.Save();
        File.WriteAllText(System.IO.Path.Combine(FragmentFolder, "notes.txt"), "x");
        // Null in place of a section name means all sections. The folder is emptied at once
        // without a save, and the foreign notes.txt goes too.
        store.RemoveAllItems(null);
        // The folder itself must remain, since listing a missing one would throw.
        Assert.Empty(Directory.GetFileSystemEntries(FragmentFolder));
        Assert.True(store.Save());
        Assert.Empty(Directory.GetFileSystemEntries(FragmentFolder));
        Assert.Empty(store.ItemGroups);
    }

    [Fact]
    public void Items_list_in_name_order_and_typed_texts_follow_the_file_forms()
    {
        var store = new FileFragmentManager();
        foreach (string name in new[] { "b", "B", "a", "10", "9" })
            store.SetInt("S", name, 5);
        store.SetBool("S", "flag", true);
        store.SetInt("S", "neg", -12);

        // Names sort as text, so "10" comes before "9". Case only breaks ties, lower case first,
        // which a plain ordinal sort would not give.
        Assert.Equal(["10", "9", "a", "b", "B", "flag", "neg"], store.GetAllItemNames("S")!);
        Assert.True(store.GetBool("S", "a"));
        Assert.Equal("1", store.GetString("S", "flag"));
        Assert.Equal(-12, store.GetInt("S", "neg"));
        // The list is cleared before it is filled, so the count is 7 and not 8.
        var list = new List<string> { "stale" };
        store.GetAllItemNames("S", list);
        Assert.Equal(7, list.Count);
        Assert.Null(store.GetAllItemNames("None"));
        // A null list is accepted when the section does not exist, because there is nothing to
        // fill; for an existing section it throws.
        store.GetAllItemNames("None", null);
        Assert.Equal("Results 无效。", Assert.Throws<NorvaException>(() => store.GetAllItemNames("S", null)).Message);
        store.SetString("S", "word", "five");
        // Text that is no number reads as 0, and the stored text is left as it was.
        Assert.Equal(0, store.GetInt("S", "word"));
        Assert.Equal("five", store.GetString("S", "word"));
    }

    [Fact]
    public void Absent_items_read_as_the_empty_value_or_the_default()
    {
        var store = new FileFragmentManager();
        store.SetInt("S", "other", 1);
        // Covers both ways an item can be absent: an existing section without it, and no section
        // at all.
        foreach (string section in new[] { "S", "Missing" })
        {
            Assert.False(store.GetBool(section, "x"));
            Assert.True(store.GetBool(section, "x", true));
            Assert.Equal(0, store.GetInt(section, "x"));
            Assert.Equal(3, store.GetInt(section, "x", 3));
            Assert.Equal(0f, store.GetFloat(section, "x"));
            Assert.Equal(1.5f, store.GetFloat(section, "x", 1.5f));
            Assert.Null(store.GetString(section, "x"));
            Assert.Equal("d", store.GetString(section, "x", "d"));
            // Counted after the reads, so this also shows that reading adds neither an item nor a
            // section.
            Assert.Equal(section == "S" ? 1 : 0, store.Count(section));
        }
    }

    [Fact]
    public void Files_on_disk_become_sections_and_other_files_are_ignored()
    {
        Directory.CreateDirectory(System.IO.Path.Combine(FragmentFolder, "sub"));
        // An empty file is not treated as corrupt: it loads as a section without items, and Load
        // still returns true.
        File.WriteAllText(SectionFile("Empty"), "");
        File.WriteAllText(System.IO.Path.Combine(FragmentFolder, "Empty.dat.tmp"), "half");
        File.WriteAllText(System.IO.Path.Combine(FragmentFolder, "x.data"), "?");
        // Subfolders are not searched, and only names ending in exactly ".dat" become sections.
        File.WriteAllText(System.IO.Path.Combine(FragmentFolder, "sub", "Deep.dat"), "?");
        var store = new FileFragmentManager();
        Assert.True(store.Load());
        Assert.Equal(["Empty"], store.FileFragmentNames);
        Assert.Equal(0, store.Count("Empty"));
    }

    [Fact]
    public void A_null_text_reads_as_nothing_until_it_went_through_a_file()
    {
        var store = new FileFragmentManager();
        store.SetString("S", "n", null);
        // The item exists with a null value, so the default is not used. Once saved and loaded,
        // the null comes back as an empty string.
        Assert.Null(store.GetString("S", "n", "d"));
        store.Save();
        var next = new FileFragmentManager();
        next.Load();
        Assert.Equal("", next.GetString("S", "n"));
    }

    [Theory]
    [InlineData((byte)2)]
    [InlineData((byte)255)]
    public void An_unknown_way_gives_neutral_results_and_changes_nothing(byte value)
    {
        var persist = AddService<PersistComponent>();
        // C# lets any byte be cast to the enum, so PersistComponent has to cope with values that
        // match no way.
        var way = (PersistWayType)value;
        persist.SetString(way, "S", "k", "v");
        persist.SetInt(way, "S", "k", 1);
        persist.Save(way);
        persist.Save(way, "S");
        persist.RemoveAllItems(way);
        Assert.False(persist.HasItem(way, "S", "k"));
        Assert.False(persist.RemoveItem(way, "S", "k"));
        Assert.Null(persist.GetAllItemNames(way, "S"));
        Assert.Null(persist.GetString(way, "S", "k"));
        Assert.Equal("d", persist.GetString(way, "S", "k", "d"));
        Assert.Equal(7, persist.GetInt(way, "S", "k", 7));
        Assert.Equal(0, persist.Count(way, "S"));
        // Neither real store may have received the values, which rules out a silent fallback to
        // one of them.
        Assert.Empty(persist.FileFragmentManager!.ItemGroups);
        Assert.Empty(persist.PlayerPrefsManager!.ItemNameGroups);
        Assert.Null(persist.FileFragmentForWebGLManager);
    }

    [Theory]
    [InlineData(PersistWayType.FileFragment)]
    [InlineData(PersistWayType.PlayerPrefs)]
    public void Each_typed_getter_reads_its_own_way_with_and_without_a_default(PersistWayType way)
    {
        var persist = AddService<PersistComponent>();
        // The way that is not written to; reading it afterwards shows that the two stores do not
        // share values.
        PersistWayType other = way == PersistWayType.FileFragment ? PersistWayType.PlayerPrefs : PersistWayType.FileFragment;
        persist.SetBool(way, "S", "b", true);
        persist.SetInt(way, "S", "i", 42);
        persist.SetFloat(way, "S", "f", 1.5f);
        persist.SetString(way, "S", "s", "x");

        // The defaults passed here differ from the stored values, so a getter that returned its
        // default would be noticed.
        Assert.Equal((true, true, 42, 42, 1.5f, 1.5f, "x", "x"), (persist.GetBool(way, "S", "b"), persist.GetBool(way, "S", "b", false),
            persist.GetInt(way, "S", "i"), persist.GetInt(way, "S", "i", 0), persist.GetFloat(way, "S", "f"), persist.GetFloat(way, "S", "f", 0f),
            persist.GetString(way, "S", "s"), persist.GetString(way, "S", "s", "d")));
        Assert.Equal((false, true, 0, 9, 0f, 2f, "d"), (persist.GetBool(other, "S", "b"), persist.GetBool(other, "S", "b", true),
            persist.GetInt(other, "S", "i"), persist.GetInt(other, "S", "i", 9), persist.GetFloat(other, "S", "f"), persist.GetFloat(other, "S", "f", 2f),
            persist.GetString(other, "S", "s", "d")));
    }

    /// <summary>Raw section JSON values a damaged or hand-edited save may hold, and what each kind reads.</summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"1e3\"")]
    [InlineData("\"1e999\"")]
    [InlineData("\"99999999999999999999\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"a\": 1}")]
    public void An_item_that_does_not_parse_reads_as_the_default_and_is_logged_once_by_name(string raw)
    {
        var store = new FileFragmentManager();
        store.SetString("GameInfos", "Score", "0");
        // Saving creates the folder and a valid file, whose content is then replaced with the raw
        // value under test.
        store.Save("GameInfos");
        string json = "{\"Score\": " + raw + "}";
        // The text is encoded in the normal stored form, so the section itself loads and only the
        // item's value is at fault.
        File.WriteAllText(SectionFile("GameInfos"), PersistCodec.Encode(json));
        using var log = new EngineLogCapture();
        store = new FileFragmentManager();
        store.Load();

        // An int takes neither an exponent form nor a number out of its range, so "1e3" gives the
        // default 7 and not 1000.
        Assert.Equal(7, store.GetInt("GameInfos", "Score", 7));
        Assert.Equal(0, store.GetInt("GameInfos", "Score"));
        Assert.True(store.GetBool("GameInfos", "Score", true));
        // A whole number too large for an int, or one in exponent form, is still a fine number.
        if (raw is not ("\"1e3\"" or "\"99999999999999999999\""))
            Assert.Equal(2.5f, store.GetFloat("GameInfos", "Score", 2.5f));
        IReadOnlyList<EngineLogCapture.Entry> warned = log.Entries.Where(e => e.Condition.Contains("Score", StringComparison.Ordinal)).ToList();
        // Several reads of the same item failed above, but it is reported only once, so a value
        // read every frame cannot flood the log.
        Assert.Single(warned);
        Assert.Contains("GameInfos", warned[0].Condition);
    }
}
