/*
 * Checks how GestureCallbacks walks a C# list of Lua tables and calls the func of each. List
 * exposes a new list to a script that fills it, and the test then passes the same list to Fire or
 * FireNil. The callbacks record what they receive in Lua globals, which are read back afterwards.
 */
using NLua;
using Norva.Engine;

namespace Norva.Runtime.Tests.Scene;

[Collection("EngineLog")]
public sealed class GestureCallbacksTests : IDisposable
{
    private readonly GestureFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Script and test share one list object, so a callback that clears or extends it changes what
    /// the next dispatch sees.
    /// </summary>
    private List<LuaTable?> List(string lua)
    {
        var list = new List<LuaTable?>();
        m_F.F.Lua.Env!["list"] = list;
        m_F.F.Lua.Env.DoString(lua);
        return list;
    }

    [Fact]
    public void Entries_without_func_and_nil_entries_are_skipped_and_each_call_gets_its_own_equal_table()
    {
        List<LuaTable?> list = List("""
            seen = {}
            list:Add({ func = function(a) seen[#seen + 1] = a end })
            list:Add({ note = 'no function' })
            list:Add({ func = function(a) seen[#seen + 1] = a end })
            """);
        // The null entry is placed between two valid ones, so the walk has to go on past it.
        list.Insert(1, null);
        GestureCallbacks.Fire(list, m_F.F.Lua, null, new System.Numerics.Vector3(1, 2, 3), null, "Sel", m_F.Object);
        object?[] r = m_F.F.Lua.Env!.DoString("""
            return #seen, seen[1] ~= seen[2], seen[1].worldPosition.Y == seen[2].worldPosition.Y,
              seen[2].selectedObjType, seen[1].gesture == nil, seen[1].deltaWorldPosition == nil
            """);
        // The two tables are distinct but carry equal values, and arguments passed as null are
        // simply absent from them.
        Assert.Equal([2L, true, true, "Sel", true, true], r);
    }

    [Fact]
    public void A_list_changed_during_its_dispatch_is_walked_as_it_was()
    {
        List<LuaTable?> list = List("""
            calls = {}
            list:Add({ func = function() calls[#calls + 1] = 'a'; list:Clear(); list:Add({ func = function() calls[#calls + 1] = 'new' end }) end })
            list:Add({ func = function() calls[#calls + 1] = 'b' end })
            """);
        // The first dispatch calls a and b, although a clears the list; the entry added meanwhile
        // waits for the second dispatch. Together they give a, b, new.
        GestureCallbacks.FireNil(list);
        GestureCallbacks.FireNil(list);
        Assert.Equal("a,b,new", m_F.F.Lua.Env!.DoString("return table.concat(calls, ',')")[0]);
    }

    [Fact]
    public void Stable_lists_are_called_with_nil_and_a_script_error_ends_the_list()
    {
        List<LuaTable?> list = List("""
            got = {}
            list:Add({ func = function(a) got[#got + 1] = tostring(a) end })
            list:Add({ func = function() error('stop here') end })
            list:Add({ func = function(a) got[#got + 1] = 'late' end })
            """);
        // The script error reaches the C# caller, so the third callback never runs and only the
        // first one's "nil" is recorded.
        Assert.ThrowsAny<Exception>(() => GestureCallbacks.FireNil(list));
        Assert.Equal("nil", m_F.F.Lua.Env!.DoString("return table.concat(got, ',')")[0]);
    }
}
