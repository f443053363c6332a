/*
 * Holds the state of one list row and works out its edges from its own rect transform. The size
 * and edge properties are computed on each read from the anchored position and the rect, so they
 * follow a move or resize at once. Which formula applies depends on the arrange type of
 * ParentListView, so that must be set before the edges mean anything.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>What every list item carries: its index and id, its template, its padding and free data for the
/// scripts, and where it lies along its list.</summary>
public sealed class ListViewItem : MonoBehaviour
{
    private RectTransform? mCachedRectTransform;

    public int ItemIndex { get; set; } = -1;
    public int ItemId { get; set; } = -1;
    public ListView? ParentListView { get; set; }
    public bool IsInitHandlerCalled { get; set; }
    public string? ItemPrefabName { get; set; }
    public float Padding { get; set; }
    public float DistanceWithViewPortSnapCenter { get; set; }
    public int ItemCreatedCheckFrameCount { get; set; }
    public float StartPosOffset { get; set; }
    public object? UserObjectData { get; set; }
    public int UserIntData1 { get; set; }
    public int UserIntData2 { get; set; }
    public string? UserStringData1 { get; set; }
    public string? UserStringData2 { get; set; }

    /// <summary>The item's rect transform, looked up on first use.</summary>
    public RectTransform CachedRectTransform
    {
        get
        {
            // The liveness test covers both the first read and a transform that has since been
            // destroyed. The cast throws if the object carries a plain transform.
            if (!mCachedRectTransform.IsAlive()) mCachedRectTransform = (RectTransform)transform;
            return mCachedRectTransform;
        }
    }

    /// <summary>
    /// Without a live parent list the item counts as vertical, so ItemSize falls back to the
    /// height.
    /// </summary>
    private bool Vertical => ParentListView.IsAlive() ? ParentListView.IsVertList : true;

    /// <summary>
    /// Null without a live list, which sends the four edge properties to their default arm, 0.
    /// </summary>
    private ListItemArrangeType? Arrange => ParentListView.IsAlive() ? ParentListView.ArrangeType : null;

    /// <summary>Height in a vertical list, width in a horizontal one.</summary>
    public float ItemSize
    {
        get
        {
            Rect r = CachedRectTransform.rect;
            return Vertical ? r.height : r.width;
        }
    }

    public float ItemSizeWithPadding => ItemSize + Padding;

    /// <summary>
    /// The anchored position is taken as the edge nearest the list's start. At Y = 100 and height
    /// 40, BottomToTop gives TopY 140 and BottomY 100; horizontal lists give 0.
    /// </summary>
    public float TopY => Arrange switch
    {
        ListItemArrangeType.TopToBottom => CachedRectTransform.anchoredPosition3D.Y,
        ListItemArrangeType.BottomToTop => CachedRectTransform.anchoredPosition3D.Y + CachedRectTransform.rect.height,
        _ => 0,
    };

    public float BottomY => Arrange switch
    {
        ListItemArrangeType.TopToBottom => CachedRectTransform.anchoredPosition3D.Y - CachedRectTransform.rect.height,
        ListItemArrangeType.BottomToTop => CachedRectTransform.anchoredPosition3D.Y,
        _ => 0,
    };

    public float LeftX => Arrange switch
    {
        ListItemArrangeType.LeftToRight => CachedRectTransform.anchoredPosition3D.X,
        ListItemArrangeType.RightToLeft => CachedRectTransform.anchoredPosition3D.X - CachedRectTransform.rect.width,
        _ => 0,
    };

    public float RightX => Arrange switch
    {
        ListItemArrangeType.LeftToRight => CachedRectTransform.anchoredPosition3D.X + CachedRectTransform.rect.width,
        ListItemArrangeType.RightToLeft => CachedRectTransform.anchoredPosition3D.X,
        _ => 0,
    };
}
