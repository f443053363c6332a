/*
 * Checks how LuaComponent finds, verifies and runs script modules, ticks the Lua bridge each
 * second or so, and limits what scripts can see. A test makes a fixture, fills f.Source with
 * bundles and assets, and calls InitLuaConfigs, which works out the script roots that
 * CustomLuaLoader searches. It then calls the loader directly, or runs the entry module through
 * InitLuaEnv or StartScripts. f.Source records lookups and released assets, which is how the tests
 * see what the loader did. The luac key is static and shared by the tests, so a test that changes
 * it must put it back.
 */
using System.Security.Cryptography;
using System.Text;
using NLua.Exceptions;
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class LuaComponentTests : IDisposable
{
    private LuaFixture? m_Fixture;

    public void Dispose() => m_Fixture?.Dispose();

    /// <summary>
    /// Stores the fixture in the field as well as returning it, so Dispose closes it. The delta is
    /// the length of one frame in seconds, which the tick tests use to place frames at exact times.
    /// </summary>
    private LuaFixture Make(bool editor = false, bool luac = false, float delta = 1f / 60f)
        => m_Fixture = new LuaFixture(editor, luac, delta: delta);

    [Fact]
    public void Module_is_looked_up_as_its_lua_asset_root_by_root_and_the_name_is_rewritten()
    {
        LuaFixture f = Make();
        // The game root is in the manifest but holds no such asset, so the search misses there and
        // goes on to the framework root. The two recorded lookups below show that order.
        f.Source.Bundles.Add("assets@game@luascripts.bundle");
        f.Source.Add(LuaFixture.Framework, "ui.main.lua", new TextAsset("ui.main.lua", "return 1"));
        f.Lua.InitLuaConfigs();

        string name = "ui.main";
        byte[]? bytes = f.Lua.CustomLuaLoader(ref name);

        // The loader adds ".lua" to the module name and hands the result back through the ref
        // parameter. The same text is the asset's name and the key in LoadedLuaScriptsDic.
        Assert.Equal("ui.main.lua", name);
        Assert.Equal("return 1", Encoding.UTF8.GetString(bytes!));
        Assert.Equal(["Assets/Game/Luascripts|ui.main.lua", "Assets/Framework/Luascripts|ui.main.lua"], f.Source.Lookups);
        Assert.True(f.Lua.LoadedLuaScriptsDic.ContainsKey("ui.main.lua"));
        Assert.True(f.Source.StrictCheck);
        // Strict check is off while the source is being asked and on again once the loader
        // returns, so both states have to be tested.
        Assert.False(f.Source.StrictCheckDuringLoad);
    }

    [Fact]
    public void A_name_ending_in_lua_is_left_to_the_other_searchers()
    {
        LuaFixture f = Make();
        f.Source.AddScript(LuaFixture.Game, "x", "return 1");
        f.Lua.InitLuaConfigs();

        string name = "x.lua";
        // The asset x.lua does exist, so null here comes from the ending of the name. The loader
        // declines before it asks the source, and leaves the name as it was.
        Assert.Null(f.Lua.CustomLuaLoader(ref name));
        Assert.Equal("x.lua", name);
        Assert.Empty(f.Source.Lookups);
    }

    [Fact]
    public void Roots_follow_the_manifest_game_first_with_restored_spelling_and_repeat_on_a_second_call()
    {
        LuaFixture f = Make();
        f.Source.Bundles.AddRange(["assets@game@luascripts.bundle", "assets@framework@luascripts.bundle", "assets@game@jsons.bundle", "assets@game@luascripts@ui.bundle"]);

        f.Lua.InitLuaConfigs();
        f.Lua.InitLuaConfigs();

        string[] once = ["Assets/Game/Luascripts", "Assets/Game/Luascripts/Ui", "Assets/Framework/Luascripts"];
        // A second InitLuaConfigs appends to the list instead of rebuilding it, so three roots
        // become six.
        Assert.Equal(once.Concat(once), f.Lua.LuaScriptRoots);
    }

    [Fact]
    public void A_script_bundle_name_with_an_empty_part_is_reported_and_costs_only_its_own_root()
    {
        LuaFixture f = Make();
        // The doubled "@" leaves an empty part. The faulty name stands first, so the good bundle
        // is found only if the loop continues after reporting the error.
        f.Source.Bundles.AddRange(["assets@game@luascripts@@x.bundle", "assets@game@luascripts.bundle"]);

        f.Lua.InitLuaConfigs();

        Assert.Equal(["Assets/Game/Luascripts"], f.Lua.LuaScriptRoots);
        Assert.Contains(f.Log.Entries, e => e.Type == LogType.Error && e.Condition.Contains("assets@game@luascripts@@x.bundle"));
    }

    [Fact]
    public void Editor_roots_are_the_game_then_the_framework_folder()
    {
        // No bundle is listed here: in editor mode the two folders come without a manifest.
        LuaFixture f = Make(editor: true);
        f.Lua.InitLuaConfigs();
        Assert.Equal([LuaFixture.Game, LuaFixture.Framework], f.Lua.LuaScriptRoots);
        Assert.True(f.Lua.CanABLoad(LuaFixture.Game));
    }

    [Fact]
    public void Texts_cross_between_scripts_and_the_framework_as_UTF8_both_ways()
    {
        LuaFixture f = Make();
        // Lua's # counts bytes, not characters. Each of the two Chinese characters takes three
        // bytes in UTF-8, so the length read below is 6.
        f.Source.AddScript(LuaFixture.Game, "util.words", "return { start = '开始', accents = 'Grüße' }");
        f.StartScripts("words = require('util.words') length = #words.start");
        Assert.Equal("开始", f.Lua.Env!.DoString("return words.start")[0]);
        Assert.Equal("Grüße", f.Lua.Env.DoString("return words.accents")[0]);
        // Six bytes in Lua, and a text from the framework arrives as the same bytes.
        Assert.Equal(6L, Convert.ToInt64(f.Lua.Env["length"], System.Globalization.CultureInfo.InvariantCulture));
        f.Lua.Env["given"] = "得分";
        Assert.Equal(true, f.Lua.Env.DoString("return given == '得分' and #given == 6")[0]);
    }

    [Fact]
    public void Entry_module_runs_through_the_loader_and_a_missing_module_error_names_it()
    {
        LuaFixture f = Make();
        f.Source.AddScript(LuaFixture.Game, "util.text", "return { hello = 'hi' }");
        // This text is the entry module's source. Its require call runs while the entry module is
        // still executing and goes through the same loader.
        f.StartScripts("greeting = require('util.text').hello");
        Assert.Equal("hi", f.Lua.Env!["greeting"]);

        var e = Assert.Throws<LuaScriptException>(() => f.Lua.Env.DoString("require 'no.such.module'"));
        Assert.Contains("no.such.module", e.Message);
    }

    [Fact]
    public void Requiring_a_module_again_releases_its_previous_asset_at_once()
    {
        LuaFixture f = Make();
        f.Source.AddScript(LuaFixture.Game, "m", "return {}");
        f.StartScripts("require 'm'");
        TextAsset first = f.Lua.LoadedLuaScriptsDic["m.lua"];

        // Lua's require returns the cached value while package.loaded holds the module, so the
        // entry is cleared to make the loader run a second time.
        f.Lua.Env!.DoString("package.loaded['m'] = nil require 'm'");

        Assert.Equal([first], f.Source.Released);
        // The source hands out the same asset object again, so the earlier load is released once
        // and the asset is still recorded for the new load.
        Assert.Same(first, f.Lua.LoadedLuaScriptsDic["m.lua"]);
    }

    [Fact]
    public void A_non_text_asset_is_an_error_and_strict_check_is_still_restored()
    {
        LuaFixture f = Make();
        // A Material is stored under a script's name, so the lookup succeeds and the failure comes
        // from the asset's type.
        f.Source.Add(LuaFixture.Game, "bad.lua", new Material(new Shader("s")));
        f.StartScripts("ok = true");

        var e = Assert.Throws<LuaScriptException>(() => f.Lua.Env!.DoString("require 'bad'"));
        Assert.Contains("bad.lua", e.Message);
        // The loader failed midway, yet strict check must be on again, or later loads in the game
        // would run with it off.
        Assert.True(f.Source.StrictCheck);
        Assert.False(f.Lua.LoadedLuaScriptsDic.ContainsKey("bad.lua"));
    }

    [Fact]
    public void Luac_mode_serves_a_compiled_scrambled_chunk()
    {
        LuaFixture f = Make(luac: true);
        // The chunk is compiled and then scrambled with the key LuaComponent uses. The answer 42
        // shows the loader unscrambled it and Lua accepted the compiled form.
        byte[] chunk = LuaChunkCompiler.CompileAndScramble("answer = 6 * 7", "Initializer.lua", LuaComponent.s_LuacEncrytionKey);
        f.Source.AddBytes(LuaScriptPaths.GameLuacScripts, "Initializer.lua", chunk);
        // InitLuaConfigs has to come first: InitLuaEnv runs the entry module, and that is searched
        // for in the roots found here.
        f.Lua.InitLuaConfigs();
        f.Lua.InitLuaEnv();
        Assert.Equal(42L, Convert.ToInt64(f.Lua.Env!["answer"]));
    }

    /// <summary>
    /// The first text selects the case in the switch below, the second is part of the expected
    /// error. Two rows fail on the digest. The other two have a digest recorded for their own
    /// bytes, so they pass that check and fail on the key.
    /// </summary>
    public static TheoryData<string, string> DamagedChunks => new()
    {
        { "flipped byte", "does not match its recorded digest" },
        { "no digest", "does not match its recorded digest" },
        { "other key", "luac key does not match" },
        { "source text", "luac key does not match" },
    };

    [Theory]
    [MemberData(nameof(DamagedChunks))]
    public void A_compiled_chunk_that_fails_its_checks_is_refused_with_an_error(string damage, string message)
    {
        LuaFixture f = Make(luac: true);
        string folder = LuaScriptPaths.GameLuacScripts;
        // The entry module is intact and catches the refusal with pcall, so InitLuaEnv itself
        // succeeds. A failed require caches nothing, so the second pcall runs the loader again,
        // and select(2, ...) keeps its error text.
        f.Source.AddBytes(folder, "Initializer.lua", LuaChunkCompiler.CompileAndScramble("ok = pcall(require, 'mod') err = select(2, pcall(require, 'mod'))", "Initializer.lua", LuaComponent.s_LuacEncrytionKey));
        byte[] chunk = LuaChunkCompiler.CompileAndScramble("return 5", "mod.lua", LuaComponent.s_LuacEncrytionKey);
        switch (damage)
        {
            case "flipped byte":
                // Works on a clone, because the untouched chunk is passed as the recorded bytes
                // and the digest must be that of the good version.
                byte[] flipped = (byte[])chunk.Clone();
                flipped[chunk.Length / 2] ^= 0x10;
                f.Source.AddBytes(folder, "mod.lua", flipped, recorded: chunk);
                break;
            case "no digest":
                f.Source.AddBytes(folder, "mod.lua", chunk);
                // Clearing removes the entry module's digest too. It is added again on the next
                // line, otherwise the entry module would be refused and the test would stop before
                // reaching mod.
                f.Source.Digests.Clear();
                f.Source.AddBytes(folder, "Initializer.lua", ((TextAsset)f.Source.Assets[(LuaScriptPaths.GetABFormatPath(folder), "Initializer.lua")]).bytes);
                break;
            case "other key":
                f.Source.AddBytes(folder, "mod.lua", LuaChunkCompiler.CompileAndScramble("return 5", "mod.lua", new byte[20]));
                break;
            case "source text":
                f.Source.AddBytes(folder, "mod.lua", Encoding.UTF8.GetBytes("return 5"));
                break;
        }
        f.Lua.InitLuaConfigs();
        f.Lua.InitLuaEnv();

        Assert.Equal(false, f.Lua.Env!["ok"]);
        Assert.Contains(message, (string)f.Lua.Env["err"]);
        Assert.False(f.Lua.LoadedLuaScriptsDic.ContainsKey("mod.lua"));
        // A refused chunk's asset must still be given back to the source, although it never
        // entered LoadedLuaScriptsDic.
        Assert.Contains(f.Source.Released, a => a.name == "mod.lua");
    }

    [Fact]
    public void A_malformed_luac_key_is_an_error_and_chunks_are_refused_rather_than_read_with_another_key()
    {
        LuaFixture f = Make(luac: true);
        try
        {
            Assert.Throws<NorvaException>(() => LuaComponent.ApplyKey("not hex"));
            // The key is parsed from the default hex text rather than read from the static field,
            // which the failed ApplyKey has just affected. The chunk is therefore a good one, and
            // the refusal can only be due to the key state.
            f.Source.AddBytes(LuaScriptPaths.GameLuacScripts, "Initializer.lua", LuaChunkCompiler.CompileAndScramble("x = 1", "Initializer.lua", LuaChunkCompiler.ParseKey(LuaChunkCompiler.DefaultKeyHex)));
            f.Lua.InitLuaConfigs();
            // Any exception type is accepted, as the loader's error passes through Lua on its way
            // out. The message is what identifies it.
            var e = Assert.ThrowsAny<Exception>(() => f.Lua.InitLuaEnv());
            Assert.Contains("Luac key", e.Message);
        }
        finally
        {
            // The key is static, so without this the following luac tests would run with the
            // malformed one.
            LuaComponent.ApplyKey(LuaChunkCompiler.DefaultKeyHex);
        }
    }

    [Fact]
    public void Scrambling_repeats_the_key_from_the_first_byte()
    {
        byte[] key = LuaComponent.s_LuacEncrytionKey;
        // 45 bytes cover the 20-byte key twice and five bytes more, so byte 20 meets key[0] again
        // and byte 44 meets key[4]. The cast wraps past 255: i = 37 gives 259, stored as 3.
        byte[] chunk = Enumerable.Range(0, 45).Select(i => (byte)(i * 7)).ToArray();

        byte[] scrambled = LuaChunkCompiler.Scramble(chunk, key);

        Assert.Equal(20, key.Length);
        for (int i = 0; i < 45; i++)
            Assert.Equal((byte)(chunk[i] ^ key[i % 20]), scrambled[i]);
        // XOR with the same key undoes itself, which is why one method serves for both scrambling
        // and unscrambling.
        Assert.Equal(chunk, LuaChunkCompiler.Scramble(scrambled, key));
    }

    [Fact]
    public void Compiling_bad_source_raises_with_the_lua_message()
    {
        // The second "=" is a syntax error, so compilation itself fails. The chunk name passed in
        // has to appear in the message so the faulty script can be found.
        var e = Assert.Throws<NorvaException>(() => LuaChunkCompiler.Compile("x = = 1", "Bad.lua"));
        Assert.Contains("Bad.lua", e.Message);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_downloaded_script_bundle_loads_only_when_its_md5_matches_the_local_version(bool intact, bool loads)
    {
        LuaFixture f = Make(luac: true);
        string folder = LuaScriptPaths.GameLuacScripts;
        string bundle = LuaScriptPaths.GetABFormatPath(folder);
        byte[] file = [1, 2, 3, 4];
        f.Source.AddBytes(folder, "mod.lua", LuaChunkCompiler.CompileAndScramble("return 5", "mod.lua", LuaComponent.s_LuacEncrytionKey));
        // The downloaded copy either equals the bytes whose MD5 the local version records or
        // differs in its last byte. The scrambled chunk itself is good in both rows, so only the
        // bundle check can decide.
        f.Source.AddPersistent(folder, intact ? file : [1, 2, 3, 5]);
        f.Hotfix.LocalVersion = new HotfixVersion
        {
            ABInfos = new() { [bundle] = new() { Name = bundle, MD5 = Convert.ToHexString(MD5.HashData(file)), GroupName = "g" } },
            GroupNamesInStreaming = ["g"],
        };
        f.Lua.InitLuaConfigs();

        string name = "mod";
        byte[]? bytes = f.Lua.CustomLuaLoader(ref name);

        // A mismatch makes the loader return null and log an error naming the bundle; it does not
        // throw.
        Assert.Equal(loads, bytes != null);
        Assert.Equal(!loads, f.Log.Entries.Any(e => e.Type == LogType.Error && e.Condition.Contains(bundle)));
    }

    [Fact]
    public void A_script_bundle_of_an_on_demand_group_is_skipped_until_it_is_downloaded()
    {
        LuaFixture f = Make();
        f.Hotfix.m_OpenVersionCheck = true;
        string bundle = LuaScriptPaths.GetABFormatPath(LuaFixture.Game);
        byte[] file = [9, 9];
        // The bundle's group "later" is not among the groups shipped with the game, which here is
        // just "base", and no downloaded copy exists yet. The loader then passes over the root
        // without a lookup or an error.
        f.Hotfix.LocalVersion = new HotfixVersion
        {
            ABInfos = new() { [bundle] = new() { Name = bundle, MD5 = Convert.ToHexString(MD5.HashData(file)), GroupName = "later" } },
            GroupNamesInStreaming = ["base"],
        };
        f.Source.AddScript(LuaFixture.Game, "m", "return 1");
        f.Lua.InitLuaConfigs();

        string name = "m";
        Assert.Null(f.Lua.CustomLuaLoader(ref name));
        Assert.Empty(f.Source.Lookups);

        f.Source.AddPersistent(LuaFixture.Game, file);
        // Set again because the loader takes the name by ref and can rewrite it; a name left as
        // "m.lua" would be declined for its ending.
        name = "m";
        Assert.NotNull(f.Lua.CustomLuaLoader(ref name));
    }

    [Fact]
    public void A_script_bundle_missing_from_the_local_version_is_an_error()
    {
        LuaFixture f = Make();
        f.Hotfix.m_OpenVersionCheck = true;
        // ABInfos has no entry for the bundle at all. That counts as an error and throws, unlike a
        // known bundle that is merely not downloaded, which is skipped.
        f.Hotfix.LocalVersion = new HotfixVersion { GroupNamesInStreaming = [] };
        f.Source.AddScript(LuaFixture.Game, "m", "return 1");
        f.Lua.InitLuaConfigs();

        string name = "m";
        Assert.Throws<NorvaException>(() => f.Lua.CustomLuaLoader(ref name));
        Assert.True(f.Source.StrictCheck);
    }

    [Fact]
    public void The_bridge_ticks_only_after_more_than_one_second()
    {
        LuaFixture f = Make(delta: 0.25f);
        f.StartScripts("x = 1");
        var backend = (HeadlessBackend)f.World.Backend;
        // The fixture's first frame ran at 0.25 s; three more reach 1.0 s exactly.
        f.World.Step(3);
        Assert.Equal(1.0f, Time.time);
        // At exactly 1.0 s there is no tick yet, since the elapsed time must exceed the interval.
        // Frames of 0.25 s add up without rounding error, so the boundary is hit exactly.
        Assert.Equal(0, f.Lua.TickCount);

        // A short frame takes the time just past the limit, to about 1.01 s, which is enough for
        // the first tick.
        backend.Delta = 0.01f;
        f.World.Step();
        Assert.Equal(1, f.Lua.TickCount);
        Assert.Equal(Time.time, LuaComponent.s_LastLuaTickTime);
    }

    [Fact]
    public void The_tick_frees_what_finalized_wrappers_held_and_makes_no_garbage()
    {
        LuaFixture f = Make(delta: 0.25f);
        // Each call returns a table holding a string of just over 256 KB. Appending i makes the
        // strings differ, so Lua keeps separate memory for each.
        f.StartScripts("function big(i) return { string.rep('x', 256 * 1024) .. i } end");
        KeraLua.Lua state = f.Lua.Env!.State;
        // The first tick at 1.25 s; the next one comes at 2.5 s.
        f.World.Step(4);
        Assert.Equal(1, f.Lua.TickCount);
        // The .NET wrappers are collected and finalized here, but the Lua values they refer to
        // stay referenced until the next tick.
        MakeDroppedWrappers(f.Lua.Env!, 8);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Four frames lead from 1.25 s to 2.25 s, exactly one second after the last tick, so no
        // tick has run yet.
        f.World.Step(4);
        // A full Lua collection before each reading removes ordinary garbage, so the two counts
        // differ by what the tick let go. Count is in kilobytes.
        state.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        int held = state.GarbageCollector(KeraLua.LuaGC.Count, 0);

        // The tick's frame: the references go, and what they held is freed by the next full collection.
        f.World.Step();
        Assert.Equal(2, f.Lua.TickCount);
        state.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        int after = state.GarbageCollector(KeraLua.LuaGC.Count, 0);
        // Eight strings of 256 KB are about 2048 KB; asking for more than 1600 leaves room for
        // other changes in Lua's memory.
        Assert.True(held - after > 8 * 200, $"{held} KB before the tick, {after} KB after");

        // A tick with nothing to release, at 3.75 s, makes no garbage (it runs once a second all game long).
        f.World.Step(4);
        // Read after the four waiting frames, so the difference covers the one frame in which the
        // tick runs. The counter is per thread, which keeps other threads' allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.World.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, f.Lua.TickCount);
        Assert.Equal(0, bytes);
    }

    // In a method of its own, so no wrapper stays reachable from the test's frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeDroppedWrappers(NLua.Lua env, int count)
    {
        // Each call's first result is a wrapper around the returned table. It is dropped without
        // Dispose, so its Lua reference can be given up only by way of the finalizer.
        var big = (NLua.LuaFunction)env["big"];
        for (int i = 0; i < count; i++)
            _ = big.Call(i)[0];
    }

    [Fact]
    public void Hot_reload_serves_the_project_file_text_and_still_records_the_bundle_asset()
    {
        LuaFixture f = Make(luac: true);
        string folder = LuaScriptPaths.GameLuacScripts;
        string file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "norva-hot-" + Guid.NewGuid().ToString("N") + ".lua.txt");
        File.WriteAllText(file, "return 'fresh'");
        try
        {
            f.Launcher.LuaHotReloadMode = true;
            f.Source.AddBytes(folder, "m.lua", LuaChunkCompiler.CompileAndScramble("return 'old'", "m.lua", LuaComponent.s_LuacEncrytionKey));
            // Maps the bundle path and asset name to a file in the project. The bundle holds a
            // compiled 'old' chunk, so the returned text tells which of the two was served.
            f.Source.ProjectFiles[(LuaScriptPaths.GetABFormatPath(folder), "m.lua")] = file;
            f.Lua.InitLuaConfigs();

            string name = "m";
            byte[]? bytes = f.Lua.CustomLuaLoader(ref name);

            // The file's plain text comes back unchanged even in luac mode, where bundle assets
            // have to be scrambled chunks.
            Assert.Equal("return 'fresh'", Encoding.UTF8.GetString(bytes!));
            Assert.True(f.Lua.LoadedLuaScriptsDic.ContainsKey("m.lua"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("Root", true)]
    [InlineData("LuaComponent", true)]
    [InlineData("HotfixVersion", true)]
    [InlineData("AdType", true)]
    [InlineData("GameObject", true)]
    [InlineData("Trigger2DLifeCyclesBehaviour", false)]
    public void Framework_and_engine_types_are_globals_of_the_scripts(string name, bool visible)
    {
        LuaFixture f = Make();
        f.StartScripts("x = 1");
        // An undefined global reads as null, so a type kept from the scripts looks the same as a
        // name that does not exist.
        Assert.Equal(visible, f.Lua.Env![name] != null);
    }

    [Fact]
    public void Scripts_read_static_members_but_not_the_keys()
    {
        LuaFixture f = Make();
        // The lines run as one script, so reading a hidden key must give nil and not raise an
        // error, or the entry module would fail.
        f.StartScripts("tick = LuaComponent.LuaTickInterval rv = AdType.RV luac = LuaComponent.s_LuacEncrytionKey config = ConfigComponent.s_ConfigEncrytionKey");
        Assert.Equal(1.0, Convert.ToDouble(f.Lua.Env!["tick"]));
        // Read as a static member, the enum value stays a host object and comes back as AdType.RV,
        // whereas a callback argument of that type reaches the script as the integer 2.
        Assert.Equal(AdType.RV, f.Lua.Env["rv"]);
        Assert.Null(f.Lua.Env["luac"]);
        Assert.Null(f.Lua.Env["config"]);
    }

    [Fact]
    public void Scripts_cannot_reach_modules_on_disk()
    {
        LuaFixture f = Make();
        f.StartScripts("x = 1");
        // Joins the search path for Lua files with the one for native libraries, so one comparison
        // covers both.
        Assert.Equal("", f.Lua.Env!.DoString("return package.path .. package.cpath")[0]);
    }
}
