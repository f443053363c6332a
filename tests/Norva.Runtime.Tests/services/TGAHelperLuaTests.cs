using NLua;

namespace Norva.Runtime.Tests.Services;

/// <summary>The analytics wrapper with the scripts: Lua tables in property maps, common and user properties.</summary>
public sealed class TGAHelperLuaTests : IDisposable
{
    private readonly ServicesBed m_Bed = new();
    private TGAHelper m_TGA = null!;

    public TGAHelperLuaTests()
    {
        m_Bed.Start();
        m_TGA = m_Bed.SDK.TGAHelper!;
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// The newest event; fails with an exception if nothing has been sent yet.
    /// </summary>
    private TrackedEvent Last() => m_Bed.Analytics.Events[^1];

    [Fact]
    public void A_lua_track_table_arrives_with_numbers_kept_functions_dropped_and_tables_turned_into_lists()
    {
        // Covers one value of each kind. The key set to nil never exists in Lua, the function is
        // dropped, and neither name nor Create shows up among the properties.
        LuaTable table = m_Bed.Table("{ name = 'level_end', Create = 1, n = 3, f = 2.5, absent = nil, fn = function() end, t = { 1, 2, { 3 } }, one = { key = 'v' }, none = {} }");

        m_TGA.TrackByLuaTable(table);

        TrackedEvent sent = Assert.Single(m_Bed.Analytics.Events);
        Assert.Equal("level_end", sent.EventName);
        // Sorted because the order in which Lua walks a table is not fixed.
        Assert.Equal(["f", "n", "none", "one", "t"], sent.Properties!.Keys.Order());
        // Lua integers arrive as long and its floats as double. A table with positions 1 to n
        // becomes a list, also when nested, while one with text keys becomes a dictionary, and so
        // does an empty one.
        Assert.Equal(3L, sent.Properties["n"]);
        Assert.Equal(2.5, sent.Properties["f"]);
        var list = Assert.IsType<List<object?>>(sent.Properties["t"]);
        Assert.Equal([1L, 2L], list.Take(2));
        Assert.Equal([3L], Assert.IsType<List<object?>>(list[2]));
        Assert.Equal(new Dictionary<string, object?> { ["key"] = "v" }, sent.Properties["one"]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(sent.Properties["none"]));
    }

    /// <summary>
    /// An attribute cannot hold a Lua table, so the cases are Lua source, and "nil" is turned into
    /// a C# null.
    /// </summary>
    [Theory]
    [InlineData("{ n = 1 }")]
    [InlineData("nil")]
    public void A_track_table_without_a_name_sends_nothing(string lua)
    {
        m_TGA.TrackByLuaTable(lua == "nil" ? null : m_Bed.Table(lua));
        Assert.Empty(m_Bed.Analytics.Events);
    }

    [Fact]
    public void A_table_that_holds_itself_drops_the_event_instead_of_recursing_for_ever()
    {
        // Here t.self.inner is t again, and t.deep is the same table as t.self. A function builds
        // it because a table constructor cannot refer to the table it is creating.
        LuaTable table = m_Bed.Table("(function() local t = { name = 'loop' } t.self = { inner = t } t.deep = t.self return t end)()");

        m_TGA.TrackByLuaTable(table);

        Assert.Empty(m_Bed.Analytics.Events);
    }

    [Fact]
    public void A_common_property_the_sdk_rejects_is_undone_so_the_map_stays_as_it_was()
    {
        m_TGA.AddStaticCommonTrackProperty("channel", "store");
        m_TGA.AddDynamicCommonTrackProperty("level", 1);
        // From here on the SDK refuses any map with the key "bad". It is set after the two valid
        // properties, so those are already stored.
        m_Bed.Analytics.Check = map => map == null || !map.ContainsKey("bad");

        m_TGA.AddStaticCommonTrackProperty("bad", 1);
        m_TGA.ModifyDynamicCommonTrackProperty("bad", 2);
        // Adding a key that exists changes nothing: channel stays "store" and no further
        // SetSuperProperties call is logged.
        m_TGA.AddStaticCommonTrackProperty("channel", "other");

        Assert.Equal(new Dictionary<string, object?> { ["channel"] = "store" }, m_TGA.StaticCommonTrackProperties);
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 1 }, m_TGA.DynamicCommonTrackProperties);
        Assert.Single(m_Bed.Analytics.Log.Of("SetSuperProperties"));

        // Unlike adding, modifying writes the value whether or not the key exists; tier was not
        // there before.
        m_TGA.ModifyStaticCommonTrackProperty("tier", "gold");
        Assert.Equal("gold", m_TGA.StaticCommonTrackProperties["tier"]);
    }

    [Fact]
    public void User_totals_add_up_and_only_the_increment_is_sent_and_a_total_keeps_its_number_type()
    {
        // The first call stores the int 5 and the second raises it to 10. 5L and "5" are of
        // another type than the stored total, so they neither change it nor are sent. Both sends
        // carry 5, the increment, not the running total.
        m_TGA.AddUserProperty("coins", 5);
        m_TGA.AddUserProperty("coins", 5);
        m_TGA.AddUserProperty("coins", 5L);
        m_TGA.AddUserProperty("coins", "5");

        Assert.Equal(10, m_TGA.UserPropertiesAdd["coins"]);
        Assert.Equal([5, 5], m_Bed.Analytics.Log.Of("UserAdd").Select(c => ((Dictionary<string, object?>)c.Args[0]!)["coins"]));
    }

    [Fact]
    public void Conversion_data_fills_only_the_listed_present_keys_as_text_and_sends_them_once()
    {
        // The number 7 becomes the text "7", the null campaign is skipped, and other is left out
        // because it is not a listed key.
        m_TGA.SetConversionDatasAsUserPropertiesSetOnce(new Dictionary<string, object?> { ["media_source"] = 7L, ["campaign"] = null, ["other"] = "x" });

        Assert.Equal(new Dictionary<string, object?> { ["media_source"] = "7" }, m_TGA.UserPropertiesSetOnce);
        Assert.Single(m_Bed.Analytics.Log.Of("UserSetOnce"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Updatable_and_overwritable_events_need_an_id(string? id)
    {
        m_TGA.UpdatableTrack("score", null, id);
        m_TGA.OverWritableTrack("score", null, id);
        m_TGA.UpdatableTrack("score", null, "id-1");

        // The two calls without an id send nothing, so one name remains. EnableAutoTrack would
        // match this filter too, but it is logged when the helper starts, which does not happen
        // here.
        Assert.Equal(["UpdatableTrack"], m_Bed.Analytics.Log.Names().Where(n => n.EndsWith("Track", StringComparison.Ordinal)));
    }

    [Fact]
    public void Preset_properties_reach_lua_without_their_prefix_and_without_absent_values()
    {
        LuaTable preset = m_TGA.GetPresetProperties()!;

        // The SDK's name "#os" becomes "os". An absent value gets no key, so reading device_id
        // gives null.
        Assert.Equal("Android", preset["os"]);
        Assert.Null(preset["device_id"]);
        Assert.Null(preset["#os"]);
    }

    [Fact]
    public void The_identity_calls_do_nothing_before_the_start()
    {
        m_TGA.Login("player-1");
        // The setter is ignored just like Login, so AccountID still reads null on the next line.
        m_TGA.AccountID = "x";
        Assert.Null(m_TGA.AccountID);
        Assert.Null(m_TGA.DistinctID);
        // Tracking is handed to the SDK before its start all the same.
        m_TGA.Track("early", null);
        Assert.Equal("early", Last().EventName);
    }
}
