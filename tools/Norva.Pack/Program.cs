using Norva.Pack;

// usage: Norva.Pack <content dir> <output dir>
// Packs <content dir>/Assets with the settings of <content dir>/pack.json.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Norva.Pack <content dir> <output dir>");
    return 2;
}
try
{
    string content = Path.GetFullPath(args[0]);
    string settingsFile = Path.Combine(content, "pack.json");
    PackSettings settings = File.Exists(settingsFile) ? PackSettings.Load(settingsFile) : new PackSettings();
    var bundles = BundlePacker.Pack(Path.Combine(content, "Assets"), args[1], settings);
    Console.WriteLine($"Norva.Pack: {bundles.Count} bundles and the manifest written to {args[1]}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
{
    Console.Error.WriteLine("Norva.Pack: " + e.Message);
    return 1;
}
