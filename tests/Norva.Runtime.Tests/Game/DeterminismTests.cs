/*
 * Plays two games with one seed and a third with another, then compares their records. Play always
 * takes the first fitting move, so the seed is the only thing that differs.
 */
namespace Norva.Runtime.Tests.Game;

/// <summary>A seeded run: the same seed and the same moves give the same offers and the same score.</summary>
public sealed class DeterminismTests
{
    private static List<string> Play(int seed, int moves)
    {
        // A new folder for each run keeps anything saved by one game out of the next.
        string data = Directory.CreateTempSubdirectory("norva-game-").FullName;
        var game = new GamePlayer(data, seed);
        try
        {
            game.Start();
            var record = new List<string> { string.Join(",", game.Pieces) };
            // Stops early once the game is over, so a record can be shorter than the number of
            // moves.
            for (int i = 0; i < moves && game.State == "playing"; i++)
            {
                Assert.True(game.PlayFirstFit());
                record.Add($"{string.Join(",", game.Pieces)} {game.Score} {game.Board}");
            }
            Assert.Empty(game.Errors);
            return record;
        }
        finally
        {
            game.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_same_seed_and_moves_give_the_same_offers_and_score_and_another_seed_other_offers()
    {
        List<string> first = Play(seed: 42, moves: 24);
        List<string> second = Play(seed: 42, moves: 24);
        // Guards against two records that are equal only because hardly anything was played.
        Assert.True(first.Count > 6, "the game lasts a few offers");
        Assert.Equal(first, second);

        List<string> other = Play(seed: 43, moves: 24);
        Assert.NotEqual(first, other);
    }
}
