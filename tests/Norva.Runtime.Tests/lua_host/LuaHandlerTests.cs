/*
 * Calls LuaHandler.Callback with two script globals: handler, whose func copies args.x into the
 * global got, and bare, an empty table without func.
 */
using NLua;

namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class LuaHandlerTests : IDisposable
{
    private readonly LuaFixture m_F;

    public LuaHandlerTests()
    {
        m_F = new LuaFixture();
        m_F.StartScripts("handler = { func = function(args) got = args.x end } bare = {}");
    }

    public void Dispose() => m_F.Dispose();

    [Fact]
    public void The_handlers_func_is_called_with_the_arguments()
    {
        LuaTable args = m_F.Lua.NewTable();
        args["x"] = "tap";
        LuaHandler.Callback(m_F.Lua.Env!["handler"], args);
        Assert.Equal("tap", m_F.Lua.Env["got"]);
    }

    [Fact]
    public void No_handler_does_nothing_and_a_handler_without_func_is_an_error()
    {
        // Null means no handler and is accepted quietly; a table without func, or a value that is
        // no table, throws.
        LuaHandler.Callback(null, null);
        var e = Assert.Throws<NorvaException>(() => LuaHandler.Callback(m_F.Lua.Env!["bare"], null));
        Assert.Contains("func", e.Message);
        Assert.Throws<NorvaException>(() => LuaHandler.Callback("not a table", null));
    }
}
