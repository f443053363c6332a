namespace Norva.Runtime;

/// <summary>Snap tuning handed to <see cref="GridView.InitGridView(int, OnGridViewGetItemByRowColumn, GridViewSettingParam, GridViewInitParam)"/>.</summary>
public sealed class GridViewInitParam
{
    public float mSmoothDumpRate = 0.3f;
    public float mSnapFinishThreshold = 0.01f;
    public float mSnapVecThreshold = 145f;

    public static GridViewInitParam CopyDefaultInitParam() => new();
}
