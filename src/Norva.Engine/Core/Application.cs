using System.Diagnostics;
using System.Globalization;

namespace Norva.Engine;

public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Unknown,
}

public enum RuntimePlatform { Android = 11, LinuxPlayer = 13 }

/// <summary>How the host starts the application; fixed before the first frame.</summary>
public sealed class ApplicationSettings
{
    public string ProductName { get; init; } = "Norva";
    public string CompanyName { get; init; } = "Norva";
    public string Version { get; init; } = "1.0.0";
    /// <summary>A development run (the editor switch): loose content files instead of bundles.</summary>
    public bool IsEditor { get; init; }
    /// <summary>The persistent folder, as the host resolved it (absolute). Null means a folder under the
    /// system's temporary folder, for hosts that keep nothing (tests, tools).</summary>
    public string? PersistentDataPath { get; init; }
    /// <summary>The folder of the shipped content (bundles).</summary>
    public string? StreamingAssetsPath { get; init; }
    /// <summary>The project data folder, the "Assets" folder of the content tree, read in editor runs.</summary>
    public string? DataPath { get; init; }
    /// <summary>Overrides the system language (tests).</summary>
    public string? CultureName { get; init; }
    /// <summary>Switches the host was started with that scripts may ask about (such as "--gallery").</summary>
    public IReadOnlyList<string> LaunchArguments { get; init; } = [];
}

/// <summary>Process-wide application facts and switches.</summary>
public static class Application
{
    private static ApplicationSettings s_Settings = new();
    private static readonly List<string> s_OpenedUrls = new();

    public static string productName => s_Settings.ProductName;
    public static string companyName => s_Settings.CompanyName;
    public static string version => s_Settings.Version;
    public static bool isEditor => s_Settings.IsEditor;
    public static bool isPlaying { get; internal set; }
    /// <summary>The platform name the framework and its servers speak; a contract, not the machine.</summary>
    public static string platformName => "Android";
    public static RuntimePlatform platform => RuntimePlatform.Android;

    public static string persistentDataPath { get; private set; } = DefaultPersistentPath(s_Settings);
    public static string streamingAssetsPath { get; private set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string dataPath { get; private set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "content", "Assets");
    /// <summary>The application's identifier, made from the company and product names.</summary>
    public static string identifier => ("com." + companyName + "." + productName).Replace(' ', '_').ToLowerInvariant();
    /// <summary>The page a browser build runs from; a desktop program has none.</summary>
    public static string absoluteURL => "";
    /// <summary>Where the engine's log goes: the standard streams, so there is no log file.</summary>
    public static string consoleLogPath => "";
    /// <summary>The engine's version (its assembly's).</summary>
    public static string engineVersion => typeof(Application).Assembly.GetName().Version?.ToString() ?? "0.0.0";
    public static bool isMobilePlatform => false;
    public static bool isConsolePlatform => false;
    /// <summary>Whether the window has the input focus.</summary>
    public static bool isFocused => !World.HasCurrent || World.Current.IsFocused;
    /// <summary>Running without a window (headless).</summary>
    public static bool isBatchMode => World.HasCurrent && World.Current.Parts.Window is HeadlessWindow;
    public static string temporaryCachePath => System.IO.Path.Combine(System.IO.Path.GetTempPath(), companyName, productName);

    public static int targetFrameRate { get; set; } = -1;
    public static bool runInBackground { get; set; }
    /// <summary>Screen sleep timeout; stored only (a desktop never sleeps on its own).</summary>
    public static int sleepTimeout { get; set; } = -1;
    public static int vSyncCount { get; set; }

    // Set from a signal handler's thread as well as the main thread.
    private static volatile bool s_QuitRequested;

    /// <summary>Set by <see cref="Quit"/> (from any thread); the frame loop ends after the current frame.</summary>
    public static bool IsQuitRequested { get => s_QuitRequested; private set => s_QuitRequested = value; }

    /// <summary>Addresses handed to <see cref="OpenURL"/>, in order (also those refused as unsafe are not here).</summary>
    public static IReadOnlyList<string> OpenedUrls { get { lock (s_OpenedUrls) return s_OpenedUrls.ToArray(); } }

    /// <summary>Launch the desktop's opener for accepted addresses; off in tests.</summary>
    public static bool LaunchExternalOpener { get; set; }

    public static event Action? lowMemory;
    public static event Action<bool>? focusChanged;

    /// <summary>Whether the host was started with <paramref name="name"/> (see <see cref="ApplicationSettings.LaunchArguments"/>).</summary>
    public static bool HasLaunchArgument(string? name) => name != null && s_Settings.LaunchArguments.Contains(name);

    public static SystemLanguage systemLanguage => LanguageOf(s_Settings.CultureName ?? CurrentCultureName());

    public static void Configure(ApplicationSettings settings)
    {
        s_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        persistentDataPath = settings.PersistentDataPath ?? DefaultPersistentPath(settings);
        streamingAssetsPath = settings.StreamingAssetsPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        dataPath = settings.DataPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, "content", "Assets");
        IsQuitRequested = false;
        targetFrameRate = -1;
        runInBackground = false;
        lock (s_OpenedUrls) s_OpenedUrls.Clear();
    }

    public static void Quit() => IsQuitRequested = true;

    /// <summary>The switches of one run, back to their defaults for a new engine; the host's settings stay.</summary>
    internal static void ResetRunState()
    {
        IsQuitRequested = false;
        targetFrameRate = -1;
        runInBackground = false;
        sleepTimeout = -1;
        vSyncCount = 0;
        lowMemory = null;
        focusChanged = null;
        lock (s_OpenedUrls) s_OpenedUrls.Clear();
    }

    /// <summary>Opens an http or https address outside the program, without a shell. Anything else is refused.</summary>
    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Refused to open an address that is not http or https.");
            return false;
        }
        lock (s_OpenedUrls) s_OpenedUrls.Add(uri.AbsoluteUri);
        if (LaunchExternalOpener)
        {
            try
            {
                var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
                Process.Start(start)?.Dispose();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Debug.LogWarning("No desktop opener for addresses: " + e.Message);
            }
        }
        return true;
    }

    internal static void RaiseLowMemory() => lowMemory?.Invoke();
    internal static void RaiseFocusChanged(bool focus) => focusChanged?.Invoke(focus);

    // Where player data belongs is the program's decision; without one nothing lasting is touched.
    private static string DefaultPersistentPath(ApplicationSettings settings)
        => System.IO.Path.Combine(System.IO.Path.GetTempPath(), settings.CompanyName, settings.ProductName, "persistent");

    private static string CurrentCultureName()
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value) && value != "C" && value != "POSIX")
                return value.Split('.')[0].Replace('_', '-');
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    internal static SystemLanguage LanguageOf(string cultureName)
    {
        string name = cultureName.ToLowerInvariant();
        if (name.StartsWith("zh", StringComparison.Ordinal))
            return name.Contains("tw") || name.Contains("hk") || name.Contains("hant") || name.Contains("mo")
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        string lang = name.Split('-')[0];
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sh" or "sr" or "hr" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
