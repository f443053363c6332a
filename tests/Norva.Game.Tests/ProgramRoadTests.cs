using System.Text.RegularExpressions;

namespace Norva.Game.Tests;

/// <summary>The built program, headless, through the start-up procedures to the game.</summary>
[Collection("Hot-update server port")]
public sealed class ProgramRoadTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void Headless_the_program_logs_launch_preload_and_playing_with_the_frame_of_each_change()
    {
        (int code, string errors, string output) = ProgramExitTests.RunWithOutput("--headless", "--frames", "600", "--data", Path.Combine(m_Temp.Root, "data"));
        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", errors);
        Assert.DoesNotContain("[exception]", errors);
        MatchCollection changes = Regex.Matches(output, @"Procedure (\w+) -> (\w+) at frame (\d+)\.");
        Assert.Equal([("ProcedureLaunch", "ProcedureHotfix"), ("ProcedureHotfix", "ProcedurePreload"), ("ProcedurePreload", "ProcedurePlaying")],
            changes.Select(m => (m.Groups[1].Value, m.Groups[2].Value)));
        int[] frames = changes.Select(m => int.Parse(m.Groups[3].Value)).ToArray();
        // A fixed 60 frames a second: the enter half and the splash take the same frames every run; while
        // the version check waits on the network (no hot-update server here) frames keep the window's pace.
        Assert.InRange(frames[0], 7, 60);
        Assert.InRange(frames[1], frames[0] + 120, 450);
        Assert.InRange(frames[2], frames[1] + 4, frames[1] + 120);
        Assert.Contains("Lua: game started, a new game, best 0", output);
    }
}
