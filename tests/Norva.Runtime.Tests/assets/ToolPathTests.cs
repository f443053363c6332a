/*
 * Checks the paths and web addresses that the project's own Path type hands to the tools. File
 * paths are derived from the application's data path, so the tests compare against the configured
 * one or set one in a temporary folder. Path without a prefix means the project's type here, which
 * is why System.IO.Path is written in full.
 */
using System.Reflection;
using Norva.Engine;

namespace Norva.Runtime.Tests.Assets;

public sealed class ToolPathTests : IDisposable
{
    private readonly TempDataFolder m_Temp = new();

    public void Dispose()
    {
        // The settings are shared by the whole process, so the data path set by a test is put back
        // to defaults for the tests that follow.
        Application.Configure(new ApplicationSettings());
        m_Temp.Dispose();
    }

    [Fact]
    public void Workbooks_and_tool_folders_lie_beside_the_project_data_folder()
    {
        // The expected strings keep the "/../" part, because the paths are joined as text and not
        // normalised; a normalised path to the same place would fail here.
        string data = Application.dataPath;
        Assert.Equal(data + "/../Docs/Designs/Excels/Localizations/LocalizationFonts.xlsm", Path.Localization.GetFontsExcelFileFullPath());
        Assert.Equal(data + "/../Docs/Designs/Excels/ABConfigs/ABConfigs.xlsm", Path.AB.GetExcelFileFullPath());
        Assert.Equal(data + "/../Docs/Designs/Excels/Tables", Path.Table.GetExcelDirectoryFullPath());
        Assert.Equal(data + "/Game/LuaScripts/NetCmds/Declarations", Path.Network.GetGeneratedDeclarationDirectoryFullPath());
        Assert.Equal(data + "/../Natives/iOS", Path.Native.GetIOSDirectoryFullPath());
        Assert.EndsWith("/Game/LuaScripts/ResDefs.lua.txt", Path.Editor.ResDef.GetFileFullPath());
        Assert.DoesNotContain('\\', Path.Debugger.GetLogFilesDirectoryFullPath());
        Assert.EndsWith("/Library/ChatGPTChatHistory.dat", Path.ChatGPT.GetChatHistoryFileFullPath());
    }

    [Fact]
    public void The_solution_is_the_first_one_below_the_project_folder_or_empty()
    {
        string project = System.IO.Path.Combine(m_Temp.Root, "project");
        // The project folder is the parent of DataPath: with project/Assets as data folder the
        // search covers project.
        Application.Configure(new ApplicationSettings { PersistentDataPath = m_Temp.Data, DataPath = System.IO.Path.Combine(project, "Assets") });
        Directory.CreateDirectory(System.IO.Path.Combine(project, "Assets"));
        // With no solution there yet, the answer is an empty string, not null or an exception.
        Assert.Equal(string.Empty, Path.Project.GetSolutionFileFullPath());

        Directory.CreateDirectory(System.IO.Path.Combine(project, "src", "deep"));
        // Two levels down, so the search has to go through subfolders; the result is expected with
        // forward slashes on each platform.
        File.WriteAllText(System.IO.Path.Combine(project, "src", "deep", "Game.sln"), "");
        Assert.EndsWith("/project/src/deep/Game.sln", Path.Project.GetSolutionFileFullPath());
    }

    [Fact]
    public void The_help_menus_have_forty_five_distinct_web_addresses()
    {
        // Collects by reflection the public static methods without parameters that return a string
        // and whose names end in "Url", from the types nested directly in Path.SDK and from
        // Path.Readme. A property getter with such a name would count too.
        var operations = typeof(Path.SDK).GetNestedTypes().Where(t => t != typeof(Path.SDK.FB.HeaderIcon))
            .Concat([typeof(Path.Readme)])
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.ReturnType == typeof(string) && m.GetParameters().Length == 0 && m.Name.EndsWith("Url", StringComparison.Ordinal))
            .ToList();
        string[] urls = operations.Select(m => (string)m.Invoke(null, null)!).ToArray();
        // The number is fixed, so adding or removing an address means changing it here; the
        // distinct count then catches one address returned by two methods.
        Assert.Equal(45, urls.Length);
        Assert.Equal(45, urls.Distinct().Count());
        Assert.All(urls, u => Assert.StartsWith("https://", u));
    }
}
