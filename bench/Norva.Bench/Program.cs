using Norva.Bench;

// Usage: Norva.Bench [name...]; with no name every benchmark runs.
var benches = new Dictionary<string, Func<bool>>(StringComparer.OrdinalIgnoreCase)
{
    ["frameloop"] = FrameLoopBench.Run,
    ["codecs"] = CodecBench.Run,
    ["events"] = () => { EventBench.Run(); return true; },
    ["lua"] = () => LuaBench.Run() == 0,
    ["assets"] = () => AssetBench.Run() == 0,
    ["ui"] = UIBench.Run,
    ["offers"] = () => OfferBench.Run([]) == 0,
    ["game"] = GameBench.Run,
};

string[] chosen = args.Length > 0 ? args : benches.Keys.ToArray();
bool allMet = true;
foreach (string name in chosen)
{
    if (!benches.TryGetValue(name, out Func<bool>? run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
        return 2;
    }
    allMet &= run();
}
return allMet ? 0 : 1;
