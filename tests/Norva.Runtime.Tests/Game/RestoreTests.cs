using Norva.Engine;

namespace Norva.Runtime.Tests.Game;

/// <summary>A game quit in the middle comes back the same; a damaged save costs the game in progress, never the start.</summary>
public sealed class RestoreTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("norva-game-").FullName;
    private readonly GamePlayer m_Game;

    public RestoreTests() => m_Game = new GamePlayer(m_Data, seed: 5);

    public void Dispose()
    {
        m_Game.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    private string Fragment => System.IO.Path.Combine(m_Data, "PersistFileFragments", "GameInfos.dat");

    [Fact]
    public void A_game_quit_in_the_middle_starts_again_with_the_same_board_pieces_and_scores()
    {
        m_Game.Start();
        for (int i = 0; i < 4; i++)
            Assert.True(m_Game.PlayFirstFit());
        (string board, int[] pieces, int score, int best) = (m_Game.Board, m_Game.Pieces, m_Game.Score, m_Game.Best);
        Assert.Contains(0, pieces);
        m_Game.Quit();

        // Other draws on the second run: what comes back is what was stored, not a new offer.
        var other = new GamePlayer(m_Data, seed: 99);
        try
        {
            other.Start();
            Assert.Equal((board, score, best), (other.Board, other.Score, other.Best));
            Assert.Equal(pieces, other.Pieces);
            // The screen shows it: a filled cell is drawn filled, the placed slot stays empty.
            int bit = board.IndexOfAny("1234567".ToCharArray());
            var cell = other.Screen.transform.Find($"Content/Board/Cells/Cell_{bit / 8}_{bit % 8}")!.GetComponent<Norva.Engine.UI.Image>()!;
            var empty = other.Screen.transform.Find("Content/Board/Cells/Cell_7_7")!.GetComponent<Norva.Engine.UI.Image>()!;
            Assert.NotEqual(empty.color, cell.color);
            int placed = Array.IndexOf(pieces, 0) + 1;
            Assert.False(other.Screen.transform.Find($"Content/Tray/Slot{placed}/Piece")!.gameObject.activeSelf);
            Assert.True(other.PlayFirstFit());
            Assert.Empty(other.Errors);
        }
        finally
        {
            other.Dispose();
        }
    }

    [Fact]
    public void After_game_over_the_next_start_is_a_new_game_that_keeps_the_best_score()
    {
        m_Game.Start();
        while (m_Game.State == "playing")
            Assert.True(m_Game.PlayFirstFit(avoidLines: true));
        int best = m_Game.Best;
        m_Game.Quit();

        m_Game.Start();
        Assert.Equal(("playing", 0, best), (m_Game.State, m_Game.Score, m_Game.Best));
        Assert.Equal(new string('0', 64), m_Game.Board);
    }

    public static TheoryData<string, string, int> DamagedGames => new()
    {
        { "12345", "1,2,3", 10 },                    // a board too short
        { new string('9', 64), "1,2,3", 10 },         // a colour the game does not have
        { new string('0', 64), "1,2,99", 10 },        // a piece that is no shape
        { new string('0', 64), "0,0,0", 10 },         // no piece left
        { new string('0', 64), "one,two", 10 },       // not a list of pieces
        { new string('0', 64), "1,2,3", -4 },         // a negative score
    };

    [Theory]
    [MemberData(nameof(DamagedGames))]
    public void A_stored_game_that_does_not_make_one_gives_way_to_a_new_game(string board, string pieces, int score)
    {
        m_Game.Start(() => GamePlayer.SaveGame(board, pieces, score, 70));

        Assert.Equal(("playing", 0, 70), (m_Game.State, m_Game.Score, m_Game.Best));
        Assert.Equal(new string('0', 64), m_Game.Board);
        Assert.All(m_Game.Pieces, id => Assert.InRange(id, 1, 51));
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("1e3")]
    [InlineData("99999999999999999999")]
    [InlineData("true")]
    [InlineData("")]
    public void A_score_that_is_not_a_number_costs_the_game_in_progress_not_the_start(string score)
    {
        m_Game.Start(() =>
        {
            GamePlayer.SaveGame(new string('0', 64), "1,2,3", 10, 70);
            PersistComponent persist = NorvaComponentsGroup.GetComponent<PersistComponent>()!;
            persist.SetString(PersistWayType.FileFragment, "GameInfos", "Score", score);
            persist.Save(PersistWayType.FileFragment, "GameInfos");
        });

        Assert.Equal(("playing", 70), (m_Game.State, m_Game.Best));
        Assert.True(m_Game.PlayFirstFit());
    }

    [Fact]
    public void A_save_file_of_garbage_does_not_stop_the_game()
    {
        m_Game.Start();
        m_Game.PlayFirstFit();
        m_Game.Quit();
        File.WriteAllBytes(Fragment, [0x00, 0xFF, 0x13, 0x37, 0x42]);

        m_Game.Start();
        Assert.Equal(("playing", 0), (m_Game.State, m_Game.Score));
        Assert.True(m_Game.PlayFirstFit());
        // The storage reports the file it put aside; the scripts raise nothing.
        Assert.DoesNotContain(m_Game.Errors, e => e.Contains("Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void A_board_whose_pieces_fit_nowhere_restores_straight_into_game_over()
    {
        // Every cell filled but a diagonal of single gaps: no 2 x 2 square fits.
        string board = string.Concat(Enumerable.Range(0, 64).Select(b => b / 8 == b % 8 ? '0' : '5'));
        m_Game.Start(() => GamePlayer.SaveGame(board, "9,9,0", 50, 80));
        m_Game.Step(2);
        Assert.Equal("over", m_Game.State);
        Assert.Equal("GameOverDialog", m_Game.Modal!.name);
        Assert.Empty(m_Game.Errors);
    }
}
