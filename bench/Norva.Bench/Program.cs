using Norva.Bench;

if (args.Length > 0 && args[0] == "assets")
    return AssetBench.Run();
Console.WriteLine("usage: Norva.Bench assets");
return 0;
