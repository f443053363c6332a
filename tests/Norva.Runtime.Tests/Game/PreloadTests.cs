using BlockGame;
using Norva.Engine;

namespace Norva.Runtime.Tests.Game;

/// <summary>The game's preload script: its modules and tables as steps, and a step that fails.</summary>
public sealed class PreloadTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-game-").FullName;
    private readonly GamePlayer m_Game;

    public PreloadTests() => m_Game = new GamePlayer(m_Data);

    public void Dispose()
    {
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    // The registry, not Root: Root is filled at the first frame and may still hold the last run's services.
    private static string? Current() => NorvaComponentsGroup.GetComponent<ProcedureComponent>()?.CurrentProcedure?.Name;

    [Fact]
    public void The_tables_are_loaded_by_the_preload_before_the_game_starts()
    {
        m_Game.Launch();
        m_Game.Step();
        int steps = 0;
        for (int i = 0; i < GamePlayer.MaxStartFrames && Current() != "ProcedurePlaying"; i++)
        {
            m_Game.Step();
            if (Current() == "ProcedurePreload" && CsvReaderHelp.jsonData.Count > 0) steps++;
        }
        Assert.Equal("ProcedurePlaying", Current());
        // The rows came in while the preload was still the procedure, before the game entered.
        Assert.True(steps > 0);
        Assert.True(CsvReaderHelp.block_ids.Length == 51);
    }

    [Fact]
    public void A_module_that_fails_to_load_is_reported_and_the_preload_still_moves_on()
    {
        m_Game.Launch();
        m_Game.Step();
        bool broken = false;
        for (int i = 0; i < GamePlayer.MaxStartFrames && Current() != "ProcedurePlaying"; i++)
        {
            m_Game.Step();
            NLua.Lua? env = NorvaComponentsGroup.GetComponent<LuaComponent>()?.Env;
            if (!broken && env != null)
            {
                env.DoString("package.preload['game.dialog'] = function() error('a damaged module') end");
                broken = true;
            }
        }
        Assert.Equal("ProcedurePlaying", Current());
        Assert.Contains(m_Game.Errors, e => e.Contains("a damaged module", StringComparison.Ordinal));
    }
}
