using Norva.Pack;

// usage: Norva.Pack <content dir> <output dir> [--res-version N] [--server DIR]
// Packs <content dir>/Assets with the settings of <content dir>/pack.json, writes the release's version file
// beside the bundles and, with --server, lays the release out in a hot-update server folder.
string? server = null;
int? resVersion = null;
var positional = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--server" && i + 1 < args.Length) server = args[++i];
    else if (args[i] == "--res-version" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n >= 0) { resVersion = n; i++; }
    else if (args[i].StartsWith("--", StringComparison.Ordinal)) positional.Add("?");
    else positional.Add(args[i]);
}
if (positional.Count != 2 || positional.Contains("?"))
{
    Console.Error.WriteLine("usage: Norva.Pack <content dir> <output dir> [--res-version N] [--server DIR]");
    return 2;
}
try
{
    string content = Path.GetFullPath(positional[0]);
    string settingsFile = Path.Combine(content, "pack.json");
    PackSettings settings = File.Exists(settingsFile) ? PackSettings.Load(settingsFile) : new PackSettings();
    if (resVersion is int res)
        settings = new PackSettings
        {
            PlatformName = settings.PlatformName, ScrambleKey = settings.ScrambleKey, Scrambled = settings.Scrambled, LuacKey = settings.LuacKey,
            AppVersion = settings.AppVersion, ResVersion = res, Groups = settings.Groups, GroupNamesInStreaming = settings.GroupNamesInStreaming,
        };
    var bundles = BundlePacker.Pack(Path.Combine(content, "Assets"), positional[1], settings);
    Console.WriteLine($"Norva.Pack: {bundles.Count} bundles, the manifest and the version file written to {positional[1]}");
    if (server != null)
    {
        BundlePacker.LayOutRelease(positional[1], server, settings.PlatformName);
        Console.WriteLine($"Norva.Pack: release {settings.AppVersion}.{settings.ResVersion} laid out in {server}");
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException
    or InvalidOperationException)
{
    Console.Error.WriteLine("Norva.Pack: " + e.Message);
    return 1;
}
