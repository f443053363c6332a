namespace BlockGame;

/// <summary>The label of the current strategy and the record of the current offer, for the scripts.</summary>
public static class OfferNewBlockHelper581
{
    /// <summary>Copy of the board taken when the label was set.</summary>
    public static int[][]? currentSaveArr;
    public static string? currentWayName;
    /// <summary>Names shown for the offered pieces.</summary>
    public static string[]? currentBlockNameArr;
    public static string[] getBlockArrPos = [];
    /// <summary>Ids of the current offer.</summary>
    public static int[] getBlockArrId = [];

    // The adaptive scheme names strategy 4 differently from the others.
    private static readonly string[] s_AdaptiveLabels =
    [
        "随机", "熵增1", "熵增3", "简单死亡", "填空消除", "熵减1", "修边随机无死亡", "修边多消", "死亡难题",
        "直觉难题", "填空消除", "致死题", "熵增2", "1消2放", "随机无死亡", "直觉简单难题", "不转会死", "旋转死亡",
    ];
    private static readonly string[] s_OtherLabels =
    [
        "随机", "熵增1", "熵增3", "简单死亡", "修边多消", "熵减1", "修边随机无死亡", "修边多消", "死亡难题",
        "直觉难题", "填空消除", "致死题", "熵增2", "1消2放", "随机无死亡", "直觉简单难题", "不转会死", "旋转死亡",
    ];

    internal static void ResetStatics()
    {
        currentSaveArr = null;
        currentWayName = null;
        currentBlockNameArr = null;
        getBlockArrPos = [];
        getBlockArrId = [];
    }

    /// <summary>Sets the label of strategy <paramref name="index"/>, keeps a copy of the current
    /// board and empties the offer record. Nothing changes when the value or the board is bad.</summary>
    public static void setDefaultData(WAYNAME index)
    {
        if ((uint)index >= (uint)s_AdaptiveLabels.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "No strategy has this number.");
        int[][] copy = CsvReaderHelp.GameToolsDeepCopy(OfferNewBlockHelperA.GameDataObjSave_arr!);
        currentSaveArr = copy;
        currentWayName = (OfferNewBlockHelperA.gameWayNum == OfferNewBlockHelperA.AdaptiveWay ? s_AdaptiveLabels : s_OtherLabels)[(int)index];
        currentBlockNameArr = [];
        getBlockArrPos = [];
        getBlockArrId = [];
    }

    public static void getObjInfo(string[] str, int[] id)
    {
        getBlockArrId = id;
        currentBlockNameArr = str;
    }
}
