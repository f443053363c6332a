using Norva.Engine;
using IOPath = System.IO.Path;

namespace Norva.Runtime;

// Where the development tools keep and find their files: workbooks and protocol sources beside the
// project, generated script folders, the tools' library files, and the help links of the editor's menus.
public static partial class Path
{
    private const string Excels = "../Docs/Designs/Excels/";
    private const string ManualBase = "https://norva.example/manual/";

    /// <summary>"{0}/{1}" of the project data folder and <paramref name="relative"/>.</summary>
    private static string Data(string relative) => Txt.Format("{0}/{1}", Application.dataPath, relative);

    /// <summary>"{0}/{1}" of the current folder's full path and <paramref name="relative"/>, with '/' only.</summary>
    private static string Library(string relative)
        => Txt.Format("{0}/{1}", IOPath.GetFullPath(Directory.GetCurrentDirectory()), relative).Replace('\\', '/');

    public static partial class AB
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "ABConfigs");
        public static string GetExcelFileFullPath() => Data(Excels + "ABConfigs/ABConfigs.xlsm");
    }

    public static class Localization
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Localizations");
        public static string GetExcelFileFullPath() => Data(Excels + "Localizations/Localizations.xlsm");
        public static string GetDefaultExcelFileFullPath() => Data(Excels + "Localizations/LocalizationsDefault.xlsm");
        public static string GetFontsExcelFileFullPath() => Data(Excels + "Localizations/LocalizationFonts.xlsm");
        public static string GetGeneratedScriptDirectoryFullPath() => Full("Game/LuaScripts/Localizations");
    }

    public static class Table
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Tables");
        public static string GetGeneratedScriptDirectoryFullPath() => Full("Game/LuaScripts/Tables");
    }

    public static class Network
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Networks");
        public static string GetExcelFileFullPath() => Data(Excels + "Networks/NetCmds.xlsm");
        public static string GetGeneratedScriptDirectoryFullPath() => Full("Game/LuaScripts/NetCmds");
        public static string GetGeneratedProtoDirectoryFullPath() => Full("Game/LuaScripts/NetCmds/Protos");
        public static string GetGeneratedDeclarationDirectoryFullPath() => Full("Game/LuaScripts/NetCmds/Declarations");
    }

    public static class Config
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Configs");
        public static string GetExcelFileFullPath() => Data(Excels + "Configs/Configs.xlsm");
    }

    public static class UI
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "UIs");
        public static string GetExcelFileFullPath() => Data(Excels + "UIs/UIConfigs.xlsm");
        public static string GetGeneratedScriptDirectoryFullPath() => Full("Game/LuaScripts/UIs");
    }

    public static class Sound
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Sounds");
        public static string GetExcelFileFullPath() => Data(Excels + "Sounds/Sounds.xlsm");
    }

    public static class Vibrate
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Vibrates");
        public static string GetExcelFileFullPath() => Data(Excels + "Vibrates/Vibrates.xlsm");
    }

    public static class Purchase
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Purchases");
        public static string GetExcelFileFullPath() => Data(Excels + "Purchases/Purchases.xlsm");
    }

    public static class Track
    {
        public static string GetExcelDirectoryFullPath() => Data(Excels + "Tracks");
        public static string GetExcelFileFullPath() => Data(Excels + "Tracks/Tracks.xlsm");
    }

    public static class SaveData
    {
        public static string GetGeneratedScriptDirectoryFullPath() => Full("Game/LuaScripts/SaveDatas");
        public static string GetGeneratedProtoDirectoryFullPath() => Full("Game/LuaScripts/SaveDatas/Protos");
        public static string GetGeneratedDeclarationDirectoryFullPath() => Full("Game/LuaScripts/SaveDatas/Declarations");
    }

    public static class Proto
    {
        public static class Net
        {
            public static string GetRootDirectoryFullPath() => Data("../Docs/Programs/NetProtos");
        }

        public static class Save
        {
            public static string GetRootDirectoryFullPath() => Data("../Docs/Programs/SaveProtos");
        }
    }

    public static class Certificate
    {
        public static string GetAndroidDirectoryFullPath() => Data("../Docs/Programs/Certificates/Android");
    }

    public static class Native
    {
        public static string GetIOSDirectoryFullPath() => Data("../Natives/iOS");
        public static string GetAndroidDirectoryFullPath() => Data("../Natives/Android");
    }

    public static partial class Prefab
    {
        public static string GetUILibsDirectoryFullPath() => Full("Framework/Prefabs/UILibs");
    }

    public static class Editor
    {
        public static string GetSettingsDirectoryFullPath() => Data("../ProjectSettings");
        public static string GetResDefExportSettingsFileFullPath() => Data("../ProjectSettings/NorvaResDefExportSettings.json");
        public static string GetHierarchyExpandSettingsFileFullPath() => Data("../ProjectSettings/NorvaHierarchyExpandSettings.json");
        public static string GetFontCharacterSetExportSettingsFileFullPath() => Data("../ProjectSettings/NorvaFontCharacterSetExportSettings.json");

        public static class ResDef
        {
            public static string GetFileFullPath() => Join(LuaScript.Game.GetRootDirectoryFullPath(true), "ResDefs.lua.txt");
        }
    }

    public static class AABTool
    {
        public static string GetConfigFileFullPath() => Library("Library/AABTools.dat");
    }

    public static class Debugger
    {
        public static string GetLogFilesDirectoryFullPath() => Library("Library/LogFiles");
    }

    public static class CachedPackageInfo
    {
        public static string GetFileFullPath() => Library("Library/CachedPackageInfo.dat");
    }

    public static class ChatGPT
    {
        public static string GetConfigFileFullPath() => Library("Library/ChatGPTConfig.dat");
        public static string GetChatHistoryFileFullPath() => Library("Library/ChatGPTChatHistory.dat");
    }

    public static class Project
    {
        public static string GetRootDirectoryFullPath() => Txt.Format("{0}/../", Application.dataPath).Replace('\\', '/');

        /// <summary>The first solution file anywhere below the project folder, or an empty text.</summary>
        public static string GetSolutionFileFullPath()
        {
            string root = GetRootDirectoryFullPath();
            if (!Directory.Exists(root)) return string.Empty;
            try
            {
                var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
                foreach (string file in Directory.EnumerateFiles(root, "*.sln", options))
                    return IOPath.GetFullPath(file).Replace('\\', '/');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return string.Empty;
        }
    }

    public static class Tool
    {
        public static string GetRootDirectoryFullPath() => Data("../Tools");
        public static string GetBMFontDirectoryFullPath() => Data("../Tools/BMFont");
    }

    private static string Manual(string page) => ManualBase + page;

    public static partial class SDK
    {
        public static class TGA
        {
            public static string GetConsoleUrl() => Manual("sdk/analytics/console");
            public static string GetDocumentationUrl() => Manual("sdk/analytics");
        }

        public static class AF
        {
            public static string GetConsoleUrl() => Manual("sdk/attribution/console");
            public static string GetDocumentationUrl() => Manual("sdk/attribution");
        }

        public static partial class FB
        {
            public static string GetConsoleUrl() => Manual("sdk/social/console");
            public static string GetDocumentationUrl() => Manual("sdk/social");
        }

        public static class Firebase
        {
            public static string GetConsoleUrl() => Manual("sdk/app-services/console");
            public static string GetDocumentationUrl() => Manual("sdk/app-services");
        }

        public static class MAX
        {
            public static string GetConsoleUrl() => Manual("sdk/ads/console");
            public static string GetDocumentationUrl() => Manual("sdk/ads");
        }

        public static class Skeleton
        {
            public static string GetDocumentationUrl() => Manual("sdk/skeletal-animation");
        }
    }

    /// <summary>The framework manual's chapters and appendices, for the editor's help menu.</summary>
    public static class Readme
    {
        public static string GetIntroductionUrl() => Manual("introduction");
        public static string GetGettingStartedUrl() => Manual("getting-started");
        public static string GetProjectLayoutUrl() => Manual("project-layout");
        public static string GetFrameworkCoreUrl() => Manual("core");
        public static string GetProceduresUrl() => Manual("procedures");
        public static string GetEventsUrl() => Manual("events");
        public static string GetLauncherUrl() => Manual("launcher");
        public static string GetContainersUrl() => Manual("containers");
        public static string GetSerializerUrl() => Manual("serializer");
        public static string GetLogUrl() => Manual("log");
        public static string GetCodecsUrl() => Manual("codecs");
        public static string GetConfigurationUrl() => Manual("configuration");
        public static string GetBlockOffersUrl() => Manual("block-offers");
        public static string GetLuaHostUrl() => Manual("lua-host");
        public static string GetLuaBehavioursUrl() => Manual("lua-behaviours");
        public static string GetBehaviourTreesUrl() => Manual("behaviour-trees");
        public static string GetHotReloadUrl() => Manual("hot-reload");
        public static string GetAssetBundlesUrl() => Manual("asset-bundles");
        public static string GetTemplatesUrl() => Manual("templates");
        public static string GetStorageUrl() => Manual("storage");
        public static string GetUIManagerUrl() => Manual("ui-manager");
        public static string GetBuiltinScreensUrl() => Manual("builtin-screens");
        public static string GetLocalizationUrl() => Manual("localization");
        public static string GetHotUpdateUrl() => Manual("hot-update");
        public static string GetDownloadsUrl() => Manual("downloads");
        public static string GetNetworkUrl() => Manual("network");
        public static string GetScenesAndGesturesUrl() => Manual("scenes-and-gestures");
        public static string GetWidgetsUrl() => Manual("widgets");
        public static string GetAudioUrl() => Manual("audio");
        public static string GetPlatformServicesUrl() => Manual("platform-services");
        public static string GetDebuggerUrl() => Manual("debugger");
        public static string GetAppendixToolsUrl() => Manual("appendix/tools");
        public static string GetAppendixPathsUrl() => Manual("appendix/paths");
        public static string GetAppendixReleaseNotesUrl() => Manual("appendix/release-notes");
    }
}
