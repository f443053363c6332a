using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The grid view's record on the root object of each shown item.</summary>
public class GridViewItem : MonoBehaviour
{
    private RectTransform? mCachedRectTransform;

    public int ItemIndex { get; set; } = -1;
    public int Row { get; set; } = -1;
    public int Column { get; set; } = -1;
    /// <summary>Stamped by the pool each time the item is taken.</summary>
    public int ItemId { get; set; } = -1;
    public GridView? ParentGridView { get; set; }
    /// <summary>A flag for the scripts; the grid view never reads or writes it.</summary>
    public bool IsInitHandlerCalled { get; set; }
    /// <summary>The template the item was made from; an item without one is never recycled.</summary>
    public string? ItemPrefabName { get; set; }

    public RectTransform? CachedRectTransform => mCachedRectTransform ??= transform as RectTransform;

    /// <summary>The content pass in which the item was last requested.</summary>
    public int ItemCreatedCheckFrameCount { get; set; }

    public object? UserObjectData { get; set; }
    public int UserIntData1 { get; set; }
    public int UserIntData2 { get; set; }
    public string? UserStringData1 { get; set; }
    public string? UserStringData2 { get; set; }

    /// <summary>Neighbours inside the item's row or column group.</summary>
    public GridViewItem? PrevItem { get; set; }
    public GridViewItem? NextItem { get; set; }
}
