using System.Diagnostics;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>A process that runs the launch check and the download it lists, until it is killed or done.</summary>
internal static class HotfixChild
{
    public const string Verb = "hotfix-child";

    public static int Run(string dataFolder, string streamingFolder, string hotfixUrl)
    {
        Norva.Engine.Debug.WriteToConsole = false;
        using var bed = new HotfixBed(dataFolder, streamingFolder, hotfixUrl);
        bed.Check(60);
        if (bed.Last.Cmd != EventCmd.HotfixReady)
            return 3;
        bed.Download(60);
        return bed.Last.Cmd == EventCmd.HotfixAllOver ? 0 : 4;
    }

    public static Process Start(string dataFolder, string streamingFolder, string hotfixUrl)
        => DownloadChild.StartRole(Verb, dataFolder, streamingFolder, hotfixUrl);
}
