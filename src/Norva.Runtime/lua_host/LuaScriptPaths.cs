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

    /// <summary>"Assets/Game/Jsons" → "assets@game@jsons.bundle", as the bundle loader names bundles.</summary>
    public static string GetABFormatPath(string abPath) => ABLoadManager.FormatPathOf(abPath);

    /// <summary>"assets@game@ui.bundle" → "Assets/Game/Ui": only first letters come back; an empty part is an argument error.</summary>
    public static string GetABRestoredPath(string abFormatPath) => ABLoadManager.RestoredPathOf(abFormatPath);
}
