/*
 * Measures start-up by launching child processes and watching their standard output for known
 * lines. Run prepares patched copies of the program and a packed release in a temporary folder,
 * then starts the variants in turn, round after round, and compares medians. TimeTo does each
 * launch: it starts the clock, notes when each awaited line appears, and kills the child. The
 * bare-window baseline is this same assembly started with a special argument, which leads to
 * BareWindow. The awaited texts are a contract with what the children print, so a changed log line
 * ends in a timeout.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using IOPath = System.IO.Path;

namespace Norva.Bench;

/// <summary>
/// Process start to the first frame of the game procedure, in a window, beside a bare window of the
/// window library that opens and draws one frame; all are new processes of the same host, in one run.
/// The program runs as built and as published (precompiled), each from a copy whose scene has the
/// splash and the fades at zero duration and no frame-rate cap, so the time is the program's work
/// rather than its waits. The goal is judged on the published program, the form that ships, with its
/// version check asking the release server (which does not answer here); the published program is also
/// timed against the same release served on this machine (the check answered: nothing to update).
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Has to be the only argument of the child, because the entry point compares it before it
    /// looks at benchmark names.
    /// </summary>
    public const string BareWindowArgument = "startup-bare-window";
    /// <summary>
    /// Printed by BareWindow and awaited by its parent, so both sides use this constant.
    /// </summary>
    private const string BareWindowDrawn = "bare window drawn";
    private const string PlayingEntered = "-> ProcedurePlaying at frame";

    // Lines the program logs on its way, in order: where the time went.
    private static readonly (string Phase, string Line)[] s_Milestones =
    [
        ("process start to the first frame (runtime, window, scene, services)", "Root services:"),
        ("launch: configuration, texts, fonts, consent", "Procedure ProcedureLaunch -> ProcedureHotfix"),
        ("hot update: the version check and its answer", "Procedure ProcedureHotfix -> ProcedurePreload"),
        ("preload: the Lua state, sandbox, exports and entry module", "Lua: Initializer loaded"),
        ("preload: the game's modules and tables", PlayingEntered),
    ];
    /// <summary>
    /// These rounds run in full but are left out of the results. A full run makes 2 + 7 = 9 rounds
    /// of four starts, 36 processes; a small one makes 4 rounds of three.
    /// </summary>
    private static int WarmupRounds => Harness.Small ? 1 : 2;
    /// <summary>
    /// An odd count gives Median a true middle value.
    /// </summary>
    private static int Rounds => Harness.Small ? 3 : 7;
    /// <summary>
    /// The limit for the published median divided by the bare-window median: 450 ms against 200 ms
    /// is 2.25 and passes.
    /// </summary>
    private const double Goal = 2.5;
    /// <summary>
    /// Applies to one child process, not to the whole benchmark.
    /// </summary>
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(60);

    public static bool Run()
    {
        // Stands before the try, so an exception from here leaves unchanged, and there is no work
        // folder to remove yet.
        Harness.RequireDisplay("start-up in a window");
        string work = IOPath.Combine(IOPath.GetTempPath(), "norva-startupbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            string built = IOPath.Combine(work, "built"), published = IOPath.Combine(work, "published");
            CopyBuiltProgram(built);
            // Small runs only show that the benchmark finishes: no publish, which takes longest.
            bool publish = !Harness.Small;
            if (publish)
                PublishProgram(published);
            string self = typeof(StartupBench).Assembly.Location;
            // The runs against the loopback server keep their own data folder, so what they store
            // cannot affect the runs without a server. Within each group the folder is kept from
            // round to round.
            string data = IOPath.Combine(work, "data"), loopbackData = IOPath.Combine(work, "data-loopback");
            string judged = publish ? published : built;
            // The same release on a server of this machine: the check asks it and finds nothing to update.
            // Only develop mode asks a server on this machine, so that run has the develop values.
            string serverRoot = IOPath.Combine(work, "server");
            PackRelease(IOPath.Combine(work, "server-bundles"), serverRoot);
            using var server = Norva.Testing.LoopbackServer.Start(serverRoot);
            string[] loopback = ["--develop", "--hotfix-url", server.Url("hotfix")];
            var phases = new List<double[]>();
            var loopbackPhases = new List<double[]>();
            // Returns the time of the last milestone, the start of play. The times of all
            // milestones are kept only for the judged program, in one of two lists depending on
            // whether extra arguments were given. Warm-up starts land in these lists too, so they
            // are skipped again before printing.
            double Game(string folder, string[]? extra = null)
            {
                double[] times = TimeTo(IOPath.Combine(folder, "Norva.Game.dll"),
                    [.. extra ?? [], "--frames", "100000", "--data", extra == null ? data : loopbackData], s_Milestones.Select(m => m.Line).ToArray());
                if (folder == judged) (extra == null ? phases : loopbackPhases).Add(times);
                return times[^1];
            }
            double Bare() => TimeTo(self, [BareWindowArgument], [BareWindowDrawn])[0];

            // The first starts fill the disk cache; after that every start reads from memory.
            var asBuilt = new double[Rounds];
            // Stays at zero when nothing is published, and is then neither printed nor judged.
            var asPublished = new double[Rounds];
            var againstLoopback = new double[Rounds];
            var bare = new double[Rounds];
            // Negative indexes are the warm-up: with 2 and 7 rounds, i runs from -2 to 6 and
            // results are stored from 0 on.
            for (int i = -WarmupRounds; i < Rounds; i++)
            {
                // Taking every variant once per round spreads slow changes in the machine's load
                // over all of them, instead of charging them to one.
                double b1 = Game(built), p1 = publish ? Game(published) : 0, l1 = Game(judged, loopback), bare1 = Bare();
                if (i < 0)
                    continue;
                (asBuilt[i], asPublished[i], againstLoopback[i], bare[i]) = (b1, p1, l1, bare1);
            }
            // Without a request the loopback figure would describe a start that skipped the check,
            // so the whole measurement is rejected.
            if (server.RequestedPaths().Length == 0)
                throw new InvalidOperationException("the loopback server was never asked: the version check did not reach it");
            double b = Median(bare), d = Median(asBuilt) / b;
            string kind = publish ? "published" : "as built";
            PrintPhases(phases.Skip(WarmupRounds).ToList(), kind + ", no server");
            PrintPhases(loopbackPhases.Skip(WarmupRounds).ToList(), kind + ", the same release on a loopback server, develop mode");
            // The samples are in milliseconds; the factor turns them into nanoseconds.
            Harness.PrintSpread("bare window", bare.Select(x => x * 1e6).ToArray());
            Harness.PrintSpread("as built", asBuilt.Select(x => x * 1e6).ToArray());
            if (publish) Harness.PrintSpread("published", asPublished.Select(x => x * 1e6).ToArray());
            Harness.PrintSpread(kind + ", loopback server", againstLoopback.Select(x => x * 1e6).ToArray());
            // A small run ends here with true, since there is no published program to hold against
            // the goal.
            if (!publish)
            {
                Console.WriteLine($"startup: bare window, one frame drawn {b:F0} ms; to the first frame of Playing as built {Median(asBuilt):F0} ms ({d:F2}x)");
                return true;
            }
            double p = Median(asPublished) / b;
            Console.WriteLine($"startup: bare window, one frame drawn {b:F0} ms; to the first frame of Playing: "
                + $"published {Median(asPublished):F0} ms ({p:F2}x), as built {Median(asBuilt):F0} ms ({d:F2}x), "
                + $"published against a loopback server {Median(againstLoopback):F0} ms ({Median(againstLoopback) / b:F2}x); "
                + $"goal under {Goal}x for the published program: {(p < Goal ? "met" : "NOT met")}");
            return p < Goal;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            // A missing build, a failed tool or a start that timed out is reported as no
            // measurement, which differs from returning false for a missed goal.
            throw Harness.CannotMeasure(e.Message);
        }
        finally
        {
            // A failed deletion must not replace the result or the exception on its way out. The
            // catch also covers a folder that was never created, because that error is an
            // IOException as well.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>The bare window: opens, draws one frame, says so, closes.</summary>
    public static int BareWindow()
    {
        // Keeps the window library's informational messages out of the output that the parent
        // searches.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(540, 960, "bare window");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        Raylib_cs.Raylib.EndDrawing();
        // Comes after EndDrawing, so the frame is finished, and before CloseWindow, so closing the
        // window is not part of the measured time.
        Console.WriteLine(BareWindowDrawn);
        Console.Out.Flush();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static string Repository()
    {
        string root = IOPath.GetDirectoryName(typeof(StartupBench).Assembly.Location)!;
        // Climbs from the bench's own folder until the solution file is found; above the drive
        // root the parent is null, which ends the search with an exception.
        while (!File.Exists(IOPath.Combine(root, "Norva.sln")))
            root = IOPath.GetDirectoryName(root) ?? throw new InvalidOperationException("Norva.sln not found above the bench");
        return root;
    }

    /// <summary>Packs the sample content as the shipped release (resource version 1) into a hot-update server folder.</summary>
    private static void PackRelease(string bundles, string serverRoot)
    {
        string root = Repository();
        // The pack tool is expected in its Release output already; nothing here builds it.
        string tool = IOPath.Combine(root, "tools", "Norva.Pack", "bin", "Release", "net10.0", "Norva.Pack.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { tool, IOPath.Combine(root, "content"), bundles, "--res-version", "1", "--server", IOPath.Combine(serverRoot, "hotfix") })
            start.ArgumentList.Add(argument);
        using Process pack = Process.Start(start) ?? throw new InvalidOperationException("the pack tool did not start");
        // Errors are read in the background while the next line drains the output. With one of the
        // pipes left unread, the tool could fill it and block.
        Task<string> errors = pack.StandardError.ReadToEndAsync();
        pack.StandardOutput.ReadToEnd();
        if (!pack.WaitForExit(TimeSpan.FromMinutes(1)) || pack.ExitCode != 0)
            throw new InvalidOperationException("the pack tool failed: " + errors.Result);
    }

    private static void PublishProgram(string to)
    {
        string root = Repository();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { "publish", IOPath.Combine(root, "src", "Norva.Game", "Norva.Game.csproj"), "-c", "Release", "-o", to, "--nologo" })
            start.ArgumentList.Add(argument);
        using Process publish = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish did not start");
        // Both streams are read in the background, which leaves this thread free to enforce the
        // time limit below.
        Task<string> output = publish.StandardOutput.ReadToEndAsync();
        Task<string> errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            // Disposing a Process only releases the handle, so the child has to be ended
            // explicitly.
            publish.Kill();
            throw new TimeoutException("dotnet publish took longer than 4 minutes");
        }
        if (publish.ExitCode != 0)
            throw new InvalidOperationException("dotnet publish failed:\n" + output.Result + errors.Result);
        PatchScene(to);
    }

    private static void CopyBuiltProgram(string to)
    {
        string from = IOPath.GetDirectoryName(typeof(StartupBench).Assembly.Location)!;
        string built = IOPath.Combine(from, "program");
        // Checked first, so that a missing build gives a clear message instead of a copy without
        // the program.
        if (!File.Exists(IOPath.Combine(built, "Norva.Game.dll")))
            throw new InvalidOperationException("the program is not built next to the bench (" + built + ")");
        foreach (string file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, which PatchScene and the program rely on to
            // find the content.
            string target = IOPath.Combine(to, IOPath.GetRelativePath(built, file));
            Directory.CreateDirectory(IOPath.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        PatchScene(to);
    }

    private static void PatchScene(string program)
    {
        string scene = IOPath.Combine(program, "content", "Scenes", "Norva.scene.json");
        JsonNode root = JsonNode.Parse(File.ReadAllText(scene))!;
        // Only the first object of the scene is searched, so the launcher and procedure components
        // have to be on it to be patched.
        foreach (JsonNode? component in root["objects"]![0]!["components"]!.AsArray())
        {
            // The launcher entry may have no fields yet, in which case an empty object is added to
            // hold the frame rate.
            if ((string?)component!["type"] == "Norva.Runtime.LauncherComponent")
                (component["fields"] ??= new JsonObject())["m_FrameRate"] = 100_000;
            if ((string?)component["type"] != "Norva.Runtime.ProcedureComponent")
                continue;
            JsonObject fields = component["fields"]!.AsObject();
            int count = fields["m_ProcedureTypeNames"]!.AsArray().Count;
            // Both arrays get one zero per procedure, so five names give five zeros. Each zero is
            // a new node, because a JSON node can have only one parent.
            foreach (string name in new[] { "m_ProcedureTransitionEnterDurations", "m_ProcedureTransitionExitDurations" })
                fields[name] = new JsonArray(Enumerable.Range(0, count).Select(_ => (JsonNode?)JsonValue.Create(0f)).ToArray());
            // Transitions that leave the hot-update procedure have durations of their own, which
            // the arrays above do not cover.
            fields["m_ProcedureTransitionEnterDurationFromProcedureHotfix"] = 0f;
            fields["m_ProcedureTransitionExitDurationFromProcedureHotfix"] = 0f;
            fields["m_SplashProcedureDuration"] = 0;
        }
        File.WriteAllText(scene, root.ToJsonString());
    }

    private static void PrintPhases(List<double[]> runs, string kind)
    {
        // Median cannot take an empty array, so a kind without recorded runs prints nothing.
        if (runs.Count == 0) return;
        Console.WriteLine($"  where the time went ({kind}; median of {runs.Count} starts, ms):");
        double previous = 0;
        for (int i = 0; i < s_Milestones.Length; i++)
        {
            // The median is taken of the time since process start, and a phase is the difference
            // of two neighbouring medians: 400 and then 650 ms make a phase of 250. The phases
            // therefore add up to the last median.
            double at = Median(runs.Select(r => r[i]).ToArray());
            Console.WriteLine($"    {at - previous,7:F0}  {s_Milestones[i].Phase} (at {at:F0})");
            previous = at;
        }
    }

    /// <summary>Starts the assembly in a new process and times until it prints each of <paramref name="lines"/>, in order; then ends it.</summary>
    private static double[] TimeTo(string assembly, string[] arguments, string[] lines)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var times = new double[lines.Length];
        int next = 0;
        // Read before the process is created, so the cost of creating it is included.
        long started = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream. Only the next awaited text is compared, so a
            // milestone that appears too early is ignored, and one output line can satisfy only
            // one milestone.
            if (e.Data == null || next >= lines.Length || !e.Data.Contains(lines[next], StringComparison.Ordinal))
                return;
            times[next++] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (next == lines.Length)
                seen.TrySetResult(times[^1]);
        };
        // Error output is read and dropped; unread, it could fill its pipe and stall the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // On a timeout the message names the milestone still missing. The Min keeps the index
            // valid if the last line arrives just after the wait has given up.
            if (!seen.Task.Wait(s_Timeout))
                throw new TimeoutException($"{IOPath.GetFileName(assembly)} did not print '{lines[Math.Min(next, lines.Length - 1)]}' within {s_Timeout.TotalSeconds} s");
            return times;
        }
        finally
        {
            // The game keeps running after its last milestone, so it is normally ended here.
            // Waiting for the exit keeps it from overlapping the next start or holding files in
            // the work folder.
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit();
        }
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the samples keep their round order. For 7 values the result is index 3;
        // for an even count it is the upper of the two middle values.
        double[] sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
