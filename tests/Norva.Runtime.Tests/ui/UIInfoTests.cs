/*
 * Pins down how a UIInfo descriptor is filled and compared, and how it or a Lua table opens, finds
 * and closes UIs. The first tests use plain UIInfo objects; the later ones start m_Bed, either to
 * turn a table into a descriptor through ReadUIInfo or to run a script that calls Root.UI. Script
 * tests register their panels before Start runs the script, step the bed when an open is
 * asynchronous, and then read the globals the script left in Lua.Env.
 */
using System.Text.Json;
using Norva.Engine;
using BlockingObjects = Norva.Engine.UI.BlockingObjects;

namespace Norva.Runtime.Tests.UI;

public sealed class UIInfoTests : IDisposable
{
    private readonly UITestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    [Fact]
    public void A_fresh_descriptor_has_its_defaults()
    {
        var info = new UIInfo();
        Assert.Equal(UIType.None, info.UIType);
        Assert.Null(info.ABPath);
        Assert.Null(info.AssetName);
        // A mask of -1 has all bits set, the same value the name Everything gives, whereas 0
        // stands for no layer.
        Assert.Equal((0, -1, -1), (info.ZOrder, info.Priority, info.BlockingMaskValue));
        Assert.Equal(BlockingObjects.None, info.BlockingObjects);
        Assert.True(info.MultiTypeTextCompsCoexist);
        Assert.False(info.IsAppend || info.IsModal || info.CloseOnEscapeKeyUp);
    }

    /// <summary>
    /// The names are split at the bar and their layer bits joined: Default is bit 0 and UI is bit
    /// 5, so Default|UI gives 1 + 32 = 33. An unknown name adds nothing, and Nothing does not undo
    /// Everything.
    /// </summary>
    [Theory]
    [InlineData("Everything|Nothing", -1)]
    [InlineData("Nothing", 0)]
    [InlineData("UI|NoSuchLayer", 1 << 5)]
    [InlineData("Default|UI", 1 | 1 << 5)]
    public void The_blocking_mask_is_set_from_layer_names(string names, int expected)
    {
        var info = new UIInfo { BlockingMask = names };
        Assert.Equal(expected, info.BlockingMaskValue);
    }

    [Fact]
    public void Descriptors_are_the_same_UI_by_type_paths_and_append_flag_only()
    {
        UIInfo a = UITestBed.Info("P", modal: true, zOrder: 1, priority: 3);
        // The two differ in modality, z-order (1 against 9) and priority and are still equal. The
        // next line shows that names are compared by case.
        Assert.True(a.Equals(UITestBed.Info("P", zOrder: 9)));
        Assert.False(a.Equals(UITestBed.Info("p")));
        Assert.False(a.Equals(UITestBed.Info("P", UIType.Scene)));
        UIInfo appended = UITestBed.Info("P");
        appended.IsAppend = true;
        Assert.False(a.Equals(appended));
        // Paths and names are null on both sides here, so the comparison has to cope with null and
        // count it as equal.
        Assert.True(new UIInfo().Equals(new UIInfo()));
    }

    [Fact]
    public void A_Lua_table_is_read_with_keys_in_any_case_enum_names_or_numbers_and_the_requests_own_params_and_callback()
    {
        m_Bed.Start();
        // The entries probe one rule each: keys in mixed case, an enum given by name and one by
        // number, and an unknown and an integer key that are both skipped. OverCallback = 5 is not
        // a function, yet causes no failure, because the argument of the call decides that member.
        var table = m_Bed.Table("""
            { uitype = 'Screen', ABPath = 'Assets/Game/UI', assetname = 'P', zorder = 12, Priority = 4, IsModal = true,
              BlockingObjects = 2, BlockingMask = 'Nothing', LuaParams = { x = 1 }, OverCallback = 5, Unknown = 'x', [1] = 'skip' }
            """);
        var luaParams = m_Bed.Table("{ y = 2 }");
        UIInfo info = m_Bed.UI.ReadUIInfo(table, luaParams, null);
        Assert.Equal(UIType.Screen, info.UIType);
        Assert.Equal(("Assets/Game/UI", "P"), (info.ABPath, info.AssetName));
        Assert.Equal((12, 4, 0), (info.ZOrder, info.Priority, info.BlockingMaskValue));
        Assert.True(info.IsModal);
        Assert.Equal(BlockingObjects.ThreeD, info.BlockingObjects);
        // The same table object that was passed in, not the { x = 1 } from the descriptor table.
        Assert.Same(luaParams, info.LuaParams);
        Assert.Null(info.OverCallback);
    }

    /// <summary>
    /// The cases are text for an integer, a name that UIType does not have, and a fraction for an
    /// integer. ThrowsAny also accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{ ZOrder = 'high' }")]
    [InlineData("{ UIType = 'Floating' }")]
    [InlineData("{ ZOrder = 1.5 }")]
    public void A_value_of_the_wrong_kind_fails_the_read(string lua)
    {
        m_Bed.Start();
        Assert.ThrowsAny<JsonException>(() => m_Bed.UI.ReadUIInfo(m_Bed.Table(lua), null, null));
    }

    [Fact]
    public void Script_requests_without_a_table_bundle_path_or_name_are_ignored_and_never_call_back()
    {
        // The three requests lack an asset name, the whole table and a bundle path in turn. Each
        // passes done, so a callback for any of them would raise reported above 0.
        m_Bed.Panel("P").Start("""
            reported = 0
            local function done() reported = reported + 1 end
            Root.UI:OpenUIAsyncByLuaTable({ UIType = 'Screen', ABPath = 'Assets/Game/UI' }, nil, done)
            Root.UI:OpenUIAsyncByLuaTable(nil, nil, done)
            Root.UI:OpenUIAsyncByLuaTable({ UIType = 'Screen', AssetName = 'P' }, nil, done)
            """);
        // Three steps are enough for the valid asynchronous request in the next test to call back,
        // so a count of 0 here means refused rather than still pending.
        m_Bed.Step(3);
        Assert.Equal(0L, Convert.ToInt64(m_Bed.Lua.Env!["reported"]));
        Assert.Empty(m_Bed.Manager.UnModalUIList);
        Assert.Null(m_Bed.UI.GetUIsByInfo(new UIInfo { UIType = UIType.Screen }));
    }

    [Fact]
    public void A_script_opens_a_UI_asynchronously_and_its_callback_gets_the_paths_the_class_and_the_root()
    {
        m_Bed.Panel("Hud", lua: true).Start("""
            classes.Hud = function(cls, env) cls.greeting = 'hi' end
            Root.UI:OpenUIAsyncByLuaTable({ UIType = 'Screen', ABPath = 'Assets/Game/UI', AssetName = 'Hud', ZOrder = 3 }, { level = 7 },
              function(abPath, assetName, cls, go)
                opened = abPath .. '/' .. assetName .. ':' .. cls.greeting .. ':' .. go.name .. ':' .. cls.env.cs.LuaParams.level
              end)
            """);
        m_Bed.Step(3);
        // The parts in turn are the path and name, the greeting that the classes.Hud function put
        // on the class, the name of the root object, and the level from the request's parameters,
        // which the class reaches through its environment.
        Assert.Equal("Assets/Game/UI/Hud:hi:Hud:7", m_Bed.Lua.Env!["opened"]);
        Assert.Equal(3, m_Bed.Manager.UnModalUIList.Single().UIInfo!.ZOrder);
    }

    [Fact]
    public void Scripts_reach_the_open_find_and_close_operations_by_table_and_by_descriptor()
    {
        // P is opened from a table and M, as a modal, from a descriptor. These calls are
        // synchronous, so the script can check each result on its next line and the test needs no
        // step.
        m_Bed.Panel("P").Panel("M").Start("""
            local ui = Root.UI
            local p = { UIType = 'Screen', ABPath = 'Assets/Game/UI', AssetName = 'P' }
            local go = ui:OpenUISyncByLuaTable(p, nil)
            local info = UIInfo()
            info.UIType = UIType.Screen
            info.ABPath = 'Assets/Game/UI'
            info.AssetName = 'M'
            info.IsModal = true
            ui:OpenUISyncByInfo(info)
            results = {
              found = ui:GetUIByLuaTable(p) == go,
              count = ui:GetUIsByLuaTable(p).Length,
              modal = ui:IsUIExistInModalUIs(info),
              byType = ui:GetUIsByUIType(UIType.Screen, false).Length,
            }
            ui:CloseUIByLuaTable(p, true)
            results.afterClose = ui:GetUIByLuaTable(p) == nil
            ui:CloseAllUIs(UIType.Screen, true)
            results.modalAfter = ui:IsUIExistInModalUIs(info)
            """);
        var results = (NLua.LuaTable)m_Bed.Lua.Env!["results"];
        Assert.Equal(true, results["found"]);
        // The table matches P alone, giving 1, while the query by type finds P and M, giving 2.
        // Both are converted to long first, because Assert.Equal on boxed values also compares
        // their types.
        Assert.Equal(1L, Convert.ToInt64(results["count"]));
        Assert.Equal(true, results["modal"]);
        Assert.Equal(2L, Convert.ToInt64(results["byType"]));
        Assert.Equal(true, results["afterClose"]);
        // Closing P by its table left M open, so it is CloseAllUIs that takes M out of the modal
        // UIs.
        Assert.Equal(false, results["modalAfter"]);
    }
}
