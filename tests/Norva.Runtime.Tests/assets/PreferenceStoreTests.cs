/*
 * Checks the preference store against the raw PlayerPrefs entries it writes, its browser variant,
 * and the facade that chooses a store. An item lives under "classify_item", compressed and then
 * encrypted. Beside the items sits an index in two levels: one entry lists the classify names, and
 * one entry per classify lists its item names. Tests write through a store, then decode entries
 * with StoredFormat or alter them directly to imitate damage. A new store must call Load before it
 * knows an earlier index, and NewRun keeps just what was saved.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Assets;

public sealed class PreferenceStoreTests : DataFolderTest
{
    /// <summary>
    /// Index entries are encrypted but not compressed, so DecodeAes alone reads them, whereas items
    /// need StoredFormat.Open.
    /// </summary>
    private static string Index(string key) => StoredFormat.DecodeAes(PlayerPrefs.GetString(key));

    [Fact]
    public void The_first_item_of_a_classify_writes_three_entries_and_a_repeat_only_the_item()
    {
        var store = new PlayerPrefsManager();
        store.SetString("Game", "Name", "Ann");
        Assert.Equal("Ann", StoredFormat.Open(PlayerPrefs.GetString("Game_Name")));
        Assert.Equal("Name", Index("Classify_Game_ItemNameList"));
        Assert.Equal("Game", Index("ClassifyNameList"));

        // The raw texts are compared because encrypting the same value again gives a different
        // text, as the item shows below. An unchanged raw text therefore proves that the entry was
        // not written again.
        string list = PlayerPrefs.GetString("Classify_Game_ItemNameList"), classifies = PlayerPrefs.GetString("ClassifyNameList");
        string first = PlayerPrefs.GetString("Game_Name");
        store.SetString("Game", "Name", "Ann");
        Assert.Equal(list, PlayerPrefs.GetString("Classify_Game_ItemNameList"));
        Assert.Equal(classifies, PlayerPrefs.GetString("ClassifyNameList"));
        Assert.NotEqual(first, PlayerPrefs.GetString("Game_Name"));
        Assert.Equal("Ann", store.GetString("Game", "Name"));
    }

    [Fact]
    public void Item_names_keep_first_set_order_and_classify_names_are_sorted()
    {
        var store = new PlayerPrefsManager();
        store.SetInt("Zeta", "z", 1);
        store.SetInt("alpha", "second", 1);
        store.SetInt("alpha", "first", 1);
        // Setting "second" again changes its value but not its place in the list.
        store.SetInt("alpha", "second", 2);
        Assert.Equal(["second", "first"], store.GetAllItemNames("alpha")!);
        // The sort ignores case: by character code, "Zeta" would come before "alpha".
        Assert.Equal("alpha,Zeta", Index("ClassifyNameList"));
        // The overload that fills a list clears it first, so an unknown classify leaves it empty,
        // while the returning overload gives null for the same case.
        var results = new List<string> { "stale" };
        store.GetAllItemNames("nothing", results);
        Assert.Empty(results);
        Assert.Null(store.GetAllItemNames("nothing"));
        Assert.Equal("Results 无效。", Assert.Throws<NorvaException>(() => store.GetAllItemNames("alpha", null)).Message);
    }

    [Fact]
    public void Typed_items_use_the_preference_text_forms()
    {
        var store = new PlayerPrefsManager();
        store.SetBool("S", "b", true);
        store.SetFloat("S", "f", -0.25f);
        store.SetInt("S", "i", int.MinValue);
        Assert.Equal("True", StoredFormat.Open(PlayerPrefs.GetString("S_b")));
        Assert.Equal("-0.25", StoredFormat.Open(PlayerPrefs.GetString("S_f")));
        Assert.True(store.GetBool("S", "b"));
        Assert.Equal(int.MinValue, store.GetInt("S", "i"));
        // The stored text "True" is intact but is no number, so the parse error reaches the caller
        // instead of turning into a default.
        Assert.Throws<FormatException>(() => store.GetInt("S", "b"));
        // The default is true, so a result of false can only come from parsing the text with its
        // surrounding spaces.
        PlayerPrefs.SetString("S_b", StoredFormat.Seal("  false "));
        Assert.False(store.GetBool("S", "b", true));
    }

    [Fact]
    public void Absent_items_read_as_the_empty_value_or_the_default_even_a_null_one()
    {
        var store = new PlayerPrefsManager();
        Assert.False(store.GetBool("S", "x"));
        Assert.Equal(0, store.GetInt("S", "x"));
        Assert.Equal(0f, store.GetFloat("S", "x"));
        Assert.Equal("", store.GetString("S", "x"));
        Assert.True(store.GetBool("S", "x", true));
        Assert.Equal(-3, store.GetInt("S", "x", -3));
        Assert.Equal(2.5f, store.GetFloat("S", "x", 2.5f));
        // An explicit null default comes back as null, unlike the overload without a default,
        // which gives an empty string.
        Assert.Null(store.GetString("S", "x", null));
        // Reading an absent item must not create an entry for it.
        Assert.False(PlayerPrefs.HasKey("S_x"));
    }

    /// <summary>
    /// Index lists are joined with commas, so a name such as "a,b" would read back as two names.
    /// Empty and null names are refused as well.
    /// </summary>
    [Theory]
    [InlineData("", "item")]
    [InlineData(null, "item")]
    [InlineData("a,b", "item")]
    [InlineData("Section", "")]
    [InlineData("Section", "x,y")]
    public void Setters_refuse_names_the_index_cannot_hold(string? classifyName, string itemName)
    {
        var store = new PlayerPrefsManager();
        Assert.Throws<NorvaException>(() => store.SetString(classifyName!, itemName, "v"));
        Assert.Throws<NorvaException>(() => store.SetInt(classifyName!, itemName, 1));
        // The refusal comes before any change: neither the index in memory nor the stored classify
        // list has been touched.
        Assert.Empty(store.ItemNameGroups);
        Assert.False(PlayerPrefs.HasKey("ClassifyNameList"));
    }

    [Fact]
    public void The_index_stays_consistent_with_the_entries_through_removals_and_reloads()
    {
        var store = new PlayerPrefsManager();
        foreach (string classify in new[] { "A", "B", "C" })
            foreach (string item in new[] { "1", "2", "3" })
                store.SetString(classify, item, classify + item);

        Assert.True(store.RemoveItem("A", "2"));
        // The result tells whether an item was there to remove, so a repeat gives false. Removing
        // all items of an unknown classify below simply does nothing.
        Assert.False(store.RemoveItem("A", "2"));
        store.RemoveAllItems("B");
        store.RemoveAllItems("Nothing");
        // C is emptied one item at a time, and losing its last item must drop the classify and its
        // list just as RemoveAllItems does for B. Of the nine items, A's 1 and 3 remain.
        Assert.True(store.RemoveItem("C", "1"));
        Assert.True(store.RemoveItem("C", "2"));
        Assert.True(store.RemoveItem("C", "3"));

        Assert.Equal("A", Index("ClassifyNameList"));
        Assert.False(PlayerPrefs.HasKey("Classify_B_ItemNameList"));
        Assert.False(PlayerPrefs.HasKey("Classify_C_ItemNameList"));
        Assert.Equal("1,3", Index("Classify_A_ItemNameList"));
        foreach (string key in new[] { "A_2", "B_1", "B_2", "B_3", "C_1", "C_2", "C_3" })
            Assert.False(PlayerPrefs.HasKey(key), key);

        // Without this call the new run would not see the entries, since NewRun ends the old one
        // without saving.
        store.Save();
        NewRun();
        var reloaded = new PlayerPrefsManager();
        reloaded.Load();
        Assert.Equal(["A"], reloaded.ItemNameGroups.Keys);
        Assert.Equal(["1", "3"], reloaded.GetAllItemNames("A")!);
        Assert.All(reloaded.GetAllItemNames("A")!, item => Assert.Equal("A" + item, reloaded.GetString("A", item)));
    }

    [Fact]
    public void HasItem_answers_from_the_entries_and_Count_from_the_index()
    {
        var store = new PlayerPrefsManager();
        store.SetInt("S", "a", 1);
        store.SetInt("S", "b", 1);
        // Deletes the entry behind the store's back, so index and entries disagree. HasItem and
        // RemoveItem follow the entry and give false, while Count still reports both indexed
        // names.
        PlayerPrefs.DeleteKey("S_a");
        Assert.False(store.HasItem("S", "a"));
        Assert.Equal(2, store.Count("S"));
        Assert.False(store.RemoveItem("S", "a"));
    }

    [Fact]
    public void Removing_everything_clears_all_preferences_but_the_browser_store_only_its_own_items()
    {
        PlayerPrefs.SetString("Foreign", "kept?");
        var prefs = new PlayerPrefsManager();
        prefs.SetInt("S", "a", 1);
        // A null classify means everything, and here that includes entries the store did not
        // write. The classify index is left in place as an encrypted empty list.
        prefs.RemoveAllItems(null);
        Assert.False(PlayerPrefs.HasKey("Foreign"));
        Assert.False(PlayerPrefs.HasKey("S_a"));
        Assert.Equal("", Index("ClassifyNameList"));

        PlayerPrefs.SetString("Foreign", "kept");
        // The browser store keeps its index under separate keys ending in "ForWebGL". Its full
        // removal, asked for with an empty name, deletes its items but leaves the foreign entry
        // and its own per-classify list entry.
        var web = new FileFragmentForWebGLManager();
        web.SetInt("W", "a", 1);
        Assert.Equal("a", Index("Classify_W_ItemNameListForWebGL"));
        web.RemoveAllItems("");
        Assert.Equal("kept", PlayerPrefs.GetString("Foreign"));
        Assert.False(PlayerPrefs.HasKey("W_a"));
        Assert.Equal("", Index("ClassifyNameListForWebGL"));
        Assert.True(PlayerPrefs.HasKey("Classify_W_ItemNameListForWebGL"));
        Assert.Empty(web.ItemNameGroups);
    }

    [Fact]
    public void An_index_entry_that_is_not_base64_loads_as_an_empty_index()
    {
        PlayerPrefs.SetString("ClassifyNameList", "*** not base64 ***");
        var store = new PlayerPrefsManager();
        Assert.True(store.Load());
        Assert.Empty(store.ItemNameGroups);
    }

    /// <summary>
    /// The rows fail at different stages of decoding. A stored text begins with a 16-byte key and a
    /// 16-byte IV: 64 bytes leave 32 for the cipher text, while 20 bytes cannot even hold key and
    /// IV.
    /// </summary>
    public static TheoryData<string, string> DamagedTexts => new()
    {
        { "not Base64", "*** not base64 ***" },
        { "wrong cipher text", Convert.ToBase64String(new byte[64]) },
        { "too short for key and IV", Convert.ToBase64String(new byte[20]) },
    };

    // An empty text stands for a number stored under the item's key by other code.
    public static TheoryData<string, string> DamagedItems
    {
        get
        {
            // The empty text is a marker that the test turns into a stored number; the remaining
            // rows are those used for the index.
            var items = new TheoryData<string, string> { { "a number where a text belongs", "" } };
            foreach (object[] row in DamagedTexts)
                items.Add((string)row[0], (string)row[1]);
            return items;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void A_damaged_index_entry_is_kept_aside_and_reported_never_overwritten(string kind, string damaged)
    {
        // The kind just labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = kind;
        var first = new PlayerPrefsManager();
        first.SetInt("Old", "a", 1);
        first.SetInt("Kept", "b", 2);
        // Damage to one item list must stay local: "Kept" is still a known classify with no item
        // names, "Old" loads normally, and the unreadable text is copied under a key ending in
        // ".bad".
        PlayerPrefs.SetString("Classify_Kept_ItemNameList", damaged);

        var store = new PlayerPrefsManager();
        Assert.True(store.Load());
        Assert.Equal(["Kept", "Old"], store.ItemNameGroups.Keys);
        Assert.Empty(store.ItemNameGroups["Kept"]);
        Assert.Equal(damaged, PlayerPrefs.GetString("Classify_Kept_ItemNameList.bad"));

        // Now the top list is damaged, so the next store starts with an empty index. Setting "New"
        // then writes a list with that one name, which is why the damaged text must have been
        // copied first.
        PlayerPrefs.SetString("ClassifyNameList", damaged);
        store.PrintAllNameLists();
        store = new PlayerPrefsManager();
        Assert.True(store.Load());
        store.SetInt("New", "c", 3);

        Assert.Equal(damaged, PlayerPrefs.GetString("ClassifyNameList.bad"));
        Assert.Equal("New", Index("ClassifyNameList"));
        Assert.Contains(Errors, e => e.Contains("'ClassifyNameList'") && e.Contains("ClassifyNameList.bad"));
        // The items themselves are untouched and still readable by name.
        Assert.Equal(1, store.GetInt("Old", "a", -1));

        // A second damaged copy goes beside the first.
        PlayerPrefs.SetString("ClassifyNameList", damaged + "x");
        new PlayerPrefsManager().Load();
        Assert.Equal(damaged, PlayerPrefs.GetString("ClassifyNameList.bad"));
        // The number goes before the ".bad" ending. The added "x" makes the two damaged texts
        // differ, so the test can tell that the first copy was not replaced.
        Assert.Equal(damaged + "x", PlayerPrefs.GetString("ClassifyNameList.1.bad"));
    }

    [Theory]
    [MemberData(nameof(DamagedItems))]
    public void A_damaged_item_reads_as_the_default_is_reported_once_and_can_be_set_again(string kind, string damaged)
    {
        _ = kind;
        var store = new PlayerPrefsManager();
        store.SetInt("Game", "Best", 10);
        // SetInt puts a plain number under the item's own key, where the store expects its
        // encrypted text.
        if (damaged.Length == 0) PlayerPrefs.SetInt("Game_Best", 3);
        else PlayerPrefs.SetString("Game_Best", damaged);

        Assert.Equal(7, store.GetInt("Game", "Best", 7));
        Assert.Equal(0, store.GetInt("Game", "Best"));
        Assert.Equal("fallback", store.GetString("Game", "Best", "fallback"));
        Assert.True(store.GetBool("Game", "Best", true));
        // Four reads through three types have failed by now, yet the item is reported a single
        // time, with both its names in the message.
        Assert.Single(Errors, e => e.Contains("'Best'") && e.Contains("'Game'"));

        store.SetInt("Game", "Best", 11);
        Assert.Equal(11, store.GetInt("Game", "Best", 7));
    }

    [Fact]
    public void The_preference_way_of_the_facade_survives_a_run_once_saved()
    {
        var persist = AddService<PersistComponent>();
        persist.SetFloat(PersistWayType.PlayerPrefs, "Audio", "Volume", 0.5f);
        persist.SetString(PersistWayType.PlayerPrefs, "Audio", "Track", "menu");
        // The second argument matches no classify in use, and both items set so far are saved all
        // the same.
        persist.Save(PersistWayType.PlayerPrefs, "ignored");
        // Set after the save, so the next run must not find it in the entries or in the count.
        persist.SetString(PersistWayType.PlayerPrefs, "Audio", "Unsaved", "x");

        NewRun();
        persist = AddService<PersistComponent>();
        Assert.Equal(0.5f, persist.GetFloat(PersistWayType.PlayerPrefs, "Audio", "Volume"));
        Assert.Equal(["Volume", "Track"], persist.GetAllItemNames(PersistWayType.PlayerPrefs, "Audio")!);
        Assert.False(persist.HasItem(PersistWayType.PlayerPrefs, "Audio", "Unsaved"));
        Assert.Equal(2, persist.Count(PersistWayType.PlayerPrefs, "Audio"));
    }

    /// <summary>
    /// The value 99 names no store: what is set through it is dropped and reads return the caller's
    /// default.
    /// </summary>
    [Theory]
    [InlineData(PersistWayType.FileFragment)]
    [InlineData(PersistWayType.PlayerPrefs)]
    [InlineData((PersistWayType)99)]
    public void Typed_reads_through_the_facade_choose_the_store_without_allocating(PersistWayType way)
    {
        var persist = AddService<PersistComponent>();
        persist.SetInt(way, "Game", "Score", 7);
        persist.SetBool(way, "Game", "Sound", true);
        int expected = way == (PersistWayType)99 ? -1 : 7;
        Assert.Equal(expected, persist.GetInt(way, "Game", "Score", -1));
        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 100; i++)
        {
            sum += persist.GetInt(way, "Game", "Score", -1);
            sum += persist.GetBool(way, "Game", "Sound", false) ? 1 : 0;
        }
        // The preference store builds and decrypts an entry per read; the choice of store itself adds nothing.
        if (way != PersistWayType.PlayerPrefs)
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A real store gives 100 * (7 + 1) = 800; the unknown one gives 100 * (-1 + 0) = -100,
        // because its bool read returns false.
        Assert.Equal(100 * (expected + (expected > 0 ? 1 : 0)), sum);
    }
}
