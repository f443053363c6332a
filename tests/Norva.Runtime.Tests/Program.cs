using Norva.Runtime.Tests.HotUpdate;
using Norva.Runtime.Tests.LuaHost;

namespace Norva.Runtime.Tests;

/// <summary>The test assembly run as a child process by tests that need one (the test host ignores this).</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == DownloadChild.Verb)
            return DownloadChild.Run(args[1], args[2]);
        if (args.Length == 4 && args[0] == HotfixChild.Verb)
            return HotfixChild.Run(args[1], args[2], args[3]);
        if (args.Length == 2 && args[0] == LuaScriptChild.Verb)
            return LuaScriptChild.Run(args[1]);
        Console.Error.WriteLine("Unknown child role.");
        return 2;
    }
}
