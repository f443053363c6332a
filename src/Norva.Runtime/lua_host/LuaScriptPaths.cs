namespace Norva.Runtime;

/// <summary>Script folders and the bundle names the asset system gives folders.</summary>
public static class LuaScriptPaths
{
    public const string GameLuaScripts = "Assets/Game/LuaScripts";
    public const string FrameworkLuaScripts = "Assets/Framework/LuaScripts";
    public const string GameLuacScripts = "Assets/Game/LuacScripts";
    public const string FrameworkLuacScripts = "Assets/Framework/LuacScripts";

    public static string Game(bool luacMode) => luacMode ? GameLuacScripts : GameLuaScripts;
    public static string Framework(bool luacMode) => luacMode ? FrameworkLuacScripts : FrameworkLuaScripts;

    /// <summary>"Assets/Game/Jsons" → "assets@game@jsons.bundle".</summary>
    public static string GetABFormatPath(string abPath) => Txt.Format("{0}.bundle", abPath.Replace('/', '@').ToLower());

    /// <summary>"assets@game@ui.bundle" → "Assets/Game/Ui": only first letters come back.</summary>
    public static string GetABRestoredPath(string abFormatPath)
    {
        string[] parts = abFormatPath.Replace(".bundle", string.Empty).Split('@');
        string result = string.Empty;
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i].Length > 0 ? char.ToUpper(parts[i][0]) + parts[i][1..] : parts[i];
            result = i == 0 ? part : Txt.Format("{0}/{1}", result, part);
        }
        return result;
    }
}
