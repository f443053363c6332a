/*
 * Starts the built program as a child process and judges it by exit code, error text and output.
 * Run and the short RunWithOutput lead to the overload that takes a set-up action, which other
 * test classes reach through the short form too. In these tests 0 is a good end, 1 a start that
 * could not go on and 2 a usage error.
 */
using System.Diagnostics;

namespace Norva.Game.Tests;

/// <summary>The built program, run as a user runs it, for what only its exit shows.</summary>
public sealed class ProgramExitTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    private static (int code, string errors) Run(params string[] args)
    {
        (int code, string errors, _) = RunWithOutput(args);
        return (code, errors);
    }

    internal static (int code, string errors, string output) RunWithOutput(params string[] args) => RunWithOutput(null, args);

    /// <summary>
    /// The action, if given, runs last before the start, so it can change whatever was prepared
    /// here, including the child's environment.
    /// </summary>
    internal static (int code, string errors, string output) RunWithOutput(Action<ProcessStartInfo>? setUp, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Norva.Game"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // A variable set in the shell that runs the tests would otherwise be inherited and could
        // choose the data folder.
        start.Environment.Remove(DataFolder.Variable);
        setUp?.Invoke(start);
        using Process process = Process.Start(start)!;
        // Output is drained in the background while errors are read below. Reading one stream to
        // its end first could leave the child blocked on the full pipe of the other.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail("the program did not end");
        }
        return (process.ExitCode, errors, output.Result);
    }

    [Fact]
    public void Help_prints_the_usage_and_ends_well()
    {
        (int code, string errors, string output) = RunWithOutput("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: Norva.Game", output);
        Assert.Contains("--develop", output);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// Null removes DISPLAY altogether, while ":987" names a display that is not expected to exist.
    /// WAYLAND_DISPLAY is removed in both cases, or a desktop session could still offer a window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_the_window_run_says_so_and_ends_instead_of_crashing(string? display)
    {
        (int code, string errors, _) = RunWithOutput(start =>
        {
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) start.Environment.Remove("DISPLAY");
            else start.Environment["DISPLAY"] = display;
        }, "--frames", "5", "--data", m_Temp.Root);
        Assert.Equal(1, code);
        Assert.Contains("no display", errors);
        Assert.Contains("--headless", errors);
    }

    [Fact]
    public void A_blank_data_folder_is_a_usage_error()
    {
        (int code, string errors) = Run("--headless", "--frames", "1", "--data", "");
        Assert.Equal(2, code);
        Assert.Contains("usage:", errors);
        // Stack trace lines begin this way, so the check proves that the user gets a message and
        // not a raw exception.
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_the_start_with_a_message()
    {
        string file = m_Temp.File("data");
        (int code, string errors) = Run("--headless", "--frames", "1", "--data", file);
        Assert.Equal(1, code);
        Assert.Contains("cannot be used", errors);
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_and_ends()
    {
        using FileStream held = DataFolder.Lock(m_Temp.Root);
        (int code, string errors) = Run("--headless", "--frames", "1", "--data", m_Temp.Root);
        // The test process itself holds the lock while the child runs, which makes the child the
        // second copy.
        Assert.Equal(1, code);
        Assert.Contains("another copy", errors);
    }

    [Fact]
    public void A_headless_screenshot_is_refused_before_anything_runs()
    {
        string shot = Path.Combine(m_Temp.Root, "shot.png");
        string data = Path.Combine(m_Temp.Root, "data");
        (int code, string errors) = Run("--headless", "--frames", "1", "--data", data, "--screenshot", shot);
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window", errors);
        Assert.False(File.Exists(shot));
        // Even the data folder is missing, so the options were refused before any folder was
        // prepared.
        Assert.False(Directory.Exists(data));
    }
}
