using Norva.Runtime;

namespace BlockGame;

/// <summary>The offer routed by the combo count. Used only through its static members.</summary>
public sealed class OfferNewBlockHelper61
{
    public void Start() { }

    /// <summary>Up to 3 clears in a row: the default ids after a weighted pick; 4 to 6: the entropy
    /// search; 7 or more: the combo hard offer.</summary>
    public static int[] offerNewBlockDrama()
    {
        Log.Info("==combo计算中==");
        int combo = OfferNewBlockHelperA.contiClearNum;
        int[] result;
        if (combo <= 3)
        {
            CsvReaderHelp.offerNewBlockIdRandom();
            result = [1, 1, 1];
            OfferNewBlockHelper581.setDefaultData(WAYNAME.suiji);
        }
        else if (combo <= 6)
        {
            result = OfferNewBlockHelperA.offerNewBlockDramaAdd3();
            OfferNewBlockHelper581.setDefaultData(WAYNAME.shangzeng3);
        }
        else
        {
            OfferNewBlockHelper581.setDefaultData(WAYNAME.siwangnanti);
            return getHardModel();
        }
        OfferNewBlockHelper581.getBlockArrId = result;
        OfferNewBlockHelper581.currentBlockNameArr = OfferNewBlockHelperA.HardOfferNames();
        return result;
    }

    /// <summary>The hard offer of the filter; when it has nothing, the evolution search. Three equal
    /// ids are broken up.</summary>
    public static int[] getHardModel()
    {
        string state = OfferNewBlockHelper612.BoardString(OfferNewBlockHelperA.GameDataObjSave_arr!);
        List<int> ids = OfferNewBlockHelperC.difficultGroupCreate(state, 3);
        Log.Info(string.Join(",", ids));
        Log.Info("困难模式");
        int[] hard = OfferNewBlockHelper612.TakeThree(ids);
        if (hard.Length == 0)
        {
            Log.Info("===熵增1===");
            OfferNewBlockHelperA.entropyNum = 2;
            OfferNewBlockHelperA.blockState = false;
            hard = OfferNewBlockHelperA.offerNewBlockEvolution(CsvReaderHelp.GameToolsDeepCopy(OfferNewBlockHelperA.GameDataObjSave_arr!), false, true);
        }
        return CsvReaderHelp.delSameBlock(hard);
    }
}
