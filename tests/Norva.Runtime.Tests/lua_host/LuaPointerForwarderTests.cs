using System.Numerics;
using NLua;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class LuaPointerForwarderTests : IDisposable
{
    // The class records each notice in "seen"; "OnPointerDrag" fails once when asked to.
    private const string Scripts = """
        seen = {}
        failDrag = false
        __CREATE_LUA_CLASS_FROM_CS = function(env, name)
          env.OnPointerDown = function(x, y) seen[#seen + 1] = 'down ' .. x .. ' ' .. y end
          env.OnPointerDrag = function(x, y)
            if failDrag then failDrag = false error('drag failed') end
            seen[#seen + 1] = 'drag ' .. x .. ' ' .. y
          end
          env.OnPointerUp = function(x, y) seen[#seen + 1] = 'up ' .. x .. ' ' .. y end
          env.OnScreenSize = function(w, h) seen[#seen + 1] = 'size ' .. w .. ' ' .. h end
          return {}
        end
        """;

    private readonly LuaFixture m_F;
    private readonly Norva.Runtime.Tests.Core.EngineLogCapture m_Log = new();

    public LuaPointerForwarderTests()
    {
        m_F = new LuaFixture();
        m_F.StartScripts(LuaFixture.AllCallbacks("__CREATE_LUA_CLASS_FROM_CS") + Scripts);
        m_F.Lua.InitLuaBindings();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_F.Dispose();
    }

    private string[] Seen() => ((LuaTable)m_F.Lua.Env!["seen"]).Values.Cast<object>().Select(v => (string)v).ToArray();

    private static PointerEventData At(float x, float y) => new() { position = new Vector2(x, y) };

    private LuaPointerForwarder Bound()
    {
        var go = new GameObject("Board");
        var lb = go.AddComponent<LuaBehaviour>();
        SerializedFields.Find(typeof(LuaBehaviour), "m_LuaScriptNamesNone")!.SetValue(lb, new List<string> { "Board" });
        LuaPointerForwarder forwarder = go.AddComponent<LuaPointerForwarder>();
        lb.AwakeAppended();
        return forwarder;
    }

    [Fact]
    public void Press_drag_and_release_reach_the_script_with_their_screen_points_and_a_failing_one_costs_only_itself()
    {
        LuaPointerForwarder f = Bound();
        f.OnPointerDown(At(10, 20));
        m_F.Lua.Env!["failDrag"] = true;
        f.OnDrag(At(11, 22));
        f.OnDrag(At(15, 30));
        f.OnPointerUp(At(15.5f, 30));

        Assert.Equal(["down 10.0 20.0", "drag 15.0 30.0", "up 15.5 30.0"], Seen().Where(s => !s.StartsWith("size", StringComparison.Ordinal)));
        Assert.Contains(m_Log.Entries, e => e.Type == LogType.Exception && e.Condition.Contains("drag failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screen_size_is_told_once_when_bound_and_again_only_when_it_changes()
    {
        Bound();
        m_F.World.Step(3);
        Screen.SetResolution(800, 600);
        m_F.World.Step(2);
        Assert.Equal(["size 540 960", "size 800 600"], Seen());
    }

    [Fact]
    public void Without_a_bound_script_the_notices_are_dropped_and_the_size_waits_for_the_binding()
    {
        var go = new GameObject("Plain");
        var lb = go.AddComponent<LuaBehaviour>();
        SerializedFields.Find(typeof(LuaBehaviour), "m_LuaScriptNamesNone")!.SetValue(lb, new List<string> { "Plain" });
        LuaPointerForwarder f = go.AddComponent<LuaPointerForwarder>();
        f.OnPointerDown(At(1, 2));
        m_F.World.Step();
        Assert.Empty(Seen());

        lb.AwakeAppended();
        m_F.World.Step();
        Assert.Equal(["size 540 960"], Seen());
    }
}
