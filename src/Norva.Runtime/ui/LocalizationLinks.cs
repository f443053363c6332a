namespace Norva.Runtime;

/// <summary>
/// The one service localization reaches that is not built yet: the UI component's font change.
/// The UI component binds it once it exists; until then a language change swaps no fonts.
/// Internal, so it is not among the scripts' globals.
/// </summary>
internal static class LocalizationLinks
{
    /// <summary>Unload the fonts (not at once), load the new language's, refresh every open UI. Null while unbound.</summary>
    public static Action? RefreshUIFonts { get; set; }

    /// <summary>Back to unbound (tests).</summary>
    public static void Reset() => RefreshUIFonts = null;
}
