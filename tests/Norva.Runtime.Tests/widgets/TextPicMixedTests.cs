/*
 * Checks how a text with picture tags turns them into icons: parsing, sprite loading, placement in
 * the mesh and release. A test bed packs two sprites and a plain text file, and RefCount reads its
 * list of loaded assets to see what the text still holds. Setting the text property is what
 * triggers parsing. Tags come in two forms: a detailed one that names the folder and asset, and a
 * shorter one that asks a script callback for them.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Assets;

namespace Norva.Runtime.Tests.Widgets;

public sealed class TextPicMixedTests : IDisposable
{
    /// <summary>
    /// The fields between the marks are folder, asset, scale, x offset and y offset. This coin has
    /// scale 1 and is lifted by 2; the gem below has scale 1.5 and is moved 3 to the right.
    /// </summary>
    private const string Coin = "#__Assets/UI/Icons&coin&1&0&2__#";
    private const string Gem = "#__Assets/UI/Icons&gem&1.5&3&0__#";
    private readonly AssetTestBed m_Bed = new();
    private NLua.Lua? m_Lua;

    public TextPicMixedTests()
    {
        // The image ends after its header chunk and has no pixel data, so tests can rely on a
        // sprite's name and size but not on its picture.
        byte[] png = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8 }.CopyTo(png, 0);
        // Files must be added before Pack, and Pack must come before Start. The note has no sprite
        // description beside it, so it is an asset that exists but cannot be used as a sprite.
        m_Bed.File("Assets/UI/Icons/coin.png", png).File("Assets/UI/Icons/coin.png.sprite.json", "{}")
            .File("Assets/UI/Icons/gem.png", png).File("Assets/UI/Icons/gem.png.sprite.json", "{}")
            .File("Assets/UI/Icons/note.txt", "not a sprite").Pack();
        m_Bed.Start();
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs after each one. The Lua state exists
    /// only in the test that needs a table from it.
    /// </summary>
    public void Dispose()
    {
        m_Lua?.Dispose();
        m_Bed.Dispose();
    }

    private static TextPicMixed MakeText()
    {
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        GameObject go = GameObject.CreateWithRectTransform("text");
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(400, 100);
        // The box of 400 by 100 lies around its centre, so the text starts at x = -200 and y = 50.
        // The placement test builds on these numbers and on the font size of 20.
        TextPicMixed t = go.AddComponent<TextPicMixed>();
        t.fontSize = 20;
        return t;
    }

    // As the scripts' binding leaves it: the callback's delegate in the row of its global's name.
    private static void Bind(LuaComponent lua, string global, Delegate callback)
    {
        const System.Reflection.BindingFlags Hidden = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance;
        var rows = (Array)typeof(LuaComponent).GetField("s_CallbackRows", Hidden)!.GetValue(null)!;
        // The rows and the delegates are parallel arrays, so the index of the row with this global
        // name is also the delegate's slot. Single throws if the name is missing or occurs twice,
        // so a renamed callback fails here and not later as an unbound one.
        int row = Enumerable.Range(0, rows.Length).Single(i => (string)rows.GetValue(i)!.GetType().GetProperty("Global")!.GetValue(rows.GetValue(i))! == global);
        ((Delegate?[])typeof(LuaComponent).GetField("m_CallbackDelegates", Hidden)!.GetValue(lua)!)[row] = callback;
    }

    /// <summary>
    /// An asset that is not in the loaded list counts as zero references.
    /// </summary>
    private int RefCount(string asset) => m_Bed.Assets.LoadedList.TryGetValue("Assets/UI/Icons/" + asset, out var a) ? a.RefCount : 0;

    [Fact]
    public void A_detail_tag_registers_one_icon_named_by_the_tag_and_the_same_text_again_loads_nothing_more()
    {
        TextPicMixed t = MakeText();
        t.text = "Pay " + Coin + " now";
        PictureText.IconName icon = Assert.Single(t.inspectorIconList);
        Assert.Equal(Coin, icon.name);
        Assert.Equal("coin", icon.sprite!.name);
        Assert.Equal(new Vector2(1, 1), icon.scale);
        Assert.Equal(new Vector2(0, 2), icon.offset);
        // Setting the same text must neither add a second icon nor take a second reference, which
        // the release on destroy would have to match.
        t.text = "Pay " + Coin + " now";
        Assert.Single(t.inspectorIconList);
        Assert.Equal(1, RefCount("coin"));
        Assert.Single(t.LoadedSprites);
    }

    [Fact]
    public void Two_inline_coins_are_placed_where_their_tags_stand_and_drawn_with_the_text()
    {
        TextPicMixed t = MakeText();
        t.alignment = TextAnchor.UpperLeft;
        t.text = "a" + Coin + "b" + Coin;
        // The mesh is built first, because the pictures' places come from the laid-out characters.
        t.BuildMesh();
        var pictures = t.PlacedPictures().ToArray();
        Assert.Equal(2, pictures.Length);
        // 'a' is 10 wide at 20 pixels; a square coin is one font size wide; the offset lifts it by 2.
        Assert.Equal(new Rect(-200 + 10, 50 - 20 + 2, 20, 20), pictures[0].rect);
        // The second coin starts after "a" (10), the first coin (20) and "b" (10), so at x = -160.
        // Both stand at y = 50 - 20 + 2 = 32.
        Assert.Equal(new Rect(-200 + 10 + 20 + 10, 50 - 20 + 2, 20, 20), pictures[1].rect);
        Assert.All(pictures, p => Assert.Equal("coin", p.sprite!.name));
        // Four characters: a, the first coin's place, b, the second's.
        Assert.Equal(16, t.BuildMesh().currentVertCount);
    }

    [Fact]
    public void A_tag_whose_sprite_cannot_load_stops_the_parse_and_keeps_the_earlier_icons_out()
    {
        TextPicMixed t = MakeText();
        // The coin itself is fine, but the failing tag after it ends the parse before any icon is
        // registered, so the list stays empty.
        t.text = Coin + " #__Other/Icons&coin&1&0&0__#";
        Assert.Empty(t.inspectorIconList);
        // Here the asset exists but is not a sprite, and the outcome is the same. The gem alone
        // then works, so a failed parse does not block the next text.
        t.text = Gem + " #__Assets/UI/Icons&note&1&0&0__#";
        Assert.Empty(t.inspectorIconList);
        t.text = Gem;
        Assert.Equal(new Vector2(1.5f, 1.5f), Assert.Single(t.inspectorIconList).scale);
    }

    [Fact]
    public void A_number_that_does_not_read_skips_its_tag_instead_of_throwing()
    {
        TextPicMixed t = MakeText();
        // The comma makes the scale unreadable. Unlike a sprite that fails to load, this drops
        // only its own tag: the gem after it is still registered, and the warning quotes the bad
        // number.
        t.text = "#__Assets/UI/Icons&coin&1,5&0&0__# " + Gem;
        Assert.Equal(Gem, Assert.Single(t.inspectorIconList).name);
        Assert.Contains(m_Bed.Logged(LogType.Warning), w => w.Contains("1,5"));
    }

    [Fact]
    public void Resource_tags_ask_the_scripts_for_the_bundle_and_are_skipped_while_the_callback_is_unbound()
    {
        TextPicMixed t = MakeText();
        // The short form has a resource name in place of folder and asset. With no callback bound
        // there is nobody to ask, so the tag yields no icon and no exception.
        t.text = "#__coin&1.5&0&0__#";
        Assert.Empty(t.inspectorIconList);

        var lua = new GameObject("lua").AddComponent<LuaComponent>();
        m_Lua = new NLua.Lua();
        var table = (NLua.LuaTable)m_Lua.DoString("return { ABPath = 'Assets/UI/Icons', AssetName = 'coin' }")[0];
        var asked = new List<string>();
        // The callback notes each name it is asked for and returns null for an unknown one. Both
        // names must be asked in order, and the null answer must skip just its own tag.
        Bind(lua, "framework_get_res_def_info_callback", new LuaGetResDefInfoEventDelegate(name => { asked.Add(name); return name == "coin" ? table : null!; }));
        t.text = "#__coin&1.5&0&0__# #__missing&1&0&0__#";
        Assert.Equal(["coin", "missing"], asked);
        PictureText.IconName icon = Assert.Single(t.inspectorIconList);
        Assert.Equal(new Vector2(1.5f, 1.5f), icon.scale);
        Assert.Equal("coin", icon.sprite!.name);
    }

    [Fact]
    public void Destroying_the_text_releases_each_load_once()
    {
        TextPicMixed t = MakeText();
        t.text = Coin;
        // The coin is in both texts but must still hold one reference. If each parse took another,
        // the single release on destroy would leave the count above zero.
        t.text = Coin + Gem;
        Assert.Equal(1, RefCount("coin"));
        Assert.Equal(1, RefCount("gem"));
        Norva.Engine.Object.Destroy(t.gameObject);
        // The destroy is carried out in this step, and the references are given back then.
        m_Bed.Step();
        Assert.Equal(0, RefCount("coin"));
        Assert.Equal(0, RefCount("gem"));
        Assert.Empty(t.LoadedSprites);
    }
    [Fact]
    public void A_text_without_a_tag_is_read_without_allocating_even_with_the_resource_callback_bound()
    {
        TextPicMixed t = MakeText();
        t.text = "Score " + Coin;
        var lua = new GameObject("lua").AddComponent<LuaComponent>();
        Bind(lua, "framework_get_res_def_info_callback", new LuaGetResDefInfoEventDelegate(_ => null!));
        t.text = "Score 12";
        // One call of each parser before measuring keeps one-time costs, such as compiling the
        // methods, out of the count.
        t.ParseTextOnResDefFormat();
        t.ParseTextOnDetailFormat();

        // The counter covers this thread only, so work on other threads cannot disturb it. A
        // single allocated object in any of the ten rounds makes the test fail.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            t.ParseTextOnResDefFormat();
            t.ParseTextOnDetailFormat();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A text without tags does not clear the list: the coin from the earlier text is still
        // there.
        Assert.Equal(Coin, Assert.Single(t.inspectorIconList).name);
    }
}
