using Norva.Bench;

// Usage: Norva.Bench [--small] [name...]; with no name every benchmark runs. With --small each runs on
// small sizes with short warm-ups, only to show that every one finishes (CI runs it under a time
// limit); its timings mean little, so its goals are not judged.
if (args.Length == 1 && args[0] == StartupBench.BareWindowArgument)
    return StartupBench.BareWindow();
bool small = args.Contains(Harness.SmallSwitch);
Harness.Small = small;
var benches = new Dictionary<string, Func<bool>>(StringComparer.OrdinalIgnoreCase)
{
    ["frameloop"] = FrameLoopBench.Run,
    ["codecs"] = CodecBench.Run,
    ["events"] = EventBench.Run,
    ["lua"] = () => LuaBench.Run() == 0,
    ["assets"] = () => AssetBench.Run() == 0,
    ["ui"] = UIBench.Run,
    ["uilist"] = UIListBench.Run,
    ["uistatic"] = UIStaticBench.Run,
    ["listscroll"] = ListScrollBench.Run,
    ["gridscroll"] = GridScrollBench.Run,
    ["window"] = WindowCheck.Run,
    ["offers"] = () => OfferBench.Run(small ? ["20"] : []) == 0,
    ["startup"] = StartupBench.Run,
    ["download"] = DownloadBench.Run,
    ["game"] = GameBench.Run,
    ["hotfix"] = HotfixBench.Run,
    ["audio"] = AudioBench.Run,
    ["gestures"] = GestureBench.Run,
    ["debugger"] = DebuggerBench.Run,
};

string[] named = args.Where(a => a != Harness.SmallSwitch).ToArray();
string[] chosen = named.Length > 0 ? named : benches.Keys.ToArray();
bool allMet = true;
var unmeasured = new List<string>();
foreach (string name in chosen)
{
    if (!benches.TryGetValue(name, out Func<bool>? run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}; option: {Harness.SmallSwitch}");
        return 2;
    }
    Console.WriteLine($"== {name}");
    try
    {
        allMet &= run();
    }
    catch (NotMeasuredException e)
    {
        Console.WriteLine($"{name}: NOT MEASURED: {e.Message}");
        unmeasured.Add(name);
    }
}
// A benchmark that measured nothing fails every run, the small one too: its goal says nothing.
if (unmeasured.Count > 0)
{
    Console.WriteLine($"not measured: {string.Join(", ", unmeasured)}");
    return 3;
}
if (small)
{
    Console.WriteLine($"small sizes: every benchmark finished; goals {(allMet ? "met" : "not all met")}, not judged at these sizes");
    return 0;
}
return allMet ? 0 : 1;
