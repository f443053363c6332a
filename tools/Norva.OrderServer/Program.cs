using System.Globalization;
using System.Text.Json;
using Norva.Testing;

// A web-payment order server on 127.0.0.1 for trying purchases in the program: it answers the pay-types
// and create-order requests with the key material of the purchase helper in the framework scene.
int port = 0;
int delayMs = 1500;
string? scene = null;
for (int i = 0; i < args.Length; i++)
{
    string value = i + 1 < args.Length ? args[i + 1] : "";
    switch (args[i])
    {
        case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535: i++; break;
        case "--delay" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out delayMs): i++; break;
        case "--scene" when value.Length > 0: scene = value; i++; break;
        default:
            Console.Error.WriteLine("Usage: Norva.OrderServer [--port N] [--delay MS] [--scene content/Scenes/Norva.scene.json]");
            return 2;
    }
}

scene ??= FindScene();
if (scene == null || !File.Exists(scene))
{
    Console.Error.WriteLine("Norva.OrderServer: the framework scene was not found; pass --scene.");
    return 1;
}
if (!TryReadKeys(scene, out string key, out string iv))
{
    Console.Error.WriteLine("Norva.OrderServer: the scene's purchase helper has no key material.");
    return 1;
}

using var orders = new OrderServer(key, iv, port) { Delay = TimeSpan.FromMilliseconds(delayMs) };
Console.WriteLine("Order server: " + orders.BaseUrl);
Console.WriteLine("Try it: dotnet run --project src/Norva.Game -c Release -- --gallery --order-server " + orders.BaseUrl);
Console.WriteLine("Press Ctrl+C to stop.");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;

static string? FindScene()
{
    for (DirectoryInfo? dir = new(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        string path = Path.Combine(dir.FullName, "content", "Scenes", "Norva.scene.json");
        if (File.Exists(path))
            return path;
    }
    return null;
}

static bool TryReadKeys(string scene, out string key, out string iv)
{
    key = iv = "";
    using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(scene));
    foreach (JsonElement component in Components(doc.RootElement))
    {
        if (component.TryGetProperty("type", out JsonElement type) && type.GetString() == "Norva.Runtime.IAPHelper"
            && component.TryGetProperty("fields", out JsonElement fields)
            && fields.TryGetProperty("m_KXAppAesKey", out JsonElement k) && fields.TryGetProperty("m_KXAppAesIV", out JsonElement v))
        {
            key = k.GetString() ?? "";
            iv = v.GetString() ?? "";
            return key.Length > 0 && iv.Length > 0;
        }
    }
    return false;
}

static IEnumerable<JsonElement> Components(JsonElement element)
{
    if (element.ValueKind == JsonValueKind.Object)
    {
        if (element.TryGetProperty("components", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in list.EnumerateArray())
                yield return c;
        foreach (JsonProperty p in element.EnumerateObject())
            foreach (JsonElement c in Components(p.Value))
                yield return c;
    }
    else if (element.ValueKind == JsonValueKind.Array)
    {
        foreach (JsonElement item in element.EnumerateArray())
            foreach (JsonElement c in Components(item))
                yield return c;
    }
}
