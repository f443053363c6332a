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

    [Fact]
    public void Every_public_type_of_both_assemblies_is_the_global_of_its_short_name_but_the_contact_forwarders_the_engine_host_and_the_installers()
    {
        using var f = new LuaFixture();
        f.StartScripts("started = true");
        NLua.Lua env = f.Lua.Env!;
        Type[] forwarders = [typeof(Collider2DLifeCyclesBehaviour), typeof(Collider3DLifeCyclesBehaviour), typeof(Trigger2DLifeCyclesBehaviour), typeof(Trigger3DLifeCyclesBehaviour),
            typeof(Norva.Engine.World), typeof(Norva.Engine.RaylibBackend), typeof(Norva.Engine.HeadlessBackend), typeof(Norva.Engine.RaylibAudioDevice),
            typeof(StagedInstall), typeof(ReleaseTrial), typeof(EditorLuaScriptSource)];
        Type[] types = new[] { typeof(Norva.Engine.GameObject).Assembly, typeof(LuaComponent).Assembly }.SelectMany(a => a.GetExportedTypes())
            .Where(t => !t.IsNested && !t.IsGenericTypeDefinition && t.Namespace != null && !forwarders.Contains(t)).ToArray();
        Type[] unique = types.GroupBy(t => t.Name).Where(g => g.Count() == 1).Select(g => g.Single()).ToArray();
        Assert.True(unique.Length > 300);
        string names = string.Join(", ", unique.Select(t => t.Name));
        object?[] seen = LuaCalls.DoString(env, "local t = {} for i, c in ipairs({ " + names + " }) do t[i] = luanet.ctype(c) end return table.unpack(t)", "=probe");
        Assert.Equal(unique, seen);
        Assert.Equal(true, LuaCalls.DoString(env, "return " + string.Join(" and ", forwarders.Select(t => t.Name + " == nil")), "=probe")[0]);
    }

    [Fact]
    public void The_bridge_warm_up_runs_its_calls_in_a_state_of_its_own_and_leaves_the_scripts_state_as_ever()
    {
        LuaWarmup.Run();
        LuaWarmup.Start();
        LuaWarmup.Wait();
        using var f = new LuaFixture();
        f.StartScripts("started = true");
        Assert.Equal(true, LuaCalls.DoString(f.Lua.Env!, "return r == nil and started and Rect(1, 2, 3, 4).width == 3", "=probe")[0]);
    }
}
