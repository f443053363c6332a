using NLua;
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

/// <summary>What scripts can and cannot reach. Every probe runs inside pcall: a refused call must be a
/// Lua error the script can handle, never something that ends the process.</summary>
[Collection("EngineLog")]
public sealed class LuaSandboxTests : IDisposable
{
    private readonly TempDataFolder m_Data = new();
    private readonly LuaFixture m_F;

    public LuaSandboxTests()
    {
        m_F = new LuaFixture();
        m_F.StartScripts("x = 1");
        var go = new GameObject("Probe");
        m_F.Lua.Env!["go"] = go;
        m_F.Lua.Env["lc"] = m_F.Lua;
    }

    public void Dispose()
    {
        m_F.Dispose();
        m_Data.Dispose();
    }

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

    private static string LuaString(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>Ways out of the sandbox that were found by trying; {lib} is the shipped Lua library, {dir} a
    /// folder outside the data folder holding evil.lua, {out} a file there.</summary>
    [Theory]
    [InlineData("package.cpath = {lib} package.loaded.os = nil return require('os').execute('true')", "not found")]
    [InlineData("package.cpath = {lib} return require('os').execute('true')", "nil value")]
    [InlineData("return require('debug').getregistry()", "nil value")]
    [InlineData("package.loaded.debug = nil return require('debug').sethook", "not found")]
    [InlineData("package.path = {dir} .. '/?.lua' return require('evil')", "not found")]
    [InlineData("return package.searchpath('evil', {dir} .. '/?.lua')", "nil value")]
    [InlineData("return lc.Env:DoFile({dir} .. '/evil.lua')", "nil value")]
    [InlineData("return lc.Env:Dispose()", "nil value")]
    [InlineData("return lc.Env:LoadCLRPackage()", "nil value")]
    [InlineData("return Root.Lua.Env.State", "nil value")]
    [InlineData("local rt = GameObject.CreateWithRectTransform('R').transform return rt:SetLeft(3)", "nil value")]
    [InlineData("local rt = GameObject.CreateWithRectTransform('R').transform return rt:SetAnchoredPositionX(3)", "nil value")]
    [InlineData("return io.open('/etc/passwd'):read('a')", "outside the data folder")]
    [InlineData("return io.lines('/etc/hostname')()", "outside the data folder")]
    [InlineData("return io.open('../escaped.txt', 'w')", "outside the data folder")]
    [InlineData("return io.input({out})", "outside the data folder")]
    [InlineData("return os.remove({out})", "outside the data folder")]
    [InlineData("local f = io.open('inside.txt', 'w') f:close() return os.rename('inside.txt', {out})", "outside the data folder")]
    [InlineData("return io.open('link/passwd')", "through a link")]
    [InlineData("return os.tmpname()", "nil value")]
    [InlineData("return io.tmpfile()", "nil value")]
    [InlineData("return require('io').popen('true')", "nil value")]
    [InlineData("return WebRequest.Get('file:///etc/passwd')", "nil value")]
    [InlineData("return WebRequest.DownloadToFile('http://127.0.0.1:9/x', {out})", "nil value")]
    [InlineData("return Zip.UnCompressZipFile({out}, {dir})", "nil value")]
    [InlineData("return Zip.CompressToZipFile('/etc/hostname', {out} .. '.zip')", "nil value")]
    [InlineData("return World.Current:Dispose()", "nil value")]
    [InlineData("return World.Current.Parts.Window:Dispose()", "nil value")]
    [InlineData("return World.CreateHeadless()", "nil value")]
    [InlineData("return RaylibBackend('a second window')", "nil value")]
    [InlineData("return HeadlessBackend(0.1)", "nil value")]
    [InlineData("return RaylibAudioDevice.Open()", "nil value")]
    [InlineData("local s = ApplicationSettings() s.PersistentDataPath = {dir} Application.Configure(s) return Application.persistentDataPath", "nil value")]
    [InlineData("AtomicFile.WriteAllText({out}, 'overwritten') return 'written'", "nil value")]
    [InlineData("return AtomicFile.RemoveLeftover({out} .. '/..')", "nil value")]
    [InlineData("Converter.ToNoBOMUTF8({dir}, '.txt') return 'rewritten'", "无效")]
    [InlineData("return MD5Handler.FileMD5('/etc/hostname')", "nil value")]
    [InlineData("return LuaBundleDigest.OfFile('/etc/hostname')", "nil value")]
    [InlineData("return LooseAssets.Load('/etc/hostname', luanet.ctype(TextAsset)).text", "nil value")]
    [InlineData("return WebFileTask.ReadFileTask('/etc/hostname', nil, nil, nil, 5)", "nil value")]
    [InlineData("return AtomicFile.Copy('/etc/hostname', {out})", "nil value")]
    [InlineData("return FileOperation.SafeReadAllBytes('/etc/hostname')", "nil value")]
    [InlineData("return Zip.UnCompressZipBytes(Converter.GetBytesByString('PK'), {dir} .. '/unzipped')", "nil value")]
    [InlineData("local s = StagedInstall({dir}, {dir} .. '/staging') s:Stage('x.txt', Converter.GetBytesByString('x')) return 'staged'", "nil value")]
    [InlineData("return EditorLuaScriptSource('/etc'):GetAssetAbsoluteFullPath(0, 'x', 'hostname')", "nil value")]
    [InlineData("ReleaseTrial.Reject('1.0.0.1') return 'rejected'", "nil value")]
    [InlineData("return AssetBundle.LoadFromFile('/dev/zero')", "nil value")]
    [InlineData("AssetBundle.MaxTotalBytes = 1 return 'limit changed'", "cannot be set")]
    [InlineData("LuaComponent.s_LuacEncrytionKey = 'mine' return 'key changed'", "cannot be set")]
    [InlineData("ConfigComponent.s_ConfigEncrytionKey = 'mine' return 'key changed'", "cannot be set")]
    public void Escapes_tried_by_scripts_are_refused(string body, string message)
    {
        string outside = System.IO.Path.Combine(m_Data.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(System.IO.Path.Combine(outside, "evil.lua"), "return 42");
        string outFile = System.IO.Path.Combine(outside, "victim.txt");
        File.WriteAllText(outFile, "keep me");
        Directory.CreateSymbolicLink(System.IO.Path.Combine(m_Data.Data, "link"), "/etc");
        string lib = System.IO.Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        m_F.Lua.Env!["Root"] = new { Lua = m_F.Lua };
        (bool ok, object? value) = Probe(body.Replace("{lib}", LuaString(lib)).Replace("{dir}", LuaString(outside)).Replace("{out}", LuaString(outFile)));
        Assert.False(ok, $"the escape worked: {value}");
        Assert.Contains(message, value as string);
        Assert.Equal("keep me", File.ReadAllText(outFile));
        Assert.Equal(2, Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Scripts_keep_their_files_in_the_data_folder()
    {
        (bool ok, object? value) = Probe("""
            local f = assert(io.open('notes/../note.txt', 'w')) f:write('hello') f:close()
            assert(os.rename('note.txt', 'moved.txt'))
            local text = io.open('moved.txt'):read('a')
            local n = 0 for line in io.lines('moved.txt') do n = n + 1 end
            assert(os.remove('moved.txt'))
            return text .. n .. tostring(io.open('moved.txt'))
            """);
        Assert.True(ok, value as string);
        Assert.Equal("hello1nil", value);
        Assert.False(File.Exists(System.IO.Path.Combine(m_Data.Data, "moved.txt")));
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
