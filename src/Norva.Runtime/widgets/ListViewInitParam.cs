namespace Norva.Runtime;

/// <summary>Optional settings of <see cref="ListView.InitListView"/>: recycle and creation distances, snapping, and the
/// size assumed for items not yet measured.</summary>
public sealed class ListViewInitParam
{
    public float mDistanceForRecycle0 = 300;
    public float mDistanceForNew0 = 200;
    public float mDistanceForRecycle1 = 300;
    public float mDistanceForNew1 = 200;
    public float mSmoothDumpRate = 0.3f;
    public float mSnapFinishThreshold = 0.01f;
    public float mSnapVecThreshold = 145;
    public float mItemDefaultWithPaddingSize = 20;

    public static ListViewInitParam CopyDefaultInitParam() => new();
}
