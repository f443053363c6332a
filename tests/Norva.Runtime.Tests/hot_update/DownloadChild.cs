using System.Diagnostics;
using Norva.Testing;

namespace Norva.Runtime.Tests.HotUpdate;

/// <summary>A process that starts a package download and runs frames until it is killed (or gives up).</summary>
internal static class DownloadChild
{
    public const string Verb = "download-child";
    public const string Package = "big";

    public static int Run(string dataFolder, string serverUrl)
    {
        Norva.Engine.Debug.WriteToConsole = false;
        using var bed = new DownloadBed(dataFolder, serverUrl);
        if (!bed.Download.StartDownload([Package], null, 0))
            return 3;
        var clock = Stopwatch.StartNew();
        // Only a kill is expected to end this; the limit keeps a lost child from lingering.
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(5);
            bed.World.Step();
        }
        return 4;
    }

    /// <summary>Starts the child on this very test assembly.</summary>
    public static Process Start(string dataFolder, string serverUrl)
    {
        string dotnet = Environment.ProcessPath is { } host && System.IO.Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        // Its output is not read, so it is not redirected: a full pipe would stall the child.
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(DownloadChild).Assembly.Location);
        start.ArgumentList.Add(Verb);
        start.ArgumentList.Add(dataFolder);
        start.ArgumentList.Add(serverUrl);
        return Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
    }
}
