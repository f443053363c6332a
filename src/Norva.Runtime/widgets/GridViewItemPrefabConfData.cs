using Norva.Engine;

namespace Norva.Runtime;

/// <summary>One item template of a grid view and how many of it are made at set-up.</summary>
[Serializable]
public sealed class GridViewItemPrefabConfData
{
    public GameObject? mItemPrefab;
    public int mInitCreateCount;
}
