/*
 * Replays a simulated game of block offers with fixed random draws and a fixed clock, and compares
 * the text it produces with a recorded start and hash. OfferGame.Run sets the static fields the
 * game reads, calls one entry point per turn, writes the resulting state as a transcript line,
 * then lets a simple player put the pieces on the same board. The board, score and combo carry
 * over to the next turn, so one changed offer can alter the lines after it. Two SeededRandom
 * instances feed the game and the player separately. Because the state is static, a reset is
 * needed between runs that are compared.
 */
using System.Security.Cryptography;
using System.Text;
using BlockGame;

namespace Norva.Runtime.Tests.BlockOffer;

/// <summary>A fixed-seed run of a thousand offers on boards that evolve as a simple player places
/// the pieces. The transcript is recorded, so faster code must give the same offers.</summary>
[Collection(BlockGameStaticsCollection.Name)]
public sealed class GoldenOfferTests : BlockOfferTestBase
{
    /// <summary>
    /// Tied to RecordedHash: another count gives another joined text, so the hash would have to be
    /// recorded again.
    /// </summary>
    private const int Offers = 1000;

    // The first offers in full, so a change shows where it starts.
    private static readonly string[] s_RecordedStart =
    [
        "0 A w=-14 g=0 c=0 offer=0,0,0 ids= way=1 e=0 name= pos=0,0,0;0,0,0;0,0,0 at=0,0;0,0;0,0 rules=1,0,0,0,0,0 board=0000000000000000000000000000000000000000000000000000000000000000",
        "1 61 w=-14 g=0 c=0 offer=1,1,1 ids=2,4,5,7,8,10,11,13,14,16,17,19,22,23,25,26,28,29,31,32,34,35,37,38,41,43,44,46 way=1 e=0 name=随机 pos=0,0,0;0,0,0;0,0,0 at=0,0;0,0;0,0 rules=1,0,0,0,0,0 board=0000001000000000010000000000000000000000000000000000100000000000",
        "2 E w=47 g=120 c=0 offer=34,1,5 ids=17,4,10,31,32,44,19,25,37,13,2,22,28,43,34,46,7,23,8,41,35,5,29,16,11,14,38,26 way=1 e=2 name=随机 pos=6,5,26;0,0,0;0,0,0 at=0,0;0,0;0,0 rules=1,0,0,0,0,0 board=0000001000000000011110000010000000000000000000000000100000111100",
        "3 A w=180 g=440 c=0 offer=26,37,34 ids=26,37,34,44,11,23,46,13,10,43,14,2,32,28,35,25,19,41,16,22,17,8,7,38,4,5,29,31 way=61 e=2 name=随机 pos=6,5,26;0,0,0;0,0,0 at=0,0;0,0;0,0 rules=1,0,0,0,0,0 board=0000001000000000011110000010000000100000111100001000111100111110",
    ];

    /// <summary>
    /// Upper-case hex SHA-256 of the whole transcript, which also covers the lines after the four
    /// shown in full.
    /// </summary>
    private const string RecordedHash = "3808C5DE6E81545E3E13450565CD05D72E6036EA40C0E1A708CB6F5FE6C74A95";

    [Fact]
    public void AThousandOffersGiveTheRecordedSequence()
    {
        List<string> transcript = OfferGame.Run(Offers, seed: 20260101);

        // The count and the readable start come before the hash, because a hash mismatch says that
        // something differs but not where.
        Assert.Equal(Offers, transcript.Count);
        Assert.Equal(s_RecordedStart, transcript.Take(s_RecordedStart.Length));
        Assert.Equal(RecordedHash, Hash(transcript));
    }

    [Fact]
    public void TheRunDependsOnlyOnTheSeed()
    {
        List<string> first = OfferGame.Run(120, seed: 7);
        // Run does not set entropyNum, currentWayName or lastOfferTicks before its loop, and the
        // first two are printed, so values left by one run could leak into the next.
        BlockOfferRuntime.Reset();
        List<string> second = OfferGame.Run(120, seed: 7);
        BlockOfferRuntime.Reset();
        // A transcript that ignored the seed would pass the equality check, so another seed must
        // give another sequence.
        List<string> other = OfferGame.Run(120, seed: 8);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// The separator is a plain newline, not the platform's line ending, and the encoding is fixed,
    /// so the hash is the same on each system.
    /// </summary>
    private static string Hash(List<string> transcript) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", transcript))));
}

/// <summary>Plays the offer entry points in turn the way the scripts would: it keeps the board, the
/// scores and the combo count, places every offered piece where a seeded player chooses, and starts
/// a new game when a piece fits nowhere.</summary>
public static class OfferGame
{
    /// <summary>
    /// The position of a label feeds the weight and colour in WeightRows, so reordering this list
    /// changes the recorded run.
    /// </summary>
    private static readonly string[] s_Bands =
    [
        "0-300", "300-500", "500-700", "700-1000", "1000-1400", "1400-1800", "1800-2200", "2200-2500",
        "2500-3000", "3000-3800", "3800-4500", "4500-5200", "5200-6000", "6000-6800", "6800-7600", "8400+",
    ];

    private const long StartTicks = 639_000_000_000_000_000;
    /// <summary>
    /// 12,000 ticks are 1.2 ms. Main-entry offers come at every third turn, 36,000 ticks apart, so
    /// the first one after a hard offer is still below the normal 60,000-tick pause and the second,
    /// at 72,000, is past it.
    /// </summary>
    private const long TicksPerOffer = 12_000;

    public static List<string> Run(int offers, int seed)
    {
        var engineRandom = new SeededRandom((ulong)seed);
        // The player has its own generator, so an extra draw inside the game does not by itself
        // shift the player's draws. Seed 7 starts the player at 7 * 31 + 5 = 222.
        var player = new SeededRandom((ulong)seed * 31 + 5);
        long now = StartTicks;
        // Hands out the same instance on each request, so the draws continue one stream. A new
        // generator with the same seed would repeat its first draws.
        BlockOfferRuntime.NewRandom = () => engineRandom;
        // The lambda captures the variable, not its value, so it sees each step the loop adds. The
        // clock stands still within one turn.
        BlockOfferRuntime.NowTicks = () => now;

        CsvReaderHelp.jsonData = WeightRows();
        CsvReaderHelp.block_ids = PlacementPatterns();
        // One counter for each of the schemes 1 to 6, with scheme s in slot s - 1. The transcript
        // prints them as running totals.
        OfferNewBlockHelperA.rule_num = new int[6];
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Empty();
        int grade = 0, top = 0, combo = 0;

        var transcript = new List<string>(offers);
        for (int n = 0; n < offers; n++)
        {
            now += TicksPerOffer;
            // This is the shared board itself, not a copy: the placements below change it in
            // place, and the next turn's offer is made for the result.
            int[][] board = OfferNewBlockHelperA.GameDataObjSave_arr!;
            OfferNewBlockHelperA.currentGrade = grade;
            OfferNewBlockHelperA.topScore = top;
            // The periods 7, 11 and 5 used here and below share no factor with the six-turn cycle
            // of entry points, so each entry point meets each of these settings in time, after 42,
            // 66 and 30 turns.
            OfferNewBlockHelperA.offerNewBlockState = n % 7 == 3;
            OfferNewBlockHelperA.deviceState = n % 11 == 5;
            OfferNewBlockHelperA.GameDataObjLowGradeNum = n % 5;
            OfferNewBlockHelperA.GameDataObjLowGrade = grade / 2;
            // A rotating bonus takes the combo routing through all of its branches.
            OfferNewBlockHelperA.contiClearNum = combo + n / 6 % 9;
            // Read before the entry point runs and before a piece is placed, so the printed weight
            // belongs to the board the offer was made for.
            int weight = OfferNewBlockHelperA.getWeightValueObj(board);

            string entry;
            int[] offer;
            switch (n % 6)
            {
                case 0:
                case 3:
                    // The scripts put the adaptive scheme back before each main-entry offer.
                    OfferNewBlockHelperA.gameWayNum = 61;
                    offer = OfferNewBlockHelperA.offerNewBlockDrama();
                    entry = "A";
                    break;
                case 1:
                    offer = OfferNewBlockHelper61.offerNewBlockDrama();
                    entry = "61";
                    break;
                case 2:
                    offer = OfferNewBlockHelperA.offerNewBlockDramaAdd3();
                    entry = "E";
                    break;
                case 4:
                    offer = CsvReaderHelp.offerNewBlockIdRandom();
                    entry = "W";
                    break;
                default:
                    // The result is dropped; the call counts for what it changes in the shared
                    // state before difficultGroupCreate runs. Removing it could change the
                    // recorded sequence.
                    CsvReaderHelp.offerNewBlockIdRandom();
                    offer = [.. OfferNewBlockHelperC.difficultGroupCreate(OfferNewBlockHelper612.BoardString(board), 3)];
                    entry = "C";
                    break;
            }

            // Filled before the player moves, so these fields show the state as the offer left it.
            // The field order and the spaces are part of the hashed text.
            var line = new StringBuilder();
            line.Append(n).Append(' ').Append(entry).Append(" w=").Append(weight)
                .Append(" g=").Append(grade).Append(" c=").Append(OfferNewBlockHelperA.contiClearNum)
                .Append(" offer=").Append(string.Join(",", offer))
                .Append(" ids=").Append(string.Join(",", CsvReaderHelp.blockIdArr))
                .Append(" way=").Append(OfferNewBlockHelperA.gameWayNum)
                .Append(" e=").Append(OfferNewBlockHelperA.entropyNum)
                .Append(" name=").Append(OfferNewBlockHelper581.currentWayName)
                .Append(" pos=").Append(string.Join(";", OfferNewBlockHelperA.GameDataGetPosArr.Select(p => $"{p.row},{p.col},{p.block}")))
                .Append(" at=").Append(string.Join(";", OfferNewBlockHelperA.getGamePos.Select(p => $"{p.x},{p.y}")))
                .Append(" rules=").Append(string.Join(",", OfferNewBlockHelperA.rule_num));

            // The player places the offered pieces (the first three at most) at places of its choice.
            bool cleared = false, over = false;
            foreach (int id in offer.Take(3))
            {
                // The model answers 0, 0, 0 when it offers no piece. canPut accepts id 0 on an
                // empty cell, so without this check such an id would count as a placement and use
                // up a player draw.
                if (id < 1 || id > 51)
                    continue;
                // The player clears as much as it can and chooses at random among the best places.
                var fits = new List<(int r, int c)>();
                // Starts below zero so that the first fitting place becomes the best so far even
                // when it frees nothing.
                int most = -1;
                // The row-by-row scan fixes the order of the candidates, and with it the place
                // that a given draw selects.
                for (int r = 0; r < 8; r++)
                {
                    for (int c = 0; c < 8; c++)
                    {
                        if (!CsvReaderHelp.canPut(id, r, c, board))
                            continue;
                        // putBlock and clearBlockArr write into the board they get, so each trial
                        // needs its own copy.
                        int[][] trial = CsvReaderHelp.putBlock(id, r, c, CsvReaderHelp.GameToolsDeepCopy(board));
                        // Counted after the piece is down and before lines are cleared, so the
                        // difference below is the number of cells cleared: 8 for one line, 15 for
                        // a row and a column that cross.
                        int empty = CsvReaderHelp.getEmptyNumObj(trial);
                        int freed = CsvReaderHelp.clearBlockArr(trial) == null ? 0 : CsvReaderHelp.getEmptyNumObj(trial) - empty;
                        // A better place discards the earlier candidates. The test after it then
                        // adds this place, and later ones that tie with it.
                        if (freed > most)
                        {
                            most = freed;
                            fits.Clear();
                        }
                        if (freed == most)
                            fits.Add((r, c));
                    }
                }
                // The first piece without a place ends the game, and the pieces after it are not
                // tried.
                if (fits.Count == 0)
                {
                    over = true;
                    break;
                }
                var (ar, ac) = fits[player.Next(0, fits.Count)];
                CsvReaderHelp.putBlock(id, ar, ac, board);
                // 40 points a cell: the offer 1, 1, 1 in the recorded start brings 120. Each
                // cleared cell adds 20 more, so a single full row is worth 160.
                grade += 40 * CsvReaderHelp.getBlocksArr(id).Count;
                int before = CsvReaderHelp.getEmptyNumObj(board);
                if (CsvReaderHelp.clearBlockArr(board) != null)
                {
                    cleared = true;
                    grade += 20 * (CsvReaderHelp.getEmptyNumObj(board) - before);
                }
            }
            // Goes up once per offer, however many of its pieces cleared a line; an offer without
            // a clear sets it back to 0.
            combo = cleared ? combo + 1 : 0;
            if (over)
            {
                // The best score has to take the final grade before the grade is set to zero.
                top = Math.Max(top, grade);
                grade = 0;
                // From here on the model measures the grade against topScore instead of the fixed
                // 720.
                OfferNewBlockHelperA.GameFirst = true;
                combo = 0;
                // A new board replaces the old one, which is left unwiped, so the local variable
                // still holds the final position that the line below prints.
                OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Empty();
                line.Append(" over");
            }
            line.Append(" board=").Append(OfferNewBlockHelper612.BoardString(board));
            transcript.Add(line.ToString());
        }
        return transcript;
    }

    /// <summary>Rows for every band: most shapes, some weightless, id 1 among them; more than 31
    /// rows per band so the cut-off matters.</summary>
    private static List<JSONDATA> WeightRows()
    {
        var rows = new List<JSONDATA>();
        // The remainder test drops 17 of the 51 ids in each band and keeps 34, a different third
        // missing from one band to the next. The weight is zero for some rows: in band 0, id 20
        // gets 140 % 20 = 0.
        for (int b = 0; b < s_Bands.Length; b++)
            for (int id = 1; id <= 51; id++)
                if ((id + b) % 3 != 0)
                    rows.Add(new JSONDATA { score = s_Bands[b], id = id, weight = (id * 7 + b * 3) % 20, color = b });
        return rows;
    }

    /// <summary>For every shape, the board strings of all its placements on an empty board.</summary>
    public static string[][] PlacementPatterns()
    {
        // Slot id - 1 belongs to the id. The single cell gets 64 strings and the 3 x 3 square 36,
        // in row-by-row order of the anchor.
        var table = new string[51][];
        for (int id = 1; id <= 51; id++)
        {
            var patterns = new List<string>();
            for (int r = 0; r < 8; r++)
                for (int c = 0; c < 8; c++)
                    if (CsvReaderHelp.canPut(id, r, c, Boards.Empty()))
                        patterns.Add(OfferNewBlockHelper612.BoardString(CsvReaderHelp.putBlock(id, r, c, Boards.Empty())));
            table[id - 1] = [.. patterns];
        }
        return table;
    }
}

/// <summary>A small seeded generator (SplitMix64) whose draws do not depend on the runtime's own
/// generator, so recorded runs stay valid.</summary>
public sealed class SeededRandom : Random
{
    /// <summary>
    /// The whole state of the generator: it moves on by a fixed step per draw, so equal seeds give
    /// equal sequences.
    /// </summary>
    private ulong m_State;

    public SeededRandom(ulong seed) => m_State = seed;

    /// <summary>
    /// The upper bound is exclusive. Equal bounds return at once without a draw, while a range of
    /// one value still advances the state.
    /// </summary>
    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        // Worked out in 64 bits, because the distance between two int bounds can exceed the int
        // range.
        ulong range = (ulong)((long)maxValue - minValue);
        if (range == 0)
            return minValue;
        // The additions and multiplications rely on wrapping at 64 bits.
        ulong z = m_State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)((long)minValue + (long)(z % range));
    }

    /// <summary>
    /// The overrides that throw make a new way of drawing fail loudly. The base class would answer
    /// from its own generator, which this seed does not control.
    /// </summary>
    public override int Next() => throw new NotSupportedException();
    public override int Next(int maxValue) => Next(0, maxValue);
    public override double NextDouble() => throw new NotSupportedException();
    public override void NextBytes(byte[] buffer) => throw new NotSupportedException();
    public override void NextBytes(Span<byte> buffer) => throw new NotSupportedException();
    protected override double Sample() => throw new NotSupportedException();
}
