namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class LuaPreparedStateTests
{
    [Fact]
    public void A_state_prepared_ahead_is_the_one_the_scripts_run_in_and_it_is_sandboxed()
    {
        using var f = new LuaFixture();
        f.Lua.PrepareLuaState();
        f.Lua.PrepareLuaState();
        Assert.Null(f.Lua.Env); // nothing of the scripts has run yet

        f.StartScripts("started = true");

        Assert.Equal(true, f.Lua.Env!["started"]);
        Assert.Equal(true, f.Lua.Env.DoString("return os.execute == nil and loadfile == nil")[0]);
        Assert.NotNull(f.Lua.Env["GameObject"]); // the exports came with the prepared state
    }
}
