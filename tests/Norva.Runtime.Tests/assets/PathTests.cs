/*
 * Checks the paths and addresses that Path builds for bundles, downloads and scripts. The first
 * tests ask for paths without starting the bed, while the address and script tests pack an asset,
 * call Start, and then load the configuration or set the launcher's mode. Order matters there: the
 * hotfix address is null until LoadConfigs has run. Each test instance owns one bed, which Dispose
 * tears down.
 */
using Norva.Engine;

namespace Norva.Runtime.Tests.Assets;

public sealed class PathTests : IDisposable
{
    private readonly AssetTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    [Fact]
    public void Bundle_roots_with_and_without_the_platform_name()
    {
        string root = Path.AB.Persistent.GetRootDirectoryFullPath("");
        // An empty platform name falls back to Android in this setup, so both calls must give the
        // same folder.
        Assert.Equal(root, Path.AB.Persistent.GetRootDirectoryFullPath("Android"));
        Assert.EndsWith("persistent/AssetBundles/Android", root);
        Assert.EndsWith("persistent/AssetBundles/iOS", Path.AB.Persistent.GetRootDirectoryFullPath("iOS"));
        Assert.EndsWith("AssetBundles/Android/___Tmp___/version.txt", Path.AB.PersistentTmp.GetVersionFileFullPath());
        Assert.EndsWith("streaming/AssetBundles/Android/assets@c.bundle", Path.AB.Streaming.GetFileFullPath("assets@c.bundle"));
    }

    /// <summary>
    /// The rows cover climbing out directly, climbing out after a step down, rooted paths, a
    /// backslash form and an empty name. Both the bundle and the download builder must throw for
    /// each.
    /// </summary>
    [Theory]
    [InlineData("../evil.bundle")]
    [InlineData("a/../../evil.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/evil.bundle")]
    [InlineData("..\\evil.bundle")]
    [InlineData("")]
    public void Names_from_outside_may_not_leave_their_folder(string name)
    {
        Assert.Throws<NorvaException>(() => Path.AB.Persistent.GetFileFullPath(name));
        Assert.Throws<NorvaException>(() => Path.Download.PersistentTmp.GetFileFullPath(name));
    }

    [Fact]
    public void Joins_use_forward_slashes_only()
    {
        Assert.Equal("a/b/c", Path.Join("a\\b", "c"));
        // The slice drops the five characters of "root/", so the comparison sees just the
        // normalised name.
        Assert.Equal("sub/x.bundle", Path.JoinChecked("root", "sub\\x.bundle")[5..]);
    }

    [Fact]
    public void Server_addresses_come_from_the_platform_variant_of_the_configuration()
    {
        m_Bed.File("Assets/Game/Jsons/Configs.json", """{ "HotfixUrlAndroid": ["https://h.example/x", "https://h.example/x"] }""")
            .Pack("Assets/Game/Jsons/Configs");
        m_Bed.Start();
        Assert.Null(Path.AB.Uri.GetHotfixFileUri("version.txt", "1.0.3"));
        m_Bed.Config.LoadConfigs();
        Assert.Equal("https://h.example/x/AssetBundles/Android/1.0.3/version.txt", Path.AB.Uri.GetHotfixFileUri("version.txt", "1.0.3"));
        // An empty version leaves out its segment instead of producing a double slash.
        Assert.Equal("https://h.example/x/AssetBundles/Android/version.txt", Path.AB.Uri.GetHotfixFileUri("version.txt", ""));
        // The JSON names no download server, so this stays null even with the configuration
        // loaded.
        Assert.Null(Path.Download.Uri.GetDownloadFileUri("pack.zip"));
    }

    [Fact]
    public void The_package_server_address_has_no_platform_variant()
    {
        // Both keys are present, so a lookup that preferred the platform key would show up as
        // wrong.example in the result.
        m_Bed.File("Assets/Game/Jsons/Configs.json", """{ "DownloadServerAndroid": ["https://wrong.example", "https://wrong.example"], "DownloadServer": ["https://d.example/p", "https://d.example/p"] }""")
            .Pack("Assets/Game/Jsons/Configs");
        m_Bed.Start();
        m_Bed.Config.LoadConfigs();
        Assert.Equal("https://d.example/p/Downloads/Android/pack.zip", Path.Download.Uri.GetDownloadFileUri("pack.zip"));
    }

    [Theory]
    [InlineData(false, false, "Assets/Game/LuaScripts")]
    [InlineData(true, false, "Assets/Game/LuacScripts")]
    [InlineData(true, true, "Assets/Game/LuaScripts")]
    public void Script_folders_follow_the_compiled_mode_except_for_editor_tools(bool luac, bool editorTool, string expected)
    {
        m_Bed.File("Assets/Game/Jsons/a.txt", "a").Pack();
        m_Bed.Start();
        m_Bed.Launcher.LuacMode = luac;
        Assert.Equal(expected, Path.LuaScript.Game.GetRootDirectoryRelativePath(editorTool));
    }
}
