using Norva.Runtime;

namespace BlockGame;

/// <summary>The score-band model, which chooses an offer scheme for the scripts, and the hard
/// model. Used only through its static members.</summary>
public sealed class OfferNewBlockHelper612
{
    /// <summary>The score the model measures against before the first game.</summary>
    private const int FirstGameTopScore = 720;

    public void Start() { }

    /// <summary>The score-band model.</summary>
    public static int[] offerNewBlockDrama() => offerNewBlockModel();

    /// <summary>Chooses scheme 1, 3, 5 or 6 from the current and the best score and leaves it in
    /// <see cref="OfferNewBlockHelperA.gameWayNum"/>; offers no ids itself.</summary>
    public static int[] offerNewBlockModel()
    {
        int grade = OfferNewBlockHelperA.currentGrade;
        int top = OfferNewBlockHelperA.GameFirst ? OfferNewBlockHelperA.topScore : FirstGameTopScore;
        int margin = 0;
        if (OfferNewBlockHelperA.GameDataObjLowGradeNum >= 2)
            margin = 2 * ((top - OfferNewBlockHelperA.GameDataObjLowGrade) / 20);

        int way;
        if (top <= 720)
        {
            Log.Info("区间 0---720");
            way = grade < 1 ? 1 : grade > -margin && grade > top - margin && grade > top ? 3 : 5;
        }
        else if (top <= 1440)
        {
            Log.Info("区间 720---1440");
            way = grade < 1 ? 1 : grade > -margin && grade > top ? 3 : 6;
        }
        else if (top <= 2880)
        {
            Log.Info("区间 1440---2880");
            way = grade < 1 ? 1 : grade > -margin ? 3 : 6;
        }
        else
        {
            Log.Info("区间 2880---无限");
            way = grade > 0 ? 3 : 1;
        }
        return selectWayPos(way);
    }

    /// <summary>Selects scheme <paramref name="index"/> and counts the choice in
    /// <see cref="OfferNewBlockHelperA.rule_num"/>; returns [0, 0, 0].</summary>
    public static int[] selectWayPos(int index)
    {
        OfferNewBlockHelperA.gameWayNum = index;
        int[]? counts = OfferNewBlockHelperA.rule_num;
        // A table too short for the scheme has no place to count it; the choice still stands.
        if (counts != null && index >= 1 && index <= counts.Length)
            counts[index - 1]++;
        return new int[3];
    }

    public static int[] selectWay51(int id) => new int[3];

    /// <summary>Three ids that fit the current board somewhere and clear no line wherever they
    /// go; empty when there is none.</summary>
    public static int[] getHardModel()
    {
        string state = BoardString(OfferNewBlockHelperA.GameDataObjSave_arr!);
        return TakeThree(OfferNewBlockHelperC.difficultGroupCreate(state, 3));
    }

    /// <summary>The board as a string, row by row over each row's length: "0" empty, "1" filled.</summary>
    internal static string BoardString(int[][] board)
    {
        int length = 0;
        foreach (int[] row in board)
            length += row.Length;
        var chars = new char[length];
        int at = 0;
        foreach (int[] row in board)
            foreach (int cell in row)
                chars[at++] = cell == CsvReaderHelp.Empty ? '0' : '1';
        return new string(chars);
    }

    /// <summary>The first three of the filter's ids, taken again from the start when it has fewer.</summary>
    internal static int[] TakeThree(List<int> ids)
    {
        if (ids.Count == 0)
            return [];
        var offer = new int[3];
        for (int i = 0; i < offer.Length; i++)
            offer[i] = ids[i % ids.Count];
        return offer;
    }
}
