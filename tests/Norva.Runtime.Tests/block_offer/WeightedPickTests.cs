/*
 * Pins how CsvReaderHelp draws three block ids by weight from the rows whose band matches the
 * current grade, and which ids it records in blockIdArr. Input and output pass through static
 * state: a test sets OfferNewBlockHelperA.currentGrade and CsvReaderHelp.jsonData before it calls
 * offerNewBlockIdRandom. Script supplies the random results in the order they are consumed, and
 * Asked shows the range of each draw. The shared collection keeps xUnit from running these tests
 * in parallel with others that touch the same statics.
 */
using BlockGame;

namespace Norva.Runtime.Tests.BlockOffer;

[Collection(BlockGameStaticsCollection.Name)]
public sealed class WeightedPickTests : BlockOfferTestBase
{
    private static JSONDATA Row(string band, int id, int weight) => new() { score = band, id = id, weight = weight, color = 3 };

    /// <summary>
    /// A band includes its lower bound and excludes its upper one: 299 is still "0-300", while 300
    /// is "300-500". Negative grades fall into the first band.
    /// </summary>
    [Theory]
    [InlineData(-1, "0-300")]
    [InlineData(int.MinValue, "0-300")]
    [InlineData(0, "0-300")]
    [InlineData(299, "0-300")]
    [InlineData(300, "300-500")]
    [InlineData(420, "300-500")]
    [InlineData(499, "300-500")]
    [InlineData(500, "500-700")]
    [InlineData(699, "500-700")]
    [InlineData(700, "700-1000")]
    [InlineData(999, "700-1000")]
    [InlineData(1000, "1000-1400")]
    [InlineData(1399, "1000-1400")]
    [InlineData(1400, "1400-1800")]
    [InlineData(1800, "1800-2200")]
    [InlineData(2200, "2200-2500")]
    [InlineData(2500, "2500-3000")]
    [InlineData(2999, "2500-3000")]
    [InlineData(3000, "3000-3800")]
    [InlineData(3800, "3800-4500")]
    [InlineData(4500, "4500-5200")]
    [InlineData(5200, "5200-6000")]
    [InlineData(6000, "6000-6800")]
    [InlineData(6799, "6000-6800")]
    [InlineData(6800, "6800-7600")]
    [InlineData(7599, "6800-7600")]
    [InlineData(7600, "8400+")]
    [InlineData(8399, "8400+")]
    [InlineData(8400, "8400+")]
    [InlineData(9000, "8400+")]
    [InlineData(int.MaxValue, "8400+")]
    public void BandLabel(int grade, string label)
    {
        // Each band offers its own id, so the pick shows which band the grade fell in.
        string[] bands = ["0-300", "300-500", "500-700", "700-1000", "1000-1400", "1400-1800", "1800-2200", "2200-2500",
            "2500-3000", "3000-3800", "3800-4500", "4500-5200", "5200-6000", "6000-6800", "6800-7600", "7600-8400", "8400+"];
        // Ids start at 2 because a row with id 1 is not recorded in blockIdArr. "700-1000" has
        // index 3, so its row gets id 5.
        CsvReaderHelp.jsonData = bands.Select((band, i) => Row(band, i + 2, 1)).ToList();
        OfferNewBlockHelperA.currentGrade = grade;
        // Three equal draws trigger a replacement that consumes two more numbers, hence five. With
        // one recorded id, the replacement puts the same id back.
        Script(0, 0, 0, 0, 0);

        int[] ids = CsvReaderHelp.offerNewBlockIdRandom();

        Assert.Equal(label, CsvReaderHelp.ScoreBandLabel(grade));
        Assert.Equal([Array.IndexOf(bands, label) + 2], CsvReaderHelp.blockIdArr);
        Assert.All(ids, id => Assert.Equal(Array.IndexOf(bands, label) + 2, id));
    }

    private static void SetUpBand()
    {
        OfferNewBlockHelperA.currentGrade = 420;
        // The rows of band 300-500 are mixed with heavy rows of other bands, so a missing filter
        // would change the sums. Their weights 10, 5, 0 and 20 total 35.
        CsvReaderHelp.jsonData =
        [
            Row("300-500", 5, 10),
            Row("0-300", 11, 100),
            Row("300-500", 1, 5),
            Row("300-500", 7, 0),
            Row("300-500", 9, 20),
            Row("500-700", 12, 100),
        ];
    }

    [Fact]
    public void DrawsWalkTheRunningSumOfTheBandsWeights()
    {
        SetUpBand();
        // A nonzero start makes the reset to 0 checked at the end visible.
        OfferNewBlockHelperA.entropyNum = 2;
        List<int> previous = CsvReaderHelp.blockIdArr;
        // The three draws yield different ids, so no replacement follows and three numbers are
        // enough.
        ScriptedRandom random = Script(9, 14, 15);

        int[] ids = CsvReaderHelp.offerNewBlockIdRandom();

        // Sums 10, 15, 15, 35: 9 -> id 5, 14 -> id 1, 15 skips the weightless row -> id 9.
        Assert.Equal([5, 1, 9], ids);
        Assert.Equal([(0, 35), (0, 35), (0, 35)], random.Asked);
        // Rows of id 1 or weight 0 stay candidates but are not recorded.
        Assert.Equal([5, 9], CsvReaderHelp.blockIdArr);
        Assert.NotSame(previous, CsvReaderHelp.blockIdArr);
        Assert.Equal(0, OfferNewBlockHelperA.entropyNum);
    }

    /// <summary>
    /// Draws of 0 give id 5 three times. The fourth number is then the position to overwrite and
    /// the fifth an index into the recorded ids [5, 9]: position 2 with pick 1 gives 5, 5, 9. Pick
    /// 0 puts 5 back, so three equal ids can remain.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { 5, 5, 5 })]
    [InlineData(0, 1, new[] { 9, 5, 5 })]
    [InlineData(2, 1, new[] { 5, 5, 9 })]
    public void ThreeEqualDrawsHaveOnePositionReplacedByARecordedId(int position, int pick, int[] expected)
    {
        SetUpBand();
        ScriptedRandom random = Script(0, 0, 0, position, pick);

        Assert.Equal(expected, CsvReaderHelp.offerNewBlockIdRandom());
        Assert.Equal((0, 3), random.Asked[3]);
        Assert.Equal((0, 2), random.Asked[4]);
    }

    [Fact]
    public void ABandWithoutRowsGivesNoIds()
    {
        SetUpBand();
        OfferNewBlockHelperA.currentGrade = 5000;
        // Grade 5000 matches none of the rows, so the total is 0 and each draw asks for (0, 0).
        // The three equal zeros cause no replacement, as there is no recorded id to pick from.
        ScriptedRandom random = Script(0, 0, 0);

        Assert.Equal([0, 0, 0], CsvReaderHelp.offerNewBlockIdRandom());
        Assert.Empty(CsvReaderHelp.blockIdArr);
        Assert.Equal([(0, 0), (0, 0), (0, 0)], random.Asked);
    }

    [Fact]
    public void OnlyTheFirstThirtyOneRowsOfABandCount()
    {
        OfferNewBlockHelperA.currentGrade = 0;
        CsvReaderHelp.jsonData = Enumerable.Range(0, 40).Select(i => Row("0-300", 2 + i, 1)).ToList();
        // With weight 1 each, draw n lands on row n, whose id is n + 2. The 31 counted rows carry
        // ids 2 to 32, so 30 is the highest draw.
        ScriptedRandom random = Script(30, 0, 29);

        Assert.Equal([32, 2, 31], CsvReaderHelp.offerNewBlockIdRandom());
        Assert.Equal(Enumerable.Range(2, 31), CsvReaderHelp.blockIdArr);
        Assert.Equal((0, 31), random.Asked[0]);
    }

    [Fact]
    public void ANegativeTotalWeightFailsTheDraws()
    {
        OfferNewBlockHelperA.currentGrade = 0;
        // The sum -4 becomes the upper bound of a draw that starts at 0, and such an inverted
        // range is refused.
        CsvReaderHelp.jsonData = [Row("0-300", 2, -4)];

        Assert.ThrowsAny<ArgumentOutOfRangeException>(CsvReaderHelp.offerNewBlockIdRandom);
    }
}
