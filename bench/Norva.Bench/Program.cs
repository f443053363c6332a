if (args.Length > 0 && args[0] == "lua")
    return Norva.Bench.LuaBench.Run();
return 0;
