/*
 * Checks which kind of offer the entry points give: a fixed one, a hard one, the model's, or the
 * result of a combo-driven search. The inputs are static fields, so each test first sets the
 * board, scheme, scores and candidate ids, queues its random draws with Script and its clock
 * readings with ClockAt, and then makes the call. The assertions cover the returned ids and also
 * the state left behind, such as the scheme number, the time of the last hard offer and the
 * recorded names, because later calls read that state. The last tests cover the scheme choice, the
 * strategy labels and the small setters.
 */
using BlockGame;

namespace Norva.Runtime.Tests.BlockOffer;

[Collection(BlockGameStaticsCollection.Name)]
public sealed class RoutingTests : BlockOfferTestBase
{
    /// <summary>
    /// Far larger than the pauses tested, so with a last offer time of 0 the pause counts as over.
    /// </summary>
    private const long Now = 640_000_000_000_000_000;
    /// <summary>
    /// The tests expect these same three names after the default ids and after the entropy search
    /// as well, not just after a hard offer.
    /// </summary>
    private static readonly string[] HardNames = ["死亡难题", "死亡难题", "死亡难题"];

    /// <summary>An empty board on which the hard model offers ids 2 and 3 (fit, clear nothing).</summary>
    private static void SetUpHardOffer()
    {
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Empty();
        OfferNewBlockHelperA.rule_num = new int[6];
        // Slot id - 1 holds the patterns of an id: id 1 has none, id 2 a vertical pair and id 3 a
        // horizontal pair. Both pairs cover (0, 0).
        CsvReaderHelp.block_ids = [[], [Boards.Pattern((0, 0), (1, 0))], [Boards.Pattern((0, 0), (0, 1))]];
        CsvReaderHelp.blockIdArr = [2, 3];
    }

    /// <summary>
    /// Readings taken since the last ClockAt. Tests use it to prove that the clock was left alone
    /// or read an exact number of times.
    /// </summary>
    private static int s_ClockReads;

    /// <summary>
    /// Hands out the readings in order and then repeats the last one, so a single reading acts as a
    /// stopped clock. At least one is needed, since an empty list gives index -1 on the first read.
    /// </summary>
    private static void ClockAt(params long[] readings)
    {
        s_ClockReads = 0;
        BlockOfferRuntime.NowTicks = () => readings[Math.Min(s_ClockReads++, readings.Length - 1)];
    }

    [Fact]
    public void OutsideTheAdaptiveSchemeTheOfferIsFixed()
    {
        // A hard offer is ready, so the fixed answer shows that the scheme number is looked at
        // first. The unread clock shows that the pause is not considered at all.
        SetUpHardOffer();
        OfferNewBlockHelperA.gameWayNum = 0;
        ClockAt(Now);
        using var log = new LogCapture();

        Assert.Equal([1, 2, 1], OfferNewBlockHelperA.offerNewBlockDrama());

        Assert.Contains("出块的方案：0", log.Messages);
        Assert.Equal(0, s_ClockReads);
        Assert.Equal(0, OfferNewBlockHelperA.gameWayNum);
        Assert.Equal(0, OfferNewBlockHelperA.lastOfferTicks);
        Assert.Equal(new int[6], OfferNewBlockHelperA.rule_num);
        Assert.Equal([2, 3], CsvReaderHelp.blockIdArr);
        Assert.Empty(OfferNewBlockHelper581.getBlockArrId);
    }

    [Fact]
    public void HardOfferThenModelThenFixedOffer()
    {
        SetUpHardOffer();
        Script(0, 1);   // the filter keeps the order 2, 3
        // With a last offer time of 0 the elapsed time equals Now, so the hard offer is due.
        OfferNewBlockHelperA.SetOfferNewBlockTime(0);
        ClockAt(Now);

        int[] hard = OfferNewBlockHelperA.offerNewBlockDrama();

        // Two ids fit but three pieces are needed, so the list is taken again from its start: 2,
        // 3, then 2.
        Assert.Equal([2, 3, 2], hard);
        Assert.Equal(Now, OfferNewBlockHelperA.lastOfferTicks);
        Assert.Same(hard, OfferNewBlockHelper581.getBlockArrId);
        Assert.Equal(HardNames, OfferNewBlockHelper581.currentBlockNameArr);
        Assert.Equal(61, OfferNewBlockHelperA.gameWayNum);

        // Within 6 ms the model answers and leaves its scheme for the scripts.
        ClockAt(Now + 59_999);
        Assert.Equal([0, 0, 0], OfferNewBlockHelperA.offerNewBlockDrama());
        // A grade of 0 makes the model choose scheme 1. The number stays there, so the next call
        // no longer finds 61.
        Assert.Equal(1, OfferNewBlockHelperA.gameWayNum);
        Assert.Equal([1, 0, 0, 0, 0, 0], OfferNewBlockHelperA.rule_num);
        // The model's answer does not restart the pause, which still counts from the last hard
        // offer.
        Assert.Equal(Now, OfferNewBlockHelperA.lastOfferTicks);

        // Follows from the scheme number left by the previous call; nothing was set in between.
        Assert.Equal([1, 2, 1], OfferNewBlockHelperA.offerNewBlockDrama());
    }

    /// <summary>
    /// The limit is inclusive: 60,000 ticks (6 ms) normally and 180,000 (18 ms) when
    /// offerNewBlockState is set. A clock that has gone backwards counts as a pause that is too
    /// short.
    /// </summary>
    [Theory]
    [InlineData(false, 59_999, false)]
    [InlineData(false, 60_000, true)]
    [InlineData(true, 60_000, false)]
    [InlineData(true, 179_999, false)]
    [InlineData(true, 180_000, true)]
    [InlineData(false, -1, false)]
    public void ThePauseDecidesBetweenModelAndHardOffer(bool longPause, long elapsed, bool hard)
    {
        SetUpHardOffer();
        // The two draws serve the rows that reach the hard offer, where they keep the order 2, 3.
        Script(0, 1);
        OfferNewBlockHelperA.offerNewBlockState = longPause;
        OfferNewBlockHelperA.lastOfferTicks = Now;
        ClockAt(Now + elapsed);

        int[] ids = OfferNewBlockHelperA.offerNewBlockDrama();

        if (hard)
        {
            Assert.Equal([2, 3, 2], ids);
            Assert.Equal(Now + elapsed, OfferNewBlockHelperA.lastOfferTicks);
            Assert.Equal(61, OfferNewBlockHelperA.gameWayNum);
        }
        else
        {
            Assert.Equal([0, 0, 0], ids);
            Assert.Equal(Now, OfferNewBlockHelperA.lastOfferTicks);
            Assert.Equal(1, OfferNewBlockHelperA.gameWayNum);
        }
    }

    [Fact]
    public void ThePauseIsTakenFromTheSecondReadingAndTheHardOfferStoresAFreshOne()
    {
        SetUpHardOffer();
        Script(0, 1);
        OfferNewBlockHelperA.lastOfferTicks = Now;
        using var log = new LogCapture();
        // The first reading is only logged, in thousands of ticks.
        ClockAt(Now + 5_000, Now + 60_000, Now + 70_000);

        // Had the pause come from the first reading, 5,000 ticks would be too short and the answer
        // would be 0, 0, 0.
        Assert.Equal([2, 3, 2], OfferNewBlockHelperA.offerNewBlockDrama());

        Assert.Equal(3, s_ClockReads);
        // The third reading is stored, so the next pause starts from a time read after the
        // decision.
        Assert.Equal(Now + 70_000, OfferNewBlockHelperA.lastOfferTicks);
        Assert.Contains("5", log.Messages);
        Assert.Contains(log.Messages, m => m.StartsWith("困难模式", StringComparison.Ordinal) && m.Contains('2') && m.Contains('3'));
    }

    /// <summary>
    /// The pause is over but there are no candidate ids, so no hard offer can be built. With
    /// deviceState set the fixed ids come back and the scheme stays 61; otherwise the model answers
    /// and replaces the scheme number.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 1 }, 61)]
    [InlineData(false, new[] { 0, 0, 0 }, 1)]
    public void WithoutAHardOfferTheDeviceStateChoosesTheFallback(bool deviceState, int[] expected, int way)
    {
        SetUpHardOffer();
        CsvReaderHelp.blockIdArr = [];
        OfferNewBlockHelperA.deviceState = deviceState;
        ClockAt(Now);

        Assert.Equal(expected, OfferNewBlockHelperA.offerNewBlockDrama());
        // A fallback is not a hard offer, so it leaves the time of the last one as it was.
        Assert.Equal(0, OfferNewBlockHelperA.lastOfferTicks);
        Assert.Equal(way, OfferNewBlockHelperA.gameWayNum);
        Assert.Empty(OfferNewBlockHelper581.getBlockArrId);
    }

    [Fact]
    public void HardModelTakesTheFiltersIdsAgainWhenItHasFewerThanThree()
    {
        SetUpHardOffer();
        CsvReaderHelp.blockIdArr = [3];
        Script(0);
        // A single candidate fills all three places, and this hard model leaves three equal ids as
        // they are.
        Assert.Equal([3, 3, 3], OfferNewBlockHelper612.getHardModel());

        CsvReaderHelp.blockIdArr = [2, 3, 2, 3];
        // The shuffle draws once per position; drawing each position's own index swaps it with
        // itself and keeps the order. Of the four candidates the first three are used.
        Script(0, 1, 2, 3);
        Assert.Equal([2, 3, 2], OfferNewBlockHelper612.getHardModel());
    }

    [Fact]
    public void HardModelReadsFilledCellsOfAnyValue()
    {
        SetUpHardOffer();
        // (0, 0) holds 0, which is filled: neither pattern fits.
        OfferNewBlockHelperA.GameDataObjSave_arr![0][0] = 0;
        Script(0, 1);
        // When nothing fits the result is an empty array, which is how callers learn that there is
        // no hard offer.
        Assert.Empty(OfferNewBlockHelper612.getHardModel());
        // The string has one character per cell, row by row, with 1 for a filled cell whatever its
        // value; -1 marks an empty one.
        Assert.Equal("1" + new string('0', 63), OfferNewBlockHelper612.BoardString(OfferNewBlockHelperA.GameDataObjSave_arr));
    }

    /// <summary>
    /// 3 is the highest combo count that still gives the default ids; the next test starts at 4.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void FewCombosGiveTheDefaultIds(int combo)
    {
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Empty();
        OfferNewBlockHelperA.contiClearNum = combo;
        OfferNewBlockHelperA.currentGrade = 0;
        // Set to something other than 0, so that the check below proves the call resets it.
        OfferNewBlockHelperA.entropyNum = 2;
        CsvReaderHelp.jsonData = [new JSONDATA { score = "0-300", id = 7, weight = 1 }];
        Script(0, 0, 0, 0, 0);

        int[] ids = OfferNewBlockHelper61.offerNewBlockDrama();

        // The default 1, 1, 1 does not come from the weight table, although the table's id 7 is
        // still recorded as a candidate.
        Assert.Equal([1, 1, 1], ids);
        Assert.Equal("随机", OfferNewBlockHelper581.currentWayName);
        Assert.Equal([7], CsvReaderHelp.blockIdArr);
        Assert.Equal(0, OfferNewBlockHelperA.entropyNum);
        Assert.Same(ids, OfferNewBlockHelper581.getBlockArrId);
        Assert.Equal(HardNames, OfferNewBlockHelper581.currentBlockNameArr);
        Assert.Equal(Boards.Show(Boards.Empty()), Boards.Show(OfferNewBlockHelper581.currentSaveArr!));
    }

    /// <summary>
    /// 4 and 6 are the ends of the range that runs the search: 3 still gives the default ids and 7
    /// already the combo hard offer.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void SomeCombosRunTheEntropySearch(int combo)
    {
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Empty();
        OfferNewBlockHelperA.contiClearNum = combo;
        CsvReaderHelp.jsonData = [new JSONDATA { score = "0-300", id = 7, weight = 1 }, new JSONDATA { score = "0-300", id = 9, weight = 1 }];
        Script(0, 1, 1, 0, 1, 2, 0, 1);

        int[] ids = OfferNewBlockHelper61.offerNewBlockDrama();

        // No placement clears on an empty board: the pick 7, 9, 9 comes back reordered 9, 7, 9.
        Assert.Equal([9, 7, 9], ids);
        Assert.Equal("熵增3", OfferNewBlockHelper581.currentWayName);
        Assert.Equal(2, OfferNewBlockHelperA.entropyNum);
        Assert.Same(ids, OfferNewBlockHelper581.getBlockArrId);
        Assert.Equal(HardNames, OfferNewBlockHelper581.currentBlockNameArr);
    }

    [Fact]
    public void ManyCombosGiveTheComboHardOffer()
    {
        SetUpHardOffer();
        OfferNewBlockHelperA.contiClearNum = 7;
        // Filled beforehand, so that the empty array below shows that setting the label cleared
        // the earlier ids.
        OfferNewBlockHelper581.getBlockArrId = [4, 4, 4];
        Script(0, 1);
        using var log = new LogCapture();

        int[] ids = OfferNewBlockHelper61.offerNewBlockDrama();

        Assert.Equal([2, 3, 2], ids);
        Assert.Equal("死亡难题", OfferNewBlockHelper581.currentWayName);
        // The label was set before the hard offer, which records nothing itself.
        Assert.Empty(OfferNewBlockHelper581.getBlockArrId);
        Assert.Empty(OfferNewBlockHelper581.currentBlockNameArr!);
        Assert.Contains("2,3", log.Messages);
        Assert.Contains("困难模式", log.Messages);
    }

    [Fact]
    public void ComboHardOfferBreaksUpThreeEqualIds()
    {
        SetUpHardOffer();
        CsvReaderHelp.blockIdArr = [1, 3, 4];   // 1 has no pattern, 4 no entry
        Script(1, 1, 2, 2, 2);   // 1 3 4 -> 3 1 4 -> 3 1 4 -> 3 1 4; then position 2 takes the id at 2

        // Just id 3 fits, so the offer starts as 3, 3, 3. The last two draws then choose position
        // 2 and the recorded id at index 2, which is 4: the replacement need not have a pattern of
        // its own.
        Assert.Equal([3, 3, 4], OfferNewBlockHelper61.getHardModel());
        Assert.Equal([3, 1, 4], CsvReaderHelp.blockIdArr);
    }

    [Fact]
    public void ComboHardOfferFallsBackToTheEvolutionSearch()
    {
        SetUpHardOffer();
        // Id 1 has an empty pattern list and id 5 lies past the end of the table, so neither gives
        // a hard offer. Both cases must be passed over without an error.
        CsvReaderHelp.blockIdArr = [1, 5];
        Script(0, 1, 1, 1);   // the filter's shuffle keeps 1 5, the evolution's makes 5 1
        using var log = new LogCapture();

        int[] ids = OfferNewBlockHelper61.getHardModel();

        Assert.Empty(ids);
        // The order shows that a second shuffle ran, the one that belongs to the evolution search.
        Assert.Equal([5, 1], CsvReaderHelp.blockIdArr);
        Assert.Equal(2, OfferNewBlockHelperA.entropyNum);
        Assert.False(OfferNewBlockHelperA.blockState);
        Assert.Contains("===熵增1===", log.Messages);
    }

    /// <summary>
    /// The columns are GameFirst, the best score, the low-grade count, the low grade, the current
    /// grade and the expected scheme. Grade 0 gives scheme 1. Without a margin, a grade up to the
    /// best score gives 5 for a best of at most 720 and 6 for 721 to 1440. A grade above the best
    /// score, or a best score above 1440 with a grade over 0, gives 3.
    /// </summary>
    [Theory]
    // Before the first game the model measures against 720.
    [InlineData(false, 5000, 0, 0, 0, 1)]
    [InlineData(false, 5000, 0, 0, 720, 5)]
    [InlineData(false, 5000, 0, 0, 721, 3)]
    [InlineData(true, 720, 0, 0, 1, 5)]
    [InlineData(true, 1000, 0, 0, 1000, 6)]
    [InlineData(true, 1000, 0, 0, 1001, 3)]
    [InlineData(true, 721, 0, 0, 721, 6)]
    [InlineData(true, 1440, 0, 0, 1441, 3)]
    [InlineData(true, 1441, 0, 0, 1, 3)]
    [InlineData(true, 1441, 0, 0, 0, 1)]
    [InlineData(true, 2880, 0, 0, 5, 3)]
    [InlineData(true, 3000, 0, 0, 0, 1)]
    [InlineData(true, 3000, 0, 0, 1, 3)]
    [InlineData(true, 2881, 2, 99999, 1, 3)]
    // A low grade above the best score gives a negative margin, truncated toward zero:
    // (720 - 1010) / 20 = -14, so the grade must pass 2 x 14 = 28 and 720 + 28.
    [InlineData(false, 0, 2, 1010, 748, 5)]
    [InlineData(false, 0, 2, 1010, 749, 3)]
    [InlineData(false, 0, 1, 1010, 721, 3)]
    [InlineData(true, 2000, 2, 3000, 100, 6)]
    [InlineData(true, 2000, 2, 3000, 101, 3)]
    // (1000 - 30000) / 20 x 2 = -2900: the grade must pass 2900 as well as the best score.
    [InlineData(true, 1000, 2, 30000, 2900, 6)]
    [InlineData(true, 1000, 2, 30000, 2901, 3)]
    [InlineData(true, 1000, 2, 2000, 1001, 3)]
    // A positive margin changes nothing for grades above the best score.
    [InlineData(false, 0, 2, 0, 721, 3)]
    [InlineData(false, 0, 2, 0, 719, 5)]
    public void ModelChoosesTheScheme(bool gameFirst, int topScore, int lowNum, int lowGrade, int grade, int way)
    {
        // The margin needs a low-grade count of 2: at count 1 a grade of 721 already gives scheme
        // 3. For a best score of 2000 and a low grade of 3000 it is (2000 - 3000) / 20 x 2 = -100,
        // so grade 100 still gives 6 and 101 gives 3. Above 2880 the margin no longer matters:
        // with 2881 even grade 1 gives 3.
        OfferNewBlockHelperA.GameFirst = gameFirst;
        OfferNewBlockHelperA.topScore = topScore;
        OfferNewBlockHelperA.GameDataObjLowGradeNum = lowNum;
        OfferNewBlockHelperA.GameDataObjLowGrade = lowGrade;
        OfferNewBlockHelperA.currentGrade = grade;
        OfferNewBlockHelperA.rule_num = new int[6];

        Assert.Equal([0, 0, 0], OfferNewBlockHelper612.offerNewBlockDrama());

        Assert.Equal(way, OfferNewBlockHelperA.gameWayNum);
        // Exactly one counter may move, the one in slot way - 1.
        var counts = new int[6];
        counts[way - 1] = 1;
        Assert.Equal(counts, OfferNewBlockHelperA.rule_num);
    }

    /// <summary>
    /// The upper end belongs to its band: 720, 1440 and 2880 are still in the lower one, and 2881
    /// opens the last.
    /// </summary>
    [Theory]
    [InlineData(720, "区间 0---720")]
    [InlineData(1440, "区间 720---1440")]
    [InlineData(2880, "区间 1440---2880")]
    [InlineData(2881, "区间 2880---无限")]
    public void ModelLogsTheBand(int topScore, string text)
    {
        OfferNewBlockHelperA.GameFirst = true;
        OfferNewBlockHelperA.topScore = topScore;
        OfferNewBlockHelperA.rule_num = new int[6];
        using var log = new LogCapture();
        OfferNewBlockHelper612.offerNewBlockModel();
        Assert.Contains(text, log.Messages);
    }

    [Fact]
    public void SelectWayPosWithAShortTableStillChoosesTheScheme()
    {
        // Scheme 5 would need slot 4 and the table has two, so the scheme is set and the counting
        // is skipped.
        OfferNewBlockHelperA.rule_num = [0, 0];
        Assert.Equal([0, 0, 0], OfferNewBlockHelper612.selectWayPos(5));
        Assert.Equal(5, OfferNewBlockHelperA.gameWayNum);
        Assert.Equal([0, 0], OfferNewBlockHelperA.rule_num);

        // Scheme 0 has no slot, and with it a missing table is not an error either.
        OfferNewBlockHelperA.rule_num = null!;
        OfferNewBlockHelper612.selectWayPos(0);
        Assert.Equal(0, OfferNewBlockHelperA.gameWayNum);

        OfferNewBlockHelperA.rule_num = [0, 0];
        // Scheme 2 does fit the short table, in slot 1.
        OfferNewBlockHelper612.selectWayPos(2);
        Assert.Equal([0, 1], OfferNewBlockHelperA.rule_num);
        Assert.Equal([0, 0, 0], OfferNewBlockHelper612.selectWay51(9));
    }

    /// <summary>
    /// The first two rows share a strategy and differ in the scheme: its label depends on whether
    /// gameWayNum is 61.
    /// </summary>
    [Theory]
    [InlineData(61, WAYNAME.tiankongxiaochu, "填空消除")]
    [InlineData(1, WAYNAME.tiankongxiaochu, "修边多消")]
    [InlineData(61, WAYNAME.tiankongxiaochu2, "填空消除")]
    [InlineData(3, WAYNAME.suiji, "随机")]
    [InlineData(61, WAYNAME.onecleartwoput, "1消2放")]
    [InlineData(61, WAYNAME.xuanzhuansiwang, "旋转死亡")]
    public void StrategyLabel(int way, WAYNAME index, string label)
    {
        OfferNewBlockHelperA.gameWayNum = way;
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Parse("#.......", "........", "........", "........", "........", "........", "........", "........");
        // Fills the names, ids and positions, so that the empty arrays below prove that
        // setDefaultData clears them.
        OfferNewBlockHelper581.getObjInfo(["a"], [4]);
        OfferNewBlockHelper581.getBlockArrPos = ["x"];

        OfferNewBlockHelper581.setDefaultData(index);

        Assert.Equal(label, OfferNewBlockHelper581.currentWayName);
        // The board is saved as a copy, so later placements on the live board do not reach the
        // snapshot.
        Assert.NotSame(OfferNewBlockHelperA.GameDataObjSave_arr, OfferNewBlockHelper581.currentSaveArr);
        Assert.Equal(Boards.Show(OfferNewBlockHelperA.GameDataObjSave_arr), Boards.Show(OfferNewBlockHelper581.currentSaveArr!));
        Assert.Empty(OfferNewBlockHelper581.currentBlockNameArr!);
        Assert.Empty(OfferNewBlockHelper581.getBlockArrPos);
        Assert.Empty(OfferNewBlockHelper581.getBlockArrId);
    }

    /// <summary>
    /// An index outside the accepted range has to throw before the saved board or the label is
    /// touched, so a failed call leaves the previous strategy whole.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(18)]
    public void BadStrategyChangesNothing(int index)
    {
        OfferNewBlockHelperA.GameDataObjSave_arr = Boards.Empty();
        int[][] saved = Boards.Full();
        OfferNewBlockHelper581.currentSaveArr = saved;
        OfferNewBlockHelper581.currentWayName = "old";

        Assert.Throws<ArgumentOutOfRangeException>(() => OfferNewBlockHelper581.setDefaultData((WAYNAME)index));

        Assert.Same(saved, OfferNewBlockHelper581.currentSaveArr);
        Assert.Equal("old", OfferNewBlockHelper581.currentWayName);
    }

    [Fact]
    public void StrategyNeedsTheBoard()
    {
        OfferNewBlockHelper581.currentWayName = "old";
        // This test sets no board. The copy fails before the label is written, so the old label
        // must survive.
        Assert.Throws<NullReferenceException>(() => OfferNewBlockHelper581.setDefaultData(WAYNAME.suiji));
        Assert.Equal("old", OfferNewBlockHelper581.currentWayName);
        Assert.Null(OfferNewBlockHelper581.currentSaveArr);
    }

    [Fact]
    public void SmallSetters()
    {
        // The last argument is the slot, from 0 to 2. The other slots keep their default value,
        // and slot 3 throws.
        OfferNewBlockHelperA.setPosInfo(3, 4, true, 13, 7, 2);
        Assert.Equal([default, default, new OBJECTDATA(3, 4, true, 13, 7)], OfferNewBlockHelperA.GameDataGetPosArr);
        Assert.Throws<ArgumentOutOfRangeException>(() => OfferNewBlockHelperA.setPosInfo(0, 0, false, 0, 0, 3));

        // The time is stored unchecked, negative values included.
        OfferNewBlockHelperA.SetOfferNewBlockTime(-5);
        Assert.Equal(-5L, OfferNewBlockHelperA.lastOfferTicks);

        string[] names = ["a", "b", "c"];
        int[] ids = [4, 5, 6];
        OfferNewBlockHelper581.getObjInfo(names, ids);
        // Names and ids are kept by reference, so a later change to the caller's arrays shows
        // through.
        Assert.Same(names, OfferNewBlockHelper581.currentBlockNameArr);
        Assert.Same(ids, OfferNewBlockHelper581.getBlockArrId);

        using var log = new LogCapture();
        new OfferNewBlockHelperA().Ceshi();
        Assert.Contains(new string('5', 87), log.Messages);
    }
}
