using Norva.Engine;
using IOPath = System.IO.Path;

namespace Norva.Runtime;

/// <summary>Where the framework keeps and finds files. Computes text only.</summary>
public static partial class Path
{
    public static readonly string PlatformName = Application.platformName;
    private const string TmpFolderName = "___Tmp___";

    /// <summary>Two parts joined with one separator, every '\' turned into '/'.</summary>
    public static string Join(string a, string b) => IOPath.Join(a, b).Replace('\\', '/');

    public static string Join(string a, string b, string c) => Join(Join(a, b), c);

    public static string Join(string a, string b, string c, string d) => Join(Join(a, b, c), d);

    /// <summary>Joins a name that came from outside (a server, a file, a script) under <paramref name="root"/>.</summary>
    /// <remarks>The name must be relative, free of "..", not rooted or drive-lettered, and stay inside the root.</remarks>
    public static string JoinChecked(string root, string name)
    {
        if (!IsSafeRelativeName(name))
            throw new NorvaException(Txt.Format("文件名'{0}'无效。", name));
        string joined = Join(root, name);
        string fullRoot = IOPath.GetFullPath(root).Replace('\\', '/').TrimEnd('/') + "/";
        string full = IOPath.GetFullPath(joined).Replace('\\', '/');
        if (!full.StartsWith(fullRoot, StringComparison.Ordinal))
            throw new NorvaException(Txt.Format("文件名'{0}'无效。", name));
        return joined;
    }

    /// <summary>A relative name without "..", rooted or drive-letter forms.</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0) return false;
        string n = name.Replace('\\', '/');
        if (n.StartsWith('/') || IOPath.IsPathRooted(name)) return false;
        if (n.Length >= 2 && n[1] == ':' && char.IsAsciiLetter(n[0])) return false;
        foreach (string part in n.Split('/'))
            if (part == "..") return false;
        return true;
    }

    public static partial class AB
    {
        public static readonly string DirectoryPrefix = Txt.Format("AssetBundles/{0}", PlatformName);
        public const string VersionFileName = "version.txt";
        public const string GrayVersionFileName = "versiongray.txt";

        private static string Prefix(string? platformName)
            => string.IsNullOrEmpty(platformName) ? DirectoryPrefix : Txt.Format("AssetBundles/{0}", platformName);

        public static class Persistent
        {
            public static string GetRootDirectoryFullPath(string? platformName = null) => Join(Application.persistentDataPath, Prefix(platformName));
            public static string GetVersionFileFullPath() => Join(Application.persistentDataPath, DirectoryPrefix, VersionFileName);
            public static string GetFileFullPath(string formatPath) => JoinChecked(GetRootDirectoryFullPath(), formatPath);
        }

        public static class PersistentTmp
        {
            public static string GetRootDirectoryFullPath() => Join(Application.persistentDataPath, DirectoryPrefix, TmpFolderName);
            public static string GetVersionFileFullPath() => Join(Application.persistentDataPath, DirectoryPrefix, TmpFolderName, VersionFileName);
            public static string GetFileFullPath(string formatPath) => JoinChecked(GetRootDirectoryFullPath(), formatPath);
        }

        public static class Streaming
        {
            public static string GetRootDirectoryFullPath(string? platformName = null) => Join(Application.streamingAssetsPath, Prefix(platformName));
            public static string GetVersionFileFullPath() => Join(Application.streamingAssetsPath, DirectoryPrefix, VersionFileName);
            public static string GetFileFullPath(string formatPath) => JoinChecked(GetRootDirectoryFullPath(), formatPath);
        }

        public static class Caching
        {
            public static string GetRootDirectoryFullPath() => Join(Application.temporaryCachePath, "BundleCache");
            public static string GetFileFullPath(string formatPath) => JoinChecked(GetRootDirectoryFullPath(), formatPath);
        }

        public static class ForServer
        {
            public static string GetRootDirectoryFullPath(string platformName, string appVersion, int resMinor)
                => Txt.Format("{0}/../AssetBundles/{1}/{2}.{3}", Application.dataPath, platformName, appVersion, resMinor).Replace('\\', '/');

            public static string GetVersionFileFullPath(string platformName, string appVersion, int resMinor)
                => Txt.Format("{0}/../AssetBundles/{1}/{2}.{3}/{4}", Application.dataPath, platformName, appVersion, resMinor, VersionFileName).Replace('\\', '/');

            public static string GetFileFullPath(string platformName, string appVersion, int resMinor, string formatPath)
                => JoinChecked(GetRootDirectoryFullPath(platformName, appVersion, resMinor), formatPath);
        }

        public static class Uri
        {
            /// <summary>Null when "HotfixUrl" is not configured; an empty version drops out of the join.</summary>
            public static string? GetHotfixFileUri(string fileName, string versionno)
            {
                string url = ConfigString("HotfixUrl");
                if (string.IsNullOrEmpty(url)) return null;
                return Join(url, DirectoryPrefix, versionno ?? "", fileName);
            }
        }
    }

    public static class Download
    {
        public static readonly string DirectoryPrefix = Txt.Format("Downloads/{0}", PlatformName);
        public const string MD5ConfigFileSuffix = ".conf";
        public const string AssetFileSuffix = ".zip";

        public static class Persistent
        {
            public static string GetRootDirectoryFullPath(string? platformName = null)
                => Join(Application.persistentDataPath, string.IsNullOrEmpty(platformName) ? DirectoryPrefix : Txt.Format("Downloads/{0}", platformName));
            public static string GetFileFullPath(string fileName) => JoinChecked(GetRootDirectoryFullPath(), fileName);
        }

        public static class PersistentTmp
        {
            public static string GetRootDirectoryFullPath() => Join(Application.persistentDataPath, DirectoryPrefix, TmpFolderName);
            public static string GetFileFullPath(string fileName) => JoinChecked(GetRootDirectoryFullPath(), fileName);
        }

        public static class Uri
        {
            public static string? GetDownloadFileUri(string zipFileName)
            {
                // The package server has one address for every store build: no platform variant.
                string url = ConfigString("DownloadServer", onPlatform: false);
                if (string.IsNullOrEmpty(url)) return null;
                return Join(url, DirectoryPrefix, zipFileName);
            }
        }
    }

    public static class AppDownload
    {
        public static class Uri
        {
            public static string GetStoreUri() => ConfigString("StoreUrl");
        }
    }

    public static class FileFragment
    {
        public static string GetRootDirectoryFullPath() => Join(Application.persistentDataPath, "PersistFileFragments");
    }

    public static partial class SDK
    {
        public static partial class FB
        {
            public static class HeaderIcon
            {
                public static string GetRootDirectoryFullPath() => Join(Application.persistentDataPath, "FacebookHeaderIconFiles");
                public static string GetFileFullPath(string fbuid) => JoinChecked(GetRootDirectoryFullPath(), Txt.Format("fbhead_{0}.png", fbuid));
            }
        }
    }

    public static class IDEDebugger
    {
        public static string GetLuaDebugModeLibraryConfigFileFullPath()
            => Txt.Format("{0}/{1}", IOPath.GetFullPath(Directory.GetCurrentDirectory()), "Library/LuaDebugMode.dat").Replace('\\', '/');
    }

    /// <summary>An asset folder's full form inside the project data folder.</summary>
    private static string Full(string part) => Txt.Format("{0}/{1}", Application.dataPath, part);

    private static bool LuacMode(bool isEditorTool)
    {
        if (isEditorTool) return false;
        LauncherComponent? launcher = Services.Launcher;
        return launcher.IsAlive() && launcher.LuacMode;
    }

    public static class LuaScript
    {
        public static class Framework
        {
            public static string GetRootDirectoryRelativePath(bool isEditorTool = false) => "Assets/" + Part(isEditorTool);
            public static string GetRootDirectoryFullPath(bool isEditorTool = false) => Full(Part(isEditorTool));
            private static string Part(bool isEditorTool) => LuacMode(isEditorTool) ? "Framework/LuacScripts" : "Framework/LuaScripts";
        }

        public static class Game
        {
            public static string GetRootDirectoryRelativePath(bool isEditorTool = false) => "Assets/" + Part(isEditorTool);
            public static string GetRootDirectoryFullPath(bool isEditorTool = false) => Full(Part(isEditorTool));
            private static string Part(bool isEditorTool) => LuacMode(isEditorTool) ? "Game/LuacScripts" : "Game/LuaScripts";
        }
    }

    public static class Json
    {
        public static string GetRootDirectoryRelativePath() => "Assets/Game/Jsons";
        public static string GetRootDirectoryFullPath() => Full("Game/Jsons");
    }

    public static class Font
    {
        public static string GetRootDirectoryRelativePath() => "Assets/Game/Fonts";
        public static string GetRootDirectoryFullPath() => Full("Game/Fonts");
    }

    public static partial class Prefab
    {
        public static string GetRootDirectoryRelativePath() => "Assets/Game/Prefabs";
        public static string GetRootDirectoryFullPath() => Full("Game/Prefabs");
        public static string GetFrameworkRootDirectoryRelativePath() => "Assets/Framework/Prefabs";
        public static string GetFrameworkRootDirectoryFullPath() => Full("Framework/Prefabs");
    }

    public static class Texture
    {
        public static string GetRootDirectoryRelativePath() => "Assets/Game/Textures";
        public static string GetRootDirectoryFullPath() => Full("Game/Textures");
    }

    public static class PicsForAtlas
    {
        public static string GetRootDirectoryRelativePath() => "Assets/Game/Textures/PicsForAtlas";
        public static string GetRootDirectoryFullPath() => Full("Game/Textures/PicsForAtlas");
    }

    /// <summary>A server address from the configuration (by default its platform variant); empty when not configured.</summary>
    private static string ConfigString(string name, bool onPlatform = true)
    {
        ConfigComponent? config = Services.Config;
        if (!config.IsAlive()) return string.Empty;
        try
        {
            return config.HasConfig(name, onPlatform) ? config.GetString(name, onPlatform) : string.Empty;
        }
        catch (NorvaException)
        {
            // No configuration worker (no asset service): the address is simply not configured.
            return string.Empty;
        }
    }
}
