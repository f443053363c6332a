using System.Numerics;

namespace Norva.Runtime;

/// <summary>The rows and columns that must have items, and the scrolled distance they were computed for.</summary>
public sealed class GridShownRange
{
    public int mMaxRow;
    public int mMinRow;
    public int mMaxColumn;
    public int mMinColumn;
    public Vector2 mCheckedPosition;
}
