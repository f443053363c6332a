using System.Numerics;

namespace Norva.Runtime.Tests.LuaHost;

public sealed class LuaObjectPushTests : IDisposable
{
    public sealed class Thing
    {
        public int Size = 3;
        public override string ToString() => "thing " + Size;
    }

    public struct Unseen
    {
        public float Width;
    }

    public enum Kind { A, B = 7 }

    private readonly NLua.Lua m_Env = new();

    public void Dispose() => m_Env.Dispose();

    private void SetGlobal(string name, Action push)
    {
        push();
        m_Env.State.SetGlobal(name);
    }

    public static TheoryData<string, object?, string> Values => new()
    {
        { "a vector", new Vector3(1, 2.5f, 3), "return fast.Y, tostring(fast), getmetatable(fast) == getmetatable(bridge)" },
        { "a new object", new Thing(), "return fast.Size, tostring(fast), getmetatable(fast) == getmetatable(bridge)" },
        // No metatable made for the type yet: the bridge's own push makes it.
        { "a struct of a type never pushed", new Unseen { Width = 4 }, "return fast.Width, tostring(fast), getmetatable(fast) == getmetatable(bridge)" },
        { "a string", "game.screen", "return fast, math.type(fast), fast == bridge" },
        { "an integer", 5, "return fast, math.type(fast), fast == bridge" },
        { "a float", 2.5f, "return fast, math.type(fast), fast == bridge" },
        { "an enum", Kind.B, "return tostring(fast) == tostring(bridge), type(fast), getmetatable(fast) == getmetatable(bridge)" },
        { "nil", null, "return fast, type(fast), fast == bridge" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_reads_in_Lua_as_the_bridge_pushes_it(string what, object? value, string probe)
    {
        _ = what;
        // The bridge pushes first where it shares objects, so both see the same type's metatable.
        SetGlobal("bridge", () => m_Env.Push(value));
        SetGlobal("fast", () => LuaObjectPush.Push(m_Env, value));
        int top = m_Env.State.GetTop();

        object[] expected = m_Env.DoString(probe.Replace("fast", "bridge", StringComparison.Ordinal));
        object[] seen = m_Env.DoString(probe);

        Assert.Equal(expected, seen);
        Assert.Equal(top, m_Env.State.GetTop());
    }

    [Fact]
    public void An_object_pushed_first_here_is_one_value_with_the_bridge_and_comes_back_as_itself()
    {
        var thing = new Thing();
        m_Env.Push(new Thing());
        m_Env.State.Pop(1);

        SetGlobal("fast", () => LuaObjectPush.Push(m_Env, thing));
        m_Env["bridge"] = thing;

        Assert.Equal(true, m_Env.DoString("return rawequal(fast, bridge)")[0]);
        Assert.Same(thing, m_Env["fast"]);
        m_Env.DoString("fast.Size = 9");
        Assert.Equal(9, thing.Size);
    }

    [Fact]
    public void A_pushed_object_the_script_drops_is_let_go_by_the_bridge()
    {
        m_Env.Push(new Thing());
        m_Env.State.Pop(1);
        WeakReference weak = PushAndForget();

        m_Env.DoString("fast = nil collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(weak.IsAlive);
    }

    private WeakReference PushAndForget()
    {
        var thing = new Thing();
        SetGlobal("fast", () => LuaObjectPush.Push(m_Env, thing));
        return new WeakReference(thing);
    }

    [Fact]
    public void Pushing_a_boxed_value_or_a_kept_string_makes_no_garbage()
    {
        object boxed = new Vector3(1, 2, 3);
        KeraLua.Lua state = m_Env.State;
        m_Env.Push(boxed);
        state.Pop(1);
        void Round()
        {
            for (int i = 0; i < 200; i++)
            {
                LuaObjectPush.Push(m_Env, boxed);
                LuaObjectPush.PushString(state, "selectedObjType");
                state.Pop(2);
            }
            // Collected userdata leave the bridge's registry, which so keeps its size.
            state.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        }
        Round();
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
