using Norva.Engine;

namespace Norva.Runtime;

/// <summary>One item template of a list view: the template, the gap after each of its items, how many
/// are made in advance, and the items' offset across the scroll axis.</summary>
[Serializable]
public sealed class ItemPrefabConfData
{
    public GameObject? mItemPrefab;
    public float mPadding;
    public int mInitCreateCount;
    public float mStartPosOffset;
}
