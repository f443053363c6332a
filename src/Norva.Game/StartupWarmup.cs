using System.Security.Cryptography;
using System.Text.Json;
using Norva.Engine;
using Norva.Runtime;

namespace Norva.Game;

/// <summary>Work the start-up will need that has no effect of its own, done on a worker while the main
/// thread opens the window (which takes most of a hundred milliseconds and leaves the other cores idle):
/// loading and preparing the framework's types, the script engine's native library and bridge, the JSON
/// reader, the archive reader, the hash and the web client. The main thread then finds them ready instead of doing them
/// one after another.</summary>
internal static class StartupWarmup
{
    public static Task Start(string sceneFile)
    {
        // The script engine and its bridge, on a worker of their own.
        LuaWarmup.Start();
        return Task.Run(() =>
        {
            try { Warm(sceneFile); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Only a head start: whatever fails here is done, or reported, on the main thread later.
            }
        });
    }

    private static void Warm(string sceneFile)
    {
        // Every component class of the scene, with its settings as the scene reader sees them.
        using (JsonDocument scene = JsonDocument.Parse(File.ReadAllBytes(sceneFile)))
            foreach (string typeName in TypeNames(scene.RootElement))
                // Type initialisers are left to the main thread: one that needs the engine would fail here for good.
                if (SceneLoader.ResolveType(typeName) is { } type)
                    SerializedFields.Of(type);
        MD5.HashData(new byte[64]);
        // Bundles are zip archives of deflated entries.
        using (var buffer = new MemoryStream())
        {
            using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            using (Stream entry = zip.CreateEntry("warm.json", System.IO.Compression.CompressionLevel.Fastest).Open())
                entry.Write("{\"warm\":[1,2,3]}"u8);
            buffer.Position = 0;
            using var read = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Read);
            using Stream opened = read.Entries[0].Open();
            using JsonDocument parsed = JsonDocument.Parse(opened);
        }
        HttpTransport.Rehearse();
        // The version check's address check reads the server's host as an address first.
        System.Net.IPAddress.TryParse("warm.invalid", out _);
    }

    private static IEnumerable<string> TypeNames(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in element.EnumerateObject())
                {
                    if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String)
                        yield return p.Value.GetString()!;
                    foreach (string name in TypeNames(p.Value))
                        yield return name;
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                    foreach (string name in TypeNames(item))
                        yield return name;
                break;
        }
    }
}
