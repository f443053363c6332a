/*
 * Checks how a script asset name is mapped to a file under a root folder, and which names are
 * refused. Each test gets its own temporary root, writes real files there and asks a new source
 * for them.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.LuaHost;

[Collection("EngineLog")]
public sealed class EditorLuaScriptSourceTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("norva-lua-").FullName;
    private readonly Core.EngineLogCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        Directory.Delete(m_Root, true);
    }

    [Fact]
    public void Reads_a_dotted_module_as_one_loose_file_of_its_folder()
    {
        string folder = System.IO.Path.Combine(m_Root, "Assets/Game/LuaScripts");
        Directory.CreateDirectory(folder);
        // The dot stays in the file name and ".txt" is added: module "ui.main.lua" is the single
        // file "ui.main.lua.txt", not "main" in a folder "ui".
        File.WriteAllText(System.IO.Path.Combine(folder, "ui.main.lua.txt"), "return 1");
        var source = new EditorLuaScriptSource(m_Root);

        var asset = Assert.IsType<TextAsset>(source.LoadAssetSync(Definitions.AssetType.LuaAsset, "Assets/Game/LuaScripts", "ui.main.lua"));
        Assert.Equal("return 1", asset.text);
        Assert.Null(source.LoadAssetSync(Definitions.AssetType.LuaAsset, "Assets/Game/LuaScripts", "other.lua"));
    }

    [Theory]
    [InlineData("sub/secret.lua")]
    [InlineData("sub\\secret.lua")]
    [InlineData("..lua")]
    [InlineData("a..b.lua")]
    [InlineData("/etc/passwd")]
    [InlineData("C:secret.lua")]
    public void Refuses_names_that_could_leave_the_folder(string assetName)
    {
        string folder = System.IO.Path.Combine(m_Root, "Assets/Game/LuaScripts");
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "sub"));
        // The file really exists, so a null answer for "sub/secret.lua" comes from the refusal and
        // not from a missing file. The logged error has to carry the refused name.
        File.WriteAllText(System.IO.Path.Combine(folder, "sub", "secret.lua.txt"), "return 1");
        var source = new EditorLuaScriptSource(m_Root);

        Assert.Null(source.LoadAssetSync(Definitions.AssetType.LuaAsset, "Assets/Game/LuaScripts", assetName));
        Assert.Null(source.GetAssetAbsoluteFullPath(Definitions.AssetType.LuaAsset, "Assets/Game/LuaScripts", assetName));
        Assert.Contains(m_Log.Entries, e => e.Type == LogType.Error && e.Condition.Contains(assetName));
    }
}
