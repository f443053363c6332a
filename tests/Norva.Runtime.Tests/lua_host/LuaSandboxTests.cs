using NLua;
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>What scripts can and cannot reach. Every probe runs inside pcall: a refused call must be a
/// Lua error the script can handle, never something that ends the process.</summary>
[Collection("EngineLog")]
public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaFixture m_F;

    public LuaSandboxTests()
    {
        m_F = new LuaFixture();
        m_F.StartScripts("x = 1");
        var go = new GameObject("Probe");
        m_F.Lua.Env!["go"] = go;
        m_F.Lua.Env["lc"] = m_F.Lua;
    }

    public void Dispose() => m_F.Dispose();

    private (bool Ok, object? Value) Probe(string body)
    {
        object?[] r = LuaCalls.DoString(m_F.Lua.Env!, "return pcall(function() " + body + " end)", "=probe");
        return ((bool)r[0]!, r.Length > 1 ? r[1] : null);
    }

    [Theory]
    [InlineData("return lc:GetGlobalValue('x')", "nil value")]
    [InlineData("return go:GetComponent()", "type argument")]
    [InlineData("return go:GetComponentInChildren(true)", "type argument")]
    [InlineData("return go:GetComponentsInParent(false)", "type argument")]
    [InlineData("return NorvaComponentsGroup.GetComponent()", "type argument")]
    [InlineData("return Object.Instantiate(42)", "type argument")]
    [InlineData("return Object.Instantiate(go)", "type argument")]
    [InlineData("return go:GetType()", "nil value")]
    [InlineData("return go.transform:GetComponentInChildren(true)", "type argument")]
    [InlineData("return go.transform:SetLeft(1)", "nil value")]
    [InlineData("return NorvaEngineExtension.SetAnchoredPositionX(go.transform, 1)", "nil value")]
    [InlineData("return NorvaEngineExtension.ForceRebuildLayoutImmediate(go.transform)", "nil value")]
    [InlineData("return NorvaEngineExtension.GetComponentAroundOrAdd(go)", "nil value")]
    [InlineData("return Converter.ToHex(1)", "nil value")]
    [InlineData("return os.execute('true')", "nil value")]
    [InlineData("return io.popen('true')", "nil value")]
    [InlineData("return os.exit(1)", "nil value")]
    [InlineData("return package.loadlib('x', 'y')", "nil value")]
    [InlineData("return luanet.import_type('System.Diagnostics.Process')", "nil value")]
    [InlineData("return luanet.load_assembly('System')", "nil value")]
    [InlineData("return dofile('x')", "nil value")]
    [InlineData("return debug.getregistry()", "nil value")]
    [InlineData("return assert(load(string.dump(function() end)))", "binary chunk")]
    public void Refused_calls_raise_a_lua_error(string body, string message)
    {
        (bool ok, object? value) = Probe(body);
        Assert.False(ok);
        Assert.Contains(message, value as string);
    }

    [Theory]
    [InlineData("return go.name", "Probe")]
    [InlineData("return go:GetComponent('Transform').name", "Probe")]
    [InlineData("return go:GetComponent(luanet.ctype(Transform)).name", "Probe")]
    [InlineData("return Object.Instantiate(go.transform) ~= go.transform", true)]
    [InlineData("return load('return 7')()", 7L)]
    [InlineData("return debug.traceback('t'):sub(1, 1)", "t")]
    [InlineData("return NorvaEngineExtension.GetRouteNum(go.transform)", 0L)]
    public void Ordinary_script_calls_still_work(string body, object expected)
    {
        (bool ok, object? value) = Probe(body);
        Assert.True(ok, value as string);
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("lc.m_LuacEncryptionKey")]
    [InlineData("LuaComponent.s_LuacEncrytionKey")]
    [InlineData("cfg.m_ConfigEncrytionKey")]
    [InlineData("ConfigComponent.s_ConfigEncrytionKey")]
    public void Scripts_cannot_read_the_keys(string expression)
    {
        m_F.Lua.Env!["cfg"] = new GameObject("Config").AddComponent<ConfigComponent>();
        (bool ok, object? value) = Probe("return " + expression + " == nil");
        Assert.True(ok, value as string);
        Assert.Equal(true, value);
    }

    [Fact]
    public void Reflection_objects_show_scripts_nothing()
    {
        (bool ok, object? value) = Probe("local t = luanet.ctype(GameObject) return t.Assembly == nil and t.GetMethod == nil");
        Assert.True(ok, value as string);
        Assert.Equal(true, value);
    }
}
