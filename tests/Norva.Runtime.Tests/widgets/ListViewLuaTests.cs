/*
 * Drives the list view and the click listener from Lua, to check that callbacks, enums, properties
 * and parameter objects work across the script boundary. Each test puts an engine object into the
 * script environment as a global, runs a chunk through Run and compares what it returns with the
 * state on the C# side. The constructor starts the scripts before a test touches the environment,
 * and Dispose releases the fixture.
 */
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.LuaHost;

namespace Norva.Runtime.Tests.Widgets;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection("EngineLog")]
public sealed class ListViewLuaTests : IDisposable
{
    private readonly LuaFixture m_F;

    public ListViewLuaTests()
    {
        m_F = new LuaFixture(delta: 0.1f);
        m_F.StartScripts(LuaFixture.AllCallbacks());
    }

    public void Dispose() => m_F.Dispose();

    private object?[] Run(string lua) => LuaCalls.DoString(m_F.Lua.Env!, lua, "test");

    [Fact]
    public void A_script_sets_the_list_up_with_a_Lua_factory_and_reads_its_items_and_events()
    {
        var f = new ListViewFixture();
        m_F.Lua.Env!["list"] = f.List;
        // The handler and the snap switch are set before InitListView. The Lua factory leaves the
        // size alone, so the rows keep the template's 100.
        Run("""
            seen = {}
            list.OnListViewSnapNearestChanged = function(item) seen[#seen + 1] = 'nearest ' .. item.ItemIndex end
            list.ItemSnapEnable = true
            local p = ListViewInitParam.CopyDefaultInitParam()
            p.mItemDefaultWithPaddingSize = 100
            list:InitListView(100, function(index)
              local item = list:NewListViewItem('Item')
              item.UserStringData1 = 'row ' .. index
              return item
            end, p)
            """);
        // Set-up makes no items; they come with the frames, and the nearest one can only be found
        // once they are placed.
        m_F.World.Step(3);
        object?[] r = Run("""
            local names = {}
            list:DoActionForEachShownItem(function(item, sep) names[#names + 1] = item.UserStringData1 .. sep end, ';')
            local corner = list:GetItemCornerPosInViewPort(list:GetShownItemByIndex(1), ItemCornerEnum.LeftTop)
            return table.concat(names), list.ShownItemCount, list.IsVertList, corner.Y, list.ArrangeType == ListItemArrangeType.TopToBottom, seen[1]
            """);
        int shown = f.List.ShownItemCount;
        Assert.Equal(string.Concat(Enumerable.Range(0, shown).Select(i => $"row {i};")), r[0]);
        Assert.Equal((long)shown, Convert.ToInt64(r[1]));
        Assert.Equal(true, r[2]);
        // Row 1 begins where the 100 of row 0 end, and y counts downward as negative.
        Assert.Equal(-100.0, Convert.ToDouble(r[3]), 3);
        Assert.Equal(true, r[4]);
        // The viewport is 500 high and row 4 spans 400 to 500.
        Assert.Equal("nearest 4", r[5]);   // snap pivots (0, 0): the bottoms meet
    }

    [Fact]
    public void A_script_hooks_clicks_on_an_object_through_its_click_listener()
    {
        GameObject dot = GameObject.CreateWithRectTransform("Dot1");
        m_F.Lua.Env!["dot"] = dot;
        // Get adds the listener when the object has none, as here, and GetComponent finds the same
        // one afterwards.
        Run("""
            clicks = {}
            local l = ClickEventListener.Get(dot)
            l:SetClickEventHandler(function(go) clicks[#clicks + 1] = 'click ' .. go.name end)
            l:SetDoubleClickEventHandler(function(go) clicks[#clicks + 1] = 'double ' .. go.name end)
            """);
        ClickEventListener listener = dot.GetComponent<ClickEventListener>()!;
        listener.OnPointerClick(new PointerEventData { clickCount = 1 });
        // A click count of 2 reaches the double-click handler alone, so the result has just one
        // 'click'.
        listener.OnPointerClick(new PointerEventData { clickCount = 2 });
        Assert.Equal("click Dot1,double Dot1", Run("return table.concat(clicks, ',')")[0]);
    }
}
