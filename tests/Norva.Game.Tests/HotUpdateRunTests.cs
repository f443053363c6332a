/*
 * Runs the built game against a loopback server that offers a newer resource version.
 * MakeNextRelease copies the repository's content, changes one log line in the main script and
 * packs the copy with the Norva.Pack tool, so that line in the output tells which scripts ran. The
 * test launches the program twice on one data folder: the first launch must install the release,
 * the second must start it from disk. The pack tool is taken from its Release output folder and so
 * has to be built beforehand.
 */
using System.Diagnostics;
using Norva.Testing;

namespace Norva.Game.Tests;

/// <summary>The program against a hot-update server that offers the next release of the sample content.</summary>
public sealed class HotUpdateRunTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    /// <summary>
    /// Climbs from the test's output folder to the first one holding Norva.sln. GetDirectoryName
    /// gives null above the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string Repository(string relative)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Norva.sln")))
            dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new InvalidOperationException("no repository"), relative);
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create missing ones. The target itself is
        // created separately, since a source without subfolders would leave this loop empty.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>"The next release": the sample content with a changed script, packed as resource version 2 into a server folder.</summary>
    internal static void MakeNextRelease(string work, string serverRoot)
    {
        string content = Path.Combine(work, "content");
        CopyTree(Repository("content"), content);
        string script = Path.Combine(content, "Assets", "Game", "LuaScripts", "game.main.lua.txt");
        string source = File.ReadAllText(script);
        // Replace returns the text unchanged when it finds nothing, so a reworded script would be
        // packed as it was and the test would fail only later, at the missing log line.
        Assert.Contains("Log.Info('Lua: game started, '", source);
        File.WriteAllText(script, source.Replace("Log.Info('Lua: game started, '", "Log.Info('Lua: the next release started, '", StringComparison.Ordinal));
        string tool = Repository(Path.Combine("tools", "Norva.Pack", "bin", "Release", "net10.0", "Norva.Pack.dll"));
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { tool, content, Path.Combine(work, "bundles"), "--res-version", "2", "--server", Path.Combine(serverRoot, "hotfix") })
            start.ArgumentList.Add(arg);
        using Process pack = Process.Start(start)!;
        string errors = pack.StandardError.ReadToEnd();
        pack.StandardOutput.ReadToEnd();
        Assert.True(pack.WaitForExit(60_000));
        // The tool's error text serves as the assertion message, so a failed pack explains itself.
        Assert.True(pack.ExitCode == 0, errors);
    }

    [Fact]
    public void The_program_installs_the_next_release_and_runs_its_scripts()
    {
        string server = Path.Combine(m_Temp.Root, "server");
        MakeNextRelease(Path.Combine(m_Temp.Root, "work"), server);
        using var hotfix = LoopbackServer.Start(server);
        string data = Path.Combine(m_Temp.Root, "data");
        // Both launches get the same arguments here, so the second one meets the same server and
        // the same offer.
        string[] develop = ["--develop", "--hotfix-url", hotfix.Url("hotfix")];

        (int code, string errors, string output) = ProgramExitTests.RunWithOutput(["--headless", "--frames", "200000", "--data", data, .. develop]);

        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", errors);
        // Finding the changed line shows that the downloaded script ran, not the one shipped with
        // the program.
        Assert.Contains("Lua: the next release started, ", output);
        string installed = Path.Combine(data, "AssetBundles", "Android");
        Assert.Contains("\"ResVersion\":2", File.ReadAllText(Path.Combine(installed, "version.txt")));
        Assert.True(File.Exists(Path.Combine(installed, "assets@game@luacscripts.bundle")));
        // The install must not leave its working folder among the installed files.
        Assert.False(Directory.Exists(Path.Combine(installed, "___Tmp___")));
        Assert.Contains(hotfix.RequestedPaths(), p => p.StartsWith("/hotfix/AssetBundles/Android/1.0.0.2/", StringComparison.Ordinal));

        // The next launch finds it installed and fetches nothing again (other test runs may ask this server too,
        // so the files, not the server's log, tell).
        Dictionary<string, DateTime> written = Directory.GetFiles(installed).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        (code, _, output) = ProgramExitTests.RunWithOutput(["--headless", "--frames", "60000", "--data", data, .. develop]);
        Assert.Equal(0, code);
        Assert.Contains("Lua: the next release started, ", output);
        // Compares path and write time of the files directly in the folder: one fetched again,
        // added or removed between the launches would make the two maps differ.
        Assert.Equal(written, Directory.GetFiles(installed).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }
}
